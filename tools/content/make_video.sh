#!/usr/bin/env bash
# Intro videos (small H.264 + AAC files): a drawn scene with a slow zoom, and the spoken welcome or the first
# steps of box breathing as the sound track. One file per language.
set -euo pipefail
ROOT=${1:-content/cdn}
CACHE=${HALVO_CONTENT_CACHE:-/tmp/halvo-content-cache}
C=$ROOT/halvo/_clips
mkdir -p "$ROOT/halvo/intro" "$CACHE/video"
make() { # name picture lang clips...
  local name=$1 pic=$2 lang=$3; shift 3
  local wav=$CACHE/video/$name-$lang.wav
  local inputs=()
  for f in "$@"; do inputs+=("|sox -R $f -p pad 0 1.2"); done
  sox -R "${inputs[@]}" "$wav" pad 0 1 rate 44100 channels 1
  local secs; secs=$(soxi -D "$wav")
  local frames; frames=$(python3 -c "print(int($secs*25)+1)")
  ffmpeg -loglevel error -y -i "$CACHE/video/$pic.png" -i "$wav" \
    -filter_complex "[0:v]scale=1280:720,zoompan=z='1+0.08*on/$frames':x='iw/2-(iw/zoom/2)':y='ih/2-(ih/zoom/2)':d=$frames:s=640x360:fps=25,fade=t=in:st=0:d=1,fade=t=out:st=$(python3 -c "print(max(0,$secs-1.2))"):d=1.2,format=yuv420p[v]" \
    -map "[v]" -map 1:a -c:v libx264 -preset slow -crf 32 -tune stillimage -c:a aac -b:a 32k -ac 1 -shortest \
    -movflags +faststart "$ROOT/halvo/intro/${name}_$lang.mp4"
}
for lang in en fr; do
  make intro_halvo foundation "$lang" "$C/bell.mp3" "$C/$lang/video_intro.mp3"
  make intro_calm calmstorm "$lang" "$C/bell.mp3" "$C/$lang/s_box_02.mp3" "$C/$lang/s_box_03.mp3" \
    "$C/$lang/s_box_04.mp3" "$C/$lang/s_box_05.mp3" "$C/$lang/s_box_06.mp3"
done
