#!/usr/bin/env python3
"""Paints the pictures of this wallpaper into ../images/: a sky and two bands of hills, wide
enough for the camera to scroll across the launcher's pages. Sizes are in pixels at 100 pixels
per world unit; the camera shows 10 units from bottom to top and scrolls 8 units each way.
Change the numbers and run it again: python3 source/paint.py"""
from png import hills, sky, write_png

write_png("sky.png", sky(2600, 1100, (30, 52, 110, 255), (250, 190, 120, 255)))
write_png("hills_far.png", hills(2600, 500, (92, 96, 150, 255), [(160, 0.10), (60, 0.04)], seed=3))
write_png("hills_near.png", hills(2600, 420, (40, 70, 60, 255), [(120, 0.12), (40, 0.05)], seed=7))
