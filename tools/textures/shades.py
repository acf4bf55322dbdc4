#!/usr/bin/env python3
"""Writes the menu and end screens' shading textures into content/textures (black, with soft alpha gradients):

- ui_vignette.png: clear in the middle, darkening toward the edges and corners (stretched over the whole screen);
- ui_side_shade.png: dark on the left, fading out over its right part (behind a menu's column of buttons).

The gradients survive bilinear scaling, so small files serve every resolution.
Run from the repository root: python3 tools/textures/shades.py
"""
import math
import struct
import zlib


def smooth(t: float) -> float:
    t = min(max(t, 0.0), 1.0)
    return t * t * (3.0 - 2.0 * t)


def vignette(x: float, y: float) -> float:
    # Distance from the centre in units of the half-size (1 = the middle of an edge, corners past 1).
    return smooth((math.hypot(x * 2.0 - 1.0, y * 2.0 - 1.0) - 0.35) / 0.7)


def side_shade(x: float, y: float) -> float:
    return 0.88 * (1.0 - smooth((x - 0.55) / 0.45))


def write(path: str, width: int, height: int, alpha) -> None:
    rows = bytearray()
    for py in range(height):
        rows.append(0)  # no filter
        for px in range(width):
            rows += bytes((0, round(255 * alpha((px + 0.5) / width, (py + 0.5) / height))))  # grey 0 with alpha

    def chunk(kind: bytes, data: bytes) -> bytes:
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 4, 0, 0, 0)  # 8-bit grey + alpha
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    write("content/textures/ui_vignette.png", 320, 180, vignette)
    write("content/textures/ui_side_shade.png", 256, 4, side_shade)
