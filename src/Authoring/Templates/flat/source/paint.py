#!/usr/bin/env python3
"""Paints the pictures of this wallpaper into ../images/: an evening sky and a sun. Sizes are in
pixels at 100 pixels per world unit (the scene's sprites use the default); the camera shows 10
units from bottom to top. Change the numbers and run it again: python3 source/paint.py"""
from png import disc, sky, write_png

write_png("sky.png", sky(1200, 1100, (28, 40, 92, 255), (236, 150, 96, 255)))
write_png("sun.png", disc(160, (255, 226, 150, 255), softness=0.35))
