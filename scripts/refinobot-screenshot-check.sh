#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the refinery robot's fight (the "Refino Bot" scene:
# local play on the second theme's last floor, two players walked into the robot's room, the room's own intro lowering
# and waking the robot, which is held while its left cannon charges), writes a screenshot and checks the picture: the
# robot's grey body with its gold trim and red eye, the red charge glow of the left cannon, the blue right cannon and
# the orange strips lit while the fight runs. Exits non-zero on any failure.
# Usage: scripts/refinobot-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/refinobot-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the refinery robot scene for 2400 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene "Refino Bot" --frames 2400 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "any:400,90,880,360,30,36,48,20,the robot's dark body" \
  --expect "any:400,90,880,360,250,245,90,45,its gold trim" \
  --expect "any:400,90,880,360,255,80,70,45,the red eye and the left cannon's charge glow" \
  --expect "any:400,90,880,360,60,140,250,45,the blue right cannon" \
  --expect "any:0,280,1280,800,230,230,80,40,the orange-lit strips of the running fight"
