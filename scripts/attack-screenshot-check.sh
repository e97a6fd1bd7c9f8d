#!/usr/bin/env bash
# Runs the desktop program under a virtual X display in the attack harness (two palace guards side by side, the
# left idle, the right playing its attacks), writes three screenshots and checks them: at frame 20, before any
# attack, both guards stand alike; at frame 62 the right one is winding up its halberd sweep: crouched back and
# down, glowing red-orange, while the left one still stands idle; at frame 112 it lunges, leaning forward past
# where it stood, unlit. Exits non-zero on any failure.
# Usage: scripts/attack-screenshot-check.sh [OUTPUT-PREFIX]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/attack}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

for frames in 20 62 112; do
  echo "Running the attack harness for $frames frames under Xvfb..."
  rm -f "$OUT-$frames.png"
  picture_run --scene "Attack Harness" --frames "$frames" --fixed-step --screenshot "$OUT-$frames.png"
done

# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
echo "Checking $OUT-20.png..."
"$BIN" --check-png "$OUT-20.png" \
  --expect "420,320,150,123,42,30,the left guard's helm, standing" \
  --expect "420,400,187,159,60,30,the left guard's body, unlit" \
  --expect "800,320,150,123,42,30,the right guard's helm, standing as the left" \
  --expect "800,400,168,142,54,30,the right guard's body, unlit" \
  --expect "740,470,86,92,106,20,floor before the right guard"

echo "Checking $OUT-62.png..."
"$BIN" --check-png "$OUT-62.png" \
  --expect "420,320,150,123,42,30,the left guard's helm, still standing idle" \
  --expect "420,400,187,159,60,30,the left guard's body, still unlit" \
  --expect "800,320,35,37,45,15,back wall where the right guard's helm stood: it crouched down" \
  --expect "800,400,35,37,45,15,back wall where the right guard's body stood: it leans back" \
  --expect "740,470,255,190,73,40,the right guard's body crouched back over the floor, lit" \
  --expect "any:650,380,850,540,255,102,41,40,the right guard glowing red-orange in its wind-up"

echo "Checking $OUT-112.png..."
"$BIN" --check-png "$OUT-112.png" \
  --expect "420,320,150,123,42,30,the left guard's helm, still standing idle" \
  --expect "800,320,35,37,45,15,back wall where the right guard's helm stood: it has gone forward" \
  --expect "940,330,150,123,42,30,the right guard's helm thrown forward in its lunge, unlit" \
  --expect "880,450,179,152,58,30,the right guard's body leaning into the lunge, unlit"
