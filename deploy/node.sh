#!/usr/bin/env bash
# One piece of the running local cluster, by name (etcd1..3, pg1..3, server1..N, haproxy):
#   start NAME   start it again as up.sh started it (a PostgreSQL node rejoins as a standby)
#   stop NAME    stop it (SIGTERM to its session)
#   kill NAME    kill -9 it; for pgN both Patroni and its PostgreSQL
#   leader       the Patroni leader (pgN), if there is one
#   etcd-leader  the etcd member that leads (etcdN)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source ./cluster.env.sh
[[ -d "$STATE/pids" ]] || { echo "node: the cluster is not up ($STATE)" >&2; exit 1; }
action="${1:?usage: node.sh start|stop|kill NAME | leader | etcd-leader}"
name="${2:-}"

alive() { [[ -f "$STATE/pids/$1" ]] && running "$(cat "$STATE/pids/$1")"; }

case "$action" in
start)
    alive "$name" && { echo "node: $name is running" >&2; exit 1; }
    start_saved "$name"
    ;;
stop)
    pid="$(cat "$STATE/pids/$name")"
    kill -TERM -- "-$pid" 2>/dev/null || true
    for _ in $(seq 1 60); do running "$pid" || break; sleep 0.25; done
    ;;
kill)
    if [[ "$name" == pg* && -f "$STATE/$name/data/postmaster.pid" ]]; then
        kill -KILL "$(head -1 "$STATE/$name/data/postmaster.pid")" 2>/dev/null || true
    fi
    kill -KILL -- "-$(cat "$STATE/pids/$name")" 2>/dev/null || true
    ;;
leader)
    leader
    ;;
etcd-leader)
    for i in "${NODES[@]}"; do
        status="$(curl -sf -m 1 -X POST -d '{}' "http://$(etcd_host "$i"):$ETCD_CLIENT_PORT/v3/maintenance/status" || true)"
        [[ -n "$status" ]] || continue
        python3 -c 'import json,sys; s=json.loads(sys.argv[1]); sys.exit(0 if s["header"]["member_id"] == s["leader"] else 1)' "$status" \
            && { echo "etcd$i"; exit 0; }
    done
    exit 1
    ;;
*)
    echo "node: unknown action $action" >&2
    exit 2
    ;;
esac
