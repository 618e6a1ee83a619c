#!/usr/bin/env bash
# Writes the Lua language-server stubs of the classes scripts see to docs/lua-api/: run it
# after changing what is exported, and commit the result. Builds never write them.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
for project in src/Felt.Lua/Felt.Lua.csproj src/Felt.Shell/Felt.Shell.csproj; do
  dotnet build "$here/$project" -c Debug -nologo -v:q -t:LuaApiStubs
done
