#!/usr/bin/env bash
# One player of bench/cluster-drill-games.sh, run under its own xvfb-run: starts the real game pointed
# at the balancer, with a data folder of its own, and plays it through xdotool in rounds, for at most
# ROUNDS rounds and SECONDS seconds: on the menu SCORES (which posts the level reached and shows the
# board), then Play, two throws (a drag and a release each; the course of --seed 3 passes its first
# level with them), then NEXT after a level passed or R after a fall. A screenshot after each SCORES,
# after each round's throws and whenever the file $OUT/shoot names a new moment; each SCORES pressed
# is a line in $OUT/scores. Once $OUT/stop exists it stops playing, writes $OUT/stopped and leaves
# the game running (so what it queued can still be delivered) until its time is up.
# Usage: cluster-drill-player.sh OUT_FOLDER SERVER_URL [ROUNDS] [SECONDS]
set -euo pipefail
out="$1" server="$2" rounds="${3:-60}" seconds="${4:-240}"
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
mkdir -p "$out/shots"
: >"$out/scores"

dotnet run --project "$repo/src/HoopHop.App" -c Release --no-build -- \
    --server "$server" --data-dir "$out/data" --seed 3 --width 540 --height 960 --quit-after "$((seconds + 30))" \
    >"$out/game.log" 2>&1 &
game=$!
trap 'kill "$game" 2>/dev/null || true' EXIT
wid="$(timeout 60 xdotool search --sync --name '^HoopHop$' | head -1)"
sleep 2

shot() { import -window root "$out/shots/$(date -u +%H%M%S)-$1.png"; }
# The colour at one point of the window, as "r,g,b".
pixel() { import -window root -crop "1x1+$1+$2" -depth 8 txt:- | sed -n '2s/.*(\([0-9]*\),\([0-9]*\),\([0-9]*\).*/\1,\2,\3/p'; }
yellow() { local r g b; IFS=, read -r r g b <<<"$(pixel "$1" "$2")"; ((r > 200 && g > 150 && b < 120)); }
click() { xdotool mousemove --window "$wid" "$1" "$2" click 1; }
throw() { # a drag by dx, dy from the lower middle, in ten steps, then the release
    local dx="$1" dy="$2" i
    xdotool mousemove --window "$wid" 270 700 mousedown 1
    for i in $(seq 1 10); do xdotool mousemove --window "$wid" $((270 + i * dx / 10)) $((700 + i * dy / 10)); sleep 0.04; done
    sleep 0.3
    xdotool mouseup 1
}
moment=""
watch_moment() { # the orchestrator names a moment (before, gap, after): one screenshot of it
    local now
    now="$(cat "$out/shoot" 2>/dev/null || true)"
    if [[ -n "$now" && "$now" != "$moment" ]]; then moment="$now"; shot "moment-$now"; fi
}

deadline=$((SECONDS + seconds))
for ((round = 1; round <= rounds && SECONDS < deadline; round++)); do
    kill -0 "$game" 2>/dev/null || { echo "player: the game ended" >&2; exit 1; }
    [[ -e "$out/stop" ]] && break
    watch_moment
    if yellow 200 620; then # the menu: its Play disc
        click 150 380 # SCORES: posts the level reached, opens the board
        echo "$(date -u +%H:%M:%S) round $round" >>"$out/scores"
        sleep 2.5
        shot "board"
        watch_moment
        xdotool key --window "$wid" Escape
        sleep 1
        click 270 620 # Play
        sleep 1.8
    fi
    throw 30 0
    sleep 2.5
    watch_moment
    throw -120 20
    sleep 3
    shot "play"
    watch_moment
    if yellow 200 680; then click 270 680; else xdotool key --window "$wid" r; fi # NEXT, or start again after a fall
    sleep 2
done
echo "player: $((round - 1)) rounds, $(wc -l <"$out/scores") posts asked for"
touch "$out/stopped"
while ((SECONDS < deadline + 30)) && kill -0 "$game" 2>/dev/null; do sleep 1; done
