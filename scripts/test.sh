#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one, the tests run under
# xvfb-run when it is installed, and otherwise report themselves skipped with the reason.
set -euo pipefail
cd "$(dirname "$0")/.."
cmd=(dotnet test Quarn.slnx --nologo "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1600x1000x24" "${cmd[@]}"
fi
exec "${cmd[@]}"
