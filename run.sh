#!/usr/bin/env bash
# Runs the client as `dotnet run --project client` does, from ReadyToRun images: the app and its libraries are
# compiled ahead into client/bin/ready-to-run (again only when a source changed), so a start spends its time
# starting rather than in the JIT. Arguments go to the client: ./run.sh --headless
set -euo pipefail
cd "$(dirname "$0")"
out=client/bin/ready-to-run
dotnet publish client/Ludo.Client.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o "$out" -nologo -v quiet >&2
exec "$out/Ludo.Client" "$@"
