#!/usr/bin/env python3
"""Draws the two dialogue portraits (Self.png, Other.png) next to this script: a bust in a round frame.

Pure standard library, so it reruns anywhere: python3 make_portraits.py
"""
import math
import os
import struct
import zlib

SIZE = 192


def smooth(edge_distance):
    """Coverage of a shape from the signed distance to its edge (negative inside), one pixel of soft edge."""
    return max(0.0, min(1.0, 0.5 - edge_distance))


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def ellipse(x, y, cx, cy, rx, ry):
    d = math.hypot((x - cx) / rx, (y - cy) / ry)
    return (d - 1.0) * min(rx, ry)


def over(dst, src, alpha):
    """Source-over blend of one straight-alpha colour onto another."""
    a = alpha * src[3]
    out_a = a + dst[3] * (1.0 - a)
    if out_a <= 0.0:
        return (0.0, 0.0, 0.0, 0.0)
    return tuple((src[i] * a + dst[i] * dst[3] * (1.0 - a)) / out_a for i in range(3)) + (out_a,)


def portrait(body, accent, long_hair):
    rows = []
    c = SIZE / 2.0
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            x, y = px + 0.5, py + 0.5
            frame = circle(x, y, c, c, c - 4)
            colour = (0.0, 0.0, 0.0, 0.0)
            colour = over(colour, (0.06, 0.06, 0.09, 0.82), smooth(frame))
            inside = smooth(frame + 3)
            if long_hair:
                hair = min(ellipse(x, y, c, 86, 50, 62), ellipse(x, y, c, 120, 40, 40))
                colour = over(colour, accent + (1.0,), smooth(hair) * inside)
            shoulders = ellipse(x, y, c, 206, 74, 64)
            colour = over(colour, body + (1.0,), smooth(shoulders) * inside)
            head = circle(x, y, c, 78, 34)
            colour = over(colour, body + (1.0,), smooth(head) * inside)
            if not long_hair:
                fringe = max(circle(x, y, c, 70, 36), y - 64.0)
                colour = over(colour, accent + (1.0,), smooth(fringe) * smooth(head))
            ring = abs(frame) - 2.5
            colour = over(colour, accent + (1.0,), smooth(ring))
            row.extend(int(round(v * 255)) for v in colour)
        rows.append(bytes(row))
    return b"".join(rows)


def write_png(path, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", header))
        f.write(chunk(b"IDAT", zlib.compress(pixels, 9)))
        f.write(chunk(b"IEND", b""))


if __name__ == "__main__":
    here = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources", "UI", "Portraits")
    write_png(os.path.join(here, "Self.png"), portrait((0.86, 0.9, 0.94), (0.3, 0.62, 0.86), long_hair=False))
    write_png(os.path.join(here, "Other.png"), portrait((0.95, 0.88, 0.9), (0.78, 0.36, 0.56), long_hair=True))
