"""Quote pictures (JPEG, as the share card asks for): the drawn background scaled up, with the quote and
the app's name written over it in DejaVu Serif, each line centred."""
import os
import subprocess
import sys

import quotes

ROOT = sys.argv[1] if len(sys.argv) > 1 else "content/cdn"
CACHE = os.environ.get("HALVO_CONTENT_CACHE", "/tmp/halvo-content-cache")
SERIF = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf"
SANS = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
LIGHT_BACKGROUNDS = {1, 3, 5}


def make(i, lang, text):
    colour = "0x14213D" if i in LIGHT_BACKGROUNDS else "0xF6EFE6"
    lines = text.split("\n")
    size, step = 68, 96
    top = 540 - 40 - step * len(lines) // 2
    filters = ["scale=1080:1080:flags=bicubic"]
    for k, line in enumerate(lines):
        tf = os.path.join(CACHE, "quotes", f"{lang}{i}_{k}.txt")
        with open(tf, "w", encoding="utf-8") as f:
            f.write(line)
        filters.append(f"drawtext=fontfile={SERIF}:textfile={tf}:fontsize={size}:fontcolor={colour}"
                       f":x=(w-text_w)/2:y={top + k * step}")
    filters.append(f"drawtext=fontfile={SANS}:text=HALVO:fontsize=32:fontcolor={colour}@0.7:x=(w-text_w)/2:y=h-120")
    out = os.path.join(ROOT, "halvo", "quotes", f"{quotes.PREFIX[lang]}{i}.jpg")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    subprocess.run(["ffmpeg", "-loglevel", "error", "-y", "-i", os.path.join(CACHE, "quotes", f"quote{i}.png"),
                    "-vf", ",".join(filters), "-q:v", "4", out], check=True)
    return out


if __name__ == "__main__":
    for i, pair in enumerate(quotes.QUOTES):
        for lang, text in zip(("en", "fr"), pair):
            print("quote", make(i, lang, text))
