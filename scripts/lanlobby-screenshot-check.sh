#!/usr/bin/env bash
# Rendered check of the local-network lobby: the title menu's LOCAL NETWORK screen open while a neighbour's game
# answers on loopback, a screenshot, and the lobby's box, title, status line, the found game's button and the
# host and back buttons checked by their colours. Discovery in this check stays on 127.0.0.1.
# Usage: scripts/lanlobby-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/lanlobby-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the local-network lobby for 30 frames after the neighbour's game is found, under Xvfb..."
rm -f "$OUT"
picture_run --scene LanLobby --frames 30 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance. The box spans 280..1000 x 110..650.
"$BIN" --check-png "$OUT" \
  --expect "40,400,20,23,33,12,background" \
  --expect "300,450,31,36,51,12,lobby box" \
  --expect "any:450,140,830,190,242,217,153,30,title" \
  --expect "any:560,208,720,232,204,217,230,40,status line" \
  --expect "330,280,64,77,107,16,found game's button" \
  --expect "any:470,268,810,292,255,255,255,40,found game's label" \
  --expect "330,342,31,36,51,12,no second game listed" \
  --expect "330,590,230,178,51,24,host button, selected" \
  --expect "680,590,64,77,107,16,back button"
