#!/usr/bin/env bash
# Builds and plays the game in a window. Pass --headless for a run without a window.
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed: https://dotnet.microsoft.com/download"; exit 1; }
dotnet build src/App/App.csproj -c Release -nologo -v q
exec dotnet src/App/bin/Release/net10.0/wobblepath.dll "$@"
