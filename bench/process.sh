#!/usr/bin/env bash
# What the game costs the machine beside the window benchmark's 40-cube probe: each kind in a
# process of its own at the game's frame rate (60), under one Xvfb server, taken in turn ROUNDS
# times: its share of a core, its resident memory and what it allocates (see
# bench/HoopHop.Bench/ProcessFigures.cs). The figures are of the second half of each run.
#   bench/process.sh [SECONDS] [ROUNDS] [KIND...]   (default 40 s, 3 rounds, probe menu)
# e.g. bench/process.sh 1200 1 probe play   for ten minutes of play after ten of settling.
# BENCH_NICE=-5 runs the processes at that niceness, where allowed.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
seconds=${1:-40}
rounds=${2:-3}
shift $(($# < 2 ? $# : 2))
kinds=("$@")
((${#kinds[@]})) || kinds=(probe menu)

dotnet build bench/HoopHop.Bench/HoopHop.Bench.csproj -c Release -v q -nologo >/dev/null
bench=bench/HoopHop.Bench/bin/Release/net10.0/HoopHop.Bench

display=:$((90 + RANDOM % 400))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true' EXIT
sleep 1
export DISPLAY=$display

nice_cmd=()
[[ -n ${BENCH_NICE:-} ]] && nice_cmd=(nice -n "$BENCH_NICE")
for ((r = 1; r <= rounds; r++)); do
    for kind in "${kinds[@]}"; do
        echo "round $r, load $(cut -d' ' -f1-3 /proc/loadavg): $("${nice_cmd[@]}" "$bench" --process "$kind" "$seconds" 2>/dev/null | grep "^$kind:")"
    done
done
