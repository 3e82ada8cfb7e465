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


def dithered(c, rnd):
    """An opaque pixel of colour c with a triangular dither of about one level, shared by the three
    channels, so 8-bit gradients show no steps."""
    n = rnd.random() - rnd.random() + 0.5
    return bytes([max(0, min(255, int(c[k] + n))) for k in range(3)] + [255])


def sun_disc(base, d, r, core, limb):
    """The sun's colour at distance d from its middle: its limb a little darker and redder than the
    core, its edge covered by the fraction of the pixel inside (anti-aliased), then the halo."""
    inside = max(0.0, min(1.0, (r - d) / 1.5 + 0.5))
    t = min(1.0, d / r)
    disc = mix(core, limb, t ** 3)
    return mix(base, disc, inside)


def sky(width=2600, height=1040):
    top, middle, horizon = (18, 32, 78), (64, 104, 168), (250, 186, 138)
    sun_x, sun_y, sun_r = width * 0.5 + 190, height * 0.36, 42
    rnd = random.Random(7)
    rows = []
    for y in range(height):
        v = y / (height - 1)
        base = mix(top, middle, v / 0.55) if v < 0.55 else mix(middle, horizon, (v - 0.55) / 0.4)
        row = bytearray(width * 4)
        for x in range(width):
            d = math.hypot(x + 0.5 - sun_x, y + 0.5 - sun_y)
            glow = math.exp(-max(0.0, d - sun_r) / 70.0) * 0.75
            c = mix(base, (255, 214, 160), glow)
            if d < sun_r + 2:
                c = sun_disc(c, d, sun_r, SUN_CORE, (255, 196, 104))
            row[x * 4:x * 4 + 4] = dithered(c, rnd)
        rows.append(row)
    return width, height, rows


def mountains(width=2000, height=600, mast_x=1080):
    """Far mountains with snow on the high peaks and a radio mast with a red light at mast_x. The
    mast and its lamp are painted over the finished ridge with their own coverage, so the sky shows
    round them (raising the ridge for them would fill their bounding box with rock)."""
    n = smooth_noise(width, 11, [(420, 1.0), (160, 0.45), (60, 0.18), (18, 0.06)])
    ridge = [height * 0.42 - 190 * v for v in n]
    peak = min(ridge)

    def colour(x, y):
        ridge_y = ridge[x]
        depth = (y - ridge_y) / (height - ridge_y + 1)
        c = mix((104, 108, 156), (150, 144, 178), depth * 1.4)
        # Snow thins out with the ridge's height instead of stopping at a line, which would cut
        # the caps off with vertical edges.
        cover = max(0.0, min(1.0, (peak + 140 - ridge_y) / 50))
        if y < ridge_y + 26 and cover > 0:
            c = mix(c, mix((236, 238, 248), c, (y - ridge_y) / 26), cover)
        return c

    rows = silhouette(width, height, ridge, colour)
    mast_foot = ridge[mast_x] + 6
    mast_top = ridge[mast_x] - 56
    lamp_x, lamp_y, lamp_r = mast_x + 0.5, mast_top - 3, 6.5
    for y in range(int(lamp_y - lamp_r) - 2, int(mast_foot) + 1):
        for x in range(mast_x - 10, mast_x + 11):
            # A mast 4 px wide, narrowing to 3 at the top, anti-aliased on both sides.
            half = 2.0 - 0.5 * max(0.0, min(1.0, (mast_foot - y) / (mast_foot - mast_top)))
            inside = min(half - abs(x + 0.5 - (mast_x + 0.5)), y + 0.5 - mast_top) + 0.5
            if y < mast_foot and inside > 0:
                blend(rows, x, y, (70, 70, 96), min(1.0, inside))
            d = math.hypot(x + 0.5 - lamp_x, y + 0.5 - lamp_y)
            cover = lamp_r - d + 0.5
            if cover > 0:
                # Brightest at its middle, as a lamp behind glass.
                blend(rows, x, y, mix(MAST_LIGHT, (255, 150, 120), 1.0 - d / lamp_r), min(1.0, cover))
    return width, height, rows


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


def box_cover(x, y, left, right, top, bottom):
    """How much of pixel (x, y) a box covers, anti-aliased on its four sides."""
    u, v = x + 0.5, y + 0.5
    return max(0.0, min(1.0, u - left + 0.5, right - u + 0.5, v - top + 0.5, bottom - v + 0.5))


