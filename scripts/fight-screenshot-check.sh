#!/usr/bin/env bash
# Runs the desktop program under a virtual X display through the scripted fight (two players against court mages
# and palace guards in a walled arena), writes two screenshots, and checks them: at frame 600 enemies of both kinds,
# the mages' orbs in flight and both players; at frame 710 the mages glowing through their startup and the red
# sparks of the holy sigil telegraphed around a player. Exits non-zero on any failure.
# Usage: scripts/fight-screenshot-check.sh [OUTPUT-PREFIX]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/fight}"
mkdir -p "$(dirname "$OUT")"

# What a window under Xvfb needs, installed only when missing.
missing=()
for p in xvfb xauth libx11-6 libgl1 libglx-mesa0 fonts-dejavu-core; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ "${#missing[@]}" -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

echo "Building Desktop..."
dotnet build src/Desktop/Desktop.csproj -c Release --nologo -v q -clp:ErrorsOnly
BIN=src/Desktop/bin/Release/net10.0/Delvers.Desktop

for frames in 600 710; do
  echo "Running the fight scene for $frames frames under Xvfb..."
  rm -f "$OUT-$frames.png"
  timeout 120 xvfb-run -a -s "-screen 0 1280x800x24" "$BIN" --scene Fight --frames "$frames" --fixed-step --screenshot "$OUT-$frames.png" 2> >(grep -v '^ALSA lib' >&2)
done

echo "Checking $OUT-600.png..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT-600.png" \
  --expect "any:540,380,620,500,58,81,162,40,court mage in its blue" \
  --expect "any:430,580,660,740,235,188,64,45,palace guard in its gold" \
  --expect "any:440,330,530,440,255,255,255,10,the mages' orbs in flight" \
  --expect "any:300,540,760,780,255,72,69,40,red player" \
  --expect "any:660,540,730,610,255,255,68,40,yellow player" \
  --expect "640,750,90,88,89,25,arena floor"

echo "Checking $OUT-710.png..."
"$BIN" --check-png "$OUT-710.png" \
  --expect "any:540,380,620,500,255,132,182,45,court mage glowing through its startup" \
  --expect "any:600,560,760,700,236,24,10,50,sparks of the sigil telegraphed round the yellow player" \
  --expect "any:740,580,960,700,204,161,54,40,palace guards" \
  --expect "any:660,540,730,610,255,255,68,40,yellow player"
