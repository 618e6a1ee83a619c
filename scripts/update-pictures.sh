#!/usr/bin/env bash
# After a deliberate change to what the window draws: rewrites every reference picture from
# what the tests draw now (tests/*/**/References/*.png), then lists the ones that changed.
# Open each changed picture and look at it before committing it; a reference nobody looked at
# guards nothing.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Felt.slnx -c Debug -nologo -v:q
FELT_UPDATE_PICTURES=1 dotnet test Felt.slnx -c Debug --no-build -nologo -v:q --filter "Category=Picture"
git status --short -- 'tests/**/References/*.png'
