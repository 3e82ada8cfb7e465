#!/usr/bin/env python3
"""Paints the default wallpaper's skies that the user chooses among, into ../resources/bgs/: the
valley's own sunset, a pink dawn and a starry night. Plain Python, deterministic (name skies as
arguments to paint only those). Same size as the scene's sky; the screenshot tests' marker
colours (make_layers.WINDOW_LIGHT, MAST_LIGHT) stay out of these pictures."""
import math
import os
import random
import sys

import make_layers
from make_layers import mix, write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "resources", "bgs")
WIDTH, HEIGHT = 2600, 1040


def painted_sky(top, middle, horizon, disc, disc_colour, halo_colour, halo, clouds, cloud_colour, seed):
    """A three-stop gradient, dithered, with an anti-aliased disc (sun or moon) and its halo, and
    `clouds` soft elliptical clouds (the valley's skies have none: its clouds are the scene's, which
    the user's cloud count governs)."""
    disc_x, disc_y, disc_r = disc
    rnd = random.Random(seed)
    dither = random.Random(seed + 1)
    blobs = []
    for _ in range(clouds):
        cx, cy, size = rnd.uniform(0, WIDTH), rnd.uniform(HEIGHT * 0.1, HEIGHT * 0.5), rnd.uniform(0.6, 1.3)
        for _ in range(5):
            blobs.append((cx + rnd.uniform(-110, 110) * size, cy - rnd.uniform(0, 26) * size, rnd.uniform(50, 95) * size, rnd.uniform(16, 30) * size))
    rows = []
    for y in range(HEIGHT):
        v = y / (HEIGHT - 1)
        base = mix(top, middle, v / 0.55) if v < 0.55 else mix(middle, horizon, (v - 0.55) / 0.4)
        near = [b for b in blobs if abs(y - b[1]) < b[3]]
        row = bytearray(WIDTH * 4)
        for x in range(WIDTH):
            d = math.hypot(x + 0.5 - disc_x, y + 0.5 - disc_y)
            c = mix(base, halo_colour, math.exp(-max(0.0, d - disc_r) / halo) * 0.7)
            if d < disc_r + 2:
                c = make_layers.sun_disc(c, d, disc_r, disc_colour, mix(disc_colour, halo_colour, 0.4))
            cloud = 0.0
            for cx, cy, rx, ry in near:
                if abs(x - cx) < rx:
                    q = ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2
                    if q < 1:
                        cloud = max(cloud, (1 - q) ** 1.5)
            if cloud > 0:
                c = mix(c, cloud_colour, cloud * 0.75)
            row[x * 4:x * 4 + 4] = make_layers.dithered(c, dither)
        rows.append(row)
    return rows


def dawn():
    rows = painted_sky((70, 90, 150), (196, 150, 190), (255, 200, 170), (WIDTH * 0.5 - 420, HEIGHT * 0.62, 50),
                       (255, 244, 214), (255, 190, 170), 90.0, 0, (255, 222, 230), 11)
    return WIDTH, HEIGHT, rows


def night():
    rows = painted_sky((4, 8, 26), (14, 26, 64), (40, 58, 104), (WIDTH * 0.5 + 330, HEIGHT * 0.2, 40),
                       (240, 240, 226), (120, 140, 190), 70.0, 0, (70, 84, 120), 13)
    rnd = random.Random(17)
    for _ in range(1500):
        x, y = rnd.randrange(WIDTH), rnd.randrange(int(HEIGHT * 0.75))
        bright = rnd.random() ** 2
        old = rows[y][x * 4:x * 4 + 3]
        c = mix(tuple(old), (230, 236, 255), bright)
        rows[y][x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), 255))
    return WIDTH, HEIGHT, rows


PICTURES = (("sunset", make_layers.sky), ("dawn", dawn), ("night", night))


def main():
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    for name, paint in PICTURES:
        if only and name not in only:
            continue
        width, height, rows = paint()
        write_png(os.path.join(OUT, name + ".png"), width, height, rows)
        print(f"bgs/{name}.png {width}x{height}")


if __name__ == "__main__":
    main()
