"""Draws the application icon: a night-blue rounded square, the teal ring of the player, a sand moon.

Writes tools/icons/halvo.svg and tools/icons/halvo-SIZE.png at the sizes desktops look for.
Run from the repository root: python3 tools/content/make_icon.py
"""
import math
import os
import struct
import zlib

NIGHT = (0x11, 0x17, 0x26)
TEAL = (0x6C, 0xCF, 0xC0)
SAND = (0xEA, 0xD9, 0xB6)
SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
OUT = os.path.join("tools", "icons")

# Geometry on a unit square (0..1, y down).
CORNER = 0.22
RING_R, RING_W = 0.30, 0.055
MOON_R, MOON_CUT, MOON_SHIFT = 0.17, 0.15, 0.085


def inside_rounded_square(x, y):
    m = 0.04
    lo, hi = m + CORNER, 1 - m - CORNER
    cx, cy = min(max(x, lo), hi), min(max(y, lo), hi)
    return (x - cx) ** 2 + (y - cy) ** 2 <= CORNER ** 2 and m <= x <= 1 - m and m <= y <= 1 - m


def colour_at(x, y):
    """The colour and coverage (0 or 1) of one sample."""
    if not inside_rounded_square(x, y):
        return None
    dx, dy = x - 0.5, y - 0.5
    r = math.hypot(dx, dy)
    # The ring is open at its top right, as the player's ring is at its start.
    angle = math.degrees(math.atan2(dy, dx)) % 360
    if abs(r - RING_R) <= RING_W / 2 and not (285 <= angle <= 345):
        return TEAL
    mx, my = x - 0.5, y - 0.5
    if math.hypot(mx, my) <= MOON_R and math.hypot(mx - MOON_SHIFT, my - MOON_SHIFT * 0.6) > MOON_CUT:
        return SAND
    return NIGHT


def render(size, samples=4):
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0.0, 0.0, 0.0]
            cover = 0
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    if c is not None:
                        cover += 1
                        for i in range(3):
                            acc[i] += c[i]
            n = samples * samples
            if cover:
                row += bytes(round(acc[i] / cover) for i in range(3))
            else:
                row += b"\0\0\0"
            row.append(round(255 * cover / n))
        rows.append(row)
    return rows


def write_png(path, size, rows):
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\0" + bytes(r) for r in rows)
    data = b"\x89PNG\r\n\x1a\n"
    data += chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9))
    data += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def svg():
    hexc = lambda c: "#%02X%02X%02X" % c
    s = 512
    m = 0.04 * s
    gap_start, gap_end = math.radians(345), math.radians(285 + 360)
    r = RING_R * s
    x0, y0 = s / 2 + r * math.cos(gap_start), s / 2 + r * math.sin(gap_start)
    x1, y1 = s / 2 + r * math.cos(gap_end), s / 2 + r * math.sin(gap_end)
    return f"""<svg xmlns="http://www.w3.org/2000/svg" width="{s}" height="{s}" viewBox="0 0 {s} {s}">
  <rect x="{m:.1f}" y="{m:.1f}" width="{s - 2 * m:.1f}" height="{s - 2 * m:.1f}" rx="{CORNER * s:.1f}" fill="{hexc(NIGHT)}"/>
  <path d="M {x0:.1f} {y0:.1f} A {r:.1f} {r:.1f} 0 1 1 {x1:.1f} {y1:.1f}" fill="none" stroke="{hexc(TEAL)}" stroke-width="{RING_W * s:.1f}"/>
  <mask id="cut"><rect width="{s}" height="{s}" fill="white"/><circle cx="{s / 2 + MOON_SHIFT * s:.1f}" cy="{s / 2 + MOON_SHIFT * 0.6 * s:.1f}" r="{MOON_CUT * s:.1f}" fill="black"/></mask>
  <circle cx="{s / 2}" cy="{s / 2}" r="{MOON_R * s:.1f}" fill="{hexc(SAND)}" mask="url(#cut)"/>
</svg>
"""


def main():
    os.makedirs(OUT, exist_ok=True)
    for size in SIZES:
        write_png(os.path.join(OUT, f"halvo-{size}.png"), size, render(size, 4 if size >= 128 else 8))
    with open(os.path.join(OUT, "halvo.svg"), "w") as f:
        f.write(svg())


if __name__ == "__main__":
    main()
