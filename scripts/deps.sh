#!/usr/bin/env bash
# Installs the Debian packages a window (and a virtual display, with "xvfb") needs, only when missing.
set -euo pipefail
want=(libx11-6 libgl1 libglx-mesa0 fonts-dejavu-core)
[ "${1:-}" = "xvfb" ] && want+=(xvfb xauth)
missing=()
for p in "${want[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
[ ${#missing[@]} -eq 0 ] && exit 0
sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
echo "Installing ${missing[*]}"
$sudo apt-get update -qq
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
