"""Shared audio helpers: WAV in and out, lame encoding, MP3 frame parsing and seamless loops.

Every MP3 we publish is 44100 Hz mono CBR 64 kbps made by lame, without an Info/Xing frame or ID3 tag,
so the server can join clips frame by frame.
"""
import array
import os
import random
import subprocess
import tempfile
import wave

RATE = 44100
FRAME = 1152  # samples per MPEG-1 layer III frame
LAME = ["lame", "--quiet", "-b", "64", "--cbr", "-m", "m", "--resample", "44.1", "--noreplaygain", "-t"]


def run(cmd):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL)


def read_wav(path):
    """Mono 16-bit WAV at RATE → list of floats in -1..1."""
    with wave.open(path, "rb") as w:
        if w.getnchannels() != 1 or w.getsampwidth() != 2 or w.getframerate() != RATE:
            raise ValueError(f"{path}: expected mono 16-bit {RATE} Hz")
        data = array.array("h", w.readframes(w.getnframes()))
    return [s / 32768.0 for s in data]


def write_wav(path, samples):
    out = array.array("h", (max(-32767, min(32767, int(s * 32767.0))) for s in samples))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(out.tobytes())


def sox_to_list(args, seconds):
    """Run a sox generator (arguments after 'sox -n') and read the result back as floats."""
    with tempfile.TemporaryDirectory() as d:
        p = os.path.join(d, "g.wav")
        run(["sox", "-R", "-n", "-r", str(RATE), "-c", "1", "-b", "16", p] + args)
        s = read_wav(p)
    n = int(seconds * RATE)
    if len(s) < n:
        s += [0.0] * (n - len(s))
    return s[:n]


def sox_filter(samples, effects):
    """Pass samples through sox effects (highpass, lowpass, ...)."""
    with tempfile.TemporaryDirectory() as d:
        a, b = os.path.join(d, "a.wav"), os.path.join(d, "b.wav")
        write_wav(a, samples)
        run(["sox", "-R", a, "-r", str(RATE), "-c", "1", "-b", "16", b] + effects)
        return read_wav(b)


def encode(wav_path, mp3_path, nores=False):
    os.makedirs(os.path.dirname(mp3_path), exist_ok=True)
    run(LAME + (["--nores"] if nores else []) + [wav_path, mp3_path])


_BITRATES = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320]
_RATES = [44100, 48000, 32000]


def frames(data):
    """Split MPEG-1 layer III bytes into frames; skips an ID3v2 tag and Info/Xing frames."""
    pos = 0
    if data[:3] == b"ID3":
        size = (data[6] << 21) | (data[7] << 14) | (data[8] << 7) | data[9]
        pos = 10 + size
    out = []
    while pos + 4 <= len(data):
        h = data[pos:pos + 4]
        if h[0] != 0xFF or (h[1] & 0xFE) != 0xFA:
            raise ValueError(f"no MPEG-1 layer III frame at byte {pos}")
        br = _BITRATES[h[2] >> 4] * 1000
        sr = _RATES[(h[2] >> 2) & 3]
        length = 144 * br // sr + ((h[2] >> 1) & 1)
        frame = data[pos:pos + length]
        if b"Xing" not in frame[:64] and b"Info" not in frame[:64]:
            out.append(frame)
        pos += length
    return out


def mp3_info(path):
    """(sample rate, channels, bitrate, frame count) of a file, checking every frame agrees."""
    with open(path, "rb") as f:
        fr = frames(f.read())
    kinds = {(_RATES[(x[2] >> 2) & 3], 1 if (x[3] >> 6) == 3 else 2, _BITRATES[x[2] >> 4]) for x in fr}
    if len(kinds) != 1:
        raise ValueError(f"{path}: mixed frame kinds {kinds}")
    r, c, b = kinds.pop()
    return r, c, b, len(fr)


def main_data_begin(path):
    """Bytes the first frame takes from earlier frames (bit reservoir); 0 lets the file follow anything."""
    with open(path, "rb") as f:
        first = frames(f.read())[0]
    side = 4 if first[1] & 1 else 6  # protection bit 0 means a 16-bit CRC follows the header
    return (first[side] << 1) | (first[side + 1] >> 7)


def mp3_seconds(path):
    return mp3_info(path)[3] * FRAME / RATE


def loop_period(seconds):
    """A loop length in samples that is a whole number of MP3 frames."""
    return round(seconds * RATE / FRAME) * FRAME


def make_seamless(samples, period, fade):
    """Fold the tail past `period` over the head with an equal-power crossfade, so the result loops."""
    import math
    out = samples[:period]
    for i in range(fade):
        t = i / fade
        out[i] = out[i] * math.sin(t * math.pi / 2) + samples[period + i] * math.cos(t * math.pi / 2)
    return out


def encode_loop(period_samples, mp3_path):
    """Encode one period so that copies of the file, joined frame by frame, play without a seam.

    Three periods are encoded as one stream without the bit reservoir; the frames of the middle period are
    kept. Because the input is periodic, the frame before them decodes like the file's own last frame.
    """
    period = len(period_samples)
    if period % FRAME:
        raise ValueError("loop period must be whole frames")
    k = period // FRAME
    with tempfile.TemporaryDirectory() as d:
        w, m = os.path.join(d, "l.wav"), os.path.join(d, "l.mp3")
        write_wav(w, period_samples * 3)
        encode(w, m, nores=True)
        with open(m, "rb") as f:
            fr = frames(f.read())
    os.makedirs(os.path.dirname(mp3_path), exist_ok=True)
    with open(mp3_path, "wb") as f:
        f.write(b"".join(fr[k:2 * k]))


def rms(samples):
    import math
    return math.sqrt(sum(s * s for s in samples) / max(1, len(samples)))


def normalise(samples, target_rms):
    r = rms(samples)
    g = target_rms / r if r > 0 else 1.0
    peak = max(abs(s) for s in samples) * g
    if peak > 0.97:
        g *= 0.97 / peak
    return [s * g for s in samples]


def strike(f0, partials, seconds, fade, target_rms):
    """A struck bell: decaying partials (frequency ratio, amplitude, decay time constant), each beating slightly
    against a twin 1.1 Hz above; a 3 ms attack, the last `fade` seconds faded out, normalised to `target_rms`."""
    import math
    n = int(seconds * RATE)
    out = [0.0] * n
    for ratio, amp, tau in partials:
        f = f0 * ratio
        for i in range(n):
            t = i / RATE
            out[i] += amp * math.exp(-t / tau) * min(1.0, t / 0.003) * (
                math.sin(2 * math.pi * f * t) + 0.5 * math.sin(2 * math.pi * (f + 1.1) * t))
    fade_n = int(fade * RATE)
    for i in range(fade_n):
        out[n - fade_n + i] *= 1 - i / fade_n
    return normalise(out, target_rms)


def rng(seed):
    return random.Random(seed)
