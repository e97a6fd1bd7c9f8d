#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through a game over (the "GameOver" scene: the only player
# dies), writes a screenshot once the game-over screen has faded in, and checks the picture: the red panel with
# "GAME OVER" in white and the floor line in gold, over the darkened floor. Exits non-zero on any failure.
# Usage: scripts/gameover-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/gameover-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the game-over scene for 400 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene GameOver --frames 400 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:330,280,380,310,115,13,13,25,red panel" \
  --expect "any:400,320,880,385,255,255,255,30,GAME OVER title" \
  --expect "any:485,450,795,490,255,217,102,40,floor line" \
  --expect "any:40,600,200,760,35,20,18,25,darkened floor around the panel"