def paint_cabin(rows, cx, ground_y):
    """A log cabin standing on the ground at ground_y: a stone chimney behind the roof's right
    slope, a gable roof with eaves over a log wall, a door and a lamp-lit window. Every part is
    painted with its coverage, so only the cabin itself is opaque."""
    wall_l, wall_r = cx - 70, cx + 70
    wall_top, wall_bottom = ground_y - 95, ground_y + 6
    eave_l, eave_r, eave_y = cx - 88, cx + 88, wall_top + 4
    peak_y = wall_top - 68
    slope = (eave_y - peak_y) / (eave_r - cx)
    chimney = (cx + 32, cx + 52, peak_y + slope * 32 - 30)
    window = (cx - 46, cx - 6, wall_top + 24, wall_top + 60)
    door = (cx + 16, cx + 46, wall_top + 34, wall_bottom - 6)
    for y in range(int(peak_y) - 40, int(wall_bottom) + 2):
        for x in range(eave_l - 4, eave_r + 5):
            # The chimney first: the roof covers its foot.
            cover = box_cover(x, y, chimney[0], chimney[1], chimney[2], eave_y)
            if cover > 0:
                course = int(y - chimney[2]) // 7
                joint = (y - chimney[2]) % 7 < 1.2 or (x - chimney[0] + (course % 2) * 5) % 10 < 1.2
                stone = (96, 86, 84) if course % 2 else (104, 92, 88)
                blend(rows, x, y, (62, 54, 56) if joint else stone, cover)
            cap = box_cover(x, y, chimney[0] - 3, chimney[1] + 3, chimney[2] - 4, chimney[2] + 2)
            if cap > 0:
                blend(rows, x, y, (58, 52, 56), cap)
            cover = box_cover(x, y, wall_l, wall_r, wall_top, wall_bottom)
            if cover > 0:
                log = int(y - wall_top) // 12
                shade = 1.0 - 0.35 * (((y - wall_top) % 12) / 12.0) ** 2
                base = (104, 64, 42) if log % 2 == 0 else (96, 58, 38)
                blend(rows, x, y, tuple(k * shade for k in base), cover)
            # The roof: a triangle from the peak to the eaves with a dark trim along its edge.
            u, v = x + 0.5, y + 0.5
            inside = min((v - peak_y) - slope * abs(u - cx), eave_y + 10 - v) / math.hypot(1, slope)
            if inside > -0.5:
                trim = inside < 5
                blend(rows, x, y, (44, 28, 32) if trim else (70, 40, 40), min(1.0, inside + 0.5))
            cover = box_cover(x, y, *window)
            if cover > 0:
                # Lamp light, warmer and dimmer towards the frame, with a cross of glazing bars.
                if abs(u - (window[0] + window[1]) / 2) <= 1.5 or abs(v - (window[2] + window[3]) / 2) <= 1.5:
                    c = (70, 44, 30)
                else:
                    edge = min(u - window[0], window[1] - u, v - window[2], window[3] - v) / 10.0
                    c = mix((214, 140, 60), WINDOW_LIGHT, edge)
                blend(rows, x, y, c, cover)
                frame = box_cover(x, y, window[0] - 3, window[1] + 3, window[2] - 3, window[3] + 3) - cover
                if frame > 0:
                    blend(rows, x, y, (60, 36, 26), frame)
            elif box_cover(x, y, window[0] - 3, window[1] + 3, window[2] - 3, window[3] + 3) > 0:
                blend(rows, x, y, (60, 36, 26), box_cover(x, y, window[0] - 3, window[1] + 3, window[2] - 3, window[3] + 3))
            cover = box_cover(x, y, *door)
            if cover > 0:
                blend(rows, x, y, (58, 36, 26) if (x - door[0]) % 10 < 1.2 else (72, 46, 32), cover)
    print(f"chimney top at x {chimney[0] + 10:.0f} px, {chimney[2]:.0f} px from the layer's top")


def trees(width=2400, height=450, cabin_x=1260):
    """Ground along the bottom, pines standing on it, and a cabin with a lit window at cabin_x."""
    rnd = random.Random(5)
    ground = [height - 70 - 14 * v for v in smooth_noise(width, 31, [(300, 1.0), (60, 0.3)])]
    # The cabin stands on level ground: the ground round it is flattened to its doorstep.
    step = ground[cabin_x]
    for x in range(cabin_x - 130, cabin_x + 131):
        t = max(0.0, min(1.0, (130 - abs(x - cabin_x)) / 40.0))
        ground[x] = ground[x] + (step - ground[x]) * t
    rows = [bytearray(width * 4) for _ in range(height)]
    x = 10.0
    while x < width:
        if abs(x - cabin_x) > 150:
            h = rnd.uniform(150, 330)
            paint_pine(rows, x, ground[int(min(width - 1, x))] + 8, h, h * rnd.uniform(0.28, 0.36), rnd)
        x += rnd.uniform(38, 110)
    paint_cabin(rows, cabin_x, step)

    def colour(x, y):
        return mix((34, 66, 40), (18, 38, 26), (y - ground[x]) / 70)

    front = silhouette(width, height, ground, colour)
    for y in range(height):
        for x in range(width):
            a = front[y][x * 4 + 3]
            if a:
                blend(rows, x, y, tuple(front[y][x * 4:x * 4 + 3]), a / 255.0)
    return width, height, rows


