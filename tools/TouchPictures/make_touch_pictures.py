#!/usr/bin/env python3
"""Draws the touch controls' pictures into content/Resources/UI/Touch: the stick's pad and nub, the exit and collect
buttons and the aim pointer. White strokes over a faint white fill, each ringed by a soft dark halo so that they read
over light and dark palettes alike; the overlay tints them further.

Pure standard library and no randomness, so a rerun gives the same files: python3 make_touch_pictures.py
"""
import math
import os
import struct
import zlib

WHITE = (1.0, 1.0, 1.0)
SHADOW = (0.0, 0.0, 0.0)


def coverage(distance):
    """Coverage of a shape from the signed distance to its edge (negative inside), one pixel of soft edge."""
    return max(0.0, min(1.0, 0.5 - distance))


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def ring(x, y, cx, cy, r, half_width):
    return abs(circle(x, y, cx, cy, r)) - half_width


def segment(x, y, ax, ay, bx, by, half_width):
    """A stroke with round caps from a to b."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(x - ax - t * dx, y - ay - t * dy) - half_width


def polyline(x, y, points, half_width):
    return min(segment(x, y, *a, *b, half_width) for a, b in zip(points, points[1:]))


def arc(x, y, cx, cy, r, start, end, half_width):
    """A stroke along the circle from angle start to end (radians, growing clockwise on screen), round caps."""
    angle = math.atan2(y - cy, x - cx)
    if (angle - start) % math.tau <= (end - start) % math.tau:
        return ring(x, y, cx, cy, r, half_width)
    caps = [(cx + r * math.cos(a), cy + r * math.sin(a)) for a in (start, end)]
    return min(math.hypot(x - px, y - py) for px, py in caps) - half_width


def convex(x, y, corners):
    """A filled convex polygon, corners in either turn; the distance is exact enough for a soft edge."""
    turn = sum(ax * by - bx * ay for (ax, ay), (bx, by) in zip(corners, corners[1:] + corners[:1]))
    if turn < 0.0:
        corners = corners[::-1]
    distance = -math.inf
    for (ax, ay), (bx, by) in zip(corners, corners[1:] + corners[:1]):
        nx, ny = by - ay, ax - bx
        length = math.hypot(nx, ny)
        distance = max(distance, ((x - ax) * nx + (y - ay) * ny) / length)
    return distance


def over(dst, colour, alpha):
    """Source-over blend of a straight-alpha colour onto the pixel so far."""
    out_a = alpha + dst[3] * (1.0 - alpha)
    if out_a <= 0.0:
        return (0.0, 0.0, 0.0, 0.0)
    return tuple((colour[i] * alpha + dst[i] * dst[3] * (1.0 - alpha)) / out_a for i in range(3)) + (out_a,)


def draw(size, fill, fill_alpha, strokes, stroke_alpha, halo_width, halo_alpha):
    """One picture: an optional fill shape, white strokes, and a dark halo around both.

    fill and strokes map a pixel centre to a signed distance (fill may be None)."""
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            x, y = px + 0.5, py + 0.5
            stroke = strokes(x, y)
            outline = stroke if fill is None else min(stroke, fill(x, y))
            pixel = (0.0, 0.0, 0.0, 0.0)
            # The halo fades out over its width so that it reads as a shadow, not a second outline.
            halo = coverage(outline - halo_width) * max(0.0, min(1.0, 1.0 - outline / halo_width))
            pixel = over(pixel, SHADOW, halo_alpha * halo)
            if fill is not None:
                pixel = over(pixel, WHITE, fill_alpha * coverage(fill(x, y)))
            pixel = over(pixel, WHITE, stroke_alpha * coverage(stroke))
            row.extend(int(round(v * 255)) for v in pixel)
        rows.append(bytes(row))
    return b"".join(rows)


def stick_pad(size=256):
    c = size / 2.0
    outer = c - 10.0

    def chevron(x, y, angle):
        # A small arrowhead pointing outward just inside the rim.
        tip = outer - 22.0
        back = tip - 12.0
        spread = 14.0
        ux, uy = math.cos(angle), math.sin(angle)
        vx, vy = -uy, ux
        points = [(c + ux * back + vx * spread, c + uy * back + vy * spread), (c + ux * tip, c + uy * tip),
                  (c + ux * back - vx * spread, c + uy * back - vy * spread)]
        return polyline(x, y, points, 3.0)

    def strokes(x, y):
        rim = ring(x, y, c, c, outer - 4.0, 4.0)
        arrows = min(chevron(x, y, k * math.pi / 2.0) for k in range(4))
        return min(rim, arrows)

    return size, draw(size, lambda x, y: circle(x, y, c, c, outer - 4.0), 0.14, strokes, 0.92, 6.0, 0.28)


def stick_nub(size=128):
    c = size / 2.0
    r = c - 8.0
    return size, draw(size, lambda x, y: circle(x, y, c, c, r), 0.7, lambda x, y: ring(x, y, c, c, r - 3.0, 3.0),
                      1.0, 6.0, 0.32)


def button(glyph, size=128):
    c = size / 2.0
    r = c - 9.0

    def strokes(x, y):
        return min(ring(x, y, c, c, r - 3.5, 3.5), glyph(x, y, c))

    return size, draw(size, lambda x, y: circle(x, y, c, c, r), 0.2, strokes, 0.95, 6.0, 0.3)


def collect_glyph(x, y, c):
    """An arrow down into a tray: the placed bomb comes back to the player."""
    shaft = segment(x, y, c, c - 28.0, c, c + 8.0, 5.0)
    head = polyline(x, y, [(c - 16.0, c - 6.0), (c, c + 10.0), (c + 16.0, c - 6.0)], 5.0)
    tray = polyline(x, y, [(c - 26.0, c + 8.0), (c - 26.0, c + 24.0), (c + 26.0, c + 24.0), (c + 26.0, c + 8.0)], 5.0)
    return min(shaft, head, tray)


def exit_glyph(x, y, c):
    """A clockwise round arrow: a press restarts from the checkpoint, a hold leaves the run."""
    r = 24.0
    start, end = math.radians(-55.0), math.radians(215.0)
    stroke = arc(x, y, c, c, r, start, end, 5.0)
    # Arrowhead at the end, pointing on clockwise along the circle.
    ex, ey = c + r * math.cos(end), c + r * math.sin(end)
    tx, ty = -math.sin(end), math.cos(end)
    nx, ny = math.cos(end), math.sin(end)
    head = convex(x, y, [(ex + tx * 14.0, ey + ty * 14.0), (ex - nx * 12.0, ey - ny * 12.0),
                         (ex + nx * 12.0, ey + ny * 12.0)])
    return min(stroke, head)


def aim_pointer(size=64):
    c = size / 2.0

    def strokes(x, y):
        circle_stroke = ring(x, y, c, c, 14.0, 2.5)
        ticks = min(segment(x, y, c + math.cos(a) * 19.0, c + math.sin(a) * 19.0,
                            c + math.cos(a) * 27.0, c + math.sin(a) * 27.0, 2.5)
                    for a in (k * math.pi / 2.0 for k in range(4)))
        dot = circle(x, y, c, c, 3.0)
        return min(circle_stroke, ticks, dot)

    return size, draw(size, None, 0.0, strokes, 1.0, 3.0, 0.45)


def write_png(path, size, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", header))
        f.write(chunk(b"IDAT", zlib.compress(pixels, 9)))
        f.write(chunk(b"IEND", b""))


if __name__ == "__main__":
    here = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources", "UI", "Touch")
    os.makedirs(here, exist_ok=True)
    pictures = {
        "StickPad": stick_pad(),
        "StickNub": stick_nub(),
        "ExitButton": button(exit_glyph),
        "CollectButton": button(collect_glyph),
        "AimPointer": aim_pointer(),
    }
    for name, (size, pixels) in pictures.items():
        write_png(os.path.join(here, name + ".png"), size, pixels)
