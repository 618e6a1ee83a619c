#!/usr/bin/env bash
# Writes docs/template-components.md, the reference of template components and their fields, from
# the code: run it after changing a component, and commit the result (a test says when it is stale).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dotnet build "$here/tools/Felt.Pack/Felt.Pack.csproj" -c Debug -nologo -v:q
dotnet "$here/tools/Felt.Pack/bin/Debug/net10.0/felt-pack.dll" reference --out "$here/docs/template-components.md"
