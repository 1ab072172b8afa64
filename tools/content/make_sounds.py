"""Synthesises the ambient sounds (loopable MP3s in halvo/sound/) and the premixed loops of the mixes.

Each sound is one 20-second period built so that it repeats without a seam: noise beds are folded over
with a crossfade, and every event (drop, chirp, crackle, strike) is written modulo the period.
"""
import math
import os
import sys
from multiprocessing import Pool

import audio
from sounds import SOUNDS, MIXES

ROOT = sys.argv[1] if len(sys.argv) > 1 else "content/cdn"
P = audio.loop_period(20.0)
FADE = int(2.0 * audio.RATE)
SR = audio.RATE
TWO_PI = 2 * math.pi


def bed(kind, effects, offset=0.0):
    s = audio.sox_to_list(["synth", str((P + FADE) / SR + offset), kind] + effects, (P + FADE) / SR + offset)
    s = s[int(offset * SR):]
    s += [0.0] * (P + FADE - len(s))
    return audio.make_seamless(s, P, FADE)


def mix(*tracks):
    out = [0.0] * P
    for gain, t in tracks:
        for i in range(P):
            out[i] += gain * t[i]
    return out


def periodic(fn):
    return [fn(i / P) for i in range(P)]


def add_event(track, start, samples, gain=1.0):
    n = len(track)
    for j, v in enumerate(samples):
        track[(start + j) % n] += gain * v


def tone(freq0, freq1, dur, attack=0.01, release=0.05, harmonics=((1, 1.0),)):
    n = int(dur * SR)
    out, phase = [], 0.0
    for i in range(n):
        t = i / n
        f = freq0 + (freq1 - freq0) * t
        phase += TWO_PI * f / SR
        env = min(1.0, (i / SR) / attack) * min(1.0, ((n - i) / SR) / release)
        out.append(env * sum(a * math.sin(h * phase) for h, a in harmonics))
    return out


def burst(r, dur, decay, freq=None):
    n = int(dur * SR)
    out = []
    for i in range(n):
        e = math.exp(-i / (decay * SR))
        v = r.uniform(-1, 1) if freq is None else math.sin(TWO_PI * freq * i / SR)
        out.append(e * v)
    return out


def s_rain():
    r = audio.rng(1)
    hiss = bed("pinknoise", ["highpass", "500", "lowpass", "9000"])
    body = bed("brownnoise", ["lowpass", "900"], 0.5)
    drops = [0.0] * P
    for _ in range(int(20 * 45)):
        add_event(drops, r.randrange(P), burst(r, 0.012, 0.0025, r.uniform(2500, 7000)), r.uniform(0.05, 0.35))
    return mix((1.0, hiss), (0.6, body), (0.5, drops))


def s_storm():
    r = audio.rng(2)
    hiss = bed("pinknoise", ["highpass", "300", "lowpass", "7000"])
    body = bed("brownnoise", ["lowpass", "700"], 0.5)
    rumble_src = audio.sox_to_list(["synth", "9", "brownnoise", "lowpass", "120"], 9)
    thunder = [0.0] * P
    n = len(rumble_src)
    for start, g in ((int(3 * SR), 1.0), (int(13.5 * SR), 0.6)):
        env = [min(1.0, i / (0.8 * SR)) * math.exp(-max(0, i - 0.8 * SR) / (2.2 * SR)) for i in range(n)]
        add_event(thunder, start, [4.0 * rumble_src[i] * env[i] for i in range(n)], g)
    drops = [0.0] * P
    for _ in range(int(20 * 70)):
        add_event(drops, r.randrange(P), burst(r, 0.01, 0.002, r.uniform(2000, 6000)), r.uniform(0.05, 0.3))
    return mix((1.0, hiss), (0.9, body), (1.4, thunder), (0.4, drops))


def wave_env(phase):
    phase %= 1.0
    return (phase / 0.4) ** 2 if phase < 0.4 else math.exp(-(phase - 0.4) * 5)


