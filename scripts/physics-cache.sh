#!/usr/bin/env bash
# Simulated cache misses of one physics benchmark step at each scale (default 1 2 4), with a 1 MB last level as on
# one core of the CI machine: a figure that other work on a shared host does not move, so a change of the step's
# memory layout can be weighed in one run. Each scale runs twice under cachegrind (20 and 120 steps after the same
# set-up); the difference over 100 is the cost of a step. Needs valgrind (apt-get install valgrind).
set -euo pipefail
cd "$(dirname "$0")/.."
command -v valgrind > /dev/null || { echo "physics-cache: valgrind is not installed (apt-get install valgrind)" >&2; exit 2; }
dotnet build -c Release bench -v q --nologo > /dev/null
dll=bench/bin/Release/net10.0/Delvers.Bench.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
run() {
    DOTNET_TieredCompilation=0 DOTNET_EnableWriteXorExecute=0 valgrind --tool=cachegrind --cache-sim=yes \
        --smc-check=all --I1=32768,8,64 --D1=32768,8,64 --LL=1048576,16,64 --cachegrind-out-file=/dev/null \
        dotnet "$dll" physics-steps "$1" "$2" > "$tmp/$1.$2" 2>&1
}
count() { grep -E "$2" "$1" | head -1 | sed -E 's/^[^:]*:[[:space:]]*([0-9,]+).*/\1/; s/,//g'; }
scales=("$@")
[ ${#scales[@]} -gt 0 ] || scales=(1 2 4)
for s in "${scales[@]}"; do
    run "$s" 20 & run "$s" 120 & wait
    a="$tmp/$s.20" b="$tmp/$s.120"
    per() { echo $(( ($(count "$b" "$1") - $(count "$a" "$1")) / 100 )); }
    printf 'Scale %s: per step %s instructions, %s data reads and writes, %s first-level misses, %s last-level misses\n' \
        "$s" "$(per 'I +refs')" "$(per 'D +refs')" "$(per 'D1 +misses')" "$(per 'LLd +misses')"
    grep -h checksum "$b"
done
