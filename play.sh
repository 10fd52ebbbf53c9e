#!/usr/bin/env bash
# Builds and runs the game in a desktop window, talking to the built-in local server.
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/system-deps.sh
dotnet run --project src/App/App.csproj -c Release -- "$@"
