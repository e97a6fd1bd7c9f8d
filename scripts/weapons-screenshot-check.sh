#!/usr/bin/env bash
# Runs the weapons check scene under a virtual X display: three shooters fire the weapons of "WeaponList" in
# turn, starting on the seeker, the disc thrower and the twin edges. Checks that projectiles of three kinds are in
# flight at once, each kind in its own glow: orange homers, cyan discs, magenta twin blades, and that the row of
# targets is in the picture.
# Usage: scripts/weapons-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/weapons-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

echo "Running the weapons scene for 150 frames under Xvfb..."
rm -f "$OUT"
picture_run --scene Weapons --frames 150 --fixed-step --screenshot "$OUT"

echo "Checking $OUT..."
# Homers are looked for below the targets, whose orange is close to their glow.
"$BIN" --check-png "$OUT" \
  --expect "120,450,110,104,100,30,floor" \
  --expect "any:200,130,360,230,255,155,0,30,first target in view" \
  --expect "any:920,130,1080,230,255,155,0,30,last target in view" \
  --expect "any:0,0,1280,800,20,230,255,60,chakram in flight" \
  --expect "any:0,0,1280,800,255,50,230,60,twin blades in flight" \
  --expect "any:0,250,1280,800,255,140,30,60,homers in flight"
