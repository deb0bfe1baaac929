#!/usr/bin/env bash
# Load test of the game-services server against the database's own figures: a throwaway PostgreSQL
# cluster, one board seeded with PLAYERS players (once), then ROUNDS rounds, each of
#   the server:   rank-and-neighbours reads at rank 10, the median and the last rank, then score posts
#                 for SECONDS from empty post tables (posts per second, the lowest and the median
#                 10-second rate, p50/p99), the plans of its statements, the reads again, and the
#                 database's size;
#   the anchor:   pgbench with the server's own statements, one post a transaction, at the same
#                 concurrency for the same time from empty post tables, and the server's rank read
#                 at the same three positions (the database alone, no HTTP).
# Every figure of the server is printed beside the anchor's of the same round, as a ratio.
# Everything runs on this machine, on loopback, and stops by itself.
# Usage: bash bench/server-load.sh [--players N] [--seconds S] [--concurrency C] [--posters P] [--reads R] [--rounds K] [--anchor no]
# The server's CPU per post over the measured posts is printed; BENCH_COUNTERS=path/to/dotnet-counters
# (dotnet tool install --tool-path DIR dotnet-counters) adds its bytes allocated per post.
# BENCH_DB_OPTIONS adds PostgreSQL options to the server's connections (for example
# "-c plan_cache_mode=auto" to see the server with PostgreSQL's own choice of cached plans).
# Quick: --players 100000 --seconds 30 --rounds 1. On a machine shared with other work,
# BENCH_NICE=-10 runs the cluster, the server and the load at a higher CPU priority (root only).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/ServerLoad/pg-cluster.sh
source bench/ServerLoad/server-ready.sh
priority=()
[[ -n "${BENCH_NICE:-}" ]] && priority=(nice -n "$BENCH_NICE")

players=10000000 seconds=300 concurrency=128 posters=2000 reads=3000 rounds=2 anchor_runs=yes
while [[ $# -gt 0 ]]; do
    case "$1" in
        --players) players="$2" ;;
        --seconds) seconds="$2" ;;
        --concurrency) concurrency="$2" ;;
        --posters) posters="$2" ;;
        --reads) reads="$2" ;;
        --rounds) rounds="$2" ;;
        --anchor) anchor_runs="$2" ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
    shift 2
done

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
# pg_stat_statements: what each of the server's statements cost per run, planning included.
pg_cluster_start shared_buffers=2GB max_connections=300 max_wal_size=8GB checkpoint_timeout=30min \
    shared_preload_libraries=pg_stat_statements pg_stat_statements.track_planning=on
# backends forked from now on inherit the postmaster's priority
[[ -n "${BENCH_NICE:-}" ]] && renice -n "$BENCH_NICE" -p "$(head -1 "$PG_DIR/data/postmaster.pid")" >/dev/null
pg_cluster_psql -d postgres -c "create database hoophop"
pg_cluster_psql -d hoophop -c "create extension pg_stat_statements"
conn="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=hoophop"
server_conn="$conn"
[[ -n "${BENCH_DB_OPTIONS:-}" ]] && server_conn="$conn;Options=$BENCH_DB_OPTIONS"
load=("${priority[@]}" dotnet bench/ServerLoad/bin/Release/net10.0/ServerLoad.dll --connection "$conn")

port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
log="$PG_DIR/server.out"
Database__ConnectionString="$server_conn" Urls="http://127.0.0.1:$port" \
Auth__SigningKey="$(head -c 32 /dev/urandom | base64)" \
Database__MaxConnections=88 \
Scores__ShortestLevelTime=00:00:00.001 Scores__Boards__0=CgkIloadtest000001 \
RateLimits__PlayerBurst=1000000 RateLimits__PlayerPerSecond=1000000 \
RateLimits__AddressBurst=1000000 RateLimits__AddressPerSecond=1000000 RateLimits__RegistrationsPerHour=1000000 \
Limits__MaxConnectionsPerAddress=1000 \
Logging__LogLevel__Default=Warning \
    "${priority[@]}" dotnet src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll >"$log" 2>&1 &
server_pid=$!
server_wait_ready "$port" "$log"

echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), PostgreSQL $(pg_cluster_psql -d postgres -Atc 'show server_version')"
echo "priority: ${priority[*]:-normal}; load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
"${load[@]}" --phase seed --players "$players"
anchor="$PG_DIR/anchor"
"${load[@]}" --phase anchor --players "$players" --posters "$posters" --anchor-dir "$anchor"

# pgbench's per-transaction log -> p50 and p99 in ms
percentiles() { cat "$@" | awk '{print $3}' | sort -n | awk '{v[NR]=$1} END {i50=int(NR*0.5+0.999); i99=int(NR*0.99+0.999); printf "%.2f %.2f\n", v[i50]/1000, v[i99]/1000}'; }

