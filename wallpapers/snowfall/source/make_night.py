#!/usr/bin/env python3
"""Paints the snowfall wallpaper: a moonlit sky, far snowy hills, a snowy foreground with pines, a
lantern on its post, a small campfire, snowflakes of several shapes and a spark. Plain Python
(zlib only), deterministic, so the pictures can be made again and changed by editing numbers
here. Run from anywhere; writes into ../images/ (name pictures as arguments to paint only those).

Sizes are in pixels at 100 pixels per world unit (the scene's sprites use the default)."""
import math
import os
import random
import struct
import sys
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "images")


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
    """1-D fractal value noise in -1..1 at `count` points; octaves = [(wavelength, amplitude)]."""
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


def canvas(width, height):
    return [bytearray(width * 4) for _ in range(height)]


def put(rows, x, y, colour, alpha):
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


def dithered(c, rnd):
    """An opaque pixel of colour c with a triangular dither of about one level, shared by the three
    channels, so 8-bit gradients show no steps."""
    n = rnd.random() - rnd.random() + 0.5
    return bytes([max(0, min(255, int(c[k] + n))) for k in range(3)] + [255])


def sky(width=2000, height=1040):
    top, middle, horizon = (6, 10, 30), (18, 30, 66), (52, 70, 112)
    moon_x, moon_y, moon_r = width * 0.5 - 160, height * 0.22, 46
    rnd = random.Random(3)
    grain = random.Random(4)
    stars = [(rnd.uniform(0, width), rnd.uniform(0, height * 0.8), rnd.uniform(0.6, 1.9), rnd.uniform(0.4, 1.0)) for _ in range(420)]
    rows = []
    for y in range(height):
        v = y / (height - 1)
        base = mix(top, middle, v / 0.6) if v < 0.6 else mix(middle, horizon, (v - 0.6) / 0.4)
        row = bytearray(width * 4)
        for x in range(width):
            d = math.hypot(x - moon_x, y - moon_y)
            if d <= moon_r:
                # A few soft grey seas on the moon's face.
                sea = math.exp(-((x - moon_x + 14) ** 2 + (y - moon_y - 8) ** 2) / 260) * 0.25
                sea += math.exp(-((x - moon_x - 16) ** 2 + (y - moon_y + 14) ** 2) / 150) * 0.2
                c = mix((246, 244, 228), (196, 198, 196), sea)
                edge = min(1.0, moon_r - d)
                c = mix(base, c, edge)
            else:
                glow = math.exp(-(d - moon_r) / 110.0) * 0.55
                c = mix(base, (150, 168, 206), glow)
            row[x * 4:x * 4 + 4] = dithered(c, grain)
        rows.append(row)
    for sx, sy, r, bright in stars:
        if math.hypot(sx - moon_x, sy - moon_y) < moon_r * 3:
            continue
        for yy in range(int(sy - r - 1), int(sy + r + 2)):
            for xx in range(int(sx - r - 1), int(sx + r + 2)):
                cover = max(0.0, 1 - math.hypot(xx - sx, yy - sy) / r)
                put(rows, xx, yy, (230, 236, 255), cover * bright)
    return width, height, rows


def silhouette(width, height, heights, colour_at, edge=1.2):
    """Opaque below heights[x] (pixels from the top), with an anti-aliased edge."""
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


def hills(width=1800, height=520):
    n = smooth_noise(width, 17, [(460, 1.0), (170, 0.4), (50, 0.08)])
    top = [height * 0.36 - 120 * v for v in n]

    def colour(x, y):
        depth = (y - top[x]) / (height - top[x] + 1)
        # Moonlit snow: bright along the crest, bluer in the hollows.
        return mix((150, 166, 208), (58, 74, 122), depth * 1.2)

    return width, height, silhouette(width, height, top, colour)


def paint_pine(rows, px, base_y, h, reach, rnd, snowy=True):
    """A pine of four drooping tiers on a short trunk, anti-aliased, snow along each tier's upper side."""
    tiers = []
    for k in range(4):
        apex = base_y - h + k * h * 0.2
        bottom = apex + h * (0.34 + 0.04 * k)
        half = reach * (0.42 + 0.2 * k) * rnd.uniform(0.92, 1.08)
        tiers.append((apex, bottom, half, rnd.uniform(0, 6.28)))
    x0, x1 = int(px - reach * 1.1) - 2, int(px + reach * 1.1) + 3
    y0, y1 = int(base_y - h) - 2, int(base_y) + 2
    for y in range(y0, y1):
        for x in range(x0, x1):
            u = x + 0.5 - px
            best, snow = 0.0, 0.0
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
                    snow = max(0.0, 1 - (y + 0.5 - side) / 6.0) if snowy else 0.0
            if abs(u) < h * 0.03 and base_y - h * 0.12 < y <= base_y:
                best, snow = 1.0, 0.0
            if best > 0:
                shade = 0.8 + 0.2 * math.sin(u / max(reach, 1) * 2.2)
                needles = (int(22 * shade), int(40 * shade), int(52 * shade))
                put(rows, x, y, mix(needles, (214, 226, 248), snow * 0.95), best)


