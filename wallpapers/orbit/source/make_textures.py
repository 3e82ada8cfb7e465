#!/usr/bin/env python3
"""Paints the orbit wallpaper's textures: a banded gas giant, a cratered rocky planet, a grid for
the orbit plane and the sun's soft glow (the sky is make_skybox.py's). Plain Python, deterministic.
Writes into ../images/ (name textures as arguments to paint only those). Planet textures are wrapped round spheres (u round the equator,
v from the north pole down), so their left and right edges meet."""
import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "images")

# The PNG writer and colour mixing of the default package's painter serve here too.
sys.path.insert(0, os.path.join(HERE, "..", "..", "default", "source"))
from make_layers import mix, write_png  # noqa: E402


def periodic_noise(count, seed, octaves):
    """1-D value noise that wraps round (sample count-1 meets sample 0)."""
    rnd = random.Random(seed)
    out = [0.0] * count
    for cells, amplitude in octaves:
        knots = [rnd.uniform(-1, 1) for _ in range(cells)]
        for x in range(count):
            f = x / count * cells
            i = int(f)
            t = f - i
            t = t * t * (3 - 2 * t)
            out[x] += amplitude * (knots[i % cells] + (knots[(i + 1) % cells] - knots[i % cells]) * t)
    return out


def gas_giant(width=1024, height=512):
    bands = [(214, 180, 140), (184, 130, 92), (236, 214, 178), (160, 104, 76), (222, 196, 150), (196, 150, 108)]
    wobble = periodic_noise(width, 3, [(6, 6.0), (17, 2.5)])
    turbulence = periodic_noise(height, 4, [(40, 0.5), (90, 0.25)])
    storm = (width * 0.3, height * 0.62, 46, 22)
    rows = []
    for y in range(height):
        row = bytearray(width * 4)
        for x in range(width):
            v = (y + wobble[x]) / height * 14 + turbulence[y]
            i = int(v) % len(bands)
            c = mix(bands[i], bands[(i + 1) % len(bands)], (v - int(v)) ** 3)
            q = ((x - storm[0]) / storm[2]) ** 2 + ((y - storm[1]) / storm[3]) ** 2
            if q < 1:
                c = mix(c, (196, 84, 58), (1 - q) * 0.9)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), 255))
        rows.append(row)
    return width, height, rows


def rocky(width=512, height=256):
    rnd = random.Random(9)
    craters = [(rnd.uniform(0, width), rnd.uniform(20, height - 20), rnd.uniform(5, 22)) for _ in range(70)]
    shade = periodic_noise(width, 12, [(9, 0.5), (31, 0.25)])
    rows = []
    for y in range(height):
        row = bytearray(width * 4)
        for x in range(width):
            c = mix((168, 92, 70), (112, 62, 50), 0.5 + shade[x] * 0.6 + math.sin(y * 0.07) * 0.12)
            for cx, cy, r in craters:
                dx = min(abs(x - cx), width - abs(x - cx))
                d = math.hypot(dx, y - cy) / r
                if d < 1.0:
                    c = mix(c, (86, 48, 40), (1 - d) * 0.7) if d < 0.8 else mix(c, (200, 130, 104), (d - 0.8) * 3)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), 255))
        rows.append(row)
    return width, height, rows


def grid(size=512, cells=16):
    rows = []
    step = size / cells
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            # A line wherever either coordinate is near a cell's edge (the nearer of the two would
            # mark only the cells' corners, a scatter of small squares).
            d = max(abs((x + 0.5) % step - step / 2), abs((y + 0.5) % step - step / 2))
            line = max(0.0, 1.0 - abs(d - step / 2 + 1.5) / 1.5)
            fade = 1.0 - min(1.0, math.hypot(x - size / 2, y - size / 2) / (size / 2))
            a = int(255 * line * fade)
            row[x * 4:x * 4 + 4] = bytes((255, 255, 255, a))
        rows.append(row)
    return size, size, rows


def glow(size=256, core=0.32):
    """A white disc of light that fades smoothly to nothing at its rim: full inside the core (the
    scene sizes the quad so that the sun just fills it), then a soft fall with a long tail, no ring
    anywhere. The scene tints it."""
    rows = []
    centre = (size - 1) / 2
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            r = math.hypot(x - centre, y - centre) / (size / 2)
            if r <= core:
                a = 1.0
            elif r >= 1.0:
                a = 0.0
            else:
                t = (r - core) / (1.0 - core)
                # The last factor takes the tail to exactly zero at the rim, so the quad's square
                # edge never shows.
                a = math.exp(-t / 0.22) * (1.0 - t * t) ** 2
            row[x * 4:x * 4 + 4] = bytes((255, 255, 255, int(round(255 * a))))
        rows.append(row)
    return size, size, rows


def sun_disc(size=256, rim=0.96):
    """The sun's face for a camera-facing quad: a disc filling rim of the quad's half-width, white
    hot in the middle and darker and more orange towards its limb (as a star's face is, the light
    from its edge crossing more of its cooler outer gas), anti-aliased at the edge."""
    rows = []
    centre = size / 2
    radius = rim * size / 2
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            d = math.hypot(x + 0.5 - centre, y + 0.5 - centre)
            cover = max(0.0, min(1.0, radius - d + 0.5))
            if cover <= 0:
                continue
            mu = math.sqrt(max(0.0, 1.0 - min(1.0, d / radius) ** 2))
            bright = 1.0 - 0.55 * (1.0 - mu)
            c = mix((255, 168, 72), (255, 250, 228), bright ** 1.6)
            c = tuple(k * (0.72 + 0.28 * bright) for k in c)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), int(255 * cover)))
        rows.append(row)
    return size, size, rows


def ring(size=512):
    """A planet's ring seen from above, for a plane under the planet: bands of pale ice and dust
    between a gap round the planet and the open space outside, soft at both edges."""
    rnd = random.Random(21)
    bands = [rnd.uniform(0.4, 1.0) for _ in range(24)]
    rows = []
    centre = size / 2
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            r = math.hypot(x + 0.5 - centre, y + 0.5 - centre) / centre
            if not 0.55 < r < 0.98:
                continue
            t = (r - 0.55) / 0.43
            edge = min(1.0, (r - 0.55) * size / 4, (0.98 - r) * size / 4)
            band = bands[min(len(bands) - 1, int(t * len(bands)))]
            c = mix((190, 176, 160), (236, 232, 226), band)
            row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), int(255 * edge * (0.35 + 0.5 * band))))
        rows.append(row)
    return size, size, rows


TEXTURES = (("gas_giant", gas_giant), ("rocky", rocky), ("grid", grid), ("glow", glow),
            ("sun_disc", sun_disc), ("ring", ring))


def main():
    os.makedirs(OUT, exist_ok=True)
    wanted = set(sys.argv[1:])
    for name, make in TEXTURES:
        if wanted and name not in wanted:
            continue
        width, height, rows = make()
        write_png(os.path.join(OUT, name + ".png"), width, height, rows)
        print(f"{name}.png {width}x{height}")


if __name__ == "__main__":
    main()
