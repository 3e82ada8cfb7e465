#!/usr/bin/env python3
"""Paints the default wallpaper's parallax layers: sky, far mountains, near hills and a strip of
trees with a cabin. Plain Python (zlib only), deterministic, so the pictures can be made again
and changed by editing numbers here. Run from anywhere; writes into ../images/ (name layers
as arguments to paint only those).

Sizes are in pixels at 100 pixels per world unit (the scene's sprites use the default)."""
import math
import os
import random
import struct
import sys
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "images")

SUN_CORE = (255, 226, 120)
# Lamp light behind the cabin's window and the mast's warning light: the brightest warm patch
# low in the picture and the one strongly red spot on the ridge.
WINDOW_LIGHT = (255, 214, 128)
MAST_LIGHT = (222, 58, 48)


def write_png(path, width, height, rows):
    """rows: a list of bytearrays, RGBA, top row first."""
    raw = b"".join(b"\x00" + bytes(r) for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smooth_noise(count, seed, octaves):
    """1-D fractal value noise in -1..1 sampled at `count` points; octaves = [(wavelength, amplitude)]."""
    rnd = random.Random(seed)
    total = [0.0] * count
    for wavelength, amplitude in octaves:
        knots = [rnd.uniform(-1, 1) for _ in range(count // wavelength + 3)]
        for x in range(count):
            f = x / wavelength
            i = int(f)
            t = f - i
            t = t * t * (3 - 2 * t)
            total[x] += amplitude * (knots[i] + (knots[i + 1] - knots[i]) * t)
    return total


def silhouette(width, height, heights, colour_at, edge=1.0):
    """A layer that is opaque below heights[x] (pixels from the top), with an anti-aliased edge."""
    rows = []
    for y in range(height):
        row = bytearray(width * 4)
        for x in range(width):
            cover = (y - heights[x]) / edge + 0.5
            if cover <= 0:
                continue
            r, g, b = colour_at(x, y)
            a = 255 if cover >= 1 else int(255 * cover)
            row[x * 4:x * 4 + 4] = bytes((int(r), int(g), int(b), a))
        rows.append(row)
    return rows


def sky(width=2600, height=1040):
    top, middle, horizon = (18, 32, 78), (64, 104, 168), (250, 186, 138)
    sun_x, sun_y, sun_r = width * 0.5 + 190, height * 0.36, 42
    rnd = random.Random(7)
    clouds = []
    for _ in range(9):
        cx, cy, size = rnd.uniform(0, width), rnd.uniform(height * 0.1, height * 0.46), rnd.uniform(0.6, 1.3)
        for _ in range(6):
            clouds.append((cx + rnd.uniform(-110, 110) * size, cy - rnd.uniform(0, 26) * size, rnd.uniform(50, 95) * size, rnd.uniform(16, 30) * size))
    rows = []
    for y in range(height):
        v = y / (height - 1)
        base = mix(top, middle, v / 0.55) if v < 0.55 else mix(middle, horizon, (v - 0.55) / 0.4)
        row = bytearray(width * 4)
        for x in range(width):
            d = math.hypot(x - sun_x, y - sun_y)
            if d <= sun_r:
                c = SUN_CORE
            else:
                glow = math.exp(-(d - sun_r) / 70.0) * 0.75
                c = mix(base, (255, 214, 160), glow)
                cloud = 0.0
                for cx, cy, rx, ry in clouds:
                    q = ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2
                    if q < 1:
                        cloud = max(cloud, (1 - q) ** 1.5)
                if cloud > 0:
                    c = mix(c, (236, 214, 222), cloud * 0.8)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), 255))
        rows.append(row)
    return width, height, rows


def mountains(width=2000, height=600, mast_x=1080):
    """Far mountains with snow on the high peaks and a radio mast with a red light at mast_x."""
    n = smooth_noise(width, 11, [(420, 1.0), (160, 0.45), (60, 0.18), (18, 0.06)])
    ridge = [height * 0.42 - 190 * v for v in n]
    peak = min(ridge)
    snow = ridge[:]
    mast_foot = ridge[mast_x]
    mast_top = mast_foot - 56
    for x in range(mast_x - 2, mast_x + 3):
        ridge[x] = min(ridge[x], mast_top)
    light = (mast_x, mast_top - 4, 7)
    for x in range(mast_x - light[2], mast_x + light[2] + 1):
        dy = (light[2] ** 2 - (x - mast_x) ** 2) ** 0.5
        ridge[x] = min(ridge[x], light[1] - dy)

    def colour(x, y):
        if (x - light[0]) ** 2 + (y - light[1]) ** 2 <= light[2] ** 2:
            # Brightest at its middle, as a lamp behind glass.
            return mix(MAST_LIGHT, (255, 150, 120), 1.0 - math.hypot(x - light[0], y - light[1]) / light[2])
        if abs(x - mast_x) <= 2 and y < mast_foot:
            return (70, 70, 96)
        ridge_y = snow[x]
        depth = (y - ridge_y) / (height - ridge_y + 1)
        c = mix((104, 108, 156), (150, 144, 178), depth * 1.4)
        # Snow thins out with the ridge's height instead of stopping at a line, which would cut
        # the caps off with vertical edges.
        cover = max(0.0, min(1.0, (peak + 140 - ridge_y) / 50))
        if y < ridge_y + 26 and cover > 0:
            c = mix(c, mix((236, 238, 248), c, (y - ridge_y) / 26), cover)
        return c

    return width, height, silhouette(width, height, ridge, colour)


