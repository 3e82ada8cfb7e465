#!/usr/bin/env python3
"""Makes the meadow wallpaper's ambience: a summer breeze in the grass, bees droning past, a lark's
trills high up and now and then a far two-note call, a minute long so the ear finds no pattern
in it: every sound comes at a random moment with its own pitch, length and loudness. Plain
Python, deterministic; writes ../sounds/meadow.wav, mono 16-bit at 22.05 kHz. The end is
cross-faded into the start, so the loop has no click where it wraps."""
import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))

# The default package's sound maker's envelopes, whistles, loop and writer serve here too.
sys.path.insert(0, os.path.join(HERE, "..", "..", "default", "source"))
import make_sound as shared  # noqa: E402

shared.OUT = os.path.join(HERE, "..", "sounds")
RATE = shared.RATE
SECONDS = 60.0
FADE = 1.5


def breeze(count, rnd):
    """Grass in the wind: noise brighter than a gust's, swelling and dropping at uneven times."""
    out, low, lower = [], 0.0, 0.0
    gusts = shared.swell(count, rnd, 0.2, 1.0, 2.0, 6.0)
    for i in range(count):
        low += 0.22 * (rnd.uniform(-1, 1) - low)
        lower += 0.12 * (low - lower)
        out.append((low - lower) * 1.4 * gusts[i] + lower * 0.5 * gusts[i])
    return out


def bee(out, start, rnd):
    """A bee flying past: a buzzing tone with a few harmonics that rises and falls in loudness and,
    as it passes, a little in pitch."""
    length = int(RATE * rnd.uniform(1.5, 4.0))
    base = rnd.uniform(170, 250)
    loud = rnd.uniform(0.03, 0.08)
    phase = 0.0
    for k in range(length):
        if start + k >= len(out):
            return
        t = k / length
        freq = base * (1.03 - 0.06 * t) * (1 + 0.02 * math.sin(2 * math.pi * 7 * k / RATE))
        phase += 2 * math.pi * freq / RATE
        tone = math.sin(phase) + 0.5 * math.sin(2 * phase) + 0.3 * math.sin(3 * phase) + 0.15 * math.sin(5 * phase)
        out[start + k] += tone * loud * math.sin(math.pi * t) ** 2


def lark(out, start, rnd):
    """A run of quick high trills and slides."""
    at = start
    base = rnd.uniform(3000, 4600)
    loud = rnd.uniform(0.05, 0.16)
    for _ in range(rnd.randint(4, 12)):
        length = int(RATE * rnd.uniform(0.03, 0.09))
        f = base * rnd.uniform(0.85, 1.2)
        shared.whistle(out, at, length, f, f * rnd.uniform(0.8, 1.25), loud, 0.04)
        at += length + int(RATE * rnd.uniform(0.01, 0.05))


def far_call(out, start, rnd):
    """A distant bird's two soft falling notes."""
    high = rnd.uniform(600, 760)
    loud = rnd.uniform(0.05, 0.1)
    length = int(RATE * 0.26)
    shared.whistle(out, start, length, high, high * 0.98, loud)
    shared.whistle(out, start + length + int(RATE * 0.1), int(RATE * 0.34), high * 0.8, high * 0.78, loud * 0.9)


def main():
    rnd = random.Random(12)
    total, fade = int(RATE * (SECONDS + FADE)), int(RATE * FADE)
    mixed = breeze(total, rnd)
    for sound, mean in ((bee, 6.0), (lark, 3.5), (far_call, 14.0)):
        t = int(RATE * rnd.uniform(0.2, mean))
        while t < total:
            sound(mixed, t, rnd)
            t += int(RATE * (rnd.expovariate(1 / mean) + 0.5))
    loop = shared.looped(mixed, fade)
    scale = 0.55 / max(abs(s) for s in loop)
    shared.encode([s * scale for s in loop], "meadow")
    print(f"meadow.wav {len(loop) / RATE:.1f} s")


if __name__ == "__main__":
    main()
