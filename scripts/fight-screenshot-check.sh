#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the scripted fight (two players against court mages
# and palace guards in a walled arena), writes two screenshots, and checks them: at frame 600 enemies of both kinds,
# the mages' orbs in flight and both players; at frame 710 the guards, the mages lit by their attack's startup, the red
# sparks of the holy sigil telegraphed around a player. Exits non-zero on any failure.
# Usage: scripts/fight-screenshot-check.sh [OUTPUT-PREFIX]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/fight}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

for frames in 600 710; do
  echo "Running the fight scene for $frames frames under Xvfb..."
  rm -f "$OUT-$frames.png"
  picture_run --scene Fight --frames "$frames" --fixed-step --screenshot "$OUT-$frames.png"
done

echo "Checking $OUT-600.png..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT-600.png" \
  --expect "any:400,220,900,650,58,81,162,40,court mages in their blue" \
  --expect "any:300,550,1000,800,235,188,64,45,palace guards in their gold" \
  --expect "any:440,330,530,500,255,140,18,30,the mages' orbs in flight, in the enemies' orange-red" \
  --expect "any:300,600,700,800,255,0,0,30,red player" \
  --expect "any:650,600,950,800,255,255,0,30,yellow player" \
  --expect "640,300,90,88,89,25,arena floor"

echo "Checking $OUT-710.png..."
"$BIN" --check-png "$OUT-710.png" \
  --expect "any:350,560,640,800,236,24,10,50,red sparks of the sigil telegraphed round the red player" \
  --expect "oneof:400,200,900,650,58,81,162,40,court mages|400,200,900,650,245,130,190,60,court mages where they stand, glowing as they telegraph" \
  --expect "any:300,550,1000,800,255,207,73,40,palace guards" \
  --expect "any:650,600,950,800,255,255,0,30,yellow player"
