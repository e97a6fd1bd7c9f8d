#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through a level-up vote (the "Vote" scene: local play with two
# players; the party gains a level once the first floor stands), writes a screenshot while the vote is open, and
# checks the picture: the two cards with their icons and white titles over the mines' brown, the timer part run
# down, and a row per voter: the first leaning right (its right head white, the left grey, its centre in the
# keyboard's colour), the second idle (both heads grey, its centre in the pad's colour). Exits non-zero on failure.
# Usage: scripts/vote-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/vote-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the vote scene for 1100 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene Vote --frames 1100 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "150,480,115,76,46,20,left card" \
  --expect "1120,480,115,76,46,20,right card" \
  --expect "any:290,190,390,290,217,217,217,30,left card's icon" \
  --expect "any:890,190,990,290,230,76,64,30,right card's icon" \
  --expect "any:240,315,440,345,255,255,255,40,left card's title" \
  --expect "any:740,315,1140,345,255,255,255,40,right card's title" \
  --expect "400,530,255,204,64,30,timer left" \
  --expect "925,530,30,19,10,25,timer run down at its end" \
  --expect "750,630,255,255,255,20,first voter: right head chosen" \
  --expect "530,630,90,90,90,20,first voter: left head grey" \
  --expect "640,630,255,191,76,30,first voter: keyboard centre" \
  --expect "440,630,51,115,242,40,first voter's colour" \
  --expect "530,730,90,90,90,20,second voter: left head grey" \
  --expect "750,730,90,90,90,20,second voter: right head grey" \
  --expect "640,730,76,191,255,40,second voter: pad centre" \
  --expect "40,200,53,34,18,20,mines background"
