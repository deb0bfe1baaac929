#!/usr/bin/env bash
# Stops the local cluster that deploy/up.sh started and removes its folder (data, logs, secrets).
# KEEP_LOGS=1 keeps the logs folder.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source ./cluster.env.sh
if [[ ! -d "$STATE" ]]; then
    wires_down # namespaces left by a cluster whose folder is gone
    echo "down: nothing to stop ($STATE)"
    exit 0
fi

stop() { # name: TERM its session, give it 15 s, then KILL
    local file="$STATE/pids/$1" pid
    [[ -f "$file" ]] || return 0
    pid="$(cat "$file")"
    [[ "$pid" =~ ^[0-9]+$ ]] || { rm -f "$file"; return 0; }
    kill -TERM -- "-$pid" 2>/dev/null || kill -TERM "$pid" 2>/dev/null || true
    for _ in $(seq 1 60); do running "$pid" || break; sleep 0.25; done
    kill -KILL -- "-$pid" 2>/dev/null || kill -KILL "$pid" 2>/dev/null || true
    rm -f "$file"
}
stop_all() { local name; for name in "$@"; do stop "$name" & done; wait; }
# The balancer first, then the servers, then the databases, then etcd; each tier at once.
servers=()
for f in "$STATE"/pids/server*; do [[ -e "$f" ]] && servers+=("$(basename "$f")"); done
stop_all haproxy
stop_all "${servers[@]}"
stop_all pg1 pg2 pg3
stop_all etcd1 etcd2 etcd3

# A PostgreSQL whose Patroni was killed outlives its session: stop it by its own pid file.
for i in "${NODES[@]}"; do
    pidfile="$STATE/pg$i/data/postmaster.pid"
    [[ -f "$pidfile" ]] || continue
    pid="$(head -1 "$pidfile")"
    kill -QUIT "$pid" 2>/dev/null || true
    for _ in $(seq 1 20); do running "$pid" || break; sleep 0.25; done
done

# Then the wires: each node's delaying wire and switch, the switch with this machine's tap (the tap
# and its routes go with it), and the namespaces.
wires=()
for f in "$STATE"/pids/wire-*; do [[ -e "$f" && "$f" != */wire-hub ]] && wires+=("$(basename "$f")"); done
stop_all "${wires[@]}"
stop wire-hub
wires_down

if [[ -n "${KEEP_LOGS:-}" ]]; then
    find "$STATE" -mindepth 1 -maxdepth 1 ! -name logs -exec rm -rf {} +
    echo "down: stopped; logs kept in $STATE/logs"
else
    rm -rf "$STATE"
    echo "down: stopped and removed"
fi
