#!/usr/bin/env bash
# Runs every test: installs the pinned Socket.IO 2.x peers the conformance tests talk to, then the .NET suite.
set -euo pipefail
cd "$(dirname "$0")"

if [ ! -d tests/conformance/node_modules ] || [ tests/conformance/package-lock.json -nt tests/conformance/node_modules ]; then
  npm ci --prefix tests/conformance --no-audit --no-fund --loglevel=error
fi

dotnet test Ludo.sln --nologo "$@"
