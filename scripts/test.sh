#!/usr/bin/env bash
# Builds the whole solution (benchmarks and the executable included, which no test references), runs every
# test of it and ends with one summary line over all test assemblies. Extra arguments go to dotnet test;
# with --no-build the build step is left out.
# Window tests need a display: without one, the tests run under xvfb-run when it is installed,
# and otherwise the window tests report themselves skipped with the reason.
set -uo pipefail
cd "$(dirname "$0")/.."
case " $* " in
  *" --no-build "*) ;;
  *) dotnet build Quarn.slnx --nologo || exit 1; set -- --no-build "$@" ;;
esac
cmd=(dotnet test Quarn.slnx --nologo "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  cmd=(xvfb-run -a -s "-screen 0 1600x1000x24" "${cmd[@]}")
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
"${cmd[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# dotnet test prints one "Passed!/Failed!  - Failed: a, Passed: b, Skipped: c, Total: d" line per assembly.
awk '
  /(Passed|Failed)! +- +Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+/ {
    gsub(",", ""); for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
    }
    n++
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s; if (n == 0) exit 1 }' "$log" || { echo "no test assembly reported a result"; [ "$status" -ne 0 ] || status=1; }
exit "$status"
