#!/usr/bin/env bash
# Rendered check of the floors: for each theme (Mines, Lab, Palace) runs the desktop program's "Floor <theme>" scene
# under a virtual display, a floor of that theme from a fixed seed with the goal room and the room before it opened,
# and checks the picture: the floor and walls in the theme's colours, the exit portal, the door between the rooms,
# the goal room's breakable props (one of them broken), and the minimap with the open rooms, the portal and the
# fogged rooms dark.
# Usage: scripts/floor-screenshot-check.sh [OUTPUT-DIRECTORY]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts}"
mkdir -p "$OUT"
bash scripts/deps.sh xvfb
echo "Building Desktop..."
dotnet build src/Desktop/Desktop.csproj -c Release --nologo -v q -clp:ErrorsOnly
BIN=src/Desktop/bin/Release/net10.0/Delvers.Desktop

shot() {
  local theme="$1"; shift
  local png="$OUT/floor-$theme.png"
  rm -f "$png"
  echo "Running \"Floor $theme\" for 480 frames under Xvfb..."
  # ALSA complains that there is no sound card; the program goes on silent.
  timeout 180 xvfb-run -a -s "-screen 0 1280x800x24" "$BIN" --scene "Floor $theme" --frames 480 --fixed-step --screenshot "$png" 2> >(grep -v '^ALSA lib' >&2)
  echo "Checking $png..."
  # Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
  "$BIN" --check-png "$png" \
    --expect "600,300,250,105,255,25,exit portal" \
    --expect "640,260,255,255,255,20,portal glow" \
    --expect "any:1010,530,1262,782,26,140,64,20,minimap: open rooms" \
    --expect "any:1010,530,1262,782,230,230,230,25,minimap: the portal" \
    --expect "any:1010,530,1262,782,10,15,13,6,minimap: rooms in fog, dark" \
    "$@"
}

shot Mines \
  --expect "640,150,159,112,70,25,Mines floor" \
  --expect "any:580,480,700,495,230,152,61,30,Mines door" \
  --expect "640,40,68,45,30,25,Mines wall" \
  --expect "any:805,400,855,450,186,62,35,30,Mines powder keg, glowing red"
shot Lab \
  --expect "640,150,117,158,180,25,Lab floor" \
  --expect "any:580,480,700,495,74,239,255,30,Lab door" \
  --expect "380,300,40,61,76,25,Lab wall" \
  --expect "any:805,400,855,450,39,153,57,30,Lab chemical canister, green" \
  --expect "any:775,105,845,175,183,247,255,30,Lab glass tank broken: pale splinters"
shot Palace \
  --expect "640,150,217,157,255,25,Palace floor" \
  --expect "any:580,480,700,495,255,255,129,30,Palace door" \
  --expect "890,300,86,51,112,25,Palace wall" \
  --expect "any:430,95,515,175,227,161,77,30,Palace urns, gold" \
  --expect "150,450,8,4,11,10,a room in fog, dark" \
  --expect "1100,100,46,30,56,12,the palace dusk beyond the rooms, no void"
echo "floor screenshot check passed"
