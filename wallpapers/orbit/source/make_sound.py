#!/usr/bin/env python3
"""Makes the orbit wallpaper's ambience: a low hum of slowly beating tones, the hiss of a solar wind
that rises and falls, and now and then a faint glassy chime, a minute long so the ear finds no
pattern in it: each tone's loudness wanders on its own slow course and the chimes come at random
moments. Plain Python, deterministic; writes ../sounds/space.wav, mono 16-bit at 22.05 kHz. The
end is cross-faded into the start, so the loop has no click."""
import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))

# The default package's sound maker's envelopes, loop and encoder serve here too.
sys.path.insert(0, os.path.join(HERE, "..", "..", "default", "source"))
import make_sound as shared  # noqa: E402

shared.OUT = os.path.join(HERE, "..", "sounds")
RATE = shared.RATE
SECONDS = 60.0
FADE = 2.0


def hum(count, rnd):
    """Tones a fifth and an octave apart, each slightly detuned against a twin so they beat, each
    swelling on its own."""
    out = [0.0] * count
    for base, loud in ((55.0, 0.5), (82.4, 0.3), (110.3, 0.25), (164.6, 0.12)):
        level = shared.swell(count, rnd, 0.2, 1.0, 4.0, 11.0)
        detune = rnd.uniform(0.15, 0.45)
        a = b = 0.0
        for i in range(count):
            a += 2 * math.pi * base / RATE
            b += 2 * math.pi * (base + detune) / RATE
            out[i] += (math.sin(a) + math.sin(b)) * 0.5 * loud * level[i]
    return out


def solar_wind(count, rnd):
    """Band-limited noise that rises and falls."""
    out, low, lower = [0.0] * count, 0.0, 0.0
    level = shared.swell(count, rnd, 0.1, 0.8, 3.0, 9.0)
    for i in range(count):
        low += 0.08 * (rnd.uniform(-1, 1) - low)
        lower += 0.04 * (low - lower)
        out[i] = (low - lower) * 0.9 * level[i]
    return out


def chime(out, start, rnd):
    """A soft bell-like tone of two partials with a slow decay."""
    f = rnd.choice((440.0, 523.3, 587.3, 659.3, 784.0, 880.0)) * rnd.uniform(0.995, 1.005)
    length = int(RATE * rnd.uniform(2.5, 4.5))
    loud = rnd.uniform(0.03, 0.07)
    for k in range(length):
        if start + k >= len(out):
            return
        t = k / RATE
        env = min(1.0, t / 0.02) * math.exp(-t / (length / RATE / 4))
        out[start + k] += (math.sin(2 * math.pi * f * t) + 0.35 * math.sin(2 * math.pi * f * 2.76 * t)) * loud * env


def main():
    rnd = random.Random(31)
    total, fade = int(RATE * (SECONDS + FADE)), int(RATE * FADE)
    mixed = [a + b for a, b in zip(hum(total, rnd), solar_wind(total, rnd))]
    t = int(RATE * rnd.uniform(1, 6))
    while t < total:
        chime(mixed, t, rnd)
        t += int(RATE * (rnd.expovariate(1 / 9.0) + 2.0))
    loop = shared.looped(mixed, fade)
    scale = 0.5 / max(abs(s) for s in loop)
    shared.encode([s * scale for s in loop], "space")
    print(f"space.wav {len(loop) / RATE:.1f} s")


if __name__ == "__main__":
    main()
