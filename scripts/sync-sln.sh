#!/usr/bin/env bash
# Rewrites Quarn.slnx so it lists every project in the repository, sorted by path.
# Run after adding or removing a project; the file is generated, so merges never need hand edits.
set -euo pipefail
cd "$(dirname "$0")/.."
{
  echo '<Solution>'
  git ls-files --cached --others --exclude-standard -- '*.csproj' | sort | while read -r p; do
    echo "  <Project Path=\"$p\" />"
  done
  echo '</Solution>'
} > Quarn.slnx
