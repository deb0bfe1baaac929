#!/usr/bin/env bash
# Start-up of the game against a bare raylib window with the same flags (540 x 960, 4x MSAA hint):
# both published as the game ships (self-contained, ReadyToRun, linux-x64), each timed from the
# moment it is started to the moment it reports its first presented frame (the game with
# HOOPHOP_FIRST_FRAME_STAMP=1), the two alternated under one Xvfb server.
# Prints both medians and the ratio.
#   bench/startup.sh [RUNS]        (default 25 runs of each)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
runs=${1:-25}
out=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$out"' EXIT

publish=(-c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -v q -nologo)
dotnet publish src/HoopHop.App/HoopHop.App.csproj "${publish[@]}" -o "$out/game" >/dev/null
dotnet publish bench/BareWindow/BareWindow.csproj "${publish[@]}" -o "$out/bare" >/dev/null

display=:$((90 + RANDOM % 400))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
export DISPLAY=$display

# Milliseconds from starting the command to its "first frame presented: <unix ms>" line.
time_ms() {
    local start stamp
    start=$(date +%s%3N)
    stamp=$("$@" 2>/dev/null | sed -n 's/^first frame presented: //p')
    [[ -n $stamp ]] || { echo "no first frame reported by: $*" >&2; exit 1; }
    echo $((stamp - start))
}

game=(env HOOPHOP_FIRST_FRAME_STAMP=1 "$out/game/HoopHop" --quit-after 0 --data-dir "$out/data" --seed 1)
bare=("$out/bare/BareWindow")
# Warm the file cache and the shader cache of both before counting.
time_ms "${game[@]}" >/dev/null; time_ms "${bare[@]}" >/dev/null

game_ms=(); bare_ms=()
for ((i = 0; i < runs; i++)); do
    game_ms+=("$(time_ms "${game[@]}")")
    bare_ms+=("$(time_ms "${bare[@]}")")
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
g=$(median "${game_ms[@]}"); b=$(median "${bare_ms[@]}")
echo "runs:        $runs of each, alternated, one Xvfb server"
echo "game (ms):   ${game_ms[*]}"
echo "bare (ms):   ${bare_ms[*]}"
echo "median game: $g ms"
echo "median bare: $b ms"
awk -v g="$g" -v b="$b" 'BEGIN {printf "ratio:       %.2f\n", g / b}'
