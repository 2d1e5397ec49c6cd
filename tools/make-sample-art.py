#!/usr/bin/env python3
"""Draws the sample game's images from shapes and gradients and writes them as PNG files.

    python3 tools/make-sample-art.py [OUT]        (OUT defaults to game/images)

Every image is described below as a stack of layers; each layer is a signed distance function (a
shape) and a colour or gradient. Edges are antialiased by sampling each pixel 4 x 4 times. Only the
standard library is used, so the images can be made again on any machine; the output is the same
byte for byte every time.
"""
import math
import os
import struct
import sys
import zlib

SUB = 4  # samples per pixel side


# ---- shapes: signed distance, negative inside ---------------------------------------------------

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    # Not an exact distance, but close enough near the edge for antialiasing.
    def d(x, y):
        k = math.hypot((x - cx) / rx, (y - cy) / ry)
        return (k - 1) * min(rx, ry)
    return d


def rounded_rect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r
    def d(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def polygon(points):
    def d(x, y):
        inside = False
        best = float("inf")
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                inside = not inside
            ex, ey = bx - ax, by - ay
            t = max(0, min(1, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(x - ax - t * ex, y - ay - t * ey))
        return -best if inside else best
    return d


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def inset(shape, by):
    return lambda x, y: shape(x, y) + by


def star(cx, cy, r_out, r_in, points=5, turn=-math.pi / 2):
    pts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        a = turn + i * math.pi / points
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


# ---- paints: colour at a point -----------------------------------------------------------------

def hexc(text, alpha=1.0):
    text = text.lstrip("#")
    return (int(text[0:2], 16) / 255, int(text[2:4], 16) / 255, int(text[4:6], 16) / 255, alpha)


def solid(c):
    return lambda x, y: c


def vertical(top, bottom, y0, y1):
    def paint(x, y):
        t = min(1, max(0, (y - y0) / (y1 - y0)))
        return tuple(a + (b - a) * t for a, b in zip(top, bottom))
    return paint


def radial(inner, outer, cx, cy, r):
    def paint(x, y):
        t = min(1, math.hypot(x - cx, y - cy) / r)
        return tuple(a + (b - a) * t for a, b in zip(inner, outer))
    return paint


def soft_dot(cx, cy, r):
    """A white dot whose alpha falls off smoothly: the particles' image."""
    def paint(x, y):
        t = min(1, math.hypot(x - cx, y - cy) / r)
        return (1, 1, 1, (1 - t) ** 2)
    return paint


# ---- raster ------------------------------------------------------------------------------------

def render(width, height, layers):
    """layers: list of (shape or None, paint). Returns rows of RGBA bytes, premultiplied over clear."""
    rows = []
    offsets = [(i + 0.5) / SUB for i in range(SUB)]
    for py in range(height):
        row = bytearray()
        for px in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for oy in offsets:
                for ox in offsets:
                    x, y = px + ox, py + oy
                    r = g = b = a = 0.0
                    for shape, paint in layers:
                        if shape is not None and shape(x, y) > 0:
                            continue
                        cr, cg, cb, ca = paint(x, y)
                        # "over" in premultiplied form
                        r = cr * ca + r * (1 - ca)
                        g = cg * ca + g * (1 - ca)
                        b = cb * ca + b * (1 - ca)
                        a = ca + a * (1 - ca)
                    acc[0] += r
                    acc[1] += g
                    acc[2] += b
                    acc[3] += a
            n = SUB * SUB
            a = acc[3] / n
            if a <= 0:
                row += b"\0\0\0\0"
            else:
                row += bytes([round(min(1, acc[0] / n / a) * 255), round(min(1, acc[1] / n / a) * 255),
                              round(min(1, acc[2] / n / a) * 255), round(a * 255)])
        rows.append(bytes(row))
    return rows


def write_png(path, width, height, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + row for row in rows)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


# ---- the images --------------------------------------------------------------------------------

INK = hexc("1b1f33")
WHITE = hexc("ffffff")


# The hero's parts, packed side by side at the top of one atlas (images/hero/hopper.png) for the
# skeleton skeletons/hopper.skel.json, whose regions are these rectangles: x, y, width, height.
HERO_PARTS = ["head", "body", "arm", "foot"]


def images():
    yield "hero/body.png", 120, 132, [
        (rounded_rect(6, 6, 114, 126, 44), solid(INK)),
        (rounded_rect(12, 12, 108, 120, 38), vertical(hexc("ffb347"), hexc("ff7a1a"), 12, 120)),
        (ellipse(60, 84, 30, 24), solid(hexc("ffe0b0", 0.85))),
    ]
    yield "hero/head.png", 112, 112, [
        (circle(56, 56, 52), solid(INK)),
        (circle(56, 56, 46), radial(hexc("ffc266"), hexc("ff8c1a"), 44, 40, 60)),
        (ellipse(38, 52, 11, 14), solid(WHITE)),
        (ellipse(74, 52, 11, 14), solid(WHITE)),
        (circle(41, 55, 6), solid(INK)),
        (circle(77, 55, 6), solid(INK)),
        (ellipse(56, 80, 12, 6), solid(hexc("a8411a"))),
    ]
    yield "hero/foot.png", 56, 32, [
        (ellipse(28, 16, 26, 14), solid(INK)),
        (ellipse(28, 15, 21, 10), vertical(hexc("5a6380"), hexc("3a415c"), 5, 25)),
    ]
    yield "hero/arm.png", 28, 64, [
        (rounded_rect(2, 2, 26, 62, 12), solid(INK)),
        (rounded_rect(6, 6, 22, 58, 8), vertical(hexc("ffb347"), hexc("ff8c1a"), 6, 58)),
    ]
    yield "obstacle.png", 120, 120, [
        (rounded_rect(4, 4, 116, 116, 18), solid(INK)),
        (rounded_rect(10, 10, 110, 110, 13), vertical(hexc("e8506a"), hexc("a3214a"), 10, 110)),
        (polygon([(30, 36), (36, 30), (90, 84), (84, 90)]), solid(hexc("ffffff", 0.35))),
        (polygon([(84, 30), (90, 36), (36, 90), (30, 84)]), solid(hexc("ffffff", 0.35))),
        (rounded_rect(10, 10, 110, 30, 10), solid(hexc("ffffff", 0.12))),
    ]
    yield "coin.png", 64, 64, [
        (circle(32, 32, 30), solid(hexc("8a5a00"))),
        (circle(32, 32, 27), radial(hexc("fff2a8"), hexc("f2b705"), 24, 22, 34)),
        (ring(32, 32, 19, 3), solid(hexc("c98f00", 0.8))),
        (star(32, 33, 11, 5), solid(hexc("fff7d1"))),
    ]
    yield "spark.png", 32, 32, [(None, soft_dot(16, 16, 16))]
    yield "panel.png", 96, 96, [
        (rounded_rect(0, 0, 96, 96, 28), solid(hexc("0e1224", 0.9))),
        (rounded_rect(4, 4, 92, 92, 24), vertical(hexc("2c3558"), hexc("1d2440"), 4, 92)),
        (rounded_rect(8, 8, 88, 30, 16), solid(hexc("ffffff", 0.06))),
    ]
    yield "button.png", 96, 96, [
        (rounded_rect(0, 2, 96, 96, 30), solid(hexc("0b0f1e", 0.6))),
        (rounded_rect(0, 0, 96, 90, 30), solid(WHITE)),
        (rounded_rect(4, 4, 92, 44, 26), solid(hexc("ffffff", 0.0))),
    ]
    yield "lane.png", 64, 64, [
        (None, solid(hexc("1a2138"))),
        (rounded_rect(29, 6, 35, 30, 3), solid(hexc("ffffff", 0.18))),
    ]
    yield "dash.png", 16, 64, [(rounded_rect(2, 2, 14, 62, 6), solid(hexc("ffffff", 0.22)))]
    yield "background.png", 90, 160, [(None, vertical(hexc("20294a"), hexc("0f1426"), 0, 160))]
    yield "icon-pause.png", 64, 64, [
        (rounded_rect(14, 10, 26, 54, 5), solid(WHITE)),
        (rounded_rect(38, 10, 50, 54, 5), solid(WHITE)),
    ]
    yield "icon-play.png", 64, 64, [(polygon([(18, 10), (54, 32), (18, 54)]), solid(WHITE))]
    # The game's icon (content.json "icon"), which export turns into each platform's icon.
    yield "app-icon.png", 256, 256, [
        (rounded_rect(8, 8, 248, 248, 56), vertical(hexc("2c3a6e"), hexc("141a33"), 8, 248)),
        (rounded_rect(108, 20, 148, 236, 8), solid(hexc("ffffff", 0.10))),
        (circle(128, 128, 92), solid(INK)),
        (circle(128, 128, 82), radial(hexc("ffc266"), hexc("ff8c1a"), 108, 100, 104)),
        (ellipse(96, 118, 19, 24), solid(WHITE)),
        (ellipse(160, 118, 19, 24), solid(WHITE)),
        (circle(101, 123, 10), solid(INK)),
        (circle(165, 123, 10), solid(INK)),
        (ellipse(128, 168, 21, 10), solid(hexc("a8411a"))),
    ]
    yield "heart.png", 64, 64, [
        (polygon([(32, 58), (6, 30), (6, 18), (14, 8), (26, 8), (32, 16), (38, 8), (50, 8), (58, 18), (58, 30)]),
         solid(hexc("7a0f2a"))),
        (polygon([(32, 52), (10, 29), (10, 19), (16, 12), (25, 12), (32, 21), (39, 12), (48, 12), (54, 19), (54, 29)]),
         vertical(hexc("ff6b8b"), hexc("e0284f"), 12, 52)),
    ]


def atlas(parts):
    """parts: list of (width, height, rows). Returns the atlas's width, height, rows and each part's region."""
    width, height = sum(p[0] for p in parts), max(p[1] for p in parts)
    rows = [bytearray(width * 4) for _ in range(height)]
    regions, x = [], 0
    for w, h, part in parts:
        for y in range(h):
            rows[y][x * 4:(x + w) * 4] = part[y]
        regions.append((x, 0, w, h))
        x += w
    return width, height, [bytes(r) for r in rows], regions


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "game", "images")
    parts = {}
    for name, width, height, layers in images():
        rows = render(width, height, layers)
        if name.startswith("hero/"):
            parts[name[5:-4]] = (width, height, rows)
            continue
        path = os.path.join(out, name)
        write_png(path, width, height, rows)
        print(f"{os.path.normpath(path)} {width}x{height}")
    width, height, rows, regions = atlas([parts[p] for p in HERO_PARTS])
    path = os.path.join(out, "hero", "hopper.png")
    write_png(path, width, height, rows)
    print(f"{os.path.normpath(path)} {width}x{height}: " + ", ".join(f"{n} {r}" for n, r in zip(HERO_PARTS, regions)))


if __name__ == "__main__":
    main()
