#!/usr/bin/env python3
"""Makes the default wallpaper's ambience: birdsong over a light evening wind, a minute long so
the ear finds no pattern in it. The wind swells at uneven times, and the calls (a few kinds of
bird, near and far) come at random moments, each with its own pitch and length, so no stretch of
a few seconds comes back within the minute. Plain Python, deterministic; writes
../sounds/birds_wind.wav, mono 16-bit at 22.05 kHz. The end is cross-faded into the start, so the
loop has no click where it wraps."""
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
    """Low-passed noise whose strength swells and falls unevenly, as gusts do."""
    out, low, lower = [], 0.0, 0.0
    gusts = swell(count, rnd, 0.35, 1.0, 2.5, 7.0)
    for i in range(count):
        low += 0.05 * (rnd.uniform(-1, 1) - low)
        lower += 0.03 * (low - lower)
        out.append(lower * 2.2 * gusts[i])
    return out


def whistle(out, at, length, f0, f1, loud, vibrato=0.0):
    """One sliding whistle from f0 to f1 Hz with a soft attack and release."""
    phase = 0.0
    for k in range(length):
        if at + k >= len(out):
            return
        t = k / length
        freq = (f0 + (f1 - f0) * t) * (1 + vibrato * math.sin(2 * math.pi * 28 * k / RATE))
        phase += 2 * math.pi * freq / RATE
        out[at + k] += math.sin(phase) * loud * math.sin(math.pi * t) ** 2


def call(out, start, rnd):
    """One bird's call: a chirp of quick slides, a two-note whistle or a trill, near or far."""
    kind = rnd.choice(("chirp", "chirp", "whistle", "trill"))
    loud = rnd.uniform(0.06, 0.3)
    at = start
    if kind == "chirp":
        base = rnd.uniform(2600, 4400)
        for _ in range(rnd.randint(2, 5)):
            length = int(RATE * rnd.uniform(0.04, 0.11))
            whistle(out, at, length, base, base * (1 + rnd.uniform(-0.35, 0.35)), loud * rnd.uniform(0.7, 1.0), 0.03)
            at += length + int(RATE * rnd.uniform(0.03, 0.09))
    elif kind == "whistle":
        high = rnd.uniform(1800, 2800)
        for f in (high, high * rnd.uniform(0.72, 0.84)):
            length = int(RATE * rnd.uniform(0.18, 0.32))
            whistle(out, at, length, f, f * rnd.uniform(0.97, 1.03), loud)
            at += length + int(RATE * rnd.uniform(0.05, 0.12))
    else:
        base = rnd.uniform(3200, 4800)
        for n in range(rnd.randint(6, 14)):
            length = int(RATE * 0.035)
            whistle(out, at, length, base * (1 - 0.01 * n), base * 0.9, loud * (1 - n / 20))
            at += length + int(RATE * 0.018)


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
    rnd = random.Random(8)
    total, fade = int(RATE * (SECONDS + FADE)), int(RATE * FADE)
    mixed = wind(total, rnd)
    t = int(RATE * 0.4)
    while t < total:
        call(mixed, t, rnd)
        # Calls come in loose bursts with quiet spells between them.
        t += int(RATE * (rnd.expovariate(1 / 1.6) + 0.25 + (rnd.random() < 0.12) * rnd.uniform(2, 5)))
    loop = looped(mixed, fade)
    scale = 0.6 / max(abs(s) for s in loop)
    encode([s * scale for s in loop], "birds_wind")
    print(f"birds_wind.wav {len(loop) / RATE:.1f} s")


if __name__ == "__main__":
    main()
