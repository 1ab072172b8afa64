#!/usr/bin/env bash
# Runs Halvo with its back end inside the same process. Extra arguments go to the application.
# It runs the published form (its own code compiled ahead of time, so it starts faster than a plain build),
# kept in artifacts/run and brought up to date at each run.
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
ensure_packages "${WINDOW_PACKAGES[@]}"
# Quiet when it builds; what the compiler said when it does not.
if ! built=$(dotnet publish src/Halvo -c Release -r linux-x64 --self-contained false \
    --artifacts-path artifacts/run-build -o artifacts/run -v quiet -nologo 2>&1); then
    printf '%s\n' "$built" >&2
    echo "halvo: the application could not be built (above: why)" >&2
    exit 1
fi
exec dotnet artifacts/run/Halvo.dll "$@"
