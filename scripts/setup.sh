#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when they are missing.
# Needs root (or sudo) only when something is missing.
set -euo pipefail
need=()
# The window needs OpenGL (libgl1 with the Mesa drivers) and the X11 libraries the windowing layer loads;
# xvfb and xauth give tests a virtual display.
for pkg in xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxinerama1 libxcursor1 libxi6; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || need+=("$pkg")
done
if [ ${#need[@]} -eq 0 ]; then exit 0; fi
echo "installing: ${need[*]}"
sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
$sudo apt-get update -qq
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}"
