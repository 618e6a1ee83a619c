#!/usr/bin/env python3
"""Makes the demo login screen's pictures and its click sound."""
import math
import os
import struct
import sys
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.dirname(HERE))
art = __import__("make-art")  # the boot screens' PNG writer

art.png(os.path.join(HERE, "bundles", "LoginView", "LoginBackground.png"), 64, 36, art.radial((120, 40, 40), (30, 8, 12)))
art.png(os.path.join(HERE, "bundles", "LoginView", "StartButton.png"), 320, 96, art.rounded((230, 170, 60), (255, 235, 170), 320, 96, 22, 4))
art.png(os.path.join(HERE, "bundles", "TipsBox", "TipsFrame.png"), 260, 150, art.rounded((30, 30, 40), (200, 200, 220), 260, 150, 16, 3))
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