def ground(width=2000, height=420, fire_x=840, post_x=1150):
    """Snowy ground along the bottom with snow-capped pines, and a clearing at fire_x for the fire."""
    rnd = random.Random(9)
    snow = [height - 120 - 18 * v for v in smooth_noise(width, 41, [(330, 1.0), (70, 0.25)])]
    rows = canvas(width, height)
    x = 20.0
    while x < width:
        # The clearing round the post reaches further right, so no pine stands cut at the edge of a
        # portrait view on the middle page.
        if abs(x - fire_x) > 170 and not post_x - 110 < x < post_x + 250:
            h = rnd.uniform(170, 300)
            paint_pine(rows, x, snow[int(min(width - 1, x))] + 10, h, h * rnd.uniform(0.3, 0.36), rnd)
        x += rnd.uniform(70, 160)
    for y in range(height):
        for x in range(width):
            cover = y + 0.5 - snow[x]
            if cover > 0:
                depth = (y - snow[x]) / 120
                put(rows, x, y, mix((226, 234, 250), (150, 166, 206), depth), min(1.0, cover))
    print(f"fire clearing at x {(fire_x - width / 2) / 100:.2f}, snow line {snow[fire_x]:.0f} px from the top")
    print(f"post clearing at x {(post_x - width / 2) / 100:.2f}, snow line {snow[post_x]:.0f} px from the top")
    return width, height, rows


def post(width=120, height=460):
    """A wooden lamp post with an arm reaching right; the lantern hangs from the arm's end."""
    rows = canvas(width, height)
    for y in range(40, height):
        for x in range(20, 36):
            shade = 0.75 + 0.25 * math.sin((x - 20) / 16 * math.pi)
            put(rows, x, y, (int(78 * shade), int(56 * shade), int(44 * shade)), 1)
    for y in range(40, 54):
        for x in range(20, width - 6):
            put(rows, x, y, (70, 50, 40), 1)
    for y in range(30, 40):
        for x in range(16, width - 2):
            put(rows, x, y, (230, 236, 250), 0.95)
    for y in range(54, 60):
        put(rows, width - 14, y, (40, 40, 44), 1)
    return width, height, rows


def lantern(width=64, height=110):
    """The lantern: a dark iron frame round a warm flame; its pivot is the ring at the top."""
    rows = canvas(width, height)
    cx = width / 2
    for y in range(height):
        for x in range(width):
            dx = abs(x + 0.5 - cx)
            if y < 10:
                if abs(math.hypot(x + 0.5 - cx, y - 6) - 5) < 1.4:
                    put(rows, x, y, (44, 42, 46), 1)
            elif y < 22:
                if dx < 6 + (y - 10) * 1.3:
                    put(rows, x, y, (52, 48, 54), 1)
            elif y < 92:
                glass = dx < 20
                if dx < 22 and not glass:
                    put(rows, x, y, (44, 42, 46), 1)
                elif glass:
                    d = math.hypot((x + 0.5 - cx) / 11, (y - 60) / 20)
                    flame = max(0.0, 1 - d)
                    c = mix((255, 170, 70), (255, 248, 210), flame)
                    put(rows, x, y, c, 0.55 + 0.45 * flame)
                    if abs(x + 0.5 - cx) < 1.2:
                        put(rows, x, y, (44, 42, 46), 0.6)
            elif y < 102:
                if dx < 24:
                    put(rows, x, y, (52, 48, 54), 1)
    return width, height, rows


def glow(size=360, colour=(255, 180, 90), strength=0.5):
    """A soft round light, strongest in the middle."""
    rows = canvas(size, size)
    c = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            if d < 1:
                put(rows, x, y, colour, strength * (1 - d) ** 2.2)
    return size, size, rows


