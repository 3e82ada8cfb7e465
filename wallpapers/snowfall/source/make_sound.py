#!/usr/bin/env python3
"""Makes the snowfall wallpaper's ambience: a campfire's crackle over a soft wind, a minute long so
the ear finds no pattern in it: the gusts come at uneven times and the fire flares and settles,
its snaps at random moments. Plain Python, deterministic; writes ../sounds/fire_wind.wav, mono
16-bit at 22.05 kHz. The end is cross-faded into the start, so the loop has no click where it
wraps."""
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


def wind(count, rnd):
    """Low-passed noise whose strength swells slowly, as gusts do."""
    out, low, lower = [], 0.0, 0.0
    gusts = shared.swell(count, rnd, 0.25, 1.0, 3.0, 9.0)
    for i in range(count):
        low += 0.06 * (rnd.uniform(-1, 1) - low)
        lower += 0.02 * (low - lower)
        out.append(lower * 3.2 * gusts[i])
    return out


def crackle(count, rnd):
    """Short bright snaps at random, some in quick pairs, and the fire's soft roar under them."""
    out = [0.0] * count
    roar = 0.0
    # The fire flares and settles: how often it snaps follows a slow swell of its own.
    flare = shared.swell(count, rnd, 0.3, 1.0, 2.0, 6.0)
    for i in range(count):
        roar += 0.15 * (rnd.uniform(-1, 1) - roar)
        out[i] = roar * 0.05 * (0.6 + 0.4 * flare[i])
    t = 0
    while t < count:
        t += int(rnd.expovariate(9.0 * flare[t]) * RATE) + 40
        length = rnd.randint(60, 400)
        loud = rnd.uniform(0.15, 0.55)
        tone = rnd.uniform(0.3, 0.9)
        last = 0.0
        for k in range(length):
            if t + k >= count:
                break
            last += tone * (rnd.uniform(-1, 1) - last)
            out[t + k] += last * loud * math.exp(-k / (length / 5))
    return out


def main():
    rnd = random.Random(4)
    total, fade = int(RATE * (SECONDS + FADE)), int(RATE * FADE)
    mixed = [a + b for a, b in zip(wind(total, rnd), crackle(total, rnd))]
    loop = shared.looped(mixed, fade)
    scale = 0.6 / max(abs(s) for s in loop)
    shared.encode([s * scale for s in loop], "fire_wind")
    print(f"fire_wind.wav {len(loop) / RATE:.1f} s")


if __name__ == "__main__":
    main()
