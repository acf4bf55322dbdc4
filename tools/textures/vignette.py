#!/usr/bin/env python3
"""Writes content/textures/ui_vignette.png: black, clear in the middle, darkening toward the edges and corners.

Stretched over the whole screen by a UI image; the soft gradient survives bilinear scaling, so a small file serves
every resolution. Run from the repository root: python3 tools/textures/vignette.py
"""
import math
import struct
import zlib

WIDTH, HEIGHT = 320, 180
INNER, OUTER = 0.35, 1.05  # radius (1 = the middle of an edge) where darkening starts and where it is full
PATH = "content/textures/ui_vignette.png"


def alpha(x: int, y: int) -> int:
    # Distance from the centre in units of the half-size, with corners past 1.
    dx = (x + 0.5) / WIDTH * 2.0 - 1.0
    dy = (y + 0.5) / HEIGHT * 2.0 - 1.0
    t = (math.hypot(dx, dy) - INNER) / (OUTER - INNER)
    t = min(max(t, 0.0), 1.0)
    return round(255 * t * t * (3.0 - 2.0 * t))


def chunk(kind: bytes, data: bytes) -> bytes:
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main() -> None:
    rows = bytearray()
    for y in range(HEIGHT):
        rows.append(0)  # no filter
        for x in range(WIDTH):
            rows += bytes((0, alpha(x, y)))  # grey 0 with alpha
    header = struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 4, 0, 0, 0)  # 8-bit grey + alpha
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(PATH, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main()
