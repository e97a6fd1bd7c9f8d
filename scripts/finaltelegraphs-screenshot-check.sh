#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the final fight's new telegraphs: the "Final Boss"
# scene (the seated body's fireball line laid out, each fireball's lane glowing on the ground before they fly), the
# "Final Boss Sweep" scene (the standing body held mid-sweep: its red blade and the ring of its reach) and the
# "Final Boss Shield" scene (the standing body's own spot summons on their spots and the shield dome they hold up).
# Writes a screenshot of each and checks the pictures. Exits non-zero on any failure.
# Usage: scripts/finaltelegraphs-screenshot-check.sh [OUTPUT-DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
DIR="${1:-artifacts}"
mkdir -p "$DIR"
LINE="$DIR/finalboss-fireballs-screenshot.png"
SWEEP="$DIR/finalboss-sweep-screenshot.png"
SHIELD="$DIR/finalboss-shield-screenshot.png"

source scripts/picture.sh
picture_setup

rm -f "$LINE" "$SWEEP" "$SHIELD"
echo "Running the final boss scene for 900 frames under Xvfb..."
picture_run --scene "Final Boss" --frames 900 --fixed-step --screenshot "$LINE"
echo "Running the final boss sweep scene for 2000 frames under Xvfb..."
picture_run --scene "Final Boss Sweep" --frames 2000 --fixed-step --screenshot "$SWEEP"
echo "Running the final boss shield scene for 3000 frames under Xvfb..."
picture_run --scene "Final Boss Shield" --frames 3000 --fixed-step --screenshot "$SHIELD"

# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
echo "Checking $LINE..."
"$BIN" --check-png "$LINE" \
  --expect "any:300,450,980,800,255,255,95,25,the waiting fireballs" \
  --expect "any:300,450,980,800,238,203,145,10,the lanes they will fly on the ground"
echo "Checking $SWEEP..."
"$BIN" --check-png "$SWEEP" \
  --expect "any:380,380,900,720,230,136,204,10,the ring of the sweep's reach on the ground" \
  --expect "any:380,380,900,720,251,110,148,20,the sweeping blade" \
  --expect "any:480,250,800,650,118,66,190,30,the standing body"
echo "Checking $SHIELD..."
"$BIN" --check-png "$SHIELD" \
  --expect "any:480,220,800,520,202,186,255,8,the shield dome over the standing body" \
  --expect "any:200,120,1100,700,122,255,255,25,the spot summons that hold it"
