#!/usr/bin/env bash
# Installs what is missing, builds everything, runs every test. Non-zero on any failure.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Felt.slnx -c Debug -nologo -v:q
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
set +e
dotnet test Felt.slnx -c Debug --no-build -nologo -v:q 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The binding layer, the script host, the scene-object helpers and the native bridge again on PUC Lua 5.1, the other runtime we support.
FELT_LUA=lua5.1 dotnet test tests/Felt.Lua.Tests -c Debug --no-build -nologo -v:q 2>&1 | tee -a "$log"
lua51_status=${PIPESTATUS[0]}
FELT_LUA=lua5.1 dotnet test tests/Felt.Shell.Tests -c Debug --no-build -nologo -v:q --filter "FullyQualifiedName~.Script.|FullyQualifiedName~.Services.|FullyQualifiedName~.ScriptApi.XObject" 2>&1 | tee -a "$log"
lua51_shell_status=${PIPESTATUS[0]}
if ((status == 0)); then status=$((lua51_status != 0 || lua51_shell_status != 0)); fi
set -e
# One closing line for the whole run, summed over the test projects.
awk '{ for (i = 1; i < NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
     END { printf "tests: %d passed, %d failed\n", p, f }' <(tr -d ',' <"$log")
exit "$status"
