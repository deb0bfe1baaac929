#!/usr/bin/env bash
# The daily board's figures: verified daily posts per second one server sustains, and the verifier's
# CPU per run. A throwaway PostgreSQL cluster and one server (Release) on loopback, its rate limits
# raised; DailyLoad (bench/DailyLoad) posts POSTS daily runs from PLAYERS players, CONCURRENCY at a
# time, and waits until each is decided. The server's CPU and its verifiers' CPU over the run are
# read from /proc.
# The verifier is HoopHop.Verifier.dll next to the server when it is built there, else the test's
# stand-in (tests/HoopHop.Server.Tests/Daily/fake-verifier.sh, which replays nothing: the figures
# are then the server's own cost around the verifier); --verifier PATH picks one.
# With --replays DIR (files named NAME_SCORE.replay, recorded on today's course, each posted in turn)
# the posts carry those replays, and each file is also replayed alone in one verifier process
# (--repeat times) for its CPU milliseconds, throws and frames.
# --verifiers 0 --decide no: the posts' own cost, nothing verified.
# Usage: bash bench/daily-load.sh [--posts N] [--players P] [--concurrency C] [--verifiers V] [--verifier PATH] [--replays DIR] [--repeat K] [--decide no]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/ServerLoad/pg-cluster.sh
source bench/ServerLoad/server-ready.sh

posts=2000 players=200 concurrency=32 verifiers=2 verifier="" replays="" repeat=5 decide=yes
while [[ $# -gt 0 ]]; do
    case "$1" in
        --posts) posts="$2" ;;
        --players) players="$2" ;;
        --concurrency) concurrency="$2" ;;
        --verifiers) verifiers="$2" ;;
        --verifier) verifier="$2" ;;
        --replays) replays="$2" ;;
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
if [[ -z "$verifier" ]]; then
    verifier="$server_dir/HoopHop.Verifier.dll"
    [[ -f "$verifier" ]] || verifier=tests/HoopHop.Server.Tests/Daily/fake-verifier.sh
fi
verifier="$(realpath "$verifier")"
echo "verifier: $verifier ($verifiers processes)"

pg_cluster_start shared_buffers=512MB max_connections=100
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

load=(dotnet bench/DailyLoad/bin/Release/net10.0/DailyLoad.dll --server "http://127.0.0.1:$port")
# A short warm-up, so the verifiers are running and the server's code is compiled.
"${load[@]}" --posts 1000 --players 50 --concurrency 16 --decide "$decide" ${replays:+--replays "$replays"} >/dev/null
server_before="$(cpu_of "$server_pid")" verifiers_before="$(children_cpu)"
"${load[@]}" --posts "$posts" --players "$players" --concurrency "$concurrency" --decide "$decide" ${replays:+--replays "$replays"}
server_after="$(cpu_of "$server_pid")" verifiers_after="$(children_cpu)"
echo "CPU over the run: server $(echo "scale=1; ($server_after - $server_before) * 1000000 / $posts" | bc) µs a post, verifiers $(echo "scale=1; ($verifiers_after - $verifiers_before) * 1000 / $posts" | bc) ms a post (the registrations' and sign-ins' share included)"
grep -E '"LogLevel":"(Error|Critical)"' "$log" | head -5 || true

if [[ -n "$replays" ]]; then
    echo "each replay alone in one verifier process ($repeat runs after a warm-up):"
    dotnet bench/DailyLoad/bin/Release/net10.0/DailyLoad.dll --verifier "$verifier" --replays "$replays" --repeat "$repeat"
fi
