#!/usr/bin/env bash
# Runs the client as `dotnet run --project client` does, but from one composite ReadyToRun image of the app, its
# libraries and the .NET runtime's own (a self-contained build in client/bin/ready-to-run, published again only
# when a source changed; the first publish takes a minute or so): a start then spends its time starting rather
# than in the JIT and in type loading. Arguments go to the client: ./run.sh --headless
set -euo pipefail
cd "$(dirname "$0")"
out=client/bin/ready-to-run
dotnet publish client/Ludo.Client.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out" -nologo -v quiet >&2
# glibc's allocator: the software GL's threads each keep an arena of freed blocks, so the window grew with every
# match; set before the start, the limits cover the runtime's first threads too (the app sets them itself later).
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}" MALLOC_TRIM_THRESHOLD_="${MALLOC_TRIM_THRESHOLD_:-131072}"
exec "$out/Ludo.Client" "$@"
