#!/usr/bin/env bash
# The daily board's figures: verified daily posts per second one server sustains, and the verifier's
# CPU per run. A throwaway PostgreSQL cluster and one server (Release) on loopback, its rate limits
# raised; DailyLoad (bench/DailyLoad) posts POSTS daily runs from PLAYERS players, CONCURRENCY at a
# time, and waits until each is decided. The server's CPU and its verifiers' CPU over the run are
# read from /proc.
# The verifier is the game's (verifier/HoopHop.Verifier.dll beside the server, as the build puts it).
# The runs are recorded first with the game's headless code on today's course (UTC): POSTS runs of
# THROWS throws, each the same run in other bytes (so none is refused as a copy), and one run each of
# 10, 50 and 200 throws, which one verifier process then replays alone (--repeat times after a
# warm-up) for its CPU milliseconds. --verifier fake posts fake runs to the test's stand-in
# (tests/HoopHop.Server.Tests/Daily/fake-verifier.sh, which replays nothing: the server's own cost
# around a verifier); --verifiers 0 --decide no: the posts' own cost, nothing verified.
# Usage: bash bench/daily-load.sh [--posts N] [--throws T] [--players P] [--concurrency C] [--verifiers V] [--verifier fake] [--repeat K] [--decide no]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/ServerLoad/pg-cluster.sh
source bench/ServerLoad/server-ready.sh

posts=200 throws=10 players=100 concurrency=32 verifiers=2 verifier="" repeat=5 decide=yes
while [[ $# -gt 0 ]]; do
    case "$1" in
        --posts) posts="$2" ;;
        --players) players="$2" ;;
        --concurrency) concurrency="$2" ;;
        --verifiers) verifiers="$2" ;;
        --verifier) verifier="$2" ;;
        --throws) throws="$2" ;;
        --repeat) repeat="$2" ;;
        --decide) decide="$2" ;;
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
dotnet build -c Release -v q -nologo bench/DailyLoad >/dev/null
server_dir=src/HoopHop.Server/bin/Release/net10.0
load_dll=bench/DailyLoad/bin/Release/net10.0/DailyLoad.dll
replays="" cost_replays=""
if [[ "$verifier" == fake ]]; then
    verifier="$(realpath tests/HoopHop.Server.Tests/Daily/fake-verifier.sh)"
else
    verifier="$(realpath "${verifier:-$server_dir/verifier/HoopHop.Verifier.dll}")"
fi
echo "verifier: $verifier ($verifiers processes)"

pg_cluster_start shared_buffers=512MB max_connections=100
if [[ "$verifier" == *.dll ]]; then
    today="$(date -u +%F)"
    replays="$PG_DIR/runs" cost_replays="$PG_DIR/cost-runs" warm_replays="$PG_DIR/warm-runs"
    echo "recording $posts runs of $throws throws and one each of 10, 50 and 200 on the course of $today..."
    dotnet "$load_dll" --make-replays "$replays" --day "$today" --throws "$throws" --copies "$posts"
    dotnet "$load_dll" --make-replays "$warm_replays" --day "$today" --throws 3 --copies 20 >/dev/null
    dotnet "$load_dll" --make-replays "$cost_replays" --day "$today" --throws 10,50,200
fi
pg_cluster_psql -d postgres -c "create database hoophop" >/dev/null
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
log="$PG_DIR/server.out"
Database__ConnectionString="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=hoophop" Urls="http://127.0.0.1:$port" \
Auth__SigningKey="$(head -c 32 /dev/urandom | base64)" \
Daily__VerifierPath="$verifier" Daily__Verifiers="$verifiers" Daily__MaxQueued=100000 \
RateLimits__PlayerBurst=1000000 RateLimits__PlayerPerSecond=1000000 \
RateLimits__AddressBurst=1000000 RateLimits__AddressPerSecond=1000000 RateLimits__RegistrationsPerHour=1000000 \
Limits__MaxConnectionsPerAddress=1000 Logging__LogLevel__Default=Warning \
    dotnet "$server_dir/HoopHop.Server.dll" >"$log" 2>&1 &
server_pid=$!
server_wait_ready "$port" "$log"
echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), load average $(cut -d' ' -f1-3 /proc/loadavg)"

# CPU seconds of a process and of its living children (the verifiers), from /proc.
ticks="$(getconf CLK_TCK)"
cpu_of() { awk -v t="$ticks" '{ printf "%.3f", ($14 + $15) / t }' "/proc/$1/stat" 2>/dev/null || echo 0; }
children_cpu() {
    local total=0 child
    for child in $(pgrep -P "$server_pid" || true); do total="$(echo "$total + $(cpu_of "$child")" | bc)"; done
    echo "$total"
}

load=(dotnet "$load_dll" --server "http://127.0.0.1:$port")
# A warm-up, so the verifiers are running and the server's code is compiled.
if [[ -n "$replays" ]]; then
    "${load[@]}" --posts 20 --players 10 --concurrency 8 --decide "$decide" --replays "$warm_replays" >/dev/null
    posts="$(ls "$replays" | wc -l)"
else
    "${load[@]}" --posts 1000 --players 50 --concurrency 16 --decide "$decide" >/dev/null
fi
server_before="$(cpu_of "$server_pid")" verifiers_before="$(children_cpu)"
"${load[@]}" --posts "$posts" --players "$players" --concurrency "$concurrency" --decide "$decide" ${replays:+--replays "$replays"}
server_after="$(cpu_of "$server_pid")" verifiers_after="$(children_cpu)"
echo "CPU over the run: server $(echo "scale=1; ($server_after - $server_before) * 1000000 / $posts" | bc) µs a post, verifiers $(echo "scale=1; ($verifiers_after - $verifiers_before) * 1000 / $posts" | bc) ms a post (the registrations' and sign-ins' share included)"
grep -E '"LogLevel":"(Error|Critical)"' "$log" | head -5 || true

if [[ -n "$cost_replays" ]]; then
    echo "each replay alone in one verifier process ($repeat runs after a warm-up):"
    dotnet "$load_dll" --verifier "$verifier" --replays "$cost_replays" --repeat "$repeat"
fi
