"""A small PNG writer (RGB, 8 bits) in pure Python."""
import struct
import zlib


def _chunk(kind, data):
    c = struct.pack(">I", len(data)) + kind + data
    return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def write(path, width, height, rows):
    """rows: list of bytearrays of width*3 bytes each."""
    raw = bytearray()
    prev = bytearray(width * 3)
    for row in rows:
        raw.append(2)  # "Up" filter: smooth vertical gradients compress well
        raw += bytes((row[i] - prev[i]) & 0xFF for i in range(len(row)))
        prev = row
    data = b"\x89PNG\r\n\x1a\n"
    data += _chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    data += _chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    data += _chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)
