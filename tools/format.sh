#!/usr/bin/env bash
# Applies the code style of .editorconfig, the one the build enforces: layout, then the style rules, then the
# layout again (removing a modifier can leave a member's indentation behind). Names are not renamed for you:
# the build names each private field that is not _camelCase.
set -euo pipefail
cd "$(dirname "$0")/.."
# Its table of cases is aligned by hand.
keep=(--exclude tests/Halvo.Engine.Tests/Core/RectLayoutTest.cs)
dotnet format whitespace Halvo.sln "${keep[@]}" -v q
dotnet format style Halvo.sln --severity warn -v q
dotnet format whitespace Halvo.sln "${keep[@]}" -v q
