#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the final fight twice: the "Final Boss" scene (local
# play on the last floor, two players walked into the arena, the room's own intro waking the seated body) and the
# "Final Boss Standing" scene (the seated body beaten, the room's hand-over dropping the standing body with its
# portal). Writes a screenshot of each and checks the pictures: the seated body's violet throne, gold crown and
# glowing ring; the standing body's violet chest, red core, gold horns and the portal under it.
# Exits non-zero on any failure.
# Usage: scripts/finalboss-screenshot-check.sh [OUTPUT-DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
DIR="${1:-artifacts}"
mkdir -p "$DIR"
SIT="$DIR/finalboss-seated-screenshot.png"
STAND="$DIR/finalboss-standing-screenshot.png"

source scripts/picture.sh
picture_setup

echo "Running the final boss scene for 900 frames under Xvfb..."
rm -f "$SIT" "$STAND"
picture_run --scene "Final Boss" --frames 900 --fixed-step --screenshot "$SIT"
echo "Running the standing final boss scene for 1800 frames under Xvfb..."
picture_run --scene "Final Boss Standing" --frames 1800 --fixed-step --screenshot "$STAND"

echo "Checking $SIT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$SIT" \
  --expect "any:420,0,860,420,75,42,117,25,the seated body's violet throne" \
  --expect "any:420,0,860,420,255,214,70,50,its gold crown" \
  --expect "any:420,0,860,420,250,225,255,30,its glowing ring"
echo "Checking $STAND..."
"$BIN" --check-png "$STAND" \
  --expect "any:480,250,800,650,118,66,190,30,the standing body's violet chest" \
  --expect "any:480,250,800,650,255,240,80,50,its gold horns" \
  --expect "any:480,250,800,650,245,90,140,50,its red core" \
  --expect "any:480,250,800,650,245,80,250,40,the melee portal under it"
