#!/usr/bin/env python3
"""Makes the demo login screen's backdrop, the message box's pictures and the click sound."""
import math
import os
import struct
import sys
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(os.path.dirname(HERE), "boot"))
art = __import__("make-art")  # the boot screens' PNG writer

art.png(os.path.join(HERE, "bundles", "LoginView", "LoginBackground.png"), 64, 36, art.radial((120, 40, 40), (30, 8, 12)))
art.png(os.path.join(HERE, "bundles", "TipsBox", "TipsFrame.png"), 560, 300, art.rounded((30, 30, 40), (220, 180, 90), 560, 300, 26, 4))
art.png(os.path.join(HERE, "bundles", "TipsBox", "TipsButton.png"), 200, 64, art.rounded((200, 200, 210), (255, 255, 255), 200, 64, 14, 3))

# A 60 ms click: a fast-decaying 1.8 kHz tone, mono 16-bit at 22.05 kHz.
rate = 22050
frames = bytearray()
for i in range(int(rate * 0.06)):
    t = i / rate
    frames += struct.pack("<h", int(12000 * math.exp(-t * 70) * math.sin(2 * math.pi * 1800 * t)))
with wave.open(os.path.join(HERE, "bundles", "click", "click.wav"), "wb") as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(rate)
    w.writeframes(bytes(frames))

# The shader-effects page: a sheet with a button, a banner and a tile (sprites of one atlas, so the
# effects must find their sprite inside it), the soft stripe that slides over the banner, and a
# grid of numbered-looking tiles for the mask.
button = art.rounded((40, 90, 170), (150, 200, 255), 240, 80, 20, 4)
banner = art.rounded((120, 40, 110), (240, 170, 220), 400, 100, 14, 4)


def sheet(x, y):
    if x < 240 and y < 80:
        return button(x, y)
    if x < 400 and 96 <= y < 196:
        return banner(x, y - 96)
    if 256 <= x < 320 and y < 64:
        return (230, 190, 60, 255) if ((x - 256) // 16 + y // 16) % 2 == 0 else (60, 150, 90, 255)
    return (0, 0, 0, 0)


def sheen(x, y):
    return (255, 255, 255, round(255 * max(0.0, 1 - abs((x + 0.5) / 32 - 1))))


def grid(x, y):
    cell = (y // 64) * 4 + x // 64
    hue = [(220, 80, 70), (230, 160, 60), (220, 210, 80), (120, 200, 90), (70, 180, 170), (70, 130, 220), (130, 90, 210), (200, 90, 180)][cell % 8]
    edge = x % 64 < 3 or y % 64 < 3
    return ((250, 250, 250) if edge else hue) + (255,)


effects = os.path.join(HERE, "bundles", "EffectsView")
art.png(os.path.join(effects, "Sheet.png"), 512, 256, sheet)
art.png(os.path.join(effects, "Sheen.png"), 64, 64, sheen)
art.png(os.path.join(effects, "Grid.png"), 256, 256, grid)
