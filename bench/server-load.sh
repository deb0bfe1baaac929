#!/usr/bin/env bash
# Load test of the game-services server: a throwaway PostgreSQL cluster, a board seeded with
# 1,000,000 players, posts per second with p50/p99, and the rank-and-neighbours read near the top,
# in the middle and at the bottom. Everything runs on this machine, on loopback, and stops by itself.
# Usage: bash bench/server-load.sh [--players N] [--seconds S] [--concurrency C] [--posters P] [--reads R]
# On a machine shared with other work, BENCH_NICE=-10 runs the cluster, the server and the load
# generator at a higher CPU priority (root only), to see the figures without the neighbours' noise.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/ServerLoad/pg-cluster.sh
priority=()
[[ -n "${BENCH_NICE:-}" ]] && priority=(nice -n "$BENCH_NICE")

server_pid=""
cleanup() {
    [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
    pg_cluster_stop
}
trap cleanup EXIT

echo "building (Release)..."
dotnet build -c Release -v q -nologo src/HoopHop.Server >/dev/null
dotnet build -c Release -v q -nologo bench/ServerLoad >/dev/null

# Durable as in production: fsync and synchronous commit stay on.
pg_cluster_start shared_buffers=1GB max_connections=200 max_wal_size=4GB checkpoint_timeout=30min
# backends forked from now on inherit the postmaster's priority
[[ -n "${BENCH_NICE:-}" ]] && renice -n "$BENCH_NICE" -p "$(head -1 "$PG_DIR/data/postmaster.pid")" >/dev/null
pg_cluster_psql -d postgres -c "create database hoophop"
conn="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=hoophop;Maximum Pool Size=64"

port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
log="$PG_DIR/server.out"
Database__ConnectionString="$conn" Urls="http://127.0.0.1:$port" \
Auth__SigningKey="$(head -c 32 /dev/urandom | base64)" \
Scores__ShortestLevelTime=00:00:00.001 \
RateLimits__PlayerBurst=1000000 RateLimits__PlayerPerSecond=1000000 \
RateLimits__AddressBurst=1000000 RateLimits__AddressPerSecond=1000000 \
RateLimits__RegistrationsPerHour=1000000 Scores__Boards__0=CgkIloadtest000001 Limits__MaxConnectionsPerAddress=100000 \
Logging__LogLevel__Default=Warning \
    "${priority[@]}" dotnet src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll >"$log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
    curl -sf "http://127.0.0.1:$port/health/ready" >/dev/null 2>&1 && break
    sleep 0.2
done
curl -sf "http://127.0.0.1:$port/health/ready" >/dev/null || { echo "server did not start:"; cat "$log"; exit 1; }

echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), PostgreSQL $(pg_cluster_psql -d postgres -Atc 'show server_version')"
echo "priority: ${priority[*]:-normal}"
"${priority[@]}" dotnet bench/ServerLoad/bin/Release/net10.0/ServerLoad.dll --url "http://127.0.0.1:$port" --connection "$conn" "$@"
