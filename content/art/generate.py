#!/usr/bin/env python3
"""Draws the sample content's art (icons, cards, targets, panels) as PNG files into content/.

Everything is drawn from signed distance functions with one-pixel anti-aliasing, using only the
standard library, so the art can be regenerated on any machine: python3 content/art/generate.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def write_png(path, width, height, pixels):
    """pixels: list of rows, each a list of (r, g, b, a) tuples with 0-255 channels."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw.extend((r, g, b, a))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(raw), 9)))
        f.write(chunk(b"IEND", b""))


def hexrgb(text, alpha=1.0):
    return (int(text[0:2], 16) / 255, int(text[2:4], 16) / 255, int(text[4:6], 16) / 255, alpha)


def cover(d):
    """Coverage of a pixel at signed distance d (negative inside)."""
    return max(0.0, min(1.0, 0.5 - d))


def over(dst, src, coverage):
    """Blends a straight-alpha colour over another with the given coverage."""
    sa = src[3] * coverage
    da = dst[3]
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    return tuple((src[i] * sa + dst[i] * da * (1 - sa)) / oa for i in range(3)) + (oa,)


class Canvas:
    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.w, self.h = width, height
        self.px = [[fill for _ in range(width)] for _ in range(height)]

    def shape(self, sdf, colour, shade=None):
        """Fills the region where sdf(x, y) < 0; shade(x, y, colour) may vary the colour per pixel."""
        for y in range(self.h):
            row = self.px[y]
            for x in range(self.w):
                d = sdf(x + 0.5, y + 0.5)
                if d < 0.5:
                    c = shade(x + 0.5, y + 0.5, colour) if shade else colour
                    row[x] = over(row[x], c, cover(d))

    def save(self, relative):
        rows = [[tuple(int(round(max(0, min(1, v)) * 255)) for v in p) for p in row] for row in self.px]
        write_png(os.path.join(ROOT, relative), self.w, self.h, rows)
        print("art:", relative)


# Signed distance functions, in pixels.
def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def rounded_rect(cx, cy, hw, hh, radius):
    def sdf(x, y):
        qx = abs(x - cx) - hw + radius
        qy = abs(y - cy) - hh + radius
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - radius
    return sdf


