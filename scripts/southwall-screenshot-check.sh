#!/usr/bin/env bash
# A player against a room's south wall, where the wall stands between the player and the camera: reached through
# the title menu's local play with one bot on a fresh profile past the tutorial, whose unit is then put at the
# south wall of the room it stands in and left there. Two seconds on, the wall in front of it must have faded and
# the player be drawn (the program says what it saw); the picture must show the player's own colour where it
# stands, near the middle of the screen, seen through the wall. Exits non-zero on any failure.
# Usage: scripts/southwall-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/southwall-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

profile=$(mktemp -d)
trap 'rm -rf "$profile"' EXIT
echo "Putting the player at a room's south wall under Xvfb..."
rm -f "$OUT"
picture_run --play-locally --bots 1 --seed 11 --user-data "$profile" --past-tutorial --fixed-step \
  --screenshot-when south-wall --screenshot "$OUT" --frames 3600

echo "Checking $OUT..."
"$BIN" --check-png "$OUT" \
  --expect "any:480,250,800,550,15,207,23,40,the player seen through the wall"
