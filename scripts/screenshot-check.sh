#!/usr/bin/env bash
# Runs the desktop program under a virtual X display for a few frames of the demo scene, writes a screenshot,
# and checks the picture: not of one colour, and the expected colours at known places (lit primitives, emission,
# fog, sparks, trail, text and the minimap). Exits non-zero on any failure.
# Usage: scripts/screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/screenshot.png}"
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

echo "Running the demo scene for 90 frames under Xvfb..."
rm -f "$OUT"
# ALSA complains that there is no sound card; the program goes on silent.
timeout 120 xvfb-run -a -s "-screen 0 1280x800x24" "$BIN" --scene Demo --frames 90 --fixed-step --screenshot "$OUT" 2> >(grep -v '^ALSA lib' >&2)

echo "Checking $OUT..."
# Pixels are x,y from the top left; colours are 8-bit RGB with a tolerance.
"$BIN" --check-png "$OUT" \
  --expect "420,420,255,55,46,40,lit red box" \
  --expect "565,420,54,104,231,40,lit blue sphere" \
  --expect "640,370,209,68,255,40,emissive box" \
  --expect "100,300,158,173,199,25,fog at distance" \
  --expect "640,100,152,169,198,30,sky" \
  --expect "640,700,122,133,121,30,near floor" \
  --expect "1100,750,26,140,64,30,minimap floor" \
  --expect "1122,674,242,242,242,30,minimap prop" \
  --expect "any:760,330,825,480,255,150,50,40,particle burst" \
  --expect "any:700,240,880,360,60,250,250,40,trail" \
  --expect "any:20,14,400,46,250,250,250,12,screen text"
