#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the mines' puzzle room (the "Puzzle" scene: the room's
# puzzle in a walled arena with two players), writes a screenshot, and checks the picture: the telegraphed areas to
# keep out of (a red edge, an orange inner ring and a red mark at the centre) on the floor, and both players.
# Exits non-zero on any failure.
# Usage: scripts/puzzle-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/puzzle-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the puzzle scene for 450 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene Puzzle --frames 450 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:250,120,1030,530,255,42,0,45,red edges of the telegraphed areas" \
  --expect "any:250,120,1030,530,255,128,0,45,orange inner rings of the telegraphed areas" \
  --expect "900,250,90,90,90,25,arena floor between the areas" \
  --expect "any:420,580,600,740,0,255,0,60,green player" \
  --expect "any:700,620,860,770,255,255,0,60,yellow player"
