#!/usr/bin/env bash
# Rendered check of the credits roll as a player reaches it: in the title menu the keys go down to CREDITS and
# press Enter; eight seconds into the roll the screenshot shows the gold title and the first lines risen from the
# bottom over the dark backdrop, with the BACK button in its corner.
# Usage: scripts/credits-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/credits-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

export XDG_DATA_HOME="$(mktemp -d)"
trap 'rm -rf "$XDG_DATA_HOME"' EXIT

echo "Opening the credits from the title menu under Xvfb..."
rm -f "$OUT"
picture_run --scene MainMenu --frames 900 --fixed-step --screenshot "$OUT" \
  --keys "MainMenu@20:Down,MainMenu@26:Down,MainMenu@32:Down,MainMenu@38:Enter,MainMenu@520:SHOT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "40,40,10,13,20,10,dark backdrop" \
  --expect "any:440,400,840,520,242,217,153,40,gold title risen into view" \
  --expect "any:440,360,840,700,159,195,242,40,blue role lines below it" \
  --expect "any:440,360,840,700,235,237,245,40,white name lines" \
  --expect "any:1080,730,1240,770,230,178,51,30,BACK button, selected"