def soft_mass(width, height, blobs, colour, shade, base):
    """A sprite of one soft mass round overlapping ellipses (cx, cy, rx, ry in pixels): their fields
    are summed and the sum is cut at a level with a feathered edge, so the puffs merge into one
    outline with no seams or brighter overlaps; lighter on top, shaded towards its flat underside."""
    top = min(cy - ry for cx, cy, rx, ry in blobs)
    rows = []
    for y in range(height):
        row = bytearray(width * 4)
        for x in range(width):
            field = 0.0
            for cx, cy, rx, ry in blobs:
                q = ((x + 0.5 - cx) / rx) ** 2 + ((y + 0.5 - cy) / ry) ** 2
                if q < 2.5:
                    field += math.exp(-4.0 * q)
            # 0.3 is about a lone puff's rim; the edge fades over a band of the field inside it, and
            # the underside is cut flat, softly, at base.
            a = max(0.0, min(1.0, (field - 0.3) / 0.3, (base - y - 0.5) / 6.0))
            if a <= 0:
                continue
            a = a * a * (3 - 2 * a) * 0.95
            c = mix(colour, shade, ((y + 0.5 - top) / (base - top)) ** 1.6)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), int(255 * a)))
        rows.append(row)
    return rows


def cloud(seed, width=420, height=150):
    """A drifting cloud bank: a row of puffs, flat underneath."""
    rnd = random.Random(seed)
    blobs = []
    base = height - 30
    for i in range(11):
        cx = width * (0.14 + 0.72 * i / 10) + rnd.uniform(-10, 10)
        # Every puff stays inside the picture, or its edge would show as a cut.
        rx = min(rnd.uniform(34, 56) * (1.25 - abs(i - 5) / 10), cx - 10, width - 10 - cx)
        ry = rx * rnd.uniform(0.7, 0.9)
        blobs.append((cx, base - ry * 0.55 - (1 - abs(i - 5) / 5) * 22, rx, ry))
    for _ in range(4):
        cx = width * rnd.uniform(0.35, 0.65)
        r = rnd.uniform(24, 36)
        blobs.append((cx, base - 50 - r * 0.6, r, r * 0.85))
    return width, height, soft_mass(width, height, blobs, (246, 230, 236), (198, 170, 194), base)


def bird_wing(width=64, height=32):
    """One wing of a bird seen from below, its root at the left edge's middle: a slim curved blade
    that tapers to the tip, in the dusk's dark grey-violet. The scene flaps it about its root."""
    rows = [bytearray(width * 4) for _ in range(height)]
    for y in range(height):
        for x in range(width):
            u = (x + 0.5) / width
            centre = height / 2 + 2 - 8 * math.sin(u * math.pi * 0.9)
            half = 8.0 * (1 - u) ** 0.8 + 1.6
            cover = half - abs(y + 0.5 - centre) + 0.5
            if cover > 0 and u < 0.98:
                blend(rows, x, y, (46, 38, 58), min(1.0, cover))
    return width, height, rows


def mirrored(layer):
    """The picture of layer() flipped left to right (the other wing)."""
    width, height, rows = layer()
    flipped = []
    for row in rows:
        out = bytearray(width * 4)
        for x in range(width):
            out[x * 4:x * 4 + 4] = row[(width - 1 - x) * 4:(width - x) * 4]
        flipped.append(out)
    return width, height, flipped


def bird_body(width=32, height=16):
    """A bird's body: a small dark ellipse the wings meet at."""
    rows = [bytearray(width * 4) for _ in range(height)]
    for y in range(height):
        for x in range(width):
            d = math.hypot((x + 0.5 - width / 2) / 11.0, (y + 0.5 - height / 2) / 4.0)
            cover = (1 - d) * 4.0 + 0.5
            if cover > 0:
                blend(rows, x, y, (42, 34, 52), min(1.0, cover))
    return width, height, rows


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
              ("cloud_a", lambda: cloud(3)), ("cloud_b", lambda: cloud(8, 340, 130)), ("smoke", smoke),
              ("bird_wing", bird_wing), ("bird_wing_left", lambda: mirrored(bird_wing)), ("bird_body", bird_body))
    only = set(sys.argv[1:])
    for name, layer in layers:
        if only and name not in only:
            continue
        width, height, rows = layer()
        write_png(os.path.join(OUT, name + ".png"), width, height, rows)
        print(f"{name}.png {width}x{height}")


if __name__ == "__main__":
    main()
