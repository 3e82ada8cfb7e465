#!/usr/bin/env python3
"""Makes the snowfall wallpaper's ambient loop: a campfire's crackle over a soft wind. Plain Python
(wave module), deterministic; writes ../sounds/fire_wind.wav, mono 16-bit at 22.05 kHz. The end
is cross-faded into the start, so the loop has no click where it wraps."""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sounds")
RATE = 22050
SECONDS = 4.0
FADE = 0.5


def wind(count, rnd):
    """Low-passed noise whose strength swells slowly, as gusts do."""
    out, low, lower = [], 0.0, 0.0
    for i in range(count):
        low += 0.06 * (rnd.uniform(-1, 1) - low)
        lower += 0.02 * (low - lower)
        gust = 0.6 + 0.4 * math.sin(2 * math.pi * i / count * 2 + 0.7) * math.sin(2 * math.pi * i / count * 3)
        out.append(lower * 3.2 * gust)
    return out


def crackle(count, rnd):
    """Short bright snaps at random, some in quick pairs, and the fire's soft roar under them."""
    out = [0.0] * count
    roar = 0.0
    for i in range(count):
        roar += 0.15 * (rnd.uniform(-1, 1) - roar)
        out[i] = roar * 0.05
    t = 0
    while t < count:
        t += int(rnd.expovariate(9.0) * RATE) + 40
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
    loop_length = total - fade
    # The extra tail fades out over the start while the start fades in: the wrap is seamless.
    loop = mixed[:loop_length]
    for i in range(fade):
        w = i / fade
        loop[i] = loop[i] * w + mixed[loop_length + i] * (1 - w)
    peak = max(abs(s) for s in loop)
    scale = 0.6 / peak
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, "fire_wind.wav")
    with wave.open(path, "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(s * scale * 32767)) for s in loop))
    print(f"fire_wind.wav {loop_length / RATE:.1f} s")


if __name__ == "__main__":
    main()
