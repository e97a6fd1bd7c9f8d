#!/usr/bin/env bash
# Rendered check of the options menu as a player reaches it: in the title menu under a virtual display the keys go
# down twice to OPTIONS and press Enter; the screenshot shows the menu with its first row (the resolution) selected,
# the option rows and the BACK and APPLY buttons. Stored options of a temporary data folder only.
# Usage: scripts/options-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/options-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

export XDG_DATA_HOME="$(mktemp -d)"
trap 'rm -rf "$XDG_DATA_HOME"' EXIT

echo "Opening the options from the title menu under Xvfb..."
rm -f "$OUT"
picture_run --scene MainMenu --frames 400 --fixed-step --screenshot "$OUT" \
  --keys "MainMenu@20:Down,MainMenu@26:Down,MainMenu@32:Enter,MainMenu@70:SHOT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:500,60,780,110,242,217,153,30,OPTIONS title" \
  --expect "any:620,130,1000,170,230,178,51,30,resolution dropdown selected" \
  --expect "any:230,130,600,170,230,178,51,40,resolution label lit" \
  --expect "any:620,190,1000,480,64,77,107,20,other option controls" \
  --expect "any:230,300,600,560,217,222,235,40,option labels" \
  --expect "any:380,660,620,710,64,77,107,20,BACK button" \
  --expect "any:660,660,900,710,64,77,107,20,APPLY button"
