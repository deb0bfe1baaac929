#!/usr/bin/env bash
# Starts the local cluster: three etcd members, three PostgreSQL 15 nodes under Patroni with
# synchronous replication, the game-services servers, and HAProxy in front of them.
# Usage: bash deploy/up.sh        (stop it with: bash deploy/down.sh)
# Settings (environment): HOOPHOP_CLUSTER_SERVERS (2), HOOPHOP_CLUSTER_BALANCER (127.0.29.40:25880),
# HOOPHOP_CLUSTER_NET (127.0.29), HOOPHOP_CLUSTER_NETNS (auto: a network namespace per node where
# this machine allows it; 1: namespaces or fail; 0: loopback addresses only),
# HOOPHOP_CLUSTER_DELAY_MS (1), HOOPHOP_CLUSTER_DIR (a folder under $TMPDIR), HOOPHOP_SERVER_DLL
# (a built HoopHop.Server.dll; else it is built here), HOOPHOP_PG_BINDIR (PostgreSQL's programs;
# else pg_config's), HOOPHOP_SERVER_SETTINGS (extra
# "Key=value" environment settings for every server, space-separated).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source ./cluster.env.sh
repo="$(cd .. && pwd)"

need() { command -v "$1" >/dev/null || { echo "up: $1 is missing (apt-get install $2)" >&2; exit 3; }; }
need patroni patroni
need etcd etcd-server
need haproxy haproxy
need curl curl
if [[ -z "${HOOPHOP_PG_BINDIR:-}" ]]; then need pg_config postgresql-common; fi
pg_bin="${HOOPHOP_PG_BINDIR:-$(pg_config --bindir)}"
[[ -x "$pg_bin/initdb" ]] || { echo "up: PostgreSQL's server binaries are missing (apt-get install postgresql-15)" >&2; exit 3; }

if [[ -d "$STATE" ]]; then
    echo "up: $STATE exists: the cluster is up, or was not stopped (bash deploy/down.sh)" >&2
    exit 1
fi
if [[ -e "/sys/class/net/$HOST_TAP" ]]; then
    echo "up: another cluster runs in network namespaces on $NET.0/24 (the tap $HOST_TAP is there); choose another HOOPHOP_CLUSTER_NET" >&2
    exit 1
fi
failed=1
trap '[[ $failed -eq 0 ]] || { echo "up: failed; logs in $STATE/logs; stopping what started" >&2; KEEP_LOGS=1 bash ./down.sh >&2 || true; }' EXIT

mkdir -p "$STATE"/{logs,pids,secrets,etcd,haproxy}
chmod 700 "$STATE" "$STATE/secrets"

[[ "$DELAY_MS" =~ ^[0-9]+$ ]] || { echo "up: HOOPHOP_CLUSTER_DELAY_MS is a whole number of milliseconds" >&2; exit 2; }
# A namespace per node where this machine allows it, else every node on this machine's loopback.
why_not="$(netns_unavailable)"
case "${HOOPHOP_CLUSTER_NETNS:-auto}" in
0) why_not="HOOPHOP_CLUSTER_NETNS=0" ;;
1) [[ -z "$why_not" ]] || { echo "up: no network namespaces: $why_not" >&2; exit 3; } ;;
auto) ;;
*) echo "up: HOOPHOP_CLUSTER_NETNS is auto, 1 or 0" >&2; exit 2 ;;
esac
if [[ -z "$why_not" ]]; then
    echo netns >"$STATE/layout"
    echo "layout: a network namespace per node on $NET.0/24, ${DELAY_MS} ms on each node's way out (round trip $((2 * DELAY_MS)) ms between nodes)"
    members=(haproxy="$BALANCER_IP")
    for i in "${NODES[@]}"; do members+=("etcd$i=$(etcd_host "$i")" "pg$i=$(pg_host "$i")"); done
    for ((s = 1; s <= SERVERS; s++)); do members+=("server$s=$(server_host "$s")"); done
    wires_up "${members[@]}"
else
    echo loopback >"$STATE/layout"
    echo "layout: loopback addresses on this machine, no delay ($why_not)"
