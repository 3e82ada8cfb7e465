#!/usr/bin/env python3
"""Makes the default wallpaper's ambient loop: birdsong over a light evening wind. Plain Python
(wave module), deterministic; writes ../sounds/birds_wind.wav, mono 16-bit at 22.05 kHz. The end
is cross-faded into the start, so the loop has no click where it wraps."""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sounds")
RATE = 22050
SECONDS = 5.0
FADE = 0.5


def wind(count, rnd):
    out, low, lower = [], 0.0, 0.0
    for i in range(count):
        low += 0.05 * (rnd.uniform(-1, 1) - low)
        lower += 0.03 * (low - lower)
        swell = 0.7 + 0.3 * math.sin(2 * math.pi * i / count * 2)
        out.append(lower * 2.0 * swell)
    return out


def chirp(out, start, rnd):
    """One bird's call: two to four quick whistles sliding in pitch."""
    notes = rnd.randint(2, 4)
    at = start
    base = rnd.uniform(2600, 4200)
    for _ in range(notes):
        length = int(RATE * rnd.uniform(0.05, 0.11))
        slide = rnd.uniform(-0.35, 0.35)
        loud = rnd.uniform(0.18, 0.32)
        phase = 0.0
        for k in range(length):
            if at + k >= len(out):
                return
            t = k / length
            freq = base * (1 + slide * t) * (1 + 0.04 * math.sin(2 * math.pi * 30 * k / RATE))
            phase += 2 * math.pi * freq / RATE
            out[at + k] += math.sin(phase) * loud * math.sin(math.pi * t) ** 2
        at += length + int(RATE * rnd.uniform(0.03, 0.08))


def main():
    rnd = random.Random(8)
    total, fade = int(RATE * (SECONDS + FADE)), int(RATE * FADE)
    mixed = wind(total, rnd)
    t = int(RATE * 0.3)
    while t < total:
        chirp(mixed, t, rnd)
        t += int(RATE * rnd.uniform(0.7, 1.6))
    loop_length = total - fade
    loop = mixed[:loop_length]
    for i in range(fade):
        w = i / fade
        loop[i] = loop[i] * w + mixed[loop_length + i] * (1 - w)
    scale = 0.6 / max(abs(s) for s in loop)
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, "birds_wind.wav"), "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(s * scale * 32767)) for s in loop))
    print(f"birds_wind.wav {loop_length / RATE:.1f} s")


if __name__ == "__main__":
    main()
