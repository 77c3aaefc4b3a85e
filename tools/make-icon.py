#!/usr/bin/env python3
"""Draws the game's icon: a stack of three friends (the parade's human pyramid) on the pink
track under a blue sky, in a rounded square. Every size is drawn from the same shapes, with
edges smoothed from their exact distance, so small sizes stay crisp. Standard library only;
running it again gives the same files.

Outputs:
    src/Game/Resources/Icon/Parade.png   256 x 256, the window icon (and the Linux desktop icon)
    src/Game/Packaging/Parade.ico        16, 32, 48, 64 and 256 (Windows executable)
    src/Game/Packaging/Parade.icns       16 to 512 (macOS application bundle)

Usage: python3 tools/make-icon.py
"""

import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
GAME = os.path.join(os.path.dirname(HERE), "src", "Game")

OUTLINE = (75, 42, 122)  # the logo's purple


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


# ---------------------------------------------------------------- shapes (unit square, y down)

def sd_round_box(px, py, cx, cy, hw, hh, r):
    qx = abs(px - cx) - hw + r
    qy = abs(py - cy) - hh + r
    ox, oy = max(qx, 0.0), max(qy, 0.0)
    return math.hypot(ox, oy) + min(max(qx, qy), 0.0) - r


def sd_circle(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r


def sd_polygon(px, py, pts):
    """Signed distance to a convex or concave polygon (negative inside)."""
    d = float("inf")
    inside = False
    n = len(pts)
    for i in range(n):
        ax, ay = pts[i]
        bx, by = pts[(i + 1) % n]
        ex, ey = bx - ax, by - ay
        wx, wy = px - ax, py - ay
        t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
        d = min(d, math.hypot(wx - ex * t, wy - ey * t))
        if (ay > py) != (by > py) and px < ax + (py - ay) * ex / ey:
            inside = not inside
    return -d if inside else d


class Shape:
    """A filled shape with an optional outline; bounds limit where it is evaluated."""

    def __init__(self, sdf, bounds, fill, outline=0.0, clip=None):
        self.sdf, self.bounds, self.fill, self.outline, self.clip = sdf, bounds, fill, outline, clip


def friend(cx, base_y, scale, shirt, cap=None, legs=True, clip=None):
    """One friend standing (or, without legs, sitting) at base_y: shirt, head, eyes, and a cap for
    the leader. Returns the shapes and the y of the top of its head, where the next friend sits."""
    s = scale
    shapes = []
    line = 0.018 * s

    def add(sdf, cx_, cy_, reach, fill):
        shapes.append(Shape(sdf, (cx_ - reach, cy_ - reach, cx_ + reach, cy_ + reach), fill, line, clip))

    leg_h = 0.085 * s if legs else 0.0
    body_hw, body_hh = 0.105 * s, 0.08 * s
    head_r = 0.085 * s
    body_cy = base_y - leg_h - body_hh
    head_cy = body_cy - body_hh - head_r + 0.035 * s
    if legs:
        legs_cy = base_y - leg_h / 2 - 0.01 * s
        for dx in (-0.05 * s, 0.05 * s):
            add(lambda x, y, dx=dx: sd_round_box(x, y, cx + dx, legs_cy, 0.036 * s, leg_h / 2 + 0.012 * s, 0.03 * s),
                cx + dx, legs_cy, 0.09 * s, hex_rgb("#2F3D7A"))
    add(lambda x, y: sd_round_box(x, y, cx, body_cy, body_hw, body_hh, 0.065 * s), cx, body_cy, 0.16 * s, shirt)
    add(lambda x, y: sd_circle(x, y, cx, head_cy, head_r), cx, head_cy, 0.13 * s, hex_rgb("#FFD8B5"))
    eye_y = head_cy + 0.012 * s
    for dx in (-0.032 * s, 0.032 * s):
        shapes.append(Shape(lambda x, y, dx=dx: sd_circle(x, y, cx + dx, eye_y, 0.013 * s),
                            (cx + dx - 0.03 * s, eye_y - 0.03 * s, cx + dx + 0.03 * s, eye_y + 0.03 * s), OUTLINE, clip=clip))
    top = head_cy - head_r
    if cap:
        # A cap seen from the front: a dome over the head and a brim across the forehead.
        brim_y = head_cy - 0.035 * s
        add(lambda x, y: max(sd_circle(x, y, cx, brim_y + 0.01 * s, head_r * 1.02), y - brim_y),
            cx, brim_y - 0.05 * s, 0.13 * s, cap)
        add(lambda x, y: sd_round_box(x, y, cx, brim_y, head_r * 1.18, 0.02 * s, 0.02 * s), cx, brim_y, 0.14 * s, cap)
        top = brim_y + 0.01 * s - head_r * 1.02
    return shapes, top


def scene():
    shapes = []
    corner = 0.2
    frame = lambda x, y: sd_round_box(x, y, 0.5, 0.5, 0.47, 0.47, corner)
    sky_top, sky_bottom = hex_rgb("#4FA9F0"), hex_rgb("#BFE6FF")

    def sky(x, y):
        t = max(0.0, min(1.0, (y - 0.05) / 0.6))
        return tuple(a + (b - a) * t for a, b in zip(sky_top, sky_bottom))

    shapes.append(Shape(frame, (0, 0, 1, 1), sky, 0.022))
    # Grass beside the track, clipped to the frame.
    inner = frame
    horizon = 0.62
    shapes.append(Shape(lambda x, y: horizon - y, (0, horizon - 0.02, 1, 1), hex_rgb("#8CD46E"), clip=inner))
    # The pink track running into the distance, edged in white.
    edge = [(0.43, horizon), (0.57, horizon), (1.05, 1.05), (-0.05, 1.05)]
    track = [(0.445, horizon), (0.555, horizon), (0.95, 1.05), (0.05, 1.05)]
    shapes.append(Shape(lambda x, y: sd_polygon(x, y, edge), (0, horizon - 0.02, 1, 1), (255, 255, 255), clip=inner))
    shapes.append(Shape(lambda x, y: sd_polygon(x, y, track), (0, horizon - 0.02, 1, 1), hex_rgb("#FF8DC0"), clip=inner))
    # The parade: the leader in the red cap carries two friends on its head.
    y = 0.935
    for scale, shirt, cap, legs in ((1.1, hex_rgb("#2F8BE0"), hex_rgb("#E5403B"), True),
                                    (0.88, hex_rgb("#FFC532"), None, False),
                                    (0.7, hex_rgb("#5BC46A"), None, False)):
        parts, top = friend(0.5, y, scale, shirt, cap, legs, inner)
        shapes += parts
        y = top + 0.03 * scale
    # A sparkle beside the stack.
    def star(x, y, cx=0.79, cy=0.24, r=0.075):
        dx, dy = abs(x - cx), abs(y - cy)
        # A four-pointed star: the union of two thin diamonds.
        return min(dx / r + dy / (r * 0.3), dx / (r * 0.3) + dy / r) * r * 0.3 - r * 0.3
    shapes.append(Shape(star, (0.68, 0.13, 0.9, 0.35), hex_rgb("#FFF6A8"), 0.012))
    return shapes


# ---------------------------------------------------------------- drawing

def render(size):
    px = 1.0 / size
    img = [[(0.0, 0.0, 0.0, 0.0)] * size for _ in range(size)]  # premultiplied RGBA, 0..1
    for sh in scene():
        x0, y0, x1, y1 = sh.bounds
        # Outlines keep at least about a pixel, except at the smallest size, where they would
        # swallow the shapes they outline.
        ow = (sh.outline * 0.4 if size < 24 else max(sh.outline, px * 0.9)) if sh.outline else 0.0
        margin = ow + px
        i0, i1 = max(0, int((x0 - margin) * size)), min(size, int(math.ceil((x1 + margin) * size)))
        j0, j1 = max(0, int((y0 - margin) * size)), min(size, int(math.ceil((y1 + margin) * size)))
        for j in range(j0, j1):
            y = (j + 0.5) * px
            row = img[j]
            for i in range(i0, i1):
                x = (i + 0.5) * px
                d = sh.sdf(x, y)
                if d > margin:
                    continue
                clip = 1.0
                if sh.clip is not None:
                    clip = min(1.0, max(0.0, 0.5 - sh.clip(x, y) / px))
                    if clip <= 0.0:
                        continue
                fill = sh.fill(x, y) if callable(sh.fill) else sh.fill
                r, g, b, a = row[i]
                if ow:
                    cov = min(1.0, max(0.0, 0.5 - (d - ow) / px)) * clip
                    if cov > 0.0:
                        r, g, b, a = over((r, g, b, a), OUTLINE, cov)
                cov = min(1.0, max(0.0, 0.5 - d / px)) * clip
                if cov > 0.0:
                    r, g, b, a = over((r, g, b, a), fill, cov)
                row[i] = (r, g, b, a)
    return img


def over(dst, rgb, cov):
    r, g, b, a = dst
    k = 1.0 - cov
    return (rgb[0] / 255.0 * cov + r * k, rgb[1] / 255.0 * cov + g * k, rgb[2] / 255.0 * cov + b * k, cov + a * k)


def png_bytes(img):
    size = len(img)
    raw = bytearray()
    for row in img:
        raw.append(0)
        for r, g, b, a in row:
            if a <= 0.0:
                raw += b"\0\0\0\0"
                continue
            raw += bytes((round(min(1.0, r / a) * 255), round(min(1.0, g / a) * 255), round(min(1.0, b / a) * 255), round(a * 255)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def ico_bytes(pngs):
    """An ICO whose entries are PNG images (read by every Windows since Vista)."""
    out = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    body = b""
    for size, data in pngs:
        dim = 0 if size >= 256 else size
        out += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    return out + body


def icns_bytes(pngs):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[size] + struct.pack(">I", len(data) + 8) + data for size, data in pngs)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(f"make-icon: {os.path.relpath(path, os.path.dirname(HERE))} ({len(data)} bytes)")


def main():
    pngs = {size: png_bytes(render(size)) for size in (16, 32, 48, 64, 128, 256, 512)}
    write(os.path.join(GAME, "Resources", "Icon", "Parade.png"), pngs[256])
    write(os.path.join(GAME, "Packaging", "Parade.ico"), ico_bytes([(s, pngs[s]) for s in (16, 32, 48, 64, 256)]))
    write(os.path.join(GAME, "Packaging", "Parade.icns"), icns_bytes([(s, pngs[s]) for s in (16, 32, 64, 128, 256, 512)]))


if __name__ == "__main__":
    main()