# Each phase starts on a clean checkpoint: otherwise the seed's gigabytes (or the last phase's) are
# still being written out in the first minutes of the next phase, which then measures that checkpoint.
settle() { pg_cluster_psql -d hoophop -qc "checkpoint" >/dev/null; }

for round in $(seq 1 "$rounds"); do
    echo
    settle
    echo "=== round $round of $rounds: the server (load average $(cut -d' ' -f1-3 /proc/loadavg))"
    out="$PG_DIR/server-$round.txt"
    "${load[@]}" --phase server --url "http://127.0.0.1:$port" --players "$players" --seconds "$seconds" \
        --concurrency "$concurrency" --posters "$posters" --reads "$reads" --server-pid "$server_pid" \
        ${BENCH_COUNTERS:+--counters "$BENCH_COUNTERS"} | tee "$out"
    # what the posts wrote to the WAL, by kind of record: the largest, in bytes a post
    if read -r _ _ wal_from _ wal_to _ wal_posts _ < <(grep -m1 '^  WAL from' "$out"); then
        echo "  WAL of the posts by record (pg_waldump --stats): N a post, bytes a post (with full pages), kind"
        pg_cluster_as "$(pg_cluster_bin)/pg_waldump" --stats=record -p "$PG_DIR/data/pg_wal" -s "$wal_from" -e "$wal_to" 2>/dev/null \
            | sed -E 's/\([^)]*\)//g' | awk -v posts="$wal_posts" 'NR > 2 && $1 != "Total" && $5 > 0 {printf "%10.2f %10.1f  %s\n", $2 / posts, $5 / posts, $1}' \
            | sort -k2 -nr | head -12 | tee -a "$out" || true
    fi
    [[ "$anchor_runs" == no ]] && continue
    echo "=== round $round of $rounds: the anchor, pgbench (load average $(cut -d' ' -f1-3 /proc/loadavg))"
    pg_cluster_psql -d hoophop -c "truncate score_posts, best_scores_week, best_scores_day, score_counts_week, score_counts_day"
    settle
    bench_out="$PG_DIR/pgbench-$round.txt"
    PGOPTIONS="$(cat "$anchor/post.options")" "${priority[@]}" pgbench -h 127.0.0.1 -p "$PG_PORT" -U postgres -n -M prepared \
        -c "$concurrency" -j 8 -T "$seconds" -P 10 -f "$anchor/post.sql" -D board=CgkIloadtest000001 -D posters="$posters" hoophop \
        >"$bench_out" 2>&1 || { cat "$bench_out"; exit 1; }
    anchor_tps="$(grep -m1 '^tps' "$bench_out" | sed -E 's/tps = ([0-9.]+).*/\1/')"
    windows="$(grep '^progress' "$bench_out" | sed -E 's/.* ([0-9.]+) tps.*/\1/' | sort -n)"
    lowest="$(head -1 <<<"$windows")"
    median="$(awk '{v[NR]=$1} END {print v[int(NR/2)+1]}' <<<"$windows")"
    echo "anchor posts: $anchor_tps per second; 10 s windows: median $median, lowest $lowest; $(grep -m1 'latency average' "$bench_out")"
    server_rate="$(grep -m1 '^posts:' "$out" | sed -E 's/posts: ([0-9,]+) per second.*/\1/' | tr -d ,)"
    echo "server / anchor posts per second: $(awk -v a="$server_rate" -v b="$anchor_tps" 'BEGIN {printf "%.2f", a / b}')"

    while read -r place player; do
        rm -f "$anchor"/rank_log*
        PGOPTIONS="$(cat "$anchor/rank.options")" "${priority[@]}" pgbench -h 127.0.0.1 -p "$PG_PORT" -U postgres -n -M prepared \
            -c 1 -t "$reads" -f "$anchor/rank.sql" -D board=CgkIloadtest000001 -D period=0 -D start=epoch -D player="$player" \
            -l --log-prefix="$anchor/rank_log" hoophop >"$anchor/rank.out" 2>&1 || { cat "$anchor/rank.out"; exit 1; }
        read -r p50 p99 < <(percentiles "$anchor"/rank_log*)
        name="${place//-/ }"
        server_p99="$(grep -m1 "^rank read $name " "$out" | sed -E 's/.*p99 ([0-9.]+) ms.*/\1/')"
        echo "anchor rank read $name: p50 $p50 ms, p99 $p99 ms; server p99 / anchor p99: $(awk -v a="$server_p99" -v b="$p99" 'BEGIN {printf "%.2f", a / b}')"
    done <"$anchor/rank-players.txt"
done
echo
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
