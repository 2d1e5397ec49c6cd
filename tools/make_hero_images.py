#!/usr/bin/env python3
"""Draws the sample game's hero atlas and spark image (game/images/hero/) with nothing but the
standard library: each part is a signed-distance shape, antialiased over one pixel, with an outline.
Run from the repository root: python3 tools/make_hero_images.py"""
import math
import struct
import zlib

OUT = "game/images/hero/"


def png(path, width, height, pixels):
    raw = b"".join(b"\0" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


class Canvas:
    def __init__(self, width, height):
        self.w, self.h = width, height
        self.px = [0.0] * (width * height * 4)

    def blend(self, x, y, color, coverage):
        if coverage <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        i = (y * self.w + x) * 4
        a = color[3] * min(1.0, coverage)
        inv = 1 - a
        out_a = a + self.px[i + 3] * inv
        for c in range(3):
            self.px[i + c] = (color[c] * a + self.px[i + c] * self.px[i + 3] * inv) / out_a if out_a > 0 else 0
        self.px[i + 3] = out_a

    def shape(self, box, sdf, fill, outline=(0.1, 0.08, 0.12, 1.0), width=2.0):
        """Fills sdf < 0 inside box (x0, y0, x1, y1) with an outline of `width` pixels around it."""
        x0, y0, x1, y1 = box
        for y in range(y0, y1):
            for x in range(x0, x1):
                d = sdf(x + 0.5, y + 0.5)
                if outline:
                    self.blend(x, y, outline, 0.5 - d)
                self.blend(x, y, fill, 0.5 - (d + width if outline else d))

    def bytes(self):
        return [max(0, min(255, round(v * 255))) for v in self.px]


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def rounded_rect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r

    def sdf(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sdf


def rgb(hex_color, a=1.0):
    return tuple(int(hex_color[i:i + 2], 16) / 255 for i in (0, 2, 4)) + (a,)


SKIN, TUNIC, BELT, PANTS, BOOT = rgb("f2c29b"), rgb("3f7fd9"), rgb("6b4423"), rgb("3a3350"), rgb("2a2030")
STEEL, GOLD, HAIR = rgb("dfe6ee"), rgb("e8b33a"), rgb("7a3b1f")

atlas = Canvas(256, 128)
# head: 72x72 at (0, 0)
atlas.shape((0, 0, 72, 72), circle(36, 38, 31), SKIN)
atlas.shape((0, 0, 72, 72), lambda x, y: max(circle(36, 38, 31)(x, y), y - 24), HAIR, outline=None)
for ex in (26, 46):
    atlas.shape((0, 0, 72, 72), circle(ex, 42, 4), rgb("1c1630"), outline=None)
atlas.shape((0, 0, 72, 72), lambda x, y: max(abs(math.hypot(x - 36, y - 46) - 12) - 1.5, 52 - y), rgb("a0463c"), outline=None)
# torso: 56x80 at (72, 0)
atlas.shape((72, 0, 128, 80), rounded_rect(75, 3, 125, 77, 14), TUNIC)
atlas.shape((72, 0, 128, 80), lambda x, y: max(rounded_rect(75, 3, 125, 77, 14)(x, y), abs(y - 56) - 5), BELT, outline=None)
atlas.shape((72, 0, 128, 80), rounded_rect(94, 51, 106, 61, 2), GOLD, outline=None)
# arm: 20x56 at (128, 0), shoulder at the top
atlas.shape((128, 0, 148, 56), rounded_rect(130, 2, 146, 54, 8), SKIN)
atlas.shape((128, 0, 148, 56), lambda x, y: max(rounded_rect(130, 2, 146, 54, 8)(x, y), y - 22), TUNIC, outline=None)
# leg: 22x60 at (148, 0), hip at the top
atlas.shape((148, 0, 170, 60), rounded_rect(150, 2, 168, 58, 8), PANTS)
atlas.shape((148, 0, 170, 60), lambda x, y: max(rounded_rect(150, 2, 168, 58, 8)(x, y), 42 - y), BOOT, outline=None)
# sword: 16x88 at (170, 0), blade up, grip at the bottom
atlas.shape((170, 0, 186, 88), rounded_rect(174, 2, 182, 66, 3), STEEL)
atlas.shape((170, 0, 186, 88), rounded_rect(171, 64, 185, 70, 2), GOLD)
atlas.shape((170, 0, 186, 88), rounded_rect(175, 70, 181, 86, 2), BELT)
png(OUT + "hero.png", atlas.w, atlas.h, atlas.bytes())

spark = Canvas(32, 32)
for y in range(32):
    for x in range(32):
        d = math.hypot(x + 0.5 - 16, y + 0.5 - 16) / 16
        spark.blend(x, y, (1, 1, 1, 1), max(0.0, 1 - d) ** 2)
png(OUT + "spark.png", spark.w, spark.h, spark.bytes())
