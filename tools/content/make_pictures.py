"""Draws every picture of the catalog: program icons, session and story pictures, thumbnails, sound icons,
mix pictures and the backgrounds of the quote pictures. Soft gradients and simple shapes in one palette:
deep night blue, soft teal, warm sand and lavender.

Scenes are described in a unit square (thumbnails widen it); each shape is a signed distance with a soft
edge, composited over a vertical gradient.
"""
import math
import os
import sys
from multiprocessing import Pool

import png
import plan
from sounds import SOUNDS, MIXES

ROOT = sys.argv[1] if len(sys.argv) > 1 else "content/cdn"
CACHE = os.environ.get("HALVO_CONTENT_CACHE", "/tmp/halvo-content-cache")

NIGHT = (20, 33, 61)
DEEP = (11, 19, 43)
TEAL = (95, 179, 179)
SAND = (233, 201, 154)
LAVENDER = (184, 169, 217)
CREAM = (246, 239, 230)
MIST = (140, 160, 190)


def mixc(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


# ---------------------------------------------------------------- signed distances (negative inside)
def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, w):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - w


def box(x0, y0, x1, y1):
    def d(x, y):
        dx = max(x0 - x, x - x1)
        dy = max(y0 - y, y - y1)
        return max(dx, dy) if dx > 0 or dy > 0 else max(dx, dy)
    return d


def below(fn):
    """Everything below the curve y = fn(x) (y grows downwards)."""
    return lambda x, y: fn(x) - y


def band(fn, w):
    return lambda x, y: abs(y - fn(x)) - w


def ellipse(cx, cy, rx, ry, angle=0.0):
    ca, sa = math.cos(angle), math.sin(angle)

    def d(x, y):
        u = (x - cx) * ca + (y - cy) * sa
        v = -(x - cx) * sa + (y - cy) * ca
        k = math.hypot(u / rx, v / ry)
        return (k - 1) * min(rx, ry)
    return d


def union(*ds):
    return lambda x, y: min(d(x, y) for d in ds)


def minus(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def tri(ax, ay, bx, by, cx, cy):
    pts = ((ax, ay), (bx, by), (cx, cy))
    cross = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax)
    s = 1 if cross > 0 else -1

    def d(x, y):
        out = -1e9
        for i in range(3):
            (px, py), (qx, qy) = pts[i], pts[(i + 1) % 3]
            ex, ey = qx - px, qy - py
            out = max(out, s * ((x - px) * ey - (y - py) * ex) / math.hypot(ex, ey))
        return out
    return d


def stars(seed, count, y_max, w):
    import random
    r = random.Random(seed)
    pts = [(r.uniform(0, w), r.uniform(0.03, y_max), r.uniform(0.003, 0.007)) for _ in range(count)]
    return lambda x, y: min(math.hypot(x - px, y - py) - pr for px, py, pr in pts)


# ---------------------------------------------------------------- shapes used by several scenes
def hills(w, base, amp, freq, phase):
    return below(lambda x: base + amp * math.sin(freq * x / max(w, 1e-6) * 2 + phase) + amp * 0.5 * math.sin(freq * 2.3 * x + phase * 1.7))


def lotus(cx, cy, s):
    petals = [ellipse(cx, cy - 0.12 * s, 0.07 * s, 0.17 * s)]
    for k, a in ((0.10, 0.55), (0.18, 1.05)):
        petals.append(ellipse(cx - k * s, cy - 0.07 * s, 0.06 * s, 0.15 * s, -a))
        petals.append(ellipse(cx + k * s, cy - 0.07 * s, 0.06 * s, 0.15 * s, a))
    return union(*petals)


def crescent(cx, cy, r):
    return minus(circle(cx, cy, r), circle(cx + r * 0.45, cy - r * 0.25, r * 0.85))


def slim_crescent(cx, cy, r):
    """A waxing crescent lit on the left: the dark part is cut by a disc almost as large, set mostly sideways, so
    the lit limb thins to two points and no second ball shows over the moon."""
    return minus(circle(cx, cy, r), circle(cx + r * 0.42, cy - r * 0.14, r * 0.93))


def drop(cx, cy, r):
    return union(circle(cx, cy, r), tri(cx - r * 0.93, cy - r * 0.35, cx + r * 0.93, cy - r * 0.35, cx, cy - r * 2.3))


