#!/usr/bin/env bash
# Runs every test: installs the pinned Socket.IO 2.x peers the conformance tests talk to, then the .NET suite.
set -euo pipefail
cd "$(dirname "$0")"

if [ ! -d tests/conformance/node_modules ] || [ tests/conformance/package-lock.json -nt tests/conformance/node_modules ]; then
  npm ci --prefix tests/conformance --no-audit --no-fund --loglevel=error
fi

# The suite runs a thousand tests side by side, many of them servers and whole matches: with the workstation
# collector every collection stops all of them at once; the server collector gives each core its own heap.
export DOTNET_gcServer=1

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Ludo.sln --nologo --blame "$@" 2>&1 | tee "$log" || status=$?

# One plain closing line with the totals of every test assembly, always; a run in which no test ran fails.
totals=$(awk '/(Passed|Failed)! +- +Failed: /{
  for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
} END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log")
echo "$totals"
if [ "$status" -eq 0 ] && [[ "$totals" == "0 passed, 0 failed,"* ]]; then
  echo "no test ran" >&2
  status=1
fi
exit "$status"
