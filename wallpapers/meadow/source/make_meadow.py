#!/usr/bin/env python3
"""Paints the meadow wallpaper: a summer sky with soft clouds, two rows of distant hills, the meadow
with its flowers, a fringe of tall grass for the front, petals, leaves, butterfly wings and body,
a pollen dot and the soft glow of the gravity point. Plain Python (zlib only), deterministic, so
the pictures can be made again and changed by editing numbers here. Run from anywhere; writes into
../images/ (name pictures as arguments to paint only those).

Sizes are in pixels at 100 pixels per world unit (the scene's sprites use the default). Petals,
leaves and wings are painted light, so the scene tints them into their colours."""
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


def smoothstep(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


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


def disc(rows, cx, cy, r, colour, alpha=1.0):
    for y in range(int(cy - r - 1), int(cy + r + 2)):
        for x in range(int(cx - r - 1), int(cx + r + 2)):
            cover = min(1.0, r - math.hypot(x + 0.5 - cx, y + 0.5 - cy) + 0.5)
            put(rows, x, y, colour, cover * alpha)


def dithered(c, rnd):
    """An opaque pixel of colour c with a triangular dither of about one level, shared by the three
    channels, so 8-bit gradients show no steps."""
    n = rnd.random() - rnd.random() + 0.5
    return bytes([max(0, min(255, int(c[k] + n))) for k in range(3)] + [255])


def largest_overlapping(puffs):
    """The largest group of puffs (x, y, r) linked by overlaps: two overlap when their middles are
    closer than 0.9 of their radii together."""
    best, seen = [], set()
    for start in range(len(puffs)):
        if start in seen:
            continue
        group, todo = [], [start]
        seen.add(start)
        while todo:
            i = todo.pop()
            group.append(puffs[i])
            for j in range(len(puffs)):
                if j not in seen and math.hypot(puffs[i][0] - puffs[j][0], puffs[i][1] - puffs[j][1]) < 0.9 * (puffs[i][2] + puffs[j][2]):
                    seen.add(j)
                    todo.append(j)
        if len(group) > len(best):
            best = group
    return best


def sky(width=2000, height=1100):
    """Deep blue overhead to a pale haze at the horizon, a sun high on the left, soft clouds."""
    top, middle, horizon = (58, 128, 214), (118, 178, 236), (214, 232, 242)
    sun_x, sun_y = width * 0.5 - 330, height * 0.16
    density = [[0.0] * width for _ in range(height)]
    shade = [[0.0] * width for _ in range(height)]
    grain = random.Random(6)
    rnd = random.Random(5)
    # Each cloud is a cluster of round puffs, flatter at the base; the puffs add up to a density.
    for _ in range(11):
        cx, cy = rnd.uniform(0, width), rnd.uniform(height * 0.08, height * 0.55)
        span = rnd.uniform(140, 320)
        puffs = []
        for _ in range(int(span / 14)):
            px = cx + rnd.gauss(0, span * 0.4)
            py = cy - abs(rnd.gauss(0, span * 0.09))
            r = rnd.uniform(30, 70) * (1.2 - abs(px - cx) / (span * 1.6))
            if r >= 24 and abs(px - cx) <= span * 0.6:
                puffs.append((px, py, r))
        # A puff that does not overlap the cloud's body, or a cloud of one or two puffs, would
        # float as a separate round dot: only the largest group of overlapping puffs is kept,
        # and only when it has a few.
        body = largest_overlapping(puffs)
        for px, py, r in body if len(body) >= 4 else []:
            for y in range(max(0, int(py - 2 * r)), min(height, int(py + 2 * r))):
                dy = (y - py) / r
                drow, srow = density[y], shade[y]
                for x in range(max(0, int(px - 2 * r)), min(width, int(px + 2 * r))):
                    dx = (x - px) / r
                    g = math.exp(-(dx * dx + dy * dy) * 1.6)
                    drow[x] += g
                    srow[x] += g * max(-1.0, min(1.0, dy))
    rows = []
    for y in range(height):
        v = y / (height - 1)
        base = mix(top, middle, v / 0.55) if v < 0.55 else mix(middle, horizon, (v - 0.55) / 0.45)
        row = bytearray(width * 4)
        drow, srow = density[y], shade[y]
        for x in range(width):
            d = math.hypot(x - sun_x, y - sun_y)
            c = mix(base, (255, 250, 226), math.exp(-d / 150.0) * 0.8 + math.exp(-d / 22.0))
            dens = drow[x]
            if dens > 0.02:
                cover = smoothstep(0.15, 1.1, dens)
                under = srow[x] / dens  # -1 on the sunny tops, +1 at the bases
                cloud = mix((255, 255, 255), (196, 210, 230), under * 0.8 + 0.25)
                c = mix(c, cloud, cover * 0.92)
            row[x * 4:x * 4 + 4] = dithered(c, grain)
        rows.append(row)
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


def hills_far(width=2000, height=460):
    n = smooth_noise(width, 21, [(520, 1.0), (190, 0.35), (60, 0.06)])
    top = [height * 0.42 - 110 * v for v in n]

    def colour(x, y):
        depth = (y - top[x]) / (height - top[x] + 1)
        # Haze: far hills take on the sky's blue, a little greener lower down.
        return mix((150, 190, 196), (120, 170, 150), depth * 1.3)

    return width, height, silhouette(width, height, top, colour)


def hills_near(width=2000, height=420):
    rnd = random.Random(31)
    n = smooth_noise(width, 33, [(430, 1.0), (150, 0.3), (40, 0.05)])
    top = [height * 0.42 - 80 * v for v in n]

    def colour(x, y):
        depth = (y - top[x]) / (height - top[x] + 1)
        return mix((126, 176, 92), (84, 142, 70), depth * 1.6)

    rows = silhouette(width, height, top, colour)
    # Small groves along the crest: each tree a short trunk under a crown of overlapping puffs,
    # lit from the sun on the upper left.
    x = rnd.uniform(40, 120)
    while x < width:
        for _ in range(rnd.randint(2, 4)):
            tx = x + rnd.uniform(-30, 30)
            base = top[int(min(width - 1, max(0, tx)))] + 6
            h = rnd.uniform(26, 44)
            for yy in range(int(base - h * 0.5), int(base)):
                for xx in range(int(tx - 2), int(tx + 3)):
                    put(rows, xx, yy, (70, 60, 44), 1)
            for _ in range(6):
                r = h * rnd.uniform(0.22, 0.34)
                cx = tx + rnd.uniform(-h * 0.25, h * 0.25)
                cy = base - h * rnd.uniform(0.55, 0.9)
                for yy in range(int(cy - r - 1), int(cy + r + 2)):
                    for xx in range(int(cx - r - 1), int(cx + r + 2)):
                        cover = min(1.0, r - math.hypot(xx + 0.5 - cx, yy + 0.5 - cy) + 0.5)
                        if cover > 0:
                            lit = ((cx - xx) + (cy - yy)) / (2 * r) * 0.5 + 0.5
                            put(rows, xx, yy, mix((58, 104, 58), (118, 164, 80), lit), cover)
        x += rnd.uniform(260, 520)
    return width, height, rows


def paint_blade(rows, x0, y0, height, lean, width, colour, rnd):
    """One blade of grass from (x0, y0) upward, bending by lean, tapering to its tip."""
    steps = max(2, int(height))
    for s in range(steps):
        t = s / steps
        x = x0 + lean * t * t * height
        y = y0 - t * height
        w = width * (1 - t) + 0.4
        shade = 0.72 + 0.28 * t
        c = (colour[0] * shade, colour[1] * shade, colour[2] * shade)
        for xx in range(int(x - w - 1), int(x + w + 2)):
            cover = min(1.0, w - abs(xx + 0.5 - x) + 0.5)
            put(rows, xx, int(y), c, cover)


def paint_flower(rows, cx, cy, kind, size):
    if kind == "daisy":
        for k in range(9):
            a = k * 2 * math.pi / 9
            disc(rows, cx + math.cos(a) * size, cy + math.sin(a) * size * 0.7, size * 0.55, (252, 252, 246))
        disc(rows, cx, cy, size * 0.5, (246, 196, 40))
    elif kind == "buttercup":
        for k in range(5):
            a = k * 2 * math.pi / 5 + 0.3
            disc(rows, cx + math.cos(a) * size * 0.6, cy + math.sin(a) * size * 0.45, size * 0.6, (255, 214, 30))
        disc(rows, cx, cy, size * 0.3, (230, 150, 20))
    elif kind == "poppy":
        for k in range(4):
            a = k * math.pi / 2 + 0.6
            disc(rows, cx + math.cos(a) * size * 0.5, cy + math.sin(a) * size * 0.4, size * 0.75, (226, 46, 36))
        disc(rows, cx, cy, size * 0.28, (40, 24, 30))
    else:  # cornflower, lilac-blue
        for k in range(7):
            a = k * 2 * math.pi / 7
            disc(rows, cx + math.cos(a) * size * 0.6, cy + math.sin(a) * size * 0.45, size * 0.45, (110, 120, 228))
        disc(rows, cx, cy, size * 0.3, (70, 60, 160))


FLOWERS = ("daisy", "daisy", "daisy", "buttercup", "buttercup", "poppy", "cornflower")


def meadow(width=2000, height=360):
    """The field itself: lit green at the top edge going darker and richer towards the front, with
    blades along the top edge and flowers scattered thicker and bigger towards the front."""
    rnd = random.Random(44)
    edge = [34 + 10 * v for v in smooth_noise(width, 45, [(300, 1.0), (60, 0.3)])]
    rows = canvas(width, height)
    tone = smooth_noise(width, 46, [(90, 1.0), (23, 0.4)])
    for y in range(height):
        for x in range(width):
            cover = y + 0.5 - edge[x]
            if cover > 0:
                depth = (y - edge[x]) / (height - edge[x])
                c = mix((150, 196, 86), (62, 128, 52), depth * 1.2)
                c = mix(c, (110, 160, 60), 0.25 + 0.25 * tone[(x + y * 7) % width])
                put(rows, x, y, c, min(1.0, cover))
    for _ in range(2600):
        x = rnd.uniform(0, width)
        base = edge[int(x)] + rnd.uniform(2, height - edge[int(x)])
        depth = (base - edge[int(x)]) / height
        paint_blade(rows, x, base, rnd.uniform(8, 22) * (0.5 + depth), rnd.uniform(-0.5, 0.5), 1.3 + depth,
                    mix((170, 210, 100), (70, 130, 50), depth + rnd.uniform(-0.15, 0.15)), rnd)
    for _ in range(520):
        x = rnd.uniform(0, width)
        depth = rnd.random() ** 0.7
        y = edge[int(x)] + 6 + depth * (height - edge[int(x)] - 12)
        paint_flower(rows, x, y, rnd.choice(FLOWERS), 1.6 + 4.2 * depth)
    return width, height, rows


def grass_front(width=2000, height=230):
    """Tall blades and a few flowers on stalks in front of the settled petals; clear between blades."""
    rnd = random.Random(52)
    rows = canvas(width, height)
    for _ in range(1700):
        x = rnd.uniform(0, width)
        h = rnd.uniform(40, 150) * (1.0 if rnd.random() < 0.8 else 1.4)
        paint_blade(rows, x, height + 4, h, rnd.uniform(-0.35, 0.35), rnd.uniform(1.6, 3.0),
                    mix((96, 168, 64), (50, 112, 44), rnd.random()), rnd)
    for _ in range(60):
        x = rnd.uniform(0, width)
        h = rnd.uniform(70, 170)
        for s in range(int(h)):
            put(rows, int(x + math.sin(s / 40.0) * 3), height - s, (64, 120, 48), 1)
        paint_flower(rows, x + math.sin(h / 40.0) * 3, height - h, rnd.choice(FLOWERS), rnd.uniform(6, 9))
    return width, height, rows


def petal(width=30, height=22, notch=True):
    """A rounded petal, white with a faint pink-grey base, so a tint gives its colour."""
    rows = canvas(width, height)
    cx, cy = width / 2, height / 2
    for y in range(height):
        for x in range(width):
            u, v = (x + 0.5 - cx) / (width / 2 - 1), (y + 0.5 - cy) / (height / 2 - 1)
            # Egg shape: wider towards the tip (+u), a small notch at the tip when asked.
            r = math.hypot(u, v / (0.72 + 0.25 * u))
            if notch and u > 0.6:
                r += max(0.0, 0.22 - abs(v) * 0.9)
            cover = min(1.0, (1 - r) * width / 3)
            if cover > 0:
                shade = mix((236, 222, 226), (255, 255, 255), (u + 1) / 1.6)
                put(rows, x, y, shade, cover)
    return width, height, rows


def leaf(width=44, height=24):
    """A small leaf with a darker middle vein; painted light green, tinted per leaf."""
    rows = canvas(width, height)
    cy = height / 2
    for y in range(height):
        for x in range(width):
            u = (x + 0.5) / width
            half = math.sin(math.pi * u) ** 0.8 * (height / 2 - 1) * (1 - 0.2 * u)
            d = abs(y + 0.5 - cy)
            cover = min(1.0, half - d + 0.5)
            if cover > 0:
                c = mix((214, 240, 170), (170, 214, 120), d / max(half, 1))
                if d < 0.9 and u < 0.95:
                    c = (150, 190, 100)
                put(rows, x, y, c, cover)
    return width, height, rows


def wing(k=3):
    """The left pair of a butterfly's wings seen from above, the body side on the right, painted
    at k times the size it is shown at so it stays sharp when large: a light wing (the scene tints
    it) that deepens towards the body, faint veins and a soft dusky edge with pale spots, as a
    watercolour would have it, without an outline."""
    width, height = 40 * k, 60 * k
    rows = canvas(width, height)
    # Forewing up and out, hindwing smaller below; both are ellipses hinged at the body side.
    fore = (width - 4 * k, height * 0.42, width * 0.95, height * 0.36, -0.55)
    hind = (width - 4 * k, height * 0.62, width * 0.7, height * 0.3, 0.45)
    for y in range(height):
        for x in range(width):
            best, rim, vein, inner = 0.0, 0.0, 0.0, 0.0
            for hx, hy, a, b, tilt in (fore, hind):
                dx, dy = x + 0.5 - hx, y + 0.5 - hy
                ru = dx * math.cos(tilt) - dy * math.sin(tilt)
                rv = dx * math.sin(tilt) + dy * math.cos(tilt)
                r = math.hypot(ru / a, rv / b)
                cover = min(1.0, (1 - r) * min(a, b) / 1.5 + 0.5)
                if cover > best:
                    best = cover
                    rim = smoothstep(0.78, 1.0, r)
                    inner = 1 - smoothstep(0.0, 0.45, r)
                    angle = math.atan2(rv, ru)
                    vein = max(0.0, 1 - abs(math.sin(angle * 5)) * min(a, b) * r / (1.4 * k)) * smoothstep(0.2, 0.4, r)
            if best > 0:
                c = mix((255, 255, 255), (210, 200, 196), inner * 0.6)
                c = mix(c, (92, 70, 62), max(rim * 0.5, vein * 0.22))
                put(rows, x, y, c, best)
    # Pale spots along the rim.
    for n in range(5):
        a = -2.4 + n * 0.32
        disc(rows, fore[0] + math.cos(a) * fore[2] * 0.88, fore[1] + math.sin(a) * fore[3] * 0.88 * 1.6, 1.3 * k, (252, 250, 240), 0.8)
    return width, height, rows


def body(k=3):
    """A butterfly's body from above, at k times its shown size: head, thorax, a tapering abdomen
    and two fine feelers, soft-edged."""
    width, height = 10 * k, 44 * k
    rows = canvas(width, height)
    cx = width / 2
    for y in range(10 * k, height):
        t = (y - 10 * k) / (height - 10 * k)
        w = (2.2 * (1 - t * 0.7) if t > 0.2 else 2.5) * k
        for x in range(width):
            cover = min(1.0, (w - abs(x + 0.5 - cx)) / 1.5 + 0.5)
            put(rows, x, y, mix((96, 78, 66), (58, 46, 40), t), cover)
    disc(rows, cx, 9 * k, 2.2 * k, (70, 56, 48))
    for side in (-1, 1):
        for s in range(9 * k):
            f = s / (9 * k)
            fx, fy = cx + side * (0.6 + f * 3.2) * k, (8 - f * 8) * k
            for dx in (-1, 0, 1):
                put(rows, int(fx) + dx, int(fy), (70, 56, 50), 0.5 if dx else 0.8)
    return width, height, rows


def soft_dot(size, colour, power):
    rows = canvas(size, size)
    c = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            if d < 1:
                put(rows, x, y, colour, (1 - d) ** power)
    return size, size, rows


def glow(size=300):
    """The gravity point: a warm soft light with a brighter core and a faint ring."""
    rows = canvas(size, size)
    c = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            if d < 1:
                a = 0.6 * (1 - d) ** 2.0 + 0.6 * math.exp(-d * d * 24) + 0.14 * math.exp(-((d - 0.55) / 0.06) ** 2)
                put(rows, x, y, mix((255, 252, 230), (255, 214, 120), d * 1.4), min(1.0, a))
    return size, size, rows


PICTURES = (
    ("sky", sky), ("hills_far", hills_far), ("hills_near", hills_near), ("meadow", meadow),
    ("grass_front", grass_front), ("petal_round", petal), ("petal_long", lambda: petal(34, 18, False)),
    ("leaf", leaf), ("wing", wing), ("body", body),
    ("pollen", lambda: soft_dot(16, (255, 246, 196), 1.6)), ("glow", glow),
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
