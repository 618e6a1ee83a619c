#!/usr/bin/env python3
"""Draws the boot screens' small pictures (stretched on screen) and writes them as PNG files."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def png(path, width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    return tuple(round(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def radial(center, edge):
    def pixel(x, y, w=64, h=36):
        d = math.hypot((x + 0.5) / w - 0.5, ((y + 0.5) / h - 0.5) * h / w) / 0.58
        return mix(center, edge, min(1.0, d)) + (255,)
    return pixel


def rounded(fill, border, width, height, radius, line):
    """A rounded rectangle with a border line, anti-aliased at its edges."""
    def pixel(x, y):
        px, py = x + 0.5, y + 0.5
        cx = min(max(px, radius), width - radius)
        cy = min(max(py, radius), height - radius)
        d = radius - math.hypot(px - cx, py - cy)  # distance inside the outline
        if d <= 0:
            return (0, 0, 0, 0)
        colour = border if d < line else mix(border, fill, min(1.0, d - line))
        return colour + (round(255 * min(1.0, d)),)
    return pixel


out = os.path.join(HERE, "bundles", "Boot")
png(os.path.join(out, "StartBackground.png"), 64, 36, radial((24, 110, 62), (6, 38, 22)))
png(os.path.join(out, "LobbyBackground.png"), 64, 36, radial((40, 70, 130), (10, 16, 40)))
png(os.path.join(out, "White.png"), 4, 4, lambda x, y: (255, 255, 255, 255))
png(os.path.join(out, "Frame.png"), 330, 195, rounded((28, 34, 44), (214, 176, 92), 330, 195, 18, 4))
png(os.path.join(out, "Button.png"), 230, 74, rounded((190, 140, 50), (250, 220, 140), 230, 74, 16, 3))
