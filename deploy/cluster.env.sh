# Shared by up.sh, down.sh and the drill: where each piece of the local cluster lives.
# Every address is a loopback address (127.0.0.0/8), one per node, so each node has its own address
# as it would have on its own machine. Change the prefix or the state folder to run a second
# cluster beside this one.
NET="${HOOPHOP_CLUSTER_NET:-127.0.29}"
STATE="${HOOPHOP_CLUSTER_DIR:-${TMPDIR:-/tmp}/hoophop-cluster-${NET//./-}}"
SERVERS="${HOOPHOP_CLUSTER_SERVERS:-2}"
BALANCER="${HOOPHOP_CLUSTER_BALANCER:-$NET.40:25880}"
BALANCER_IP="${BALANCER%:*}"
# Each node's one-way delay on its link, in whole milliseconds (network namespaces only).
DELAY_MS="${HOOPHOP_CLUSTER_DELAY_MS:-1}"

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
# detached in its own session, its output added to its log, its pid in a file; in the namespace
# layout, inside the piece's own network namespace.
start_detached() {
    local name="$1"; shift
    mkdir -p "$STATE/commands"
    if [[ "$(layout)" == netns ]]; then set -- ip netns exec "$(netns_of "$name")" "$@"; fi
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

# Whether the process, or any of its process group, still runs (an ended one that is not reaped yet,
# a zombie, does not count).
running() {
    local p
    for p in "$1" $(pgrep -g "$1" 2>/dev/null); do
        [[ -r "/proc/$p/stat" ]] || continue
        [[ "$(sed 's/.*) //' "/proc/$p/stat" 2>/dev/null | cut -d' ' -f1)" == Z ]] || return 0
    done
    return 1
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

# --- The network: loopback addresses on this machine, or a network namespace per node -----------
#
# In the namespace layout every piece runs in a network namespace of its own, named after the
# cluster and the piece, whose one interface (a tap device, "wire0") carries the piece's address.
# The taps are plugged into one switch of VDE (Debian's vde2: vde_switch), each through a wirefilter
# that holds every frame the node sends for DELAY_MS, so any two nodes are 2 x DELAY_MS apart on a
# round trip, as machines in two zones of one region are. This machine reaches the nodes through one
# more tap on the switch, with the address $NET.1 and no delay of its own.
#
# The addresses stay loopback addresses (route_localnet lets 127.0.0.0/8 travel on the taps, and a
# route in each namespace's "local" table sends $NET.0/24 to its tap): should a wire or a namespace
# be gone, traffic to a node's address falls back to this machine's own loopback, never to the
# default route.

layout() { cat "$STATE/layout" 2>/dev/null || echo loopback; }

# The cluster's folder is in the name too, so a down.sh never takes another cluster's namespaces.
NETNS_PREFIX="hoophop-${NET//./-}-$(printf %s "$STATE" | md5sum | cut -c1-6)-"
HOST_TAP="hhc-${NET//./-}"
netns_of() { echo "$NETNS_PREFIX$1"; }

# Why this machine cannot have the namespace layout, or nothing when it can.
netns_unavailable() {
    [[ $EUID -eq 0 ]] || { echo "not root"; return; }
    command -v ip >/dev/null || { echo "no ip (iproute2)"; return; }
    command -v vde_switch >/dev/null && command -v wirefilter >/dev/null || { echo "no vde_switch/wirefilter (apt-get install vde2)"; return; }
    [[ -c /dev/net/tun ]] || { echo "no /dev/net/tun"; return; }
    [[ ${#HOST_TAP} -le 15 ]] || { echo "HOOPHOP_CLUSTER_NET too long for an interface name"; return; }
    [[ "$BALANCER_IP" == "$NET".* ]] || { echo "the balancer ($BALANCER_IP) is not on $NET.0/24"; return; }
    local probe="${NETNS_PREFIX}probe"
    ip netns add "$probe" 2>/dev/null || { echo "ip netns add failed"; return; }
    ip netns del "$probe"
}

# Gives the tap of the current namespace (run inside it) its address and the route to the others.
configure_tap() { # device address
    ip link set "$1" up
    sysctl -qw "net.ipv4.conf.all.route_localnet=1" "net.ipv4.conf.$1.route_localnet=1"
    ip addr add "$2/24" dev "$1"
    ip route add "$NET.0/24" dev "$1" table local src "$2"
}

# The switch with this machine's tap, then one namespace, switch and delaying wire per node.
wires_up() { # node names and their addresses, as NAME=ADDRESS
    local wires="$STATE/wires" pair name address ns
    mkdir -p "$wires"
    vde_switch -s "$wires/hub" -tap "$HOST_TAP" -d -p "$STATE/pids/wire-hub" >>"$STATE/logs/wires.log" 2>&1
    wait_file "$wires/hub/ctl"
    configure_tap "$HOST_TAP" "$NET.1"
    for pair in "$@"; do
        name="${pair%%=*}" address="${pair#*=}" ns="$(netns_of "${pair%%=*}")"
        ip netns add "$ns"
        echo "$ns" >>"$STATE/namespaces"
        ip netns exec "$ns" ip link set lo up
        ip netns exec "$ns" vde_switch -s "$wires/$name" -tap wire0 -d -p "$STATE/pids/wire-$name-switch" >>"$STATE/logs/wires.log" 2>&1
        wait_file "$wires/$name/ctl"
        # Left to right is the node's way out: only what a node sends waits.
        wirefilter -v "$wires/$name:$wires/hub" -d "LR$DELAY_MS" --daemon --pidfile "$STATE/pids/wire-$name" >>"$STATE/logs/wires.log" 2>&1
        ip netns exec "$ns" bash -c "$(declare -f configure_tap); NET=$NET; configure_tap wire0 $address"
    done
}

wait_file() { local i; for i in $(seq 1 50); do [[ -e "$1" ]] && return 0; sleep 0.1; done; echo "no $1" >&2; return 1; }

# Removes every namespace this cluster made (the ones listed, and any left with its prefix), after
# killing what still runs in them; the taps go with their switches.
wires_down() {
    local ns pid
    {
        cat "$STATE/namespaces" 2>/dev/null || true
        if command -v ip >/dev/null; then ip netns list 2>/dev/null | awk '{print $1}' | grep "^$NETNS_PREFIX" || true; fi
    } | sort -u | while read -r ns; do
        [[ -n "$ns" && -e "/run/netns/$ns" ]] || continue
        for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -KILL "$pid" 2>/dev/null || true; done
        ip netns del "$ns" 2>/dev/null || true
    done
}
