#!/usr/bin/env bash
# Installs what is missing, builds, and starts the game.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Felt.Desktop/Felt.Desktop.csproj -c Release -nologo -v:q
exec src/Felt.Desktop/bin/Release/net10.0/felt "$@"
