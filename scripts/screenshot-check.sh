#!/usr/bin/env bash
# Runs the desktop program under a virtual X display for a few frames of the demo scene, writes a screenshot,
# and checks the picture: not of one colour, and the expected colours at known places (lit primitives, emission,
# fog, sparks, trail, text and the minimap). Exits non-zero on any failure.
# Usage: scripts/screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the demo scene for 90 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene Demo --frames 90 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "420,420,255,55,46,40,lit red box" \
  --expect "565,420,54,104,231,40,lit blue sphere" \
  --expect "640,370,209,68,255,40,emissive box" \
  --expect "100,300,158,173,199,25,fog at distance" \
  --expect "640,100,152,169,198,30,sky" \
  --expect "640,700,122,133,121,30,near floor" \
  --expect "1100,750,26,140,64,30,minimap floor" \
  --expect "1122,674,242,242,242,30,minimap prop" \
  --expect "any:760,330,825,480,255,150,50,40,particle burst" \
  --expect "any:700,240,880,360,60,250,250,40,trail" \
  --expect "any:20,14,400,46,250,250,250,12,screen text"
