#!/usr/bin/env bash
# A flood of idle connections by hand: a throwaway PostgreSQL cluster, the server in Release on a
# loopback port, then bench/connection-flood.py: 5,000 idle sockets from one address, then from 50
# addresses, and then from 50 addresses against a cap of 2,000 connections, each for 30 s, with
# /health/live asked throughout. Everything stays on loopback and stops by itself.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/ServerLoad/pg-cluster.sh
source bench/ServerLoad/server-ready.sh
server_pid=""
cleanup() {
    [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
    pg_cluster_stop
}
trap cleanup EXIT
dotnet build -c Release -v q -nologo src/HoopHop.Server >/dev/null
pg_cluster_start
pg_cluster_psql -d postgres -c "create database hoophop"

run() { # extra server settings..., then the flood's switches after --
    local settings=() port
    while [[ "$1" != "--" ]]; do settings+=("$1"); shift; done; shift
    port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
    env Database__ConnectionString="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=hoophop" Urls="http://127.0.0.1:$port" \
        Auth__SigningKey="$(head -c 32 /dev/urandom | base64)" Logging__LogLevel__Default=Warning "${settings[@]}" \
        dotnet src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll >"$PG_DIR/server.out" 2>&1 &
    server_pid=$!
    server_wait_ready "$port" "$PG_DIR/server.out"
    python3 bench/connection-flood.py --port "$port" "$@"
    echo "server still running: $(kill -0 "$server_pid" 2>/dev/null && echo yes || echo NO); RSS $(grep VmRSS /proc/$server_pid/status 2>/dev/null | awk '{print $2/1024 " MiB"}')"
    grep -c '"LogLevel":"\(Error\|Critical\)"' "$PG_DIR/server.out" | sed 's/^/error lines in its log: /' || true
    kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
}

echo "=== 5,000 idle sockets from one address (100 per address)"
run -- --sockets 5000 --addresses 1 --seconds 30
echo "=== 5,000 idle sockets from 50 addresses"
run -- --sockets 5000 --addresses 50 --seconds 30
echo "=== 5,000 idle sockets from 50 addresses, the server capped at 2,000 connections"
run Limits__MaxConnections=2000 -- --sockets 5000 --addresses 50 --seconds 30
