#!/usr/bin/env bash
# Runs the desktop program under a virtual X display in the "Mechanisms" scene (the Mines start room with a closed
# chest glowing, an opened chest, a dart trap firing down its lit lane, a pressure plate, a lever and its pillar, and
# breakable props beside the chests),
# writes a screenshot and checks the picture. Exits non-zero on any failure.
# Usage: scripts/mechanisms-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/mechanisms-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the mechanisms scene for 420 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene Mechanisms --frames 420 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "650,380,159,112,70,20,Mines floor" \
  --expect "any:340,488,530,505,217,143,57,45,trap lane lit while it fires" \
  --expect "any:340,430,1000,520,255,140,18,25,a dart in flight, orange-red as danger" \
  --expect "600,540,255,255,123,35,pressure plate, free" \
  --expect "840,210,209,129,57,25,closed chest" \
  --expect "any:790,240,880,256,222,169,40,30,closed chest's gold band" \
  --expect "450,180,182,112,50,25,opened chest's lid standing up" \
  --expect "1040,520,139,112,84,25,moving pillar" \
  --expect "588,150,77,51,27,25,breakable barrel" \
  --expect "680,140,182,112,50,25,breakable crate" \
  --expect "935,175,252,52,20,30,breakable powder keg"
