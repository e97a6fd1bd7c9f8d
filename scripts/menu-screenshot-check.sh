#!/usr/bin/env bash
# Rendered check of the title menu: runs the desktop program's "MainMenu" scene under a virtual display, saves a
# screenshot and checks the title, the five buttons down to "Quit" (the first one selected, so keys and pads work
# at once) and the status line by their colours.
# Usage: scripts/menu-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/menu-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the title menu for 30 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene MainMenu --frames 30 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance. Buttons are 76 px apart from y 270.
"$BIN" --check-png "$OUT" \
  --expect "40,400,20,23,33,12,background" \
  --expect "any:480,110,800,170,242,217,153,30,title" \
  --expect "470,270,230,178,51,24,play locally button, selected" \
  --expect "470,346,64,77,107,16,play online button" \
  --expect "470,422,83,99,139,16,options button, under the virtual display's pointer at its middle" \
  --expect "470,498,64,77,107,16,credits button" \
  --expect "470,574,64,77,107,16,quit button" \
  --expect "any:610,560,670,590,255,255,255,40,quit label" \
  --expect "any:400,685,880,715,204,217,230,40,status line"