fi
# Throwaway secrets for this run only, made now, readable by this user alone.
for name in postgres replicator rewind hoophop signing operator; do
    head -c 32 /dev/urandom | base64 | tr -d '/+=' >"$STATE/secrets/$name"
done
head -c 32 /dev/urandom | base64 >"$STATE/secrets/signing"
chmod 600 "$STATE"/secrets/*

echo "etcd: three members"
initial=()
for i in "${NODES[@]}"; do initial+=("etcd$i=http://$(etcd_host "$i"):$ETCD_PEER_PORT"); done
initial_cluster="$(IFS=,; echo "${initial[*]}")"
for i in "${NODES[@]}"; do
    host="$(etcd_host "$i")"
    start_detached "etcd$i" etcd --name "etcd$i" --data-dir "$STATE/etcd/etcd$i" \
        --listen-client-urls "http://$host:$ETCD_CLIENT_PORT" --advertise-client-urls "http://$host:$ETCD_CLIENT_PORT" \
        --listen-peer-urls "http://$host:$ETCD_PEER_PORT" --initial-advertise-peer-urls "http://$host:$ETCD_PEER_PORT" \
        --initial-cluster "$initial_cluster" --initial-cluster-state new --initial-cluster-token "hoophop-$NET" \
        --heartbeat-interval 100 --election-timeout 1000
done

echo "patroni: three PostgreSQL nodes"
for i in "${NODES[@]}"; do
    node="$STATE/pg$i"
    host="$(pg_host "$i")"
    mkdir -p "$node"
    cat >"$node/patroni.yml" <<YAML
scope: hoophop
namespace: /hoophop-$NET/
name: pg$i
log:
  level: INFO
restapi:
  listen: $host:$PATRONI_PORT
  connect_address: $host:$PATRONI_PORT
etcd3:
  hosts: $(etcd_endpoints)
bootstrap:
  dcs:
    # A primary that stops renewing its leader key for ttl seconds loses it; a standby is then
    # promoted. Short values keep a failover to seconds; on real machines keep ttl above the
    # longest network hiccup you want to ride out.
    ttl: 8
    loop_wait: 1
    retry_timeout: 3
    maximum_lag_on_failover: 1048576
    # A commit returns only once a synchronous standby has it too, and only that standby may be
    # promoted: a post the server acknowledged survives the loss of the primary.
    synchronous_mode: true
    synchronous_mode_strict: true
    postgresql:
      use_pg_rewind: true
      use_slots: true
      parameters:
        wal_level: replica
        hot_standby: "on"
        wal_log_hints: "on"
        max_wal_senders: 10
        max_replication_slots: 10
        max_connections: 200
        shared_buffers: 512MB
        max_wal_size: 4GB
        checkpoint_timeout: 30min
        hot_standby_feedback: "on"
  initdb:
    - encoding: UTF8
    - locale: C.UTF-8
    - auth-local: peer
    - auth-host: scram-sha-256
postgresql:
  listen: $host:$PG_PORT
  connect_address: $host:$PG_PORT
  data_dir: $node/data
  bin_dir: $pg_bin
  pgpass: $node/pgpass
  authentication:
    superuser:
      username: postgres
      password: $(secret postgres)
    replication:
      username: replicator
      password: $(secret replicator)
    rewind:
      username: rewind
      password: $(secret rewind)
  parameters:
    unix_socket_directories: $node
  pg_hba:
    - local all all peer
    - host replication replicator 127.0.0.0/8 scram-sha-256
    - host all all 127.0.0.0/8 scram-sha-256
YAML
    chmod 600 "$node/patroni.yml"
done
[[ $EUID -eq 0 ]] && chown -R postgres: "$STATE/pg1" "$STATE/pg2" "$STATE/pg3" && chmod 711 "$STATE"
for i in "${NODES[@]}"; do
    [[ $EUID -eq 0 ]] && touch "$STATE/logs/pg$i.log" && chown postgres: "$STATE/logs/pg$i.log"
    if [[ $EUID -eq 0 ]]; then
        start_detached "pg$i" runuser -u postgres -- patroni "$STATE/pg$i/patroni.yml"
    else
        start_detached "pg$i" patroni "$STATE/pg$i/patroni.yml"
    fi
done

wait_for() { # seconds, description, command...
    local seconds="$1" what="$2"; shift 2
    local deadline=$((SECONDS + seconds))
    until "$@" >/dev/null 2>&1; do
        ((SECONDS < deadline)) || { echo "up: no $what after ${seconds}s" >&2; return 1; }
        sleep 0.5
    done
}
wait_for 90 "leader" leader
first="$(leader)"
echo "  leader: $first"
in_sync() { curl -sf -m 1 "http://$(pg_host "$1"):$PATRONI_PORT/patroni" | grep -q '"state": *"\(running\|streaming\)"'; }
for i in "${NODES[@]}"; do wait_for 120 "running pg$i" in_sync "$i"; done
has_sync_standby() { local i; for i in "${NODES[@]}"; do curl -sf -m 1 -o /dev/null "http://$(pg_host "$i"):$PATRONI_PORT/sync" && return 0; done; return 1; }
wait_for 60 "synchronous standby" has_sync_standby

# The game's own role and database, on the primary (the standbys get them by replication).
psql_leader() {
    local n="${first#pg}"
    as_postgres "$pg_bin/psql" -h "$STATE/pg$n" -p "$PG_PORT" -U postgres -v ON_ERROR_STOP=1 -Atq "$@"
}
psql_leader -d postgres -c "create role hoophop login password '$(secret hoophop)'"
psql_leader -d postgres -c "create database hoophop owner hoophop"

if [[ -z "${HOOPHOP_SERVER_DLL:-}" ]]; then
    echo "server: building (Release)"
    dotnet build -c Release -v q -nologo "$repo/src/HoopHop.Server" >"$STATE/logs/build.log" 2>&1 \
        || { cat "$STATE/logs/build.log" >&2; exit 1; }
    HOOPHOP_SERVER_DLL="$repo/src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll"
fi
echo "servers: $SERVERS"
extra=()
read -r -a extra <<<"${HOOPHOP_SERVER_SETTINGS:-}"
for ((s = 1; s <= SERVERS; s++)); do
    start_detached "server$s" env \
        Database__ConnectionString="$(app_connection)" \
        Urls="http://$(server_host "$s"):$SERVER_PORT" \
        Auth__SigningKey="$(secret signing)" Push__OperatorKey="$(secret operator)" \
        Network__Balancers__0="$BALANCER_IP" \
        Logging__LogLevel__Default=Warning "${extra[@]}" \
        dotnet "$HOOPHOP_SERVER_DLL"
done

echo "haproxy: $BALANCER"
# While no server is ready (no primary to write to) the balancer answers 503 with Retry-After itself.
printf 'HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/problem+json\r\nRetry-After: 2\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n{"type":"about:blank","title":"Service Unavailable","status":503,"detail":"No game-services server is ready; try again shortly."}\n' \
    >"$STATE/haproxy/503.http"
{
    cat <<CFG
global
    maxconn 5000

defaults
    mode http
    option forwardfor
    option redispatch
    retries 2
    timeout connect 2s
    timeout client 60s
    timeout server 60s
    # push streams stay open; the server's heartbeat keeps them busy
    timeout tunnel 1h
    errorfile 503 $STATE/haproxy/503.http

frontend games
    bind $BALANCER
    default_backend servers

backend servers
    balance leastconn
    # from the one address the servers believe forwarded headers from (Network:Balancers)
    source $BALANCER_IP
    option httpchk GET /health/ready
    http-check expect status 200
    default-server inter 1s fall 2 rise 1
CFG
    for ((s = 1; s <= SERVERS; s++)); do
        echo "    server server$s $(server_host "$s"):$SERVER_PORT check"
    done
} >"$STATE/haproxy/haproxy.cfg"
start_detached haproxy haproxy -db -f "$STATE/haproxy/haproxy.cfg"

server_ready() { curl -sf -m 2 -o /dev/null "http://$(server_host "$1"):$SERVER_PORT/health/ready"; }
for ((s = 1; s <= SERVERS; s++)); do wait_for 90 "ready server$s" server_ready "$s"; done
wait_for 30 "ready balancer" curl -sf -m 2 -o /dev/null "http://$BALANCER/health/ready"

failed=0
echo "up: balancer http://$BALANCER  leader $first  state $STATE"