def s_waves():
    wash = bed("pinknoise", ["highpass", "700", "lowpass", "6000"])
    rumble = bed("brownnoise", ["lowpass", "400"], 0.5)
    e1 = periodic(lambda t: wave_env(t * 2))
    e2 = periodic(lambda t: wave_env(t * 2 + 0.05))
    return mix((1.0, [wash[i] * (0.08 + 0.92 * e1[i]) for i in range(P)]),
               (1.0, [rumble[i] * (0.35 + 0.65 * e2[i]) for i in range(P)]))


def s_stream():
    r = audio.rng(4)
    bands = []
    for k, (lo, hi) in enumerate(((500, 900), (900, 1600), (1600, 2800), (2800, 4500))):
        b = bed("whitenoise", ["sinc", f"{lo}-{hi}"], 0.3 * k)
        n1, n2, ph = r.randrange(30, 90), r.randrange(90, 200), r.uniform(0, TWO_PI)
        m = periodic(lambda t: 0.5 + 0.3 * math.sin(TWO_PI * n1 * t + ph) + 0.2 * math.sin(TWO_PI * n2 * t))
        bands.append((1.0, [b[i] * m[i] ** 2 for i in range(P)]))
    bubbles = [0.0] * P
    for _ in range(160):
        f = r.uniform(500, 1400)
        add_event(bubbles, r.randrange(P), tone(f, f * 1.6, 0.03, 0.003, 0.02), r.uniform(0.05, 0.15))
    return mix(*bands, (1.0, bubbles))


def s_wind():
    low = bed("brownnoise", ["lowpass", "500"])
    mid = bed("pinknoise", ["sinc", "300-1500"], 0.4)
    whistle = bed("whitenoise", ["bandpass", "700", "30q"], 0.8)
    g1 = periodic(lambda t: 0.3 + 0.7 * (0.5 + 0.5 * math.sin(TWO_PI * t)) ** 2)
    g2 = periodic(lambda t: 0.2 + 0.8 * (0.5 + 0.5 * math.sin(TWO_PI * 2 * t + 1.0)) ** 3)
    return mix((1.0, [low[i] * g1[i] for i in range(P)]), (0.8, [mid[i] * g2[i] for i in range(P)]),
               (2.5, [whistle[i] * g2[i] * g1[i] for i in range(P)]))


def bird_song(r, base):
    notes = []
    for _ in range(r.randrange(3, 8)):
        f0 = base * r.uniform(0.85, 1.2)
        notes.append(tone(f0, f0 * r.uniform(0.7, 1.5), r.uniform(0.04, 0.12), 0.005, 0.02,
                          ((1, 1.0), (2, 0.15))))
        notes.append([0.0] * int(r.uniform(0.03, 0.09) * SR))
    return [v for n in notes for v in n]


def s_birds(seed=6, count=22, air=0.25):
    r = audio.rng(seed)
    air_t = bed("pinknoise", ["highpass", "400", "lowpass", "4000"])
    song = [0.0] * P
    for _ in range(count):
        add_event(song, r.randrange(P), bird_song(r, r.choice((2600, 3400, 4200, 5000))), r.uniform(0.15, 0.5))
    return mix((air, air_t), (1.0, song))


def s_forest():
    leaves = bed("pinknoise", ["sinc", "800-5000"], 0.2)
    g = periodic(lambda t: 0.4 + 0.6 * (0.5 + 0.5 * math.sin(TWO_PI * 3 * t)) ** 2)
    low = bed("brownnoise", ["lowpass", "300"], 0.7)
    birds = s_birds(16, 9, 0.0)
    return mix((0.6, [leaves[i] * g[i] for i in range(P)]), (0.5, low), (0.8, birds))


def s_crickets():
    r = audio.rng(8)
    night = bed("brownnoise", ["lowpass", "350"])
    song = [0.0] * P
    for freq, pulses, every, gain in ((4400, 3, 0.62, 0.35), (4750, 4, 0.85, 0.22), (4100, 2, 0.5, 0.15)):
        n = int(0.018 * SR)
        pulse = [math.sin(TWO_PI * freq * i / SR) * math.sin(math.pi * i / n) for i in range(n)]
        chirp = []
        for _ in range(pulses):
            chirp += pulse + [0.0] * int(0.014 * SR)
        t = r.uniform(0, every)
        while t < P / SR:
            add_event(song, int(t * SR), chirp, gain * r.uniform(0.7, 1.0))
            t += every * r.uniform(0.95, 1.05)
    return mix((0.7, night), (1.0, song))