def polygon(points):
    def sdf(x, y):
        d = float("inf")
        inside = False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            d = min(d, math.hypot(wx - ex * t, wy - ey * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                inside = not inside
        return -d if inside else d
    return sdf


def star(cx, cy, r_out, r_in, points=5):
    pts = []
    for i in range(points * 2):
        a = -math.pi / 2 + i * math.pi / points
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def union(*sdfs):
    return lambda x, y: min(s(x, y) for s in sdfs)


def vertical_gradient(top, bottom, height):
    def shade(x, y, _):
        t = y / height
        return tuple(top[i] * (1 - t) + bottom[i] * t for i in range(4))
    return shade


def heart(cx, cy, size):
    s = size
    return union(circle(cx - s * 0.5, cy - s * 0.25, s * 0.55), circle(cx + s * 0.5, cy - s * 0.25, s * 0.55),
                 polygon([(cx - s * 1.02, cy - s * 0.05), (cx + s * 1.02, cy - s * 0.05), (cx, cy + s * 1.1)]))


def cross(cx, cy, size, width):
    a = rounded_rect(cx, cy, size, width, width * 0.5)
    b = rounded_rect(cx, cy, width, size, width * 0.5)
    return union(a, b)


# ---- the hall -------------------------------------------------------------------------------
def icon_tile(colour_top, colour_bottom):
    """A module icon's tile: a rounded square with a light gradient, for the game's own emblem."""
    size = 256
    icon = Canvas(size, size)
    icon.shape(rounded_rect(128, 128, 120, 120, 40), (0, 0, 0, 1), vertical_gradient(hexrgb(colour_top), hexrgb(colour_bottom), size))
    return icon


def hall():
    # A soft panel used for the title bar, the module tiles and buttons (stretched by the UI).
    panel = Canvas(64, 64)
    panel.shape(rounded_rect(32, 32, 31, 31, 14), hexrgb("ffffff"))
    panel.save("hall/ui/panel.png")

    # The backdrops themselves are gradients drawn at the window's resolution (ui.gradient, ui.sky); these are
    # the lights put on them: a round glow fading to nothing at its edge (drawn large and tinted, so its
    # softness hides the stretch) and a star, a small bright point with a faint halo (drawn at its own size).
    glow = Canvas(128, 128)
    glow.shape(circle(64, 64, 64), hexrgb("ffffff"), lambda x, y, c: c[:3] + (max(0.0, 1 - math.hypot(x - 64, y - 64) / 64) ** 2,))
    glow.save("hall/ui/glow.png")
    dot = Canvas(32, 32)
    dot.shape(circle(16, 16, 15), hexrgb("ffffff"), lambda x, y, c: c[:3] + (0.18 * max(0.0, 1 - math.hypot(x - 16, y - 16) / 15) ** 1.5,))
    dot.shape(circle(16, 16, 4.5), hexrgb("fff4d6", 0.9))
    dot.save("hall/ui/star.png")

    # The game's own icon in the desktop's menu (settings.json "icon"): a star on the hall's dusk.
    app = icon_tile("6a4fb0", "1c2248")
    app.shape(star(128, 124, 84, 36), hexrgb("fff4d6"))
    app.save("icon.png")


# ---- the tapper game --------------------------------------------------------------------------
def tapper():
    tap = icon_tile("ff8a5b", "e6455a")
    for r, colour in ((78, "ffffff"), (58, "e6455a"), (38, "ffffff"), (18, "e6455a")):
        tap.shape(circle(128, 132, r), hexrgb(colour))
    tap.shape(ring(128, 132, 96, 6), hexrgb("ffffff", 0.45))
    tap.save("games/tapper/ui/icon.png")

    t = Canvas(160, 160)
    t.shape(circle(80, 80, 76), hexrgb("000000", 0.25))
    for r, colour in ((72, "ffffff"), (56, "e6455a"), (40, "ffffff"), (24, "e6455a"), (9, "ffffff")):
        t.shape(circle(80, 78, r), hexrgb(colour))
    t.save("games/tapper/ui/target.png")

    gold = Canvas(160, 160)
    gold.shape(circle(80, 80, 76), hexrgb("000000", 0.25))
    gold.shape(circle(80, 78, 72), hexrgb("ffd257"))
    gold.shape(star(80, 80, 52, 22), hexrgb("ffffff"))
    gold.save("games/tapper/ui/bonus.png")



# ---- the memory game --------------------------------------------------------------------------
def memory():
    mem = icon_tile("5bc0ff", "4a5ae6")
    for i, (cx, cy) in enumerate(((90, 90), (166, 90), (90, 166), (166, 166))):
        face = i in (0, 3)
        mem.shape(rounded_rect(cx, cy, 30, 30, 10), hexrgb("ffffff" if face else "2d3a9c"))
        if face:
            mem.shape(star(cx, cy + 2, 20, 9), hexrgb("f5b82e"))
        else:
            mem.shape(ring(cx, cy, 14, 4), hexrgb("8fa0ff"))
    mem.save("games/memory/ui/icon.png")

    size = 128
    back = Canvas(size, size)
    body = rounded_rect(64, 64, 60, 60, 14)
    back.shape(body, (0, 0, 0, 1), vertical_gradient(hexrgb("4a5ae6"), hexrgb("2d3a9c"), size))
    for r in (40, 26, 12):
        back.shape(ring(64, 64, r, 4), hexrgb("8fa0ff", 0.8))
    back.save("games/memory/ui/card_back.png")

    faces = {
        "sun": lambda c: c.shape(circle(64, 64, 30), hexrgb("f5b82e")),
        "star": lambda c: c.shape(star(64, 67, 38, 16), hexrgb("f5b82e")),
        "heart": lambda c: c.shape(heart(64, 60, 26), hexrgb("e6455a")),
        "leaf": lambda c: c.shape(polygon([(64, 24), (96, 64), (64, 104), (32, 64)]), hexrgb("3fbf6f")),
        "drop": lambda c: c.shape(union(circle(64, 76, 26), polygon([(64, 22), (88, 66), (40, 66)])), hexrgb("3f8fe6")),
        "plus": lambda c: c.shape(cross(64, 64, 34, 11), hexrgb("9b59d0")),
        "moon": lambda c: c.shape(lambda x, y: max(circle(64, 64, 32)(x, y), -circle(78, 54, 26)(x, y)), hexrgb("8fa0ff")),
        "gem": lambda c: c.shape(polygon([(42, 44), (86, 44), (100, 60), (64, 104), (28, 60)]), hexrgb("2ec4c4")),
    }
    for name, draw in faces.items():
        card = Canvas(size, size)
        card.shape(body, hexrgb("fdfaf2"))
        card.shape(ring(64, 64, 54, 2), hexrgb("e8e0cc"))
        draw(card)
        card.save(f"games/memory/ui/face_{name}.png")


# ---- the dice game ----------------------------------------------------------------------------
PIPS = {1: [(0, 0)], 2: [(-1, -1), (1, 1)], 3: [(-1, -1), (0, 0), (1, 1)], 4: [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5: [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)], 6: [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)]}


def die(canvas, cx, cy, half, pip_colour):
    canvas.shape(rounded_rect(cx, cy + half * 0.06, half, half, half * 0.28), hexrgb("000000", 0.25))
    canvas.shape(rounded_rect(cx, cy, half, half, half * 0.28), hexrgb("fdfaf2"))
    return lambda n: [canvas.shape(circle(cx + dx * half * 0.5, cy + dy * half * 0.5, half * 0.15), hexrgb(pip_colour))
                      for dx, dy in PIPS[n]]


def dice():
    icon = icon_tile("7be07b", "2f9e6a")
    die(icon, 128, 124, 70, "2f9e6a")(5)
    icon.save("games/dice/ui/icon.png")

    for n in range(1, 7):
        face = Canvas(200, 200)
        die(face, 100, 96, 90, "e6455a" if n == 1 else "2d3a4c")(n)
        face.save(f"games/dice/ui/face_{n}.png")
    # The die before its first roll: no pips, so no number is shown that was not rolled.
    blank = Canvas(200, 200)
    die(blank, 100, 96, 90, "2d3a4c")
    blank.shape(ring(100, 96, 34, 5), hexrgb("d8d2c2"))
    blank.save("games/dice/ui/face_blank.png")


# ---- four in a row ----------------------------------------------------------------------------
FOUR_CELL = 64


def four():
    icon = icon_tile("6fa8ff", "2d4fb8")
    for i, (cx, cy) in enumerate(((62, 196), (106, 196), (150, 196), (194, 196), (106, 152), (150, 152), (150, 108), (194, 152))):
        icon.shape(circle(cx, cy, 19), hexrgb("f5b82e" if i in (0, 4, 6) else "e6455a"))
    icon.shape(ring(128, 128, 96, 5), hexrgb("ffffff", 0.35))
    icon.save("games/four/ui/icon.png")

    # The board: a blue frame with a round hole per cell, drawn over the discs that sit in the holes.
    cols, rows, cell = 7, 6, FOUR_CELL
    board = Canvas(cols * cell, rows * cell)
    holes = [circle(c * cell + cell / 2, r * cell + cell / 2, cell * 0.4) for c in range(cols) for r in range(rows)]
    frame = rounded_rect(cols * cell / 2, rows * cell / 2, cols * cell / 2 - 1, rows * cell / 2 - 1, 18)
    board.shape(lambda x, y: max(frame(x, y), -min(h(x, y) for h in holes)), (0, 0, 0, 1),
                vertical_gradient(hexrgb("3f6fe6"), hexrgb("2a4aae"), rows * cell))
    for c in range(cols):
        for r in range(rows):
            board.shape(ring(c * cell + cell / 2, r * cell + cell / 2, cell * 0.4 + 1.5, 3), hexrgb("1d3588", 0.8))
    board.save("games/four/ui/board.png")

    for name, colour, rim in (("disc_0", "e6455a", "b8303f"), ("disc_1", "f5b82e", "c98f12")):
        disc = Canvas(cell, cell)
        disc.shape(circle(cell / 2, cell / 2, cell * 0.42), hexrgb(rim))
        disc.shape(circle(cell / 2, cell / 2 - 1, cell * 0.34), hexrgb(colour))
        disc.shape(ring(cell / 2, cell / 2 - 1, cell * 0.22, 2.5), hexrgb("ffffff", 0.3))
        disc.save(f"games/four/ui/{name}.png")


if __name__ == "__main__":
    hall()
    tapper()
    memory()
    dice()
    four()
