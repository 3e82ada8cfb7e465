#!/usr/bin/env python3
"""Paints the pictures of this wallpaper into ../images/: a night sky and a soft flake that the
particle system tints and sizes. Sizes are in pixels at 100 pixels per world unit; the camera
shows 10 units from bottom to top. Change the numbers and run it again: python3 source/paint.py"""
from png import disc, sky, write_png

write_png("sky.png", sky(1200, 1100, (8, 12, 32, 255), (40, 60, 110, 255)))
write_png("flake.png", disc(32, (255, 255, 255, 255), softness=0.8))
