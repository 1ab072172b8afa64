"""Renders the spoken clips with espeak-ng (one clip a line), the story parts (lines over their ambient bed),
the quiet beds that stories continue on, and the bell."""
import hashlib
import os
import subprocess
import sys
import tempfile
from multiprocessing import Pool

import audio
import plan
import voices

ROOT = sys.argv[1] if len(sys.argv) > 1 else "content/cdn"
CACHE = os.environ.get("HALVO_CONTENT_CACHE", "/tmp/halvo-content-cache")
BED_RMS = 0.05


def speak(text, lang, voice):
    """The processed line as a WAV in the cache (rendered once per text and voice)."""
    for word, said in voices.PRONOUNCE.get(lang, {}).items():
        text = text.replace(word, said)
    v = voices.VOICES[lang][voice]
    key = hashlib.sha1(repr((text, v, voices.RATE[voice], voices.PITCH[voice], voices.SOX_CHAIN)).encode()).hexdigest()
    out = os.path.join(CACHE, "voice", key + ".wav")
    if os.path.exists(out):
        return out
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with tempfile.TemporaryDirectory() as d:
        raw = os.path.join(d, "raw.wav")
        subprocess.run(["espeak-ng", "-v", v, "-s", str(voices.RATE[voice]), "-p", str(voices.PITCH[voice]),
                        "-g", str(voices.WORD_GAP), "-w", raw, text], check=True)
        tmp = os.path.join(d, "p.wav")
        audio.run(["sox", "-R", raw, "-c", "1", "-b", "16", tmp] + voices.SOX_CHAIN)
        os.replace(tmp, out)
    return out


def render_clip(item):
    path, text, voice, lang, _ = item
    wav = speak(text, lang, voice)
    with tempfile.TemporaryDirectory() as d:
        padded = os.path.join(d, "c.wav")
        audio.run(["sox", "-R", wav, padded, "pad", "0.08", "0.25"])
        audio.encode(padded, os.path.join(ROOT, path))
    return path


def render_story(item):
    path, lang, bed, texts = item
    bed_s = audio.normalise(audio.read_wav(os.path.join(CACHE, bed + ".wav")), BED_RMS)
    seq = [0.0] * int(1.5 * audio.RATE)
    for text, pause in texts:
        seq += [0.75 * s for s in audio.read_wav(speak(text, lang, "a"))]
        seq += [0.0] * int(min(pause, 2.5) * audio.RATE)
    seq += [0.0] * int(1.0 * audio.RATE)
    n = len(bed_s)
    out = [seq[i] + bed_s[i % n] for i in range(len(seq))]
    # the bed fades in at the very start of a story only
    if path.endswith("_0.mp3"):
        f = int(3 * audio.RATE)
        for i in range(f):
            out[i] = seq[i] + bed_s[i % n] * (i / f)
    with tempfile.TemporaryDirectory() as d:
        w = os.path.join(d, "s.wav")
        audio.write_wav(w, out)
        audio.encode(w, os.path.join(ROOT, path))
    return path


def render_bed(sound):
    s = audio.normalise(audio.read_wav(os.path.join(CACHE, sound + ".wav")), BED_RMS)
    audio.encode_loop(s, os.path.join(ROOT, plan.bed_clip(sound)))
    return plan.bed_clip(sound)


def render_bell():
    out = audio.strike(392.0, ((1.0, 1.0, 3.5), (2.76, 0.45, 2.2), (5.4, 0.2, 1.2), (8.9, 0.08, 0.7)), 5, 1.5, 0.08)
    with tempfile.TemporaryDirectory() as d:
        w = os.path.join(d, "b.wav")
        audio.write_wav(w, out)
        audio.encode(w, os.path.join(ROOT, plan.BELL_CLIP))
    return plan.BELL_CLIP


if __name__ == "__main__":
    with Pool() as pool:
        done = 0
        for _ in pool.imap_unordered(render_clip, plan.all_clips(), chunksize=4):
            done += 1
        print("clips", done)
        for p in pool.imap_unordered(render_story, plan.story_parts()):
            print("story", p)
        for p in pool.imap_unordered(render_bed, plan.story_beds()):
            print("bed", p)
    print("bell", render_bell())
