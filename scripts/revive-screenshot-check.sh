#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through a revive in progress (the "Revive" scene), writes a
# screenshot, and checks the picture: the downed player on its revive point, the point's ring part-way through
# the hold above it with its text, and the teammate holding interact beside it. Exits non-zero on any failure.
# Usage: scripts/revive-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/revive-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the revive scene for 300 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene Revive --frames 300 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:470,170,545,260,255,235,89,40,hold ring still filled on its right" \
  --expect "any:465,188,478,200,33,32,37,25,hold ring emptied on its upper left" \
  --expect "any:440,272,545,302,250,250,250,20,revive text" \
  --expect "any:460,470,660,515,67,255,205,55,revive point on the ground" \
  --expect "any:470,330,580,440,213,0,0,45,downed player lying" \
  --expect "any:660,380,740,480,0,77,238,45,teammate holding interact"
