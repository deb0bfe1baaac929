#!/usr/bin/env bash
# The failover drill on the local cluster of deploy/ (which it starts and stops): a post load and two
# game clients through the balancer; five kills of the primary (PostgreSQL and Patroni, kill -9),
# each followed by the old primary coming back as a standby; kill -9 of one server while pushes go
# out; etcd's leader stopped. Loopback only; every loop is bounded; prints the figures.
# Usage: bash bench/cluster-drill.sh [--drills 5] [--players 24]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
echo "building (Release)..."
dotnet build -c Release -v q -nologo src/HoopHop.Server >/dev/null
dotnet build -c Release -v q -nologo bench/ClusterDrill >/dev/null
echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
exec timeout 1200 dotnet bench/ClusterDrill/bin/Release/net10.0/ClusterDrill.dll "$@"
