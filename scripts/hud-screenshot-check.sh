#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through a four-player fight against palace guards and court
# mages, writes two screenshots and checks them. At frame 560, mid-fight: the four player panels (heads, weapon
# tier bar, crystals), the floor number, health frames over players and hurt enemies, combat numbers in the
# attackers' colours and the crosshairs; the experience bar and the map are away while the fight runs. At frame 720,
# after the master ended the fight: the damage-share bars in the players' colours, the experience bar with its level
# and the upgrade icons back, and the map shown again. Exits non-zero on any failure.
# Usage: scripts/hud-screenshot-check.sh [OUTPUT-PREFIX]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/hud}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

for frames in 560 720; do
  echo "Running the HUD fight scene for $frames frames under Xvfb..."
  rm -f "$OUT-$frames.png"
  picture_run --scene "Fight Hud" --frames "$frames" --fixed-step --screenshot "$OUT-$frames.png"
done

# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
echo "Checking $OUT-560.png (the fight)..."
"$BIN" --check-png "$OUT-560.png" \
  --expect "any:20,20,90,90,64,204,77,30,green head on the first panel" \
  --expect "any:330,20,400,90,242,217,51,30,yellow head on the second panel" \
  --expect "any:640,20,700,90,230,51,51,30,red head on the third panel" \
  --expect "any:945,20,1010,90,51,115,242,30,blue head on the fourth panel" \
  --expect "any:90,70,170,85,255,158,26,40,the first weapon's tier bar in its colour" \
  --expect "any:220,66,300,86,89,242,255,40,crystal marks" \
  --expect "any:1200,125,1265,180,255,217,102,40,floor number" \
  --expect "any:100,560,260,640,64,204,77,30,the green player's health frame" \
  --expect "any:150,200,1200,520,255,117,2,30,a hurt enemy's health frame" \
  --expect "any:420,230,540,270,64,204,77,30,a combat number in the green player's colour over its target" \
  --expect "any:480,390,550,425,242,217,51,30,a combat number in the yellow player's colour over its target" \
  --expect "any:720,385,790,422,230,51,51,30,a combat number in the red player's colour over its target" \
  --expect "any:280,480,420,620,64,204,77,30,the green player's crosshair" \
  --expect "1030,720,95,95,95,40,no map while the fight runs" \
  --expect "640,780,95,95,95,40,no experience bar while the fight runs"

echo "Checking $OUT-720.png (the damage shares after the fight)..."
"$BIN" --check-png "$OUT-720.png" \
  --expect "any:450,250,830,470,64,204,77,20,green share bar" \
  --expect "any:450,250,830,470,242,217,51,20,yellow share bar" \
  --expect "any:450,250,830,470,230,51,51,20,red share bar" \
  --expect "any:450,250,830,470,51,115,242,20,blue share bar" \
  --expect "any:450,480,830,515,64,204,77,40,green share percentage" \
  --expect "any:430,770,900,785,140,89,255,30,experience bar back" \
  --expect "any:365,755,415,795,140,89,255,30,level badge" \
  --expect "any:680,745,715,762,255,255,255,60,the upgrade icon's count" \
  --expect "any:1010,530,1260,780,5,5,13,12,the map back after the fight" \
  --expect "any:20,20,90,90,64,204,77,30,panels still up"