def fire(width=150, height=130):
    """A small campfire: crossed logs under a tongue of flame."""
    rows = canvas(width, height)
    cx = width / 2
    for y in range(height):
        for x in range(width):
            u = (x + 0.5 - cx) / 40
            v = (height - 30 - y) / 90
            if 0 <= v <= 1:
                reach = (1 - v) ** 0.7 * (1 - 0.25 * math.sin(v * 9 + u * 3))
                if abs(u) < reach:
                    heat = 1 - abs(u) / max(reach, 1e-3)
                    c = mix((230, 70, 20), (255, 236, 150), heat * (1 - v * 0.6))
                    put(rows, x, y, c, min(1.0, heat * 2.2) * (1 - v * 0.3))
    # Two crossed logs, each a rounded rod with its coverage worked out per pixel (a smooth edge),
    # lit along its upper side, with a paler cut face at its near end.
    for (x0, y0, x1, y1) in ((20, height - 14, width - 26, height - 36), (26, height - 36, width - 20, height - 14)):
        dx, dy = x1 - x0, y1 - y0
        length2 = dx * dx + dy * dy
        radius = 6.5
        for y in range(int(min(y0, y1) - radius) - 2, int(max(y0, y1) + radius) + 3):
            for x in range(int(min(x0, x1) - radius) - 2, int(max(x0, x1) + radius) + 3):
                px, py = x + 0.5, y + 0.5
                t = max(0.0, min(1.0, ((px - x0) * dx + (py - y0) * dy) / length2))
                ox, oy = px - (x0 + dx * t), py - (y0 + dy * t)
                d = math.hypot(ox, oy)
                cover = radius - d + 0.5
                if cover <= 0:
                    continue
                across = oy / radius
                bark = mix((96, 62, 40), (52, 34, 26), (across + 1) / 2)
                if t >= 1.0 or t <= 0.0:
                    bark = mix(bark, (150, 110, 74), 0.6)
                put(rows, x, y, bark, min(1.0, cover))
    return width, height, rows


def flake_star(size=64, arms=6, seed=1):
    """A six-armed crystal with side branches."""
    rnd = random.Random(seed)
    rows = canvas(size, size)
    c = size / 2
    branch_at = [rnd.uniform(0.35, 0.5), rnd.uniform(0.62, 0.78)]
    strokes = []
    for k in range(arms):
        a = k * 2 * math.pi / arms
        tip = (c + math.cos(a) * c * 0.92, c + math.sin(a) * c * 0.92)
        strokes.append(((c, c), tip, 1.7))
        for f in branch_at:
            base = (c + math.cos(a) * c * 0.92 * f, c + math.sin(a) * c * 0.92 * f)
            for side in (-1, 1):
                b = a + side * 0.9
                length = c * 0.3 * (1.1 - f)
                strokes.append((base, (base[0] + math.cos(b) * length, base[1] + math.sin(b) * length), 1.3))
    for y in range(size):
        for x in range(size):
            p = (x + 0.5, y + 0.5)
            cover = 0.0
            for (ax, ay), (bx, by), w in strokes:
                dx, dy = bx - ax, by - ay
                t = max(0.0, min(1.0, ((p[0] - ax) * dx + (p[1] - ay) * dy) / (dx * dx + dy * dy)))
                d = math.hypot(p[0] - ax - dx * t, p[1] - ay - dy * t)
                cover = max(cover, min(1.0, w - d + 0.5))
            if cover > 0:
                put(rows, x, y, (240, 246, 255), cover)
    return size, size, rows


def flake_soft(size=32):
    """A round, soft flake: most of the snow seen from afar."""
    rows = canvas(size, size)
    c = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            if d < 1:
                put(rows, x, y, (244, 248, 255), (1 - d * d) ** 1.5)
    return size, size, rows


def spark(size=28):
    rows = canvas(size, size)
    c = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            if d < 1:
                put(rows, x, y, mix((255, 120, 30), (255, 240, 180), 1 - d), (1 - d) ** 1.4)
    return size, size, rows


PICTURES = (
    ("sky", sky), ("hills", hills), ("ground", ground), ("post", post), ("lantern", lantern),
    ("lantern_glow", glow), ("fire", fire), ("fire_glow", lambda: glow(420, (255, 140, 60), 0.45)),
    ("flake_star", lambda: flake_star(40, 6, 1)), ("flake_fern", lambda: flake_star(32, 6, 4)), ("flake_soft", flake_soft),
    ("spark", spark),
)


def main():
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    for name, paint in PICTURES:
        if only and name not in only:
            continue
        width, height, rows = paint()
        write_png(os.path.join(OUT, name + ".png"), width, height, rows)
        print(f"{name}.png {width}x{height}")


if __name__ == "__main__":
    main()
