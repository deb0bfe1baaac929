#!/usr/bin/env bash
# The server load test (bench/ServerLoad) through the balancer of the local cluster of deploy/
# (started and stopped here), then posts alone for the primary's CPU time per post and the
# standbys' replay lag. Loopback only; every loop is bounded.
# Usage: bash bench/cluster-load.sh [--servers N] [ServerLoad's --players/--seconds/--concurrency/--posters/--reads]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
servers=2
if [[ "${1:-}" == --servers ]]; then servers="$2"; shift 2; fi

echo "building (Release)..."
dotnet build -c Release -v q -nologo src/HoopHop.Server >/dev/null
dotnet build -c Release -v q -nologo bench/ServerLoad >/dev/null
dotnet build -c Release -v q -nologo bench/ClusterDrill >/dev/null

export HOOPHOP_CLUSTER_SERVERS="$servers"
export HOOPHOP_SERVER_DLL="$PWD/src/HoopHop.Server/bin/Release/net10.0/HoopHop.Server.dll"
export HOOPHOP_SERVER_SETTINGS="Scores__ShortestLevelTime=00:00:00.001 Scores__Boards__0=CgkIloadtest000001 Scores__Boards__1=hoophop_levels_001
RateLimits__PlayerBurst=1000000 RateLimits__PlayerPerSecond=1000000 RateLimits__AddressBurst=1000000 RateLimits__AddressPerSecond=1000000
RateLimits__RegistrationsPerHour=1000000"
HOOPHOP_SERVER_SETTINGS="${HOOPHOP_SERVER_SETTINGS//$'\n'/ }"
source deploy/cluster.env.sh
trap 'bash deploy/down.sh >/dev/null' EXIT
bash deploy/up.sh | sed -n "s/^layout: /cluster layout: /p"

admin="Host=$(pg_hosts);Target Session Attributes=primary;Username=postgres;Password=$(secret postgres);Database=hoophop;Maximum Pool Size=64"
echo "cluster: $servers server(s) behind HAProxy, three PostgreSQL nodes (synchronous), machine load $(cut -d' ' -f1-3 /proc/loadavg)"
timeout 900 dotnet bench/ServerLoad/bin/Release/net10.0/ServerLoad.dll --url "http://$BALANCER" --connection "$admin" "$@"
timeout 120 dotnet bench/ClusterDrill/bin/Release/net10.0/ClusterDrill.dll --net "$NET" --balancer "$BALANCER" --measure-posts 20 --players 64
echo "machine load after: $(cut -d' ' -f1-3 /proc/loadavg)"
