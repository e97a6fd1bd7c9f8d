#!/usr/bin/env bash
# Rendered check of the pause menu's player list online (the "PlayerList" scene: a room on a room server inside the
# process, this device its master with one player on the floor, a friend's device joined). The picture shows the
# list over the darkened floor: the title, the room's code, a row for each peer with this player's head in its
# colour, the friend's REMOVE button the master may press (this player's own greyed), and BACK. The keyboard player
# has a mouse, so nothing is preselected.
# Usage: scripts/pause-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/pause-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

export XDG_DATA_HOME="$(mktemp -d)"
trap 'rm -rf "$XDG_DATA_HOME"' EXIT

echo "Running the player list scene under Xvfb..."
rm -f "$OUT"
picture_run --scene PlayerList --frames 40 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:500,110,780,160,242,217,153,30,PLAYERS title" \
  --expect "any:300,170,980,210,204,217,230,40,room code line" \
  --expect "any:230,230,1050,400,31,36,51,12,player rows" \
  --expect "any:240,235,300,295,230,230,235,20,this player's head in its light frame" \
  --expect "any:860,230,1050,400,64,77,107,20,the friend's REMOVE button" \
  --expect "any:860,230,1050,400,125,125,125,30,this player's REMOVE button, disabled" \
  --expect "any:500,620,780,680,64,77,107,20,BACK button"
