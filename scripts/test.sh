#!/usr/bin/env bash
# Builds the whole solution (benchmarks and the executable included, which no test references), runs every
# test of it (the window tests last) and ends with one summary line over all test assemblies. Extra arguments go
# to dotnet test; with --no-build the build step is left out.
# Window tests need a display: without one, the tests run under xvfb-run when it is installed,
# and otherwise the window tests report themselves skipped with the reason.
# The totals come from the runner's results files (TRX, one folder per test project), not from the console
# summary, which dotnet test prints in the user's language.
set -uo pipefail
cd "$(dirname "$0")/.."
case " $* " in
  *" --no-build "*) ;;
  *) dotnet build Quarn.slnx --nologo || exit 1; set -- --no-build "$@" ;;
esac
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
run_tests() {
  local cmd=(dotnet test "$@" --nologo --logger trx "-p:TestResultsRoot=$results")
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    cmd=(xvfb-run -a -s "-screen 0 1600x1000x24" "${cmd[@]}")
  fi
  "${cmd[@]}"
}
# The window tests drive the real window with real input against real time (the console's access code must be
# tapped within two seconds), so they run after the others, one project at a time, instead of beside forty test
# processes that slow each of their frames several times over. With a filter of the caller's own, one run.
case " $* " in
  *" --filter "*) run_tests Quarn.slnx "$@"; status=$? ;;
  *)
    run_tests Quarn.slnx "$@" --filter 'FullyQualifiedName!~Game.Tests.LobbyWindowTests&FullyQualifiedName!~Game.Base.Tests.ConsoleWindowTests'
    status=$?
    for project in tests/client/window tests/devtools/window; do
      run_tests "$project" "$@" || status=1
    done
    ;;
esac
# Each results file holds one <Counters total= executed= passed= failed= error= timeout= aborted= .../> element;
# tests that did not run (skipped) are total - executed.
find "$results" -name '*.trx' -exec cat {} + 2>/dev/null | tr '\n' ' ' | LC_ALL=C grep -o '<Counters [^>]*>' | LC_ALL=C awk '
  function count(name) { return match($0, " " name "=\"[0-9]+\"") ? substr($0, RSTART + length(name) + 3, RLENGTH - length(name) - 4) + 0 : 0 }
  {
    p += count("passed"); f += count("failed") + count("error") + count("timeout") + count("aborted")
    s += count("total") - count("executed"); n++
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s; if (n == 0) exit 1 }' \
  || { echo "no test assembly reported a result"; [ "$status" -ne 0 ] || status=1; }
exit "$status"
