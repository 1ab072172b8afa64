#!/usr/bin/env bash
# Publishes the back end for a Linux server: self-contained (no .NET runtime needed there), linux-x64, with its
# content beside the binary and the sample settings.
#   bash tools/deploy/publish-server.sh [OUT]      (default OUT: artifacts/halvo-server)
# Then copy OUT to the server as /opt/halvo-server and follow "Deploying" in src/Halvo.Server/README.md.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-artifacts/halvo-server}
rm -rf "$out"
dotnet publish src/Halvo.Server -c Release -r linux-x64 --self-contained -p:DebugType=none \
    --artifacts-path artifacts/publish-server -o "$out" -v quiet -nologo
for f in Halvo.Server content/catalog/catalog.json content/cdn; do
    [ -e "$out/$f" ] || { echo "publish-server.sh: the published server lacks $f" >&2; exit 1; }
done
cp tools/deploy/halvo-server.json "$out/halvo-server.json.sample"
mkdir -p "$out/deploy"
cp -r tools/deploy/halvo-server.service tools/deploy/nginx "$out/deploy/"
echo "published to $out"
