#!/usr/bin/env bash
# Runs Halvo with its back end inside the same process. Extra arguments go to the application.
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
ensure_packages "${WINDOW_PACKAGES[@]}"
dotnet build src/Halvo -c Release -v quiet -nologo >/dev/null
exec dotnet src/Halvo/bin/Release/net10.0/Halvo.dll "$@"
