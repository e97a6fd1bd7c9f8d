#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the "Branch Cap" scene (the dungeon played locally on a
# Mines floor from a fixed seed, the corridor before a side branch's unfinished end opened), writes a screenshot and
# checks it: the red branch-cap door at the corridor's end, and before it, on the corridor's side,
# the violet marker of the branch cap. Exits non-zero on any failure.
# Usage: scripts/branchcap-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/branchcap-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the branch-cap scene for 480 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene "Branch Cap" --frames 480 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:580,390,700,490,170,40,255,40,the violet branch-cap marker before the door" \
  --expect "640,250,185,45,40,30,the red branch-cap door" \
  --expect "640,560,160,112,70,30,the corridor's floor"
echo "branch-cap screenshot check passed"
