#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the block boss's fight (the "Block Boss" scene: local
# play on the first theme's last floor, two players walked into the boss room's arena, the room's own intro waking
# the boss, which is then held in its U-shape), writes a screenshot and checks the picture: the blocks' dark bodies
# and their bands (red while shocking, green on the U's vulnerable ends) and the orange aim lines out of the muzzles.
# Exits non-zero on any failure.
# Usage: scripts/blockboss-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/blockboss-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the block boss scene for 1500 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene "Block Boss" --frames 1500 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:380,180,900,650,255,95,75,40,red crowns of the shocking blocks" \
  --expect "any:380,180,900,650,150,255,180,40,green crowns of the U's vulnerable ends" \
  --expect "any:700,300,1150,480,225,165,65,45,orange aim lines out of the muzzles" \
  --expect "any:380,180,900,650,22,22,26,16,dark sides of the blocks"
