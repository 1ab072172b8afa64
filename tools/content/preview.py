"""Joins one assembled file the way the server does (frames of the parts, silent frames for silences), to
listen to it or measure it: python3 preview.py halvo/en_s_box10.mp3 out.mp3"""
import json
import os
import sys
import tempfile

import audio

REPO = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CDN = os.path.join(REPO, "content", "cdn")


def silent_frame():
    with tempfile.TemporaryDirectory() as d:
        w, m = os.path.join(d, "s.wav"), os.path.join(d, "s.mp3")
        audio.write_wav(w, [0.0] * (audio.FRAME * 12))
        audio.encode(w, m, nores=True)
        with open(m, "rb") as f:
            return audio.frames(f.read())[5]


def join(key):
    parts = json.load(open(os.path.join(REPO, "content", "assemble.json")))[key]
    silence = silent_frame()
    out = []
    for p in parts:
        if isinstance(p, str) or "repeat" in p:
            path, times = (p, 1) if isinstance(p, str) else (p["repeat"], p["times"])
            with open(os.path.join(CDN, path), "rb") as f:
                fr = audio.frames(f.read())
            out += fr * times
        else:
            out += [silence] * round(p["silence"] * audio.RATE / audio.FRAME)
    return b"".join(out)


if __name__ == "__main__":
    with open(sys.argv[2], "wb") as f:
        f.write(join(sys.argv[1]))
