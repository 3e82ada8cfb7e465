"""Small helpers for painting the package's pictures with plain Python (zlib only): an RGBA
canvas, colour mixing and a PNG writer. paint.py beside this file uses them."""
import os
import sys
import struct
import zlib

# Beside the folder of the script that paints (source/paint.py writes into images/).
IMAGES = os.path.join(os.path.dirname(os.path.abspath(sys.argv[0])), "..", "images")


def canvas(width, height, colour=(0, 0, 0, 0)):
    """A picture as rows of RGBA bytes, top row first, filled with one colour."""
    return [bytearray(bytes(colour) * width) for _ in range(height)]


def put(rows, x, y, colour):
    rows[y][x * 4:x * 4 + 4] = bytes(int(max(0, min(255, c))) for c in colour)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def write_png(name, rows):
    """Writes rows into images/<name>."""
    height, width = len(rows), len(rows[0]) // 4
    raw = b"".join(b"\x00" + bytes(r) for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(IMAGES, exist_ok=True)
    with open(os.path.join(IMAGES, name), "wb") as f:
        f.write(png)


def sky(width, height, top, bottom):
    """A sky that fades from top to bottom."""
    rows = []
    for y in range(height):
        rows.append(bytearray(bytes(int(c) for c in mix(top, bottom, y / (height - 1))) * width))
    return rows


def disc(size, colour, softness=0.5):
    """A round spot of one colour whose edge fades out over `softness` of its radius."""
    rows = canvas(size, size)
    r = size / 2
    for y in range(size):
        for x in range(size):
            d = ((x + 0.5 - r) ** 2 + (y + 0.5 - r) ** 2) ** 0.5 / r
            alpha = 1.0 if d <= 1 - softness else max(0.0, (1 - d) / softness) if softness > 0 else 0.0
            put(rows, x, y, colour[:3] + (colour[3] * alpha,))
    return rows


def hills(width, height, colour, waves, seed):
    """A band of hills: sums of slow waves give the skyline, transparent above it."""
    import math
    import random
    rnd = random.Random(seed)
    phases = [rnd.uniform(0, 2 * math.pi) for _ in waves]
    rows = canvas(width, height)
    for x in range(width):
        top = height * 0.35 + sum(a * height * math.sin(x / w + p) for (w, a), p in zip(waves, phases))
        for y in range(max(0, int(top)), height):
            put(rows, x, y, mix(colour, tuple(c * 0.7 for c in colour[:3]) + (255,), (y - top) / height))
    return rows
