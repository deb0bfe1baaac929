#!/usr/bin/env python3
"""A flood of idle connections against a server on loopback, and what the players see meanwhile.

Opens --sockets connections spread over --addresses loopback source addresses (127.0.0.2 up),
sends nothing on them, opens again any the server closes, and stops after --seconds. Each half
second it asks /health/live on a fresh connection from 127.0.0.1 and on one kept-alive
connection opened before the flood (a player already connected), and prints a line a second.
Only loopback is ever a target; everything stops by itself.
"""
import argparse, selectors, socket, time

p = argparse.ArgumentParser()
p.add_argument("--port", type=int, required=True)
p.add_argument("--sockets", type=int, default=5000)
p.add_argument("--addresses", type=int, default=1)
p.add_argument("--seconds", type=float, default=30)
a = p.parse_args()
target = ("127.0.0.1", a.port)
ask = b"GET /health/live HTTP/1.1\r\nHost: x\r\n\r\n"

def answer(sock):
    sock.settimeout(2)
    try:
        sock.sendall(ask)
        data = sock.recv(4096)
        return data.split(b" ")[1].decode() if data else "closed"
    except OSError as e:
        return type(e).__name__

def fresh():
    try:
        with socket.create_connection(target, timeout=2) as s:
            return answer(s)
    except OSError as e:
        return type(e).__name__

player = socket.create_connection(target, timeout=2)
print("before the flood: player", answer(player), "fresh", fresh())

sel = selectors.DefaultSelector()
opened = refused = idle_closed = 0
born = {}

def open_one(i):
    global opened
    s = socket.socket()
    s.setblocking(False)
    s.bind((f"127.0.0.{2 + i % a.addresses}", 0))
    try:
        s.connect(target)
    except BlockingIOError:
        pass
    born[s] = (i, time.monotonic())
    sel.register(s, selectors.EVENT_READ, i)
    opened += 1

for i in range(a.sockets):
    open_one(i)
start = time.monotonic()
next_report = start + 1
health = {"fresh": {}, "player": {}}
next_ask = start
while time.monotonic() - start < a.seconds:
    for key, _ in sel.select(timeout=0.05):
        s = key.fileobj
        i, t0 = born.pop(s)
        sel.unregister(s)
        try:
            s.recv(1)
        except OSError:
            pass
        s.close()
        if time.monotonic() - t0 < 1:
            refused += 1
        else:
            idle_closed += 1
        open_one(i)
    now = time.monotonic()
    if now >= next_ask:
        for name, result in (("fresh", fresh()), ("player", answer(player))):
            health[name][result] = health[name].get(result, 0) + 1
        next_ask = now + 0.5
    if now >= next_report:
        print(f"t={now - start:4.0f}s held {len(born)} closed at once {refused} closed when idle {idle_closed} "
              f"| /health/live fresh {health['fresh']} player {health['player']}", flush=True)
        next_report += 1
for s in list(born):
    s.close()
time.sleep(1)
print("after the flood: player", answer(player), "fresh", fresh())
