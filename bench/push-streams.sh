#!/usr/bin/env bash
# Push streams held open against one game-services server: a throwaway PostgreSQL cluster on its
# default settings, the server in Release, then for each count (5,000 and 20,000 unless given) a
# load generator (bench/StreamLoad) that opens that many streams from loopback addresses and says
# the server's resident memory and idle CPU with them open (over 32 s: two heartbeats) and how long
# one push to everyone takes to reach every stream. Everything runs on this machine, on loopback,
# and stops by itself.
# Usage: bash bench/push-streams.sh [COUNT...]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/ServerLoad/pg-cluster.sh
source bench/ServerLoad/server-ready.sh
counts=("$@")
[[ ${#counts[@]} -eq 0 ]] && counts=(5000 20000)

server_pid=""
cleanup() {
    [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
    pg_cluster_stop
}
trap cleanup EXIT

# Every stream is a socket at both ends: the server and the generator need more open files than the
# usual 1,024. Where the hard limit cannot be raised (a container), the most streams one server can
# hold is a little under it, and the server is told to take that many.
ulimit -n 65536 2>/dev/null || ulimit -n "$(ulimit -Hn)"
files="$(ulimit -n)"

echo "building (Release)..."
dotnet build -c Release -v q -nologo src/HoopHop.Server >/dev/null
dotnet build -c Release -v q -nologo bench/StreamLoad >/dev/null

pg_cluster_start
key="$(head -c 24 /dev/urandom | base64)"
echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), PostgreSQL $(pg_cluster_psql -d postgres -Atc 'show server_version'), open-file limit $(ulimit -n)"

for count in "${counts[@]}"; do
    if (( count > files - 1000 )); then
        echo "--- $count streams do not fit under the open-file limit of $files: $((files - 1000)) instead"
        count=$((files - 1000))
    fi
    pg_cluster_psql -d postgres -c "drop database if exists hoophop" -c "create database hoophop"
    port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
    log="$PG_DIR/server-$count.out"
    Database__ConnectionString="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=hoophop" Urls="http://127.0.0.1:$port" \
    Auth__SigningKey="$(head -c 32 /dev/urandom | base64)" Auth__TokenLifetime=1.00:00:00 Push__OperatorKey="$key" \
    RateLimits__PlayerBurst=1000000 RateLimits__PlayerPerSecond=1000000 \
    RateLimits__AddressBurst=1000000 RateLimits__AddressPerSecond=1000000 \
    Limits__MaxConnectionsPerAddress=100000 Limits__MaxConnections="$files" Limits__MaxStreams="$files" Logging__LogLevel__Default=Warning \
        dotnet src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll >"$log" 2>&1 &
    server_pid=$!
    server_wait_ready "$port" "$log"
    echo "--- $count streams"
    dotnet bench/StreamLoad/bin/Release/net10.0/StreamLoad.dll --url "http://127.0.0.1:$port" --operator-key "$key" \
        --server-pid "$server_pid" --streams "$count" --idle-seconds "${IDLE_SECONDS:-32}" || { echo "the generator failed; the server's log:"; tail -40 "$log"; }
    echo "database connections of the server: $(pg_cluster_psql -d hoophop -Atc "select count(*) from pg_stat_activity where datname = 'hoophop' and pid <> pg_backend_pid()")"
    kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
done
