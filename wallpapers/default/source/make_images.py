#!/usr/bin/env python3
"""Draws the default wallpaper's images (a dusk sky, a low sun, clouds, stars, three rows of
hills) into ../images. Plain Python, no imaging library: run it again after changing a colour."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "images")


def write_png(name, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) floats 0..1, y from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes(max(0, min(255, round(c * 255))) for c in (r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(os.path.join(OUT, name), "wb") as f:
        f.write(png)


def hex_color(text):
    return tuple(int(text[i:i + 2], 16) / 255 for i in (1, 3, 5))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def smoothstep(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def gradient(stops, t):
    for (t0, c0), (t1, c1) in zip(stops, stops[1:]):
        if t <= t1:
            return mix(c0, c1, (t - t0) / (t1 - t0) if t1 > t0 else 0)
    return stops[-1][1]


def sky():
    stops = [(0.0, hex_color("#0b1233")), (0.35, hex_color("#27306b")), (0.6, hex_color("#6b4f95")),
             (0.8, hex_color("#e0796a")), (0.92, hex_color("#f8a868")), (1.0, hex_color("#ffd58a"))]
    write_png("dusk_sky.png", 8, 512, lambda x, y: (*gradient(stops, y / 511), 1.0))


def sun():
    size, core = 256, 44.0
    centre = (size - 1) / 2

    def pixel(x, y):
        d = math.hypot(x - centre, y - centre)
        disc = 1 - smoothstep(core - 1.2, core + 1.2, d)
        glow = 0.55 * math.exp(-((d - core) / 34.0) ** 2) if d > core else 0.55
        colour = mix(hex_color("#ffb35c"), hex_color("#fff3c4"), 1 - d / core) if d < core else hex_color("#ffb35c")
        return (*colour, max(disc, glow * (1 - smoothstep(core, size / 2, d))))

    write_png("sun.png", size, size, pixel)


def cloud():
    width, height = 384, 128
    puffs = [(80, 82, 42), (140, 62, 52), (210, 58, 58), (275, 72, 46), (320, 88, 32), (180, 92, 40)]

    def pixel(x, y):
        inside = 0.0
        for cx, cy, r in puffs:
            inside = max(inside, 1 - smoothstep(r - 2.5, r + 2.5, math.hypot(x - cx, y - cy)))
        flat = 1 - smoothstep(96, 100, y)  # a flat underside, as evening clouds have
        shade = mix(hex_color("#ffd9c9"), hex_color("#c78aa6"), y / height)
        return (*shade, inside * flat * 0.85)

    write_png("cloud.png", width, height, pixel)


def star():
    size = 32
    c = (size - 1) / 2

    def pixel(x, y):
        d = math.hypot(x - c, y - c)
        a = math.exp(-(d / 3.2) ** 2) + 0.35 * math.exp(-(d / 9.0) ** 2)
        return (1.0, 0.97, 0.9, min(1.0, a))

    write_png("star.png", size, size, pixel)


def hills(name, width, height, colour_top, colour_bottom, waves, base):
    """A row of hills: the ridge is base plus a sum of sines (fractions of the height from the top)."""

    def ridge(x):
        u = x / width * 2 * math.pi
        return height * (base + sum(a * math.sin(f * u + p) for a, f, p in waves))

    ridges = [ridge(x) for x in range(width)]

    def pixel(x, y):
        top = ridges[x]
        coverage = smoothstep(top - 1.0, top + 1.0, y)
        colour = mix(colour_top, colour_bottom, (y - top) / max(1.0, height - top))
        return (*colour, coverage)

    write_png(name, width, height, pixel)


def main():
    os.makedirs(OUT, exist_ok=True)
    sky()
    sun()
    cloud()
    star()
    # Whole numbers of waves across the width, so the rows could be tiled side by side.
    hills("hills_far.png", 1024, 320, hex_color("#8a5a8c"), hex_color("#5a3f73"),
          [(0.08, 2, 0.3), (0.05, 5, 1.7), (0.02, 11, 0.4)], 0.3)
    hills("hills_mid.png", 1024, 280, hex_color("#4b3766"), hex_color("#33284f"),
          [(0.1, 3, 2.1), (0.05, 7, 0.2), (0.015, 17, 1.1)], 0.35)
    hills("hills_near.png", 1024, 240, hex_color("#241c3d"), hex_color("#140f26"),
          [(0.12, 2, 4.0), (0.06, 4, 0.9), (0.02, 13, 2.5)], 0.4)


if __name__ == "__main__":
    main()