def s_fire():
    r = audio.rng(9)
    roar = bed("brownnoise", ["lowpass", "500"])
    g = periodic(lambda t: 0.7 + 0.3 * math.sin(TWO_PI * 5 * t) * math.sin(TWO_PI * 3 * t))
    crackle = [0.0] * P
    t = 0
    while t < P:
        cluster = r.randrange(1, 6)
        for _ in range(cluster):
            add_event(crackle, t + r.randrange(0, int(0.08 * SR)), burst(r, 0.012, r.uniform(0.0008, 0.003)),
                      r.uniform(0.1, 0.7))
        t += int(r.expovariate(5.0) * SR) + 200
    crackle = audio.sox_filter(crackle, ["highpass", "900"])[:P]
    crackle += [0.0] * (P - len(crackle))
    return mix((1.0, [roar[i] * g[i] for i in range(P)]), (0.9, crackle))


def s_bowl():
    out = [0.0] * P
    for start, base, gain in ((0, 196.0, 1.0), (P // 2, 220.0, 0.7)):
        partials = ((1.0, 1.0, 7.0), (2.76, 0.5, 5.0), (5.4, 0.25, 3.0), (8.9, 0.12, 1.8))
        n = P
        for ratio, amp, tau in partials:
            f = base * ratio
            for i in range(n):
                tt = i / SR
                e = math.exp(-tt / tau) * min(1.0, tt / 0.004)
                v = amp * e * (math.sin(TWO_PI * f * tt) + 0.6 * math.sin(TWO_PI * (f + 0.8) * tt))
                out[(start + i) % P] += gain * v
    air = bed("pinknoise", ["lowpass", "1200"])
    return mix((1.0, out), (0.02, air))


def s_drone():
    out = [0.0] * P
    for f, a in ((110.0, 1.0), (165.0, 0.5), (220.0, 0.35), (330.0, 0.12)):
        # frequencies on whole cycles of the period keep the loop seamless
        cycles = round(f * P / SR)
        for i in range(P):
            t = i / P
            vib = 0.003 * math.sin(TWO_PI * 4 * t)
            out[i] += a * math.sin(TWO_PI * cycles * t + TWO_PI * vib * 20) * (0.8 + 0.2 * math.sin(TWO_PI * 2 * t + f))
    return out


def s_noise(kind, effects):
    return lambda: bed(kind, effects)


MAKERS = {
    "rain": s_rain, "storm": s_storm, "waves": s_waves, "stream": s_stream, "wind": s_wind,
    "forest": s_forest, "birds": s_birds, "crickets": s_crickets, "fire": s_fire, "bowl": s_bowl,
    "drone": s_drone,
    "whitenoise": s_noise("whitenoise", ["lowpass", "11000"]),
    "pinknoise": s_noise("pinknoise", []),
    "brownnoise": s_noise("brownnoise", ["highpass", "30"]),
}
LEVEL = {"whitenoise": 0.07, "pinknoise": 0.09, "brownnoise": 0.11}


def build(audio_id):
    s = audio.normalise(MAKERS[audio_id](), LEVEL.get(audio_id, 0.12))
    audio.write_wav(os.path.join(CACHE, audio_id + ".wav"), s)
    audio.encode_loop(s, os.path.join(ROOT, "halvo", "sound", audio_id + ".mp3"))
    return audio_id


def build_mix(m):
    folder, _, _, parts = m
    tracks = [(g, audio.read_wav(os.path.join(CACHE, a + ".wav"))) for a, g in parts]
    s = audio.normalise(mix(*tracks), 0.12)
    audio.encode_loop(s, os.path.join(ROOT, "halvo", "_clips", "mix", folder + ".mp3"))
    return folder


CACHE = os.environ.get("HALVO_CONTENT_CACHE", "/tmp/halvo-content-cache")

if __name__ == "__main__":
    os.makedirs(CACHE, exist_ok=True)
    only = sys.argv[2:] or [s[1] for s in SOUNDS]
    with Pool() as pool:
        for done in pool.imap_unordered(build, only):
            print("sound", done)
        for done in pool.imap_unordered(build_mix, MIXES):
            print("mix", done)
