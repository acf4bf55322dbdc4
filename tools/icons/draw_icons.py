#!/usr/bin/env python3
"""Draws the level's item icons (128 x 128, flat shapes on transparency) into content/textures.

Standard library only: shapes are rasterised at 4x and averaged down, then written as RGBA PNG files.
Run from the repository root: python3 tools/icons/draw_icons.py
"""
import math
import os
import struct
import zlib

SIZE = 128
SS = 4
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "textures")


class Canvas:
    def __init__(self):
        n = SIZE * SS
        self.n = n
        self.px = [[(0, 0, 0, 0)] * n for _ in range(n)]

    def fill(self, inside, color):
        n = self.n
        for y in range(n):
            fy = (y + 0.5) / SS
            row = self.px[y]
            for x in range(n):
                if inside((x + 0.5) / SS, fy):
                    row[x] = color

    def rect(self, x0, y0, x1, y1, color, angle=0.0, cx=None, cy=None):
        cx = (x0 + x1) / 2 if cx is None else cx
        cy = (y0 + y1) / 2 if cy is None else cy
        c, s = math.cos(math.radians(-angle)), math.sin(math.radians(-angle))

        def inside(x, y):
            dx, dy = x - cx, y - cy
            rx, ry = cx + dx * c - dy * s, cy + dx * s + dy * c
            return x0 <= rx <= x1 and y0 <= ry <= y1
        self.fill(inside, color)

    def circle(self, cx, cy, r, color, hole=0.0):
        self.fill(lambda x, y: hole * hole <= (x - cx) ** 2 + (y - cy) ** 2 <= r * r, color)

    def polygon(self, points, color):
        def inside(x, y):
            hit = False
            j = len(points) - 1
            for i in range(len(points)):
                xi, yi = points[i]
                xj, yj = points[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    hit = not hit
                j = i
            return hit
        self.fill(inside, color)

    def save(self, name):
        rows = []
        for y in range(SIZE):
            row = bytearray([0])
            for x in range(SIZE):
                acc = [0, 0, 0, 0]
                for sy in range(SS):
                    for sx in range(SS):
                        r, g, b, a = self.px[y * SS + sy][x * SS + sx]
                        acc[0] += r * a
                        acc[1] += g * a
                        acc[2] += b * a
                        acc[3] += a
                alpha = acc[3] / (SS * SS)
                if acc[3]:
                    row += bytes([round(acc[0] / acc[3]), round(acc[1] / acc[3]), round(acc[2] / acc[3]), round(alpha)])
                else:
                    row += bytes(4)
            rows.append(bytes(row))
        raw = zlib.compress(b"".join(rows), 9)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(png)


GOLD = (244, 196, 64, 255)
GREY = (200, 200, 200, 255)
RED = (208, 64, 48, 255)
GREEN = (96, 200, 96, 255)
WOOD = (176, 120, 72, 255)


def axe():
    c = Canvas()
    c.rect(58, 22, 70, 114, WOOD, angle=-30, cx=64, cy=68)
    c.polygon([(34, 20), (62, 28), (64, 52), (36, 60), (26, 40)], GREY)
    c.save("ui_axe")


def gun():
    c = Canvas()
    c.rect(22, 40, 108, 58, GREY)
    c.rect(86, 32, 96, 40, GREY)
    c.polygon([(30, 56), (52, 56), (46, 100), (24, 100)], WOOD)
    c.rect(50, 56, 62, 72, GREY)
    c.save("ui_gun")


def remote(collar, name):
    c = Canvas()
    c.rect(44, 30, 84, 112, GREY)
    c.rect(70, 10, 76, 32, GREY)
    c.circle(64, 52, 9, RED)
    c.rect(44, 72, 84, 82, collar)
    c.save(name)


def unknown():
    c = Canvas()
    c.circle(64, 64, 46, (90, 86, 80, 255), hole=38)
    c.circle(64, 52, 16, GREY, hole=8)
    c.rect(40, 52, 64, 72, (0, 0, 0, 0))
    c.rect(59, 64, 69, 80, GREY)
    c.rect(59, 86, 69, 96, GREY)
    c.save("ui_unknown")


def eye():
    c = Canvas()
    c.fill(lambda x, y: ((x - 64) / 52) ** 2 + ((y - 64) / 30) ** 2 <= 1 and ((x - 64) / 44) ** 2 + ((y - 64) / 23) ** 2 >= 1, GREY)
    c.circle(64, 64, 16, GREY)
    c.circle(64, 64, 6, (0, 0, 0, 0))
    c.save("ui_eye")


def door():
    c = Canvas()
    c.rect(36, 14, 92, 116, WOOD)
    c.rect(44, 22, 84, 58, (150, 100, 60, 255))
    c.rect(44, 66, 84, 108, (150, 100, 60, 255))
    c.circle(80, 66, 5, GOLD)
    c.save("ui_door")


def hand():
    c = Canvas()
    c.rect(40, 58, 88, 108, GREY)
    for i, top in enumerate([26, 18, 20, 30]):
        x = 41 + i * 12
        c.rect(x, top, x + 10, 64, GREY)
        c.circle(x + 5, top, 5, GREY)
    c.rect(82, 64, 96, 74, GREY, angle=-35, cx=88, cy=70)
    c.save("ui_hand")


def drop():
    c = Canvas()
    c.rect(56, 18, 72, 70, GREY)
    c.polygon([(36, 64), (92, 64), (64, 96)], GREY)
    c.rect(30, 104, 98, 112, GREY)
    c.save("ui_drop")


def wardrobe(c):
    c.rect(34, 12, 94, 116, WOOD)
    c.rect(40, 18, 62, 110, (150, 100, 60, 255))
    c.rect(66, 18, 88, 110, (150, 100, 60, 255))
    c.circle(58, 64, 3, GOLD)
    c.circle(70, 64, 3, GOLD)


def hide():
    c = Canvas()
    wardrobe(c)
    # an arrow going in
    c.rect(6, 58, 44, 70, GREY)
    c.polygon([(40, 46), (60, 64), (40, 82)], GREY)
    c.save("ui_hide")


def leave():
    c = Canvas()
    c.rect(20, 12, 80, 116, WOOD)
    c.rect(26, 18, 74, 110, (40, 30, 24, 255))
    # an arrow coming out
    c.rect(50, 58, 100, 70, GREY)
    c.polygon([(96, 46), (120, 64), (96, 82)], GREY)
    c.save("ui_leave")


if __name__ == "__main__":
    drop()
    eye()
    door()
    hand()
    axe()
    gun()
    remote(GREEN, "ui_remote")
    remote(RED, "ui_remote_off")
    unknown()
    hide()
    leave()