def flame(cx, cy, s):
    return union(ellipse(cx, cy, 0.16 * s, 0.22 * s), tri(cx - 0.15 * s, cy - 0.08 * s, cx + 0.15 * s, cy - 0.08 * s, cx + 0.02 * s, cy - 0.5 * s))


def tree(cx, base, h):
    return union(tri(cx - h * 0.3, base - h * 0.25, cx + h * 0.3, base - h * 0.25, cx, base - h),
                 box(cx - h * 0.04, base - h * 0.26, cx + h * 0.04, base))


def bird(cx, cy, s):
    return union(band(lambda x: cy - s * 0.6 * math.sin(min(1, abs(x - cx) / s) * math.pi) if abs(x - cx) < s else 9, s * 0.08))


def waves_layer(w, y0, amp, freq, phase):
    return below(lambda x: y0 + amp * math.sin(x * freq + phase))


# ---------------------------------------------------------------- scenes: (top colour, bottom colour, glow, layers)
def scene(name, w):
    c = w / 2
    S = {}
    S["foundation"] = (LAVENDER, SAND, (c, 0.45, CREAM), [
        (hills(w, 0.82, 0.03, 3, 0.5), mixc(TEAL, NIGHT, 0.3), 1),
        (lotus(c, 0.72, 1.3), CREAM, 0.95)])
    S["lotus"] = (NIGHT, TEAL, (c, 0.6, LAVENDER), [(lotus(c, 0.7, 1.5), CREAM, 0.95)])
    # The sky glows beside the lit limb, not in the moon's dark part, which would show as a ball.
    S["sleep"] = (DEEP, NIGHT, (c - 0.12, 0.42, LAVENDER), [
        (stars(3, 40, 0.7, w), CREAM, 0.8),
        (slim_crescent(c + 0.08, 0.35, 0.2), SAND, 1),
        (hills(w, 0.85, 0.03, 2, 1.0), DEEP, 1)])
    S["calmstorm"] = (NIGHT, TEAL, (c, 0.35, LAVENDER), [
        (circle(c, 0.33, 0.13), CREAM, 0.9),
        (waves_layer(w, 0.62, 0.025, 14, 0.0), mixc(TEAL, NIGHT, 0.2), 0.9),
        (waves_layer(w, 0.72, 0.03, 11, 1.3), mixc(TEAL, NIGHT, 0.45), 0.95),
        (waves_layer(w, 0.84, 0.03, 9, 2.1), mixc(TEAL, DEEP, 0.7), 1)])
    S["release"] = (SAND, LAVENDER, (c, 0.5, CREAM), [
        (circle(c, 0.5, 0.16), CREAM, 0.85),
        (hills(w, 0.66, 0.04, 2.5, 0.3), mixc(LAVENDER, NIGHT, 0.3), 0.9),
        (hills(w, 0.78, 0.04, 3.5, 2.0), mixc(TEAL, NIGHT, 0.45), 1)])
    S["clearmind"] = (NIGHT, DEEP, (c, 0.5, TEAL), [
        (ring(c, 0.5, 0.34, 0.012), TEAL, 0.5), (ring(c, 0.5, 0.24, 0.012), TEAL, 0.7),
        (ring(c, 0.5, 0.14, 0.012), TEAL, 0.85), (circle(c, 0.5, 0.05), CREAM, 1)])
    S["morning"] = (LAVENDER, SAND, (c, 0.62, CREAM), [
        (circle(c, 0.64, 0.2), mixc(SAND, CREAM, 0.6), 0.95),
        (hills(w, 0.68, 0.03, 2, 0.0), mixc(TEAL, SAND, 0.35), 1),
        (hills(w, 0.8, 0.04, 3, 1.5), mixc(TEAL, NIGHT, 0.3), 1)])
    S["openheart"] = (LAVENDER, mixc(LAVENDER, NIGHT, 0.5), (c, 0.5, CREAM), [
        (ring(c, 0.52, 0.3, 0.01), CREAM, 0.4),
        (union(circle(c - 0.09, 0.46, 0.11), circle(c + 0.09, 0.46, 0.11), tri(c - 0.195, 0.5, c + 0.195, 0.5, c, 0.72)), SAND, 0.95)])
    S["evening"] = (mixc(NIGHT, LAVENDER, 0.4), NIGHT, (c - 0.1, 0.45, SAND), [
        (stars(7, 18, 0.45, w), CREAM, 0.7), (circle(c - 0.12, 0.4, 0.1), SAND, 0.9),
        (hills(w, 0.7, 0.04, 2, 0.6), mixc(NIGHT, LAVENDER, 0.25), 1),
        (hills(w, 0.82, 0.03, 3, 2.0), DEEP, 1)])
    S["affirmation"] = (SAND, LAVENDER, (c, 0.5, CREAM), [
        (ring(c, 0.5, 0.3, 0.008), CREAM, 0.6), (ring(c, 0.5, 0.22, 0.008), CREAM, 0.7),
        (circle(c, 0.5, 0.13), CREAM, 0.95)])
    S["sos"] = (TEAL, NIGHT, (c, 0.5, CREAM), [
        (ring(c, 0.5, 0.32, 0.02), CREAM, 0.35), (ring(c, 0.5, 0.22, 0.02), CREAM, 0.55),
        (circle(c, 0.5, 0.11), CREAM, 0.95)])
    S["story_lake"] = (mixc(LAVENDER, NIGHT, 0.6), NIGHT, (c, 0.4, SAND), [
        (circle(c, 0.36, 0.11), SAND, 0.95), (box(-1, 0.6, w + 1, 2), mixc(NIGHT, TEAL, 0.3), 1),
        (ellipse(c, 0.68, 0.07, 0.015), SAND, 0.6), (ellipse(c, 0.75, 0.05, 0.01), SAND, 0.45),
        (ellipse(c, 0.82, 0.035, 0.008), SAND, 0.3)])
    S["story_cabin"] = (MIST, NIGHT, (c, 0.55, SAND), [
        (union(*[band(lambda x, k=k: (x - k * 0.07) * 3.0, 0.002) for k in range(-40, 40)]), CREAM, 0.12),
        (hills(w, 0.78, 0.03, 2, 0.4), DEEP, 1),
        (union(box(c - 0.13, 0.6, c + 0.13, 0.8), tri(c - 0.18, 0.61, c + 0.18, 0.61, c, 0.45)), mixc(NIGHT, DEEP, 0.5), 1),
        (box(c - 0.04, 0.66, c + 0.04, 0.73), SAND, 1)])
    S["story_lighthouse"] = (NIGHT, mixc(TEAL, NIGHT, 0.5), (c + 0.05, 0.3, LAVENDER), [
        (tri(c + 0.02, 0.29, w + 1, 0.05, w + 1, 0.5), CREAM, 0.18),
        (union(tri(c - 0.07, 0.75, c + 0.11, 0.75, c + 0.02, 0.28), box(c - 0.02, 0.24, c + 0.06, 0.31)), CREAM, 1),
        (box(c - 0.01, 0.26, c + 0.05, 0.3), SAND, 1),
        (waves_layer(w, 0.74, 0.02, 16, 0.3), mixc(TEAL, NIGHT, 0.4), 1),
        (waves_layer(w, 0.84, 0.025, 12, 1.1), mixc(TEAL, DEEP, 0.7), 1)])
    S["story_meadow"] = (DEEP, mixc(NIGHT, TEAL, 0.4), (c, 0.8, LAVENDER), [
        (stars(11, 70, 0.65, w), CREAM, 0.85),
        (below(lambda x: 0.8 + 0.015 * math.sin(x * 90) + 0.02 * math.sin(x * 7)), mixc(DEEP, TEAL, 0.25), 1)])
    S["story_fireside"] = (mixc(NIGHT, SAND, 0.15), DEEP, (c, 0.65, SAND), [
        (box(c - 0.24, 0.84, c + 0.24, 0.88), mixc(DEEP, SAND, 0.3), 1),
        (flame(c, 0.66, 0.9), SAND, 0.95), (flame(c, 0.7, 0.5), CREAM, 0.9)])
    S["story_train"] = (mixc(NIGHT, LAVENDER, 0.3), DEEP, (c, 0.35, LAVENDER), [
        (stars(5, 25, 0.5, w), CREAM, 0.7), (hills(w, 0.62, 0.05, 2, 0.0), mixc(NIGHT, LAVENDER, 0.2), 1),
        (box(-1, 0.7, w + 1, 0.8), DEEP, 1),
        (union(*[box(k * 0.11 + 0.02, 0.72, k * 0.11 + 0.08, 0.76) for k in range(int(w / 0.11) + 1)]), SAND, 0.9)])
    S["aff_calm"] = (TEAL, LAVENDER, (c, 0.5, CREAM), [
        (waves_layer(w, 0.55, 0.03, 12, 0.0), mixc(TEAL, CREAM, 0.3), 0.8),
        (waves_layer(w, 0.7, 0.03, 9, 1.0), mixc(TEAL, NIGHT, 0.2), 0.9)])
    S["aff_confidence"] = (SAND, LAVENDER, (c, 0.3, CREAM), [
        (tri(c - 0.45, 0.85, c + 0.45, 0.85, c, 0.25), mixc(NIGHT, LAVENDER, 0.35), 1),
        (tri(c - 0.11, 0.4, c + 0.11, 0.4, c, 0.25), CREAM, 0.95)])
    S["aff_kind"] = (LAVENDER, SAND, (c, 0.5, CREAM), [(lotus(c, 0.68, 1.3), CREAM, 0.9)])
    S["aff_gratitude"] = (SAND, mixc(SAND, LAVENDER, 0.6), (c, 0.55, CREAM), [
        (circle(c, 0.55, 0.18), CREAM, 0.95), (hills(w, 0.78, 0.03, 2, 0.2), mixc(TEAL, SAND, 0.3), 1)])
    # sound icons
    S["rain"] = (MIST, NIGHT, (c, 0.3, LAVENDER), [(union(drop(c - 0.17, 0.42, 0.07), drop(c + 0.12, 0.6, 0.09), drop(c - 0.05, 0.78, 0.06)), CREAM, 0.9)])
    S["storm"] = (NIGHT, DEEP, (c, 0.3, MIST), [
        (union(circle(c - 0.12, 0.4, 0.12), circle(c + 0.05, 0.34, 0.16), circle(c + 0.2, 0.43, 0.1), box(c - 0.12, 0.4, c + 0.2, 0.53)), MIST, 0.95),
        (union(tri(c - 0.02, 0.55, c + 0.08, 0.55, c - 0.06, 0.72), tri(c - 0.06, 0.68, c + 0.03, 0.66, c - 0.07, 0.88)), SAND, 1)])
    S["waves"] = S["calmstorm"]
    S["stream"] = (TEAL, NIGHT, (c, 0.5, CREAM), [
        (union(*[band(lambda x, k=k: 0.3 + k * 0.13 + 0.04 * math.sin(x * 12 + k), 0.012) for k in range(5)]), CREAM, 0.55)])
    S["wind"] = (LAVENDER, MIST, (c, 0.5, CREAM), [
        (union(band(lambda x: 0.38 + 0.05 * math.sin(x * 8), 0.013), band(lambda x: 0.52 + 0.05 * math.sin(x * 8 + 2), 0.013),
               band(lambda x: 0.66 + 0.05 * math.sin(x * 8 + 4), 0.013)), CREAM, 0.8)])
    S["forest"] = (mixc(TEAL, CREAM, 0.4), mixc(TEAL, NIGHT, 0.5), (c, 0.3, CREAM), [
        (union(tree(c - 0.22, 0.85, 0.5), tree(c + 0.22, 0.87, 0.45)), mixc(TEAL, NIGHT, 0.4), 1),
        (tree(c, 0.9, 0.65), mixc(TEAL, DEEP, 0.6), 1)])
    S["birds"] = (SAND, LAVENDER, (c, 0.5, CREAM), [
        (union(bird(c - 0.18, 0.45, 0.15), bird(c + 0.14, 0.33, 0.11), bird(c + 0.17, 0.62, 0.12)), NIGHT, 0.85)])
    S["crickets"] = (DEEP, NIGHT, (c, 0.3, LAVENDER), [
        (stars(9, 25, 0.55, w), CREAM, 0.8), (crescent(c + 0.18, 0.25, 0.09), SAND, 1),
        (below(lambda x: 0.72 + 0.05 * abs(math.sin(x * 40))), mixc(DEEP, TEAL, 0.3), 1)])
    S["fire"] = S["story_fireside"]
    S["bowl"] = (LAVENDER, NIGHT, (c, 0.45, CREAM), [
        (ring(c, 0.45, 0.32, 0.008), CREAM, 0.4),
        (minus(circle(c, 0.45, 0.25), box(-1, -1, w + 1, 0.5)), SAND, 1), (box(c - 0.27, 0.48, c + 0.27, 0.52), CREAM, 1)])
    S["drone"] = S["clearmind"]
    for nm, col in (("whitenoise", CREAM), ("pinknoise", LAVENDER), ("brownnoise", SAND)):
        S[nm] = (NIGHT, DEEP, (c, 0.5, col), [(union(*[circle(c + (i - 2) * 0.14, 0.5 + 0.12 * math.sin(i * 1.7), 0.035) for i in range(5)]), col, 0.9)])
    # mixes
    S["mix_rainyforest"] = (MIST, mixc(TEAL, NIGHT, 0.5), (c, 0.3, CREAM), [
        (union(tree(c - 0.2, 0.88, 0.5), tree(c + 0.2, 0.9, 0.45), tree(c, 0.92, 0.62)), mixc(TEAL, NIGHT, 0.5), 1),
        (union(drop(c - 0.3, 0.3, 0.03), drop(c + 0.28, 0.26, 0.035), drop(c + 0.05, 0.18, 0.03)), CREAM, 0.8)])
    S["mix_seaside"] = S["calmstorm"]
    S["mix_summernight"] = S["story_meadow"]
    S["mix_fireside"] = S["story_fireside"]
    S["mix_temple"] = S["bowl"]
    # quotes backgrounds (text is drawn over them later)
    S["quote0"] = (NIGHT, mixc(TEAL, NIGHT, 0.4), (c, 0.3, LAVENDER), [(stars(21, 50, 0.9, w), CREAM, 0.5)])
    S["quote1"] = (LAVENDER, SAND, (c, 0.2, CREAM), [(hills(w, 0.86, 0.02, 2, 0.4), mixc(TEAL, SAND, 0.3), 0.7)])
    S["quote2"] = (TEAL, NIGHT, (c, 0.25, CREAM), [(waves_layer(w, 0.88, 0.015, 10, 0.0), mixc(TEAL, NIGHT, 0.5), 0.8)])
    S["quote3"] = (SAND, LAVENDER, (c, 0.8, CREAM), [(ring(c, 0.5, 0.46, 0.004), CREAM, 0.5)])
    S["quote4"] = (DEEP, NIGHT, (c, 0.85, LAVENDER), [(crescent(c + 0.3, 0.15, 0.06), SAND, 0.9)])
    S["quote5"] = (mixc(LAVENDER, TEAL, 0.5), LAVENDER, (c, 0.5, CREAM), [(lotus(c, 0.93, 0.5), CREAM, 0.6)])
    return S[name]


