#!/usr/bin/env python3
"""Paints the orbit wallpaper's star-field skybox: six square faces of one sky (stars, a faint
band of the galaxy and two soft nebulae) worked out per direction, so the faces meet without
seams. Plain Python, deterministic; writes ../skybox/<face>.png.

Each face is seen upright from inside the cube; a pixel at (u, v) (0..1, v downwards) looks
along centre + right * (2u - 1) + up * (1 - 2v), with the faces' centre, right and up below."""
import math
import os
import random

from make_textures import mix, write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "skybox")
SIZE = 768

FACES = {
    "right": ((1, 0, 0), (0, 0, -1), (0, 1, 0)),
    "left": ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
    "top": ((0, 1, 0), (1, 0, 0), (0, 0, -1)),
    "bottom": ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
    "front": ((0, 0, 1), (1, 0, 0), (0, 1, 0)),
    "back": ((0, 0, -1), (-1, 0, 0), (0, 1, 0)),
}

SPACE = (5, 7, 18)
BAND_AXIS = (0.25, 0.93, 0.27)
NEBULAE = [((0.8, 0.25, 0.55), (70, 40, 110), 0.08), ((-0.6, -0.1, -0.8), (30, 70, 110), 0.06)]


def normalise(v):
    n = math.sqrt(sum(c * c for c in v))
    return tuple(c / n for c in v)


def direction(face, u, v):
    centre, right, up = FACES[face]
    s, t = 2 * u - 1, 1 - 2 * v
    return normalise(tuple(centre[i] + right[i] * s + up[i] * t for i in range(3)))


def sky_colour(d):
    axis = normalise(BAND_AXIS)
    across = sum(d[i] * axis[i] for i in range(3))
    c = mix(SPACE, (38, 34, 66), math.exp(-(across / 0.16) ** 2) * 0.8)
    for centre, colour, width in NEBULAE:
        n = normalise(centre)
        closeness = 1 - sum(d[i] * n[i] for i in range(3))
        c = mix(c, colour, math.exp(-closeness / width) * 0.7)
    return c


def face_of(d):
    """The face a direction meets and the pixel it falls on."""
    for name, (centre, right, up) in FACES.items():
        along = sum(d[i] * centre[i] for i in range(3))
        if along <= 0:
            continue
        if along < max(abs(c) for c in d) - 1e-9:
            continue
        s = sum(d[i] * right[i] for i in range(3)) / along
        t = sum(d[i] * up[i] for i in range(3)) / along
        return name, (s + 1) / 2 * SIZE, (1 - t) / 2 * SIZE
    return None


def main():
    os.makedirs(OUT, exist_ok=True)
    pictures = {}
    for name in FACES:
        rows = []
        for y in range(SIZE):
            row = bytearray(SIZE * 4)
            for x in range(SIZE):
                c = sky_colour(direction(name, (x + 0.5) / SIZE, (y + 0.5) / SIZE))
                row[x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), 255))
            rows.append(row)
        pictures[name] = rows
    rnd = random.Random(31)
    for _ in range(5200):
        d = normalise((rnd.gauss(0, 1), rnd.gauss(0, 1), rnd.gauss(0, 1)))
        found = face_of(d)
        if found is None:
            continue
        name, px, py = found
        bright = 0.25 + 0.75 * rnd.random() ** 2
        radius = 0.7 + 1.1 * rnd.random() ** 3
        tint = rnd.choice([(255, 255, 255), (200, 220, 255), (255, 230, 200)])
        rows = pictures[name]
        # A round soft dot; one that crosses a face's edge is cut there (stars are small).
        for y in range(int(py - radius - 1), int(py + radius + 2)):
            for x in range(int(px - radius - 1), int(px + radius + 2)):
                if not (0 <= x < SIZE and 0 <= y < SIZE):
                    continue
                w = bright * max(0.0, 1 - math.hypot(x + 0.5 - px, y + 0.5 - py) / (radius + 0.5))
                if w < 0.02:
                    continue
                old = tuple(rows[y][x * 4:x * 4 + 3])
                c = mix(old, tint, w)
                rows[y][x * 4:x * 4 + 4] = bytes((int(c[0]), int(c[1]), int(c[2]), 255))
    for name, rows in pictures.items():
        write_png(os.path.join(OUT, name + ".png"), SIZE, SIZE, rows)
        print(f"skybox/{name}.png {SIZE}x{SIZE}")


if __name__ == "__main__":
    main()
