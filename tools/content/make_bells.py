"""Renders the two bells of the free meditation timer into the application's own sounds: a light chime for
each whole minute and a deeper, longer bowl for the end. Small files: they ship with the application."""
import os
import sys
import tempfile

import audio

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join("..", "..", "src", "Halvo", "Assets", "sounds")

# (file, fundamental Hz, partials (ratio, amplitude, decay s), seconds, fade-out s, rms)
BELLS = [
    ("bell_minute.mp3", 784.0, ((1.0, 1.0, 1.1), (2.76, 0.3, 0.6), (5.4, 0.12, 0.3)), 3.0, 1.0, 0.05),
    ("bell_end.mp3", 196.0, ((1.0, 1.0, 4.5), (2.0, 0.35, 3.2), (2.76, 0.4, 2.4), (5.4, 0.15, 1.3), (8.9, 0.05, 0.7)),
     7.0, 2.0, 0.08),
]


def render(bell):
    name, f0, partials, seconds, fade, level = bell
    out = audio.strike(f0, partials, seconds, fade, level)
    with tempfile.TemporaryDirectory() as d:
        w = os.path.join(d, "b.wav")
        audio.write_wav(w, out)
        audio.encode(w, os.path.join(OUT, name))
    return name


if __name__ == "__main__":
    for bell in BELLS:
        print("bell", render(bell))
