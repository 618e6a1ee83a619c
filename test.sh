#!/usr/bin/env bash
# Installs what is missing, builds everything, runs every test. Non-zero on any failure.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Felt.slnx -c Debug -nologo -v:q
log="$(mktemp)"
results="$(mktemp -d)"
format_log="$(mktemp)"
trap 'rm -rf "$log" "$results" "$format_log"' EXIT
# The tree must be as `dotnet format Felt.slnx` leaves it; checked while the tests run.
dotnet format Felt.slnx --verify-no-changes --no-restore -v:q >"$format_log" 2>&1 &
format_pid=$!
# Pictures the tests take go to one folder per run; the last five runs are kept for looking at.
export FELT_SHOTS_RUN="${FELT_SHOTS_RUN:-$(date +%Y%m%d-%H%M%S)-$$}"
shots="${TMPDIR:-/tmp}/felt-shots"
if [[ -d "$shots" ]]; then
  { ls -1dt "$shots"/*/ 2>/dev/null || true; } | tail -n +6 | xargs -r rm -rf
fi
# A test that hangs is stopped (and named) instead of holding the run forever; a test that fails
# prints its message and trace (the quiet build verbosity alone names it and no more).
run_tests() {
  dotnet test "$@" -c Debug --no-build -nologo -v:q --logger "console;verbosity=minimal" --results-directory "$results" \
    --blame-hang --blame-hang-timeout 3m --blame-hang-dump-type none
}
set +e
run_tests Felt.slnx 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The binding layer, the script host, the script helpers, the widgets with their script callbacks, the
# native bridge and the debug overlay and debugger again on PUC Lua 5.1, the other runtime we support.
FELT_LUA=lua5.1 run_tests tests/Felt.Lua.Tests 2>&1 | tee -a "$log"
lua51_status=${PIPESTATUS[0]}
FELT_LUA=lua5.1 run_tests tests/Felt.Shell.Tests --filter "FullyQualifiedName~.Script.|FullyQualifiedName~.Services.|FullyQualifiedName~.ScriptApi.|FullyQualifiedName~.Widgets.|FullyQualifiedName~.Debug." 2>&1 | tee -a "$log"
lua51_shell_status=${PIPESTATUS[0]}
wait "$format_pid"
format_status=$?
if ((format_status != 0)); then
  echo "format: the tree is not as dotnet format leaves it; run dotnet format Felt.slnx" >&2
  cat "$format_log" >&2
fi
if ((status == 0)); then status=$((lua51_status != 0 || lua51_shell_status != 0 || format_status != 0)); fi
set -e
# One closing line for the whole run, summed over the test projects.
awk '{ for (i = 1; i < NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1) } }
     END { printf "tests: %d passed, %d failed\n", p, f }' <(tr -d ',' <"$log")
exit "$status"
