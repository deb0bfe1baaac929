#!/usr/bin/env bash
# The flight frame against a bare Jitter2 world holding the same bodies, in instructions counted by
# callgrind, for a machine too busy for wall time: each one's flight run twice, SHORT and LONG
# frames (default 200 and 2600), the four runs side by side; the difference of each pair is LONG -
# SHORT frames' own instructions, start-up and compiling left out (tiered compilation off, so every
# method is compiled once, optimised, before it first runs). Prints instructions a frame and the ratio.
#   bench/flight-instructions.sh [SHORT] [LONG]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
short=${1:-200}
long=${2:-2600}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build bench/HoopHop.Bench/HoopHop.Bench.csproj -c Release -v q -nologo >/dev/null
bench=bench/HoopHop.Bench/bin/Release/net10.0/HoopHop.Bench

count() { # what frames
    DOTNET_TieredCompilation=0 DOTNET_EnableWriteXorExecute=0 valgrind --tool=callgrind --callgrind-out-file=/dev/null \
        "$bench" --flight "$1" "$2" 2>&1 | sed -n 's/.*Collected : //p' >"$out/$1-$2"
}
for what in game bare; do
    count "$what" "$short" &
    count "$what" "$long" &
done
wait
per_frame() { echo $((($(cat "$out/$1-$long") - $(cat "$out/$1-$short")) / (long - short))); }
g=$(per_frame game); b=$(per_frame bare)
echo "flight frame:       $g instructions"
echo "bare physics frame: $b instructions"
awk -v g="$g" -v b="$b" 'BEGIN {printf "ratio:              %.3f\n", g / b}'
