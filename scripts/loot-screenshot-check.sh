#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through a fight's pay-out (the "Loot" scene: two players and
# three palace guards on a palace floor; the guards fall and the game's own droppers throw their loot out), writes a
# screenshot 100 frames after the fight's end, and checks it: gold coin chips lying all over the floor, a cyan
# power crystal, an epic weapon pickup in its purple and a rare one in its blue, each with its label, on the grey
# arena floor. Exits non-zero on any failure.
# Usage: scripts/loot-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/loot-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the loot scene for 100 frames after the fight's end under Xvfb..."
rm -f "$OUT"
picture_run --scene Loot --frames 100 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:100,300,480,480,234,178,30,30,coin chips on the left of the floor" \
  --expect "any:520,420,760,700,234,178,30,30,coin chips in the middle of the floor" \
  --expect "any:900,330,1200,520,234,178,30,30,coin chips on the right of the floor" \
  --expect "any:300,370,360,430,120,236,230,35,power crystal" \
  --expect "any:200,500,280,580,182,82,217,40,epic weapon pickup" \
  --expect "any:760,430,850,500,73,127,228,40,rare weapon pickup" \
  --expect "any:720,400,900,425,250,250,250,20,rare weapon's label" \
  --expect "any:260,390,350,415,250,250,250,20,crystal's tooltip" \
  --expect "640,250,90,88,89,20,arena floor"
