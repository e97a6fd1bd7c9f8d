#!/usr/bin/env bash
# Builds and runs the game in a window. Extra arguments go to the desktop program.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh
dotnet build -c Release -v q --nologo src/Desktop/Desktop.csproj
exec dotnet src/Desktop/bin/Release/net10.0/Delvers.Desktop.dll "$@"
