#!/usr/bin/env python3
"""Makes the snowfall wallpaper's ambience: a campfire's crackle over a soft wind, a minute long so
the ear finds no pattern in it: the gusts come at uneven times and the fire flares and settles,
its snaps at random moments. Plain Python, deterministic; writes ../sounds/fire_wind.wav, mono
16-bit at 22.05 kHz. The end is cross-faded into the start, so the loop has no click where it
wraps."""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sounds")
RATE = 22050
SECONDS = 60.0
FADE = 1.5


def swell(count, rnd, low, high, shortest, longest):
    """A slow envelope between low and high that eases from one random level to the next at
    random intervals of shortest..longest seconds."""
    out, i, level = [], 0, rnd.uniform(low, high)
    while i < count:
        span = int(RATE * rnd.uniform(shortest, longest))
        target = rnd.uniform(low, high)
        for k in range(span):
            t = k / span
            out.append(level + (target - level) * t * t * (3 - 2 * t))
        level, i = target, i + span
    return out[:count]


def wind(count, rnd):
    """Low-passed noise whose strength swells slowly, as gusts do."""
    out, low, lower = [], 0.0, 0.0
    gusts = swell(count, rnd, 0.25, 1.0, 3.0, 9.0)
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
    flare = swell(count, rnd, 0.3, 1.0, 2.0, 6.0)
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


def encode(samples, name):
    """Writes samples (-1..1) as name.wav in ../sounds, 16-bit mono. (A WAV file rather than Ogg:
    it loads at once, where decoding a minute of Vorbis holds up the scene's start.)"""
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


def looped(mixed, fade):
    """The first len(mixed) - fade samples, their start cross-faded with the tail after them."""
    loop_length = len(mixed) - fade
    loop = mixed[:loop_length]
    for i in range(fade):
        w = i / fade
        loop[i] = loop[i] * w + mixed[loop_length + i] * (1 - w)
    return loop


def main():
    rnd = random.Random(4)
    total, fade = int(RATE * (SECONDS + FADE)), int(RATE * FADE)
    mixed = [a + b for a, b in zip(wind(total, rnd), crackle(total, rnd))]
    loop = looped(mixed, fade)
    scale = 0.6 / max(abs(s) for s in loop)
    encode([s * scale for s in loop], "fire_wind")
    print(f"fire_wind.wav {len(loop) / RATE:.1f} s")


if __name__ == "__main__":
    main()
