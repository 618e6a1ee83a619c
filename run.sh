#!/usr/bin/env bash
# Installs what is missing, builds, starts the sample server on loopback, and opens the game.
# The server stops when the game does.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# ReadyToRun: felt's own code is compiled ahead of time, so start-up does not wait for the JIT.
felt_dir=src/Felt.Desktop/bin/Release/ready
dotnet publish src/Felt.Desktop/Felt.Desktop.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$felt_dir" -nologo -v:q
dotnet build tools/Felt.DemoServer/Felt.DemoServer.csproj -c Release -nologo -v:q
server_log="${TMPDIR:-/tmp}/felt-server.$$.log"
# The server writes where its stand-ins of the remote services listen and their keys; the game reads it.
services="${TMPDIR:-/tmp}/felt-services.$$.json"
tools/Felt.DemoServer/bin/Release/net10.0/felt-server --client-config "$services" >"$server_log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; rm -f "$services"' EXIT
# A server that cannot start (a port in use, say) leaves the game playable offline; say why.
sleep 1
if ! kill -0 "$server" 2>/dev/null; then
  echo "run: felt-server did not start (the game runs without it):" >&2
  cat "$server_log" >&2
else
  echo "run: felt-server is running (log: $server_log)"
fi
if [[ -s "$services" ]]; then
  export FELT_SERVICES="$services"
fi
"$felt_dir/felt" "$@"
