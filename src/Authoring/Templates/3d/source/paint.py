#!/usr/bin/env python3
"""Paints the planet's surface into ../images/planet.png: bands of colour from pole to pole,
wrapped round a sphere by the scene's mesh renderer (left edge to right edge is once round).
Change the numbers and run it again: python3 source/paint.py"""
import math

from png import canvas, mix, put, write_png

WIDTH, HEIGHT = 256, 128
rows = canvas(WIDTH, HEIGHT)
for y in range(HEIGHT):
    for x in range(WIDTH):
        band = 0.5 + 0.5 * math.sin(y / HEIGHT * math.pi * 7 + math.sin(x / WIDTH * math.pi * 4) * 0.6)
        put(rows, x, y, mix((200, 140, 90, 255), (246, 224, 180, 255), band))
write_png("planet.png", rows)
