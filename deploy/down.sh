#!/usr/bin/env bash
# Stops the local cluster that deploy/up.sh started and removes its folder (data, logs, secrets).
# KEEP_LOGS=1 keeps the logs folder.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source ./cluster.env.sh
[[ -d "$STATE" ]] || { echo "down: nothing to stop ($STATE)"; exit 0; }

# The balancer and the servers first, then the databases, then etcd.
order=(haproxy)
for f in "$STATE"/pids/server*; do [[ -e "$f" ]] && order+=("$(basename "$f")"); done
order+=(pg1 pg2 pg3 etcd1 etcd2 etcd3)

stop() { # name: TERM its session, give it 15 s, then KILL
    local file="$STATE/pids/$1" pid
    [[ -f "$file" ]] || return 0
    pid="$(cat "$file")"
    kill -TERM -- "-$pid" 2>/dev/null || true
    for _ in $(seq 1 30); do kill -0 -- "-$pid" 2>/dev/null || break; sleep 0.5; done
    kill -KILL -- "-$pid" 2>/dev/null || true
    rm -f "$file"
}
for name in "${order[@]}"; do stop "$name"; done

# A PostgreSQL whose Patroni was killed outlives its session: stop it by its own pid file.
for i in "${NODES[@]}"; do
    pidfile="$STATE/pg$i/data/postmaster.pid"
    [[ -f "$pidfile" ]] || continue
    pid="$(head -1 "$pidfile")"
    kill -QUIT "$pid" 2>/dev/null || true
    for _ in $(seq 1 20); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
done

if [[ -n "${KEEP_LOGS:-}" ]]; then
    find "$STATE" -mindepth 1 -maxdepth 1 ! -name logs -exec rm -rf {} +
    echo "down: stopped; logs kept in $STATE/logs"
else
    rm -rf "$STATE"
    echo "down: stopped and removed"
fi
