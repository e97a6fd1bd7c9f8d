#!/usr/bin/env bash
# Runs the scripted test arena under a virtual X display: a keyboard-and-mouse player and a pad player join,
# then fire at the target dummies. The picture is taken just after a volley left both guns and checked for both
# units in their slot colours, the projectiles in flight, the crosshair on the aimed dummy and the dummies.
# Usage: scripts/arena-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/arena-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the scripted arena for 230 frames of its play under Xvfb..."
rm -f "$OUT"
picture_run --scene "Arena Volley" --frames 230 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:290,430,470,600,255,255,0,40,keyboard player in its slot colour (yellow)" \
  --expect "any:740,280,920,420,0,116,255,40,pad player in its slot colour (blue)" \
  --expect "any:480,190,660,300,89,230,255,45,the keyboard player's bolt in flight, in the players' cold light" \
  --expect "any:860,120,1000,230,255,255,255,12,the pad player's shots flashing the right-hand dummy" \
  --expect "any:550,80,630,160,255,48,96,30,crosshair on the aimed dummy" \
  --expect "any:150,60,1000,250,255,179,73,40,target dummies" \
  --expect "any:540,55,660,77,190,140,60,60,a dummy's shortened hit-point bar" \
  --expect "any:540,55,660,85,18,18,23,20,the dark backing where its hit points are lost" \
  --expect "640,700,108,104,104,20,arena floor"
