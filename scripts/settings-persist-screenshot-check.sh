#!/usr/bin/env bash
# The options are kept, tried as a new player would in the window under a virtual display: the game starts from its
# first scene, the intro is skipped, the keys open OPTIONS, switch the window mode to FULL SCREEN, turn the music
# down from 100 to 80, APPLY, and quit through the title's question. A second start must come up full screen with
# the music at 80: the settings file says so, the start-up line says so, and the options menu shows it.
# The data folder is a temporary one, never the user's own.
# Usage: scripts/settings-persist-screenshot-check.sh [OUTPUT.png]
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/settings-persist-screenshot.png}"
mkdir -p "$(dirname "$OUT")"

source scripts/picture.sh
picture_setup

export XDG_DATA_HOME="$(mktemp -d)"
trap 'rm -rf "$XDG_DATA_HOME"' EXIT
FILE="$XDG_DATA_HOME/Delvers/settings.json"

echo "First start: change the window mode and the music volume, apply, quit..."
# From the title: down twice to OPTIONS; in the options: down to WINDOW MODE, open it, down to FULL SCREEN, pick it;
# down past QUALITY, FRAME LIMIT and MASTER VOLUME to MUSIC VOLUME, four steps left; down past EFFECTS VOLUME to APPLY.
# Back in the title: Escape asks to quit, right to QUIT, Enter.
picture_run --fixed-step --frames 3000 --keys "Intro@90:F12,Intro@150:F12,\
MainMenu@30:Down,MainMenu@36:Down,MainMenu@42:Enter,\
MainMenu@60:Down,MainMenu@66:Enter,MainMenu@72:Down,MainMenu@78:Enter,\
MainMenu@96:Down,MainMenu@102:Down,MainMenu@108:Down,MainMenu@114:Down,\
MainMenu@120:Left,MainMenu@126:Left,MainMenu@132:Left,MainMenu@138:Left,\
MainMenu@144:Down,MainMenu@150:Down,MainMenu@156:Enter,\
MainMenu@180:Escape,MainMenu@190:Right,MainMenu@196:Enter" > /tmp/settings-persist-1.$$ 2>&1 || true
if [ ! -f "$FILE" ]; then
  cat /tmp/settings-persist-1.$$; rm -f /tmp/settings-persist-1.$$
  echo "FAIL: no settings file was written at $FILE"; exit 1
fi
grep -q "Quitting from the title menu" /tmp/settings-persist-1.$$ || { cat /tmp/settings-persist-1.$$; echo "FAIL: the game did not quit through its question"; exit 1; }
rm -f /tmp/settings-persist-1.$$
echo "Stored:"; cat "$FILE"; echo
grep -Eq '"fullScreen": true' "$FILE" || { echo "FAIL: full screen was not stored"; exit 1; }
grep -Eq '"musicVolume": 80[,.]?' "$FILE" || { echo "FAIL: music volume 80 was not stored"; exit 1; }

echo "Second start: open the options and look..."
rm -f "$OUT"
picture_run --fixed-step --frames 3000 --screenshot "$OUT" --keys "Intro@90:F12,Intro@150:F12,\
MainMenu@30:Down,MainMenu@36:Down,MainMenu@42:Enter,MainMenu@80:SHOT" > /tmp/settings-persist-2.$$ 2>&1 || { cat /tmp/settings-persist-2.$$; rm -f /tmp/settings-persist-2.$$; exit 1; }
grep -q "full screen" /tmp/settings-persist-2.$$ || { cat /tmp/settings-persist-2.$$; rm -f /tmp/settings-persist-2.$$; echo "FAIL: the second start did not go full screen"; exit 1; }
rm -f /tmp/settings-persist-2.$$

echo "Checking $OUT..."
# The music slider's fill (light blue) ends at 80 %: lit at 820, dark at 880 on its row; master stays at 50.
"$BIN" --check-png "$OUT" \
  --expect "any:500,60,780,110,242,217,153,30,OPTIONS title" \
  --expect "any:630,220,760,240,255,255,255,40,window mode reads FULL SCREEN" \
  --expect "820,478,140,190,242,30,music fill at 80" \
  --expect "880,478,64,77,107,30,music beyond 80 unfilled" \
  --expect "790,416,83,99,139,30,master beyond 50 unfilled (under the pointer)"
