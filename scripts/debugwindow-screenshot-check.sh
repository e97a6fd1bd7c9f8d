#!/usr/bin/env bash
# Rendered check of the developer's debug tools: the title menu in a developer run with the tools shown, a
# screenshot, and the window's panel, its buttons and the room's state line below it checked by their colours.
# Usage: scripts/debugwindow-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/debugwindow-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the title menu with the debug tools for 30 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene MainMenu --debug-window --frames 30 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance. The window stands at (20, 20), 120 wide.
"$BIN" --check-png "$OUT" \
  --expect "300,400,20,23,33,12,background" \
  --expect "130,160,26,26,31,10,window panel below its rows" \
  --expect "30,70,77,77,89,12,level up button" \
  --expect "any:40,22,120,36,255,255,255,40,window title" \
  --expect "any:20,186,400,204,255,255,255,40,room state line"
