# Shared by up.sh, down.sh and the drill: where each piece of the local cluster lives.
# Every address is a loopback address (127.0.0.0/8 all reaches this machine), one per node, so each
# node has its own address as it would have on its own machine. Change the prefix or the state
# folder to run a second cluster beside this one.
NET="${HOOPHOP_CLUSTER_NET:-127.0.29}"
STATE="${HOOPHOP_CLUSTER_DIR:-${TMPDIR:-/tmp}/hoophop-cluster-${NET//./-}}"
SERVERS="${HOOPHOP_CLUSTER_SERVERS:-2}"
BALANCER="${HOOPHOP_CLUSTER_BALANCER:-127.0.0.1:25880}"
BALANCER_IP="${BALANCER%:*}"

PG_PORT=25432
PATRONI_PORT=25008
ETCD_CLIENT_PORT=25379
ETCD_PEER_PORT=25380
SERVER_PORT=25080
NODES=(1 2 3)

pg_host() { echo "$NET.1$1"; }
etcd_host() { echo "$NET.2$1"; }
server_host() { echo "$NET.3$1"; }

etcd_endpoints() {
    local list=() i
    for i in "${NODES[@]}"; do list+=("$(etcd_host "$i"):$ETCD_CLIENT_PORT"); done
    local IFS=,
    echo "${list[*]}"
}

# Every node, in the form of a multiple-host connection string.
pg_hosts() {
    local list=() i
    for i in "${NODES[@]}"; do list+=("$(pg_host "$i"):$PG_PORT"); done
    local IFS=,
    echo "${list[*]}"
}

# PostgreSQL refuses to run as root: as root, Patroni and PostgreSQL run as the postgres user.
as_postgres() {
    if [[ $EUID -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}

# Keeps the command of a piece of the cluster (so node.sh can start it again), then starts it
# detached in its own session, its output added to its log, its pid in a file.
start_detached() {
    local name="$1"; shift
    mkdir -p "$STATE/commands"
    printf '%q ' "$@" >"$STATE/commands/$name"
    start_saved "$name"
}

start_saved() {
    local name="$1" command
    command="$(cat "$STATE/commands/$name")"
    eval "local argv=($command)"
    setsid "${argv[@]}" </dev/null >>"$STATE/logs/$name.log" 2>&1 &
    echo $! >"$STATE/pids/$name"
}

secret() { cat "$STATE/secrets/$1"; }

# Patroni's view of the cluster: which node leads, as "pgN", or nothing while none does.
leader() {
    local i
    for i in "${NODES[@]}"; do
        if curl -sf -m 1 -o /dev/null "http://$(pg_host "$i"):$PATRONI_PORT/primary"; then echo "pg$i"; return 0; fi
    done
    return 1
}

app_connection() {
    echo "Host=$(pg_hosts);Username=hoophop;Password=$(secret hoophop);Database=hoophop;Target Session Attributes=primary;Load Balance Hosts=true;Host Recheck Seconds=1;Timeout=3;Command Timeout=15${HOOPHOP_CLUSTER_POOL:+;Maximum Pool Size=$HOOPHOP_CLUSTER_POOL}"
}
