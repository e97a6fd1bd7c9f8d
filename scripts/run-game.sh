#!/usr/bin/env bash
# Builds and runs the game in a window. Extra arguments go to the desktop program (--help lists them).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh
dotnet build -c Release -v q --nologo src/Desktop/Desktop.csproj
# Without a sound card ALSA prints dozens of "ALSA lib" lines; the program warns once itself and goes on silent.
exec dotnet src/Desktop/bin/Release/net10.0/Delvers.Desktop.dll "$@" 2> >(grep --line-buffered -v '^ALSA lib' >&2)