def hills(width=2200, height=500):
    n = smooth_noise(width, 23, [(520, 1.0), (210, 0.35), (40, 0.05)])
    top = [height * 0.34 - 90 * v for v in n]

    def colour(x, y):
        depth = (y - top[x]) / (height - top[x] + 1)
        return mix((86, 150, 86), (40, 92, 58), depth * 1.6)

    return width, height, silhouette(width, height, top, colour)


def blend(rows, x, y, colour, alpha):
    """Blends colour over the pixel with coverage alpha (0..1), keeping the canvas straight-alpha."""
    if alpha <= 0 or y < 0 or y >= len(rows) or x < 0 or x * 4 >= len(rows[0]):
        return
    row = rows[y]
    i = x * 4
    da = row[i + 3] / 255.0
    a = min(1.0, alpha)
    out_a = a + da * (1 - a)
    if out_a <= 0:
        return
    for k in range(3):
        row[i + k] = int((colour[k] * a + row[i + k] * da * (1 - a)) / out_a)
    row[i + 3] = int(out_a * 255)


def paint_pine(rows, px, base_y, h, reach, rnd):
    """A pine of four drooping tiers of branches on a short trunk, anti-aliased, lit from the left."""
    tiers = []
    for k in range(4):
        apex = base_y - h + k * h * 0.2
        bottom = apex + h * (0.34 + 0.04 * k)
        half = reach * (0.42 + 0.2 * k) * rnd.uniform(0.92, 1.08)
        tiers.append((apex, bottom, half, rnd.uniform(0, 6.28)))
    dark = rnd.uniform(0.85, 1.05)
    x0, x1 = int(px - reach * 1.1) - 2, int(px + reach * 1.1) + 3
    y0, y1 = int(base_y - h) - 2, int(base_y) + 2
    for y in range(y0, y1):
        for x in range(x0, x1):
            u = x + 0.5 - px
            best, under_shade = 0.0, 0.0
            for apex, bottom, half, phase in tiers:
                au = abs(u)
                if au > half + 1:
                    continue
                # Branch tips: a small saw along the slanted side, and a droop that lifts the middle of the underside.
                saw = 2.2 * abs(math.sin(au / 7.0 + phase))
                side = apex + (bottom - apex) * au / half + saw
                under = bottom - 0.22 * (bottom - apex) * (1 - (au / half) ** 2)
                inside = min((y + 0.5 - side) * 0.7, under - (y + 0.5), half - au) + 0.5
                if inside > best:
                    best = min(1.0, inside)
                    # Each tier darkens towards its underside, where the tier above shades it.
                    under_shade = max(0.0, min(1.0, (y + 0.5 - side) / max(1.0, under - side)))
            if abs(u) < h * 0.03 and base_y - h * 0.12 < y <= base_y:
                best, under_shade = 1.0, 1.0
            if best > 0:
                light = (0.92 + 0.16 * math.sin(-u / max(reach, 1) * 1.6)) * (1.0 - 0.35 * under_shade) * dark
                needles = (int(34 * light), int(72 * light), int(50 * light))
                blend(rows, x, y, needles, best)


