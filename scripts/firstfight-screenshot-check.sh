#!/usr/bin/env bash
# A lone player's first fight of a real floor, reached as a new player reaches it: the intro is skipped, "play
# locally" is chosen in the title menu and one bot plays floor 1 on a fresh profile past the tutorial. The
# screenshot is taken at the first frame where every living enemy in view is drawn on its body, the player flashes
# red from a hit, and shots of both sides are drawn (the program says what it counted). The picture then must hold
# the player's cold bolts, the enemies' orange orbs and the red hurt flash. Exits non-zero on any failure.
# Usage: scripts/firstfight-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/firstfight-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

profile=$(mktemp -d)
trap 'rm -rf "$profile"' EXIT
echo "Playing floor 1 through the title menu under Xvfb until the first fight shows it all..."
rm -f "$OUT"
picture_run --play-locally --bots 1 --seed 11 --user-data "$profile" --past-tutorial --fixed-step \
  --screenshot-when first-fight --screenshot "$OUT" --frames 10800

echo "Checking $OUT..."
"$BIN" --check-png "$OUT" \
  --expect "any:0,0,1279,799,89,230,255,45,player's bolt" \
  --expect "any:0,0,1279,799,255,140,18,25,enemy's orb, orange-red" \
  --expect "any:0,0,1279,799,255,205,205,20,hurt flash, white-hot pink"
