#!/usr/bin/env bash
# The failover drill of bench/cluster-drill.sh with two real games in windows beside its load: the
# cluster of deploy/ comes up, two games (the real program, each under its own xvfb-run with a data
# folder of its own, pointed at the balancer) are played through xdotool by
# bench/cluster-drill-player.sh, and the drill runs with them: the primary killed (kill -9 of its
# Patroni and PostgreSQL) and brought back as a standby, each server killed, etcd's leader stopped.
# Each game takes screenshots before, during and after the gap; afterwards the drill checks that every
# post the games asked for is on the primary and that their push streams read a push sent at the end.
# Everything is stopped at the end, however it ends. Loopback and the cluster's namespaces only;
# every loop is bounded.
# Usage: bash bench/cluster-drill-games.sh [--drills 1] [--players 24]   (OUT: HOOPHOP_DRILL_OUT)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
repo="$PWD"
for tool in xvfb-run xdotool import; do
    command -v "$tool" >/dev/null || { echo "drill: $tool is missing (apt-get install xvfb xdotool imagemagick)" >&2; exit 3; }
done
echo "building (Release)..."
dotnet build -c Release -v q -nologo src/HoopHop.Server >/dev/null
dotnet build -c Release -v q -nologo bench/ClusterDrill >/dev/null
dotnet build -c Release -v q -nologo src/HoopHop.App >/dev/null

# The drill's own server settings (LocalCluster.LoadSettings): all its players come from one address.
export HOOPHOP_SERVER_DLL="$repo/src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll"
export HOOPHOP_SERVER_SETTINGS="Scores__ShortestLevelTime=00:00:00.001 RateLimits__PlayerBurst=1000000 RateLimits__PlayerPerSecond=1000000 RateLimits__AddressBurst=1000000 RateLimits__AddressPerSecond=1000000 RateLimits__RegistrationsPerHour=1000000"
source deploy/cluster.env.sh
out="${HOOPHOP_DRILL_OUT:-${TMPDIR:-/tmp}/hoophop-drill-games}"
rm -rf "$out"
mkdir -p "$out"

players=()
finish() {
    local pid
    for pid in "${players[@]}"; do kill -TERM -- "-$pid" 2>/dev/null || true; done
    sleep 2
    for pid in "${players[@]}"; do kill -KILL -- "-$pid" 2>/dev/null || true; done
    bash deploy/down.sh >/dev/null || true
}
trap finish EXIT

echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
bash deploy/up.sh

for g in 1 2; do
    mkdir -p "$out/game$g"
    setsid xvfb-run -a -s "-screen 0 540x960x24" bash bench/cluster-drill-player.sh "$out/game$g" "http://$BALANCER" 200 600 \
        </dev/null >"$out/game$g/player.log" 2>&1 &
    players+=("$!")
done
registered() { [[ -s "$out/game1/data/online-account.json" && -s "$out/game2/data/online-account.json" ]]; }
for _ in $(seq 1 240); do registered && break; sleep 0.5; done
registered || { echo "drill: the games did not register within 120 s; see $out/game*/game.log" >&2; exit 1; }
echo "$(date -u +%H:%M:%S) two games in windows, registered through http://$BALANCER"

status=0
timeout 900 dotnet bench/ClusterDrill/bin/Release/net10.0/ClusterDrill.dll --attach --net "$NET" --balancer "$BALANCER" \
    --games "$out/game1,$out/game2" "$@" --drills 1 || status=$?
for g in 1 2; do echo "game $g: $(tail -1 "$out/game$g/player.log")"; done
echo "screenshots: $out/game1/shots, $out/game2/shots; game logs: $out/game*/game.log"
exit "$status"