def trees(width=2400, height=450, cabin_x=1420):
    """Ground along the bottom, pines standing on it, and a cabin with a lit window at cabin_x."""
    rnd = random.Random(5)
    ground = [height - 70 - 14 * v for v in smooth_noise(width, 31, [(300, 1.0), (60, 0.3)])]
    rows = [bytearray(width * 4) for _ in range(height)]
    x = 10.0
    while x < width:
        if abs(x - cabin_x) > 150:
            h = rnd.uniform(150, 330)
            paint_pine(rows, x, ground[int(min(width - 1, x))] + 8, h, h * rnd.uniform(0.28, 0.36), rnd)
        x += rnd.uniform(38, 110)

    top = ground[:]
    wall = (cabin_x - 70, cabin_x + 70, ground[cabin_x] - 95)
    roof_peak = wall[2] - 70
    for xi in range(wall[0] - 20, wall[1] + 21):
        u = abs(xi - cabin_x) / 90.0
        top[xi] = min(top[xi], roof_peak + 70 * u) if u <= 1 else top[xi]
    window = (cabin_x - 22, cabin_x + 22, wall[2] + 22, wall[2] + 62)
    # A stone chimney on the right slope of the roof; the scene's smoke rises from its top.
    chimney = (cabin_x + 34, cabin_x + 54, int(roof_peak + 70 * 34 / 90.0) - 34)
    for xi in range(chimney[0], chimney[1] + 1):
        top[xi] = min(top[xi], chimney[2])
    print(f"chimney top at x {(cabin_x + 44 - width / 2) / 100:.2f}, {chimney[2]} px from the layer's top")

    def colour(x, y):
        if window[0] <= x <= window[1] and window[2] <= y <= window[3]:
            # Lamp light, warmer and dimmer towards the frame, with a cross of glazing bars.
            if abs(x - cabin_x) <= 1 or abs(y - (window[2] + window[3]) / 2) <= 1:
                return (70, 44, 30)
            edge = min(x - window[0], window[1] - x, y - window[2], window[3] - y) / 10.0
            return mix((214, 140, 60), WINDOW_LIGHT, edge)
        if chimney[0] <= x <= chimney[1] and y < roof_peak + 70 * abs(x - cabin_x) / 90.0 + 4:
            return (78, 70, 74) if ((y // 8) + (x // 10)) % 2 == 0 else (66, 60, 64)
        if wall[0] <= x <= wall[1] and y >= wall[2]:
            return (96, 58, 40) if (y // 14) % 2 == 0 else (84, 50, 35)
        if abs(x - cabin_x) <= 90 and y >= roof_peak and y < wall[2]:
            return (58, 36, 40)
        return mix((34, 66, 40), (18, 38, 26), (y - ground[x]) / 70)

    front = silhouette(width, height, top, colour)
    for y in range(height):
        for x in range(width):
            a = front[y][x * 4 + 3]
            if a:
                blend(rows, x, y, tuple(front[y][x * 4:x * 4 + 3]), a / 255.0)
    return width, height, rows


def soft_blobs(width, height, blobs, colour, shade):
    """A sprite of overlapping soft ellipses (cx, cy, rx, ry in pixels): lighter on top, feathered edges."""
    rows = []
    for y in range(height):
        row = bytearray(width * 4)
        for x in range(width):
            cover = 0.0
            for cx, cy, rx, ry in blobs:
                q = ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2
                if q < 1:
                    cover = max(cover, (1 - q) ** 0.8)
            if cover <= 0:
                continue
            c = mix(colour, shade, y / height)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), int(255 * min(1.0, cover * 1.6))))
        rows.append(row)
    return rows


def cloud(seed, width=420, height=150):
    """A drifting cloud bank: a row of puffs, flat underneath."""
    rnd = random.Random(seed)
    blobs = []
    for i in range(9):
        cx = width * (0.14 + 0.72 * i / 8) + rnd.uniform(-14, 14)
        # Every puff stays inside the picture, or its edge would show as a cut.
        rx = min(rnd.uniform(48, 78), cx - 6, width - 6 - cx)
        ry = rx * rnd.uniform(0.55, 0.8)
        blobs.append((cx, height - 28 - ry * 0.75 - (1 - abs(i - 4) / 4) * 30, rx, ry))
    return width, height, soft_blobs(width, height, blobs, (246, 226, 232), (210, 176, 196))


def smoke(size=96):
    """One puff of chimney smoke: a soft grey disc that fades to nothing at its edge."""
    rows = []
    c = size / 2
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            if d < 1:
                a = (1 - d * d) ** 2 * 0.75
                row[x * 4:x * 4 + 4] = bytes((200, 196, 204, int(255 * a)))
        rows.append(row)
    return size, size, rows


def main():
    os.makedirs(OUT, exist_ok=True)
    layers = (("sky", sky), ("mountains", mountains), ("hills", hills), ("trees", trees),
              ("cloud_a", lambda: cloud(3)), ("cloud_b", lambda: cloud(8, 340, 130)), ("smoke", smoke))
    only = set(sys.argv[1:])
    for name, layer in layers:
        if only and name not in only:
            continue
        width, height, rows = layer()
        write_png(os.path.join(OUT, name + ".png"), width, height, rows)
        print(f"{name}.png {width}x{height}")


if __name__ == "__main__":
    main()
