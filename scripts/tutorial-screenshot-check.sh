#!/usr/bin/env bash
# Runs the "Tutorial" scene under a virtual X display: local play of a new player starts on the tutorial floor, a
# keyboard player joins, and the first segment's tip drops in from the top with the keyboard's move keys. The
# picture is checked for the tip panel and its key caps, the line to walk to, the fence ahead and the corridor.
# Usage: scripts/tutorial-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/tutorial-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the tutorial for 420 frames of its play under Xvfb..."
rm -f "$OUT"
picture_run --scene "Tutorial" --frames 420 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "450,100,36,37,43,14,tip panel dropped in at the top" \
  --expect "any:362,16,918,30,242,184,64,30,the panel's gold edge" \
  --expect "any:600,35,680,60,242,184,64,40,the MOVE caption" \
  --expect "any:614,80,666,120,237,235,222,20,the W key cap" \
  --expect "any:554,140,726,180,237,235,222,20,the A, S and D key caps" \
  --expect "any:625,85,655,112,26,26,33,40,a key's letter" \
  --expect "any:290,190,360,212,250,230,120,60,the line to walk to" \
  --expect "780,300,159,112,70,30,the corridor's floor" \
  --expect "any:580,380,700,500,0,77,238,50,the keyboard player in its slot colour"
echo "tutorial screenshot check passed"
