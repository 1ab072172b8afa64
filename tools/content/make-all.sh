#!/usr/bin/env bash
# Makes the whole demo content again: sounds, voices, pictures, quotes, videos, catalog, assembly list, sound
# terms; then checks it. Run from anywhere: bash tools/content/make-all.sh
set -euo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
REPO=$(cd "$HERE/../.." && pwd)
export HALVO_CONTENT_CACHE=${HALVO_CONTENT_CACHE:-$(mktemp -d /tmp/halvo-content.XXXXXX)}
CDN=$REPO/content/cdn

for tool in espeak-ng sox lame ffmpeg python3; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool (see tools/content/README.md)" >&2; exit 1; }
done
sox -h 2>/dev/null | grep -q 'AUDIO FILE FORMATS:.* mp3' || { echo "sox cannot read MP3: install libsox-fmt-mp3" >&2; exit 1; }
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf ] || { echo "missing fonts: install fonts-dejavu-core" >&2; exit 1; }

# Outputs are made again from nothing, so a renamed clip leaves no stale file behind.
rm -rf "$CDN" "$REPO/content/catalog" "$REPO/content/assemble.json"
cd "$HERE"
echo "== sounds";   python3 make_sounds.py "$CDN"
echo "== voices";   python3 make_voice.py "$CDN"
echo "== bells";    python3 make_bells.py "$REPO/src/Halvo/Assets/sounds"
echo "== pictures"; python3 make_pictures.py "$CDN" >/dev/null
echo "== quotes";   python3 make_quotes.py "$CDN" >/dev/null
echo "== videos";   bash make_video.sh "$CDN"
echo "== catalog";  python3 make_catalog.py "$REPO"
echo "== check";    python3 check.py "$REPO"
du -sh "$REPO/content"