def render(name, width, height, out):
    aspect = width / height
    top, bottom, glow, layers = scene(name, aspect)
    gx, gy, gc = glow
    soft = 1.5 / height
    rows = []
    for py in range(height):
        y = (py + 0.5) / height
        base = mixc(top, bottom, y)
        row = bytearray(width * 3)
        for px in range(width):
            x = (px + 0.5) / height
            g = max(0.0, 1 - math.hypot(x - gx, y - gy) / 0.75) ** 2 * 0.45
            col = mixc(base, gc, g)
            for d, c, a in layers:
                dist = d(x, y)
                if dist < soft:
                    t = a * min(1.0, max(0.0, 0.5 - dist / soft))
                    col = mixc(col, c, t)
            row[px * 3] = int(col[0])
            row[px * 3 + 1] = int(col[1])
            row[px * 3 + 2] = int(col[2])
        rows.append(row)
    os.makedirs(os.path.dirname(out), exist_ok=True)
    png.write(out, width, height, rows)
    return out


def jobs():
    icons = {p[5] for p in plan.PROGRAMS} | {"lotus", "sleep", "affirmation", "sos"}
    icons |= {"story_" + s[0] for s in plan.STORIES} | {"aff_" + a[0] for a in plan.AFF_SESSIONS}
    out = [(n, 320, 320, f"{ROOT}/halvo/Program_icon/{n}.png") for n in sorted(icons)]
    thumbs = {p[6] for p in plan.PROGRAMS} | {"sleep", "affirmation", "sos"}
    out += [(("foundation" if n == "fundation" else n), 480, 270, f"{ROOT}/halvo/Thunmbmail/{n}.png") for n in sorted(thumbs)]
    out += [(s[1], 160, 160, f"{ROOT}/halvo/Sound_icon/{s[1]}.png") for s in SOUNDS]
    out += [("mix_" + m[0], 200, 200, f"{ROOT}/halvo/Mix/{m[0]}/picture.png") for m in MIXES]
    out += [(f"quote{i}", 540, 540, f"{CACHE}/quotes/quote{i}.png") for i in range(6)]
    out += [(n, 960, 540, f"{CACHE}/video/{n}.png") for n in ("foundation", "calmstorm")]
    return out


def job(j):
    return render(*j)


if __name__ == "__main__":
    with Pool() as pool:
        for p in pool.imap_unordered(job, jobs()):
            print("picture", p)
