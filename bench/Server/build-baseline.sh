#!/bin/sh
# Builds the server program of another checkout (its committed HEAD, read only: nothing is built in it) into a folder,
# for the other column of `bench -- server --baseline FOLDER`.
# Usage: bench/Server/build-baseline.sh CHECKOUT [FOLDER]
set -eu
checkout=${1:?usage: build-baseline.sh CHECKOUT [FOLDER]}
out=${2:-$(mktemp -d -t ludo-baseline-server-XXXXXX)}
src=$(mktemp -d -t ludo-baseline-src-XXXXXX)
git -C "$checkout" archive HEAD | tar -x -C "$src"
dotnet build -c Release "$src/server/Ludo.Server.csproj" -o "$out" >&2
echo "$out"
