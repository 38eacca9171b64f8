#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when they are missing.
# Needs root (or sudo) only when something is missing.
set -euo pipefail
need=()
# The window needs OpenGL (libgl1 with the Mesa drivers) and the X11 libraries the windowing layer loads;
# xvfb and xauth give tests a virtual display, and libxtst6 lets the window test send it real input. The sound
# library loads libasound2 at run time (the window tests play through its null device), and the text tests draw
# with the DejaVu TrueType font; the debug console draws with WenQuanYi Micro Hei, which also has the CJK glyphs of
# the battle inspector's labels.
# The scripts run on the system's LuaJIT 2.1 with Debian's JSON, pattern and socket modules.
# The .NET runtime itself loads ICU for culture data (the tests run under tr_TR, de_DE and sv_SE cultures) and
# OpenSSL for the digests (MD5, SHA-256); an SDK unpacked from its archive brings neither.
for pkg in libicu72 libssl3 xvfb xauth libxtst6 libgl1 libgl1-mesa-dri libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 fonts-dejavu-core fonts-wqy-microhei libluajit-5.1-2 lua-cjson lua-lpeg lua-socket; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || need+=("$pkg")
done
# The system locales the tests are also run under (LANG=tr_TR.UTF-8 bash scripts/test.sh, and de_DE, sv_SE), so
# that the shell tools of the test script meet them as a user's machine has them.
locales=(tr_TR de_DE sv_SE)
missing_locales=()
for name in "${locales[@]}"; do
  locale -a 2>/dev/null | grep -qix "$name.utf-\?8" || missing_locales+=("$name")
done
if [ ${#missing_locales[@]} -gt 0 ]; then
  dpkg-query -W -f='${Status}' locales 2>/dev/null | grep -q "install ok installed" || need+=(locales)
fi
if [ ${#need[@]} -eq 0 ] && [ ${#missing_locales[@]} -eq 0 ]; then exit 0; fi
sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}"
fi
for name in "${missing_locales[@]}"; do
  echo "generating the locale $name.UTF-8"
  $sudo localedef -i "$name" -f UTF-8 "$name.UTF-8"
done
