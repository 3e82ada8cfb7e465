#!/usr/bin/env python3
"""Paints the snowfall wallpaper's sky pictures that the user chooses among: the moonlit sky of the
scene, an aurora night and a starry night without the moon. Plain Python, deterministic; writes
into ../streaming/skies/ (name pictures as arguments to paint only those). Same size as the
scene's sky, so the chosen picture covers the view as the scene's own does."""
import math
import os
import random
import sys

import make_night
from make_night import dithered, mix, put, write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "streaming", "skies")
WIDTH, HEIGHT = 2000, 1040


def gradient(top, middle, horizon, v):
    return mix(top, middle, v / 0.6) if v < 0.6 else mix(middle, horizon, (v - 0.6) / 0.4)


def scatter_stars(rows, seed, count, colour=(230, 236, 255), keep_out=None):
    rnd = random.Random(seed)
    for _ in range(count):
        sx, sy = rnd.uniform(0, WIDTH), rnd.uniform(0, HEIGHT * 0.82)
        r, bright = rnd.uniform(0.6, 2.1), rnd.uniform(0.3, 1.0)
        if keep_out and keep_out(sx, sy):
            continue
        for yy in range(int(sy - r - 1), int(sy + r + 2)):
            for xx in range(int(sx - r - 1), int(sx + r + 2)):
                cover = max(0.0, 1 - math.hypot(xx - sx, yy - sy) / r)
                put(rows, xx, yy, colour, cover * bright)


def aurora():
    """A green curtain of light with violet hems, rippling across the upper sky."""
    top, middle, horizon = (4, 10, 24), (10, 30, 52), (30, 66, 88)
    grain = random.Random(41)
    rows = []
    for y in range(HEIGHT):
        v = y / (HEIGHT - 1)
        base = gradient(top, middle, horizon, v)
        row = bytearray(WIDTH * 4)
        for x in range(WIDTH):
            u = x / WIDTH
            # The curtain's lower hem waves; the light fades upward from it in streaks.
            hem = HEIGHT * (0.42 + 0.07 * math.sin(u * 9.0 + 1.3) + 0.03 * math.sin(u * 23.0))
            above = hem - y
            streak = 0.65 + 0.35 * math.sin(u * 140.0 + math.sin(u * 17.0) * 3.0)
            light = 0.0
            if above > -18:
                light = math.exp(-max(0.0, above) / 190.0) * min(1.0, (above + 18) / 18) * streak
            c = mix(base, (70, 235, 150), light * 0.75)
            if above > 160:
                c = mix(c, (150, 80, 200), min(1.0, (above - 160) / 260) * light * 0.8)
            row[x * 4:x * 4 + 4] = dithered(c, grain)
        rows.append(row)
    scatter_stars(rows, 5, 300)
    return WIDTH, HEIGHT, rows


def starry():
    """No moon: a deep blue night thick with stars and a faint band of the galaxy."""
    top, middle, horizon = (2, 4, 14), (8, 14, 40), (26, 34, 70)
    grain = random.Random(43)
    rows = []
    for y in range(HEIGHT):
        v = y / (HEIGHT - 1)
        base = gradient(top, middle, horizon, v)
        row = bytearray(WIDTH * 4)
        for x in range(WIDTH):
            band = math.exp(-((y - HEIGHT * 0.3 - (x - WIDTH / 2) * 0.28) / 70.0) ** 2)
            c = mix(base, (60, 56, 96), band * 0.6)
            row[x * 4:x * 4 + 4] = dithered(c, grain)
        rows.append(row)
    scatter_stars(rows, 9, 1400)
    scatter_stars(rows, 10, 60, colour=(255, 226, 190))
    return WIDTH, HEIGHT, rows


PICTURES = (("moonlit", make_night.sky), ("aurora", aurora), ("starry", starry))


def main():
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    for name, paint in PICTURES:
        if only and name not in only:
            continue
        width, height, rows = paint()
        write_png(os.path.join(OUT, name + ".png"), width, height, rows)
        print(f"skies/{name}.png {width}x{height}")


if __name__ == "__main__":
    main()
