#!/usr/bin/env python3
"""Draws the hall's emoji into one atlas and writes the emoji table beside it:
content/hall/ui/emoji_atlas.png (512 x 512, cells of 64 x 64 in rows of eight, the first row at the top) and
content/hall/ui/emoji_table.txt (one line per emoji: number, code, name, cell left, bottom and size in texture
coordinates counted from the bottom-left corner). Standard library only, with the drawing helpers of
generate.py: python3 content/art/emoji.py
"""
import math
import os

from generate import ROOT, Canvas, circle, cross, heart, hexrgb, polygon, ring, rounded_rect, star, union

CELL = 64
COLUMNS = 8
ATLAS = CELL * COLUMNS

FACE, FACE_RIM = hexrgb("ffcc4d"), hexrgb("e09a2b")
INK, WHITE = hexrgb("5a3a1e"), hexrgb("ffffff")
RED, PINK, BLUE = hexrgb("e6455a"), hexrgb("ff8fa8"), hexrgb("5bb8f5")


# More shapes, in pixels of a 64 x 64 cell (y grows downwards).
def segment(ax, ay, bx, by, width):
    """A stroke from a to b with round ends."""
    def sdf(x, y):
        ex, ey = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
        return math.hypot(x - ax - ex * t, y - ay - ey * t) - width / 2
    return sdf


def arc(cx, cy, r, start, end, width):
    """A stroke along a circle from angle start to end (degrees, clockwise on screen, 0 pointing right)."""
    a0, a1 = math.radians(start), math.radians(end)
    ends = [(cx + r * math.cos(a), cy + r * math.sin(a)) for a in (a0, a1)]

    def sdf(x, y):
        a = math.atan2(y - cy, x - cx)
        while a < a0:
            a += 2 * math.pi
        if a <= a1:
            return abs(math.hypot(x - cx, y - cy) - r) - width / 2
        return min(math.hypot(x - ex, y - ey) for ex, ey in ends) - width / 2
    return sdf


def ellipse(cx, cy, rx, ry):
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * min(rx, ry)


def below(sdf, line_y):
    """The part of a shape below a horizontal line."""
    return lambda x, y: max(sdf(x, y), line_y - y)


def minus(sdf, cut):
    return lambda x, y: max(sdf(x, y), -cut(x, y))


def drop(cx, cy, r):
    """A drop: a circle with a point upwards."""
    return union(circle(cx, cy, r), polygon([(cx, cy - r * 2.2), (cx + r * 0.93, cy - r * 0.35), (cx - r * 0.93, cy - r * 0.35)]))


# Faces: a yellow disc, then the features.
def face(c, colour=None, rim=None):
    c.shape(circle(32, 33, 28), rim or FACE_RIM)
    c.shape(circle(32, 32, 26.5), colour or FACE)


def eyes(c, dy=0, r=3.6):
    c.shape(ellipse(23, 26 + dy, r * 0.8, r * 1.2), INK)
    c.shape(ellipse(41, 26 + dy, r * 0.8, r * 1.2), INK)


def closed_eyes(c, up=True):
    """Arches for laughing eyes (up) or hanging lids for sleeping ones."""
    for cx in (23, 41):
        c.shape(arc(cx, 28, 5, 200, 340, 2.6) if up else arc(cx, 24, 5, 20, 160, 2.6), INK)


def smile_mouth(c, r=13, width=3):
    c.shape(arc(32, 32, r, 25, 155, width), INK)


def open_mouth(c, top=38, r=15):
    c.shape(below(circle(32, top, r), top), INK)
    c.shape(below(minus(circle(32, top, r - 2.5), circle(32, top + r + 6, r - 2)), top + 1), hexrgb("c0392b"))


def draw_faces():
    faces = {}

    def smile(c):
        face(c); eyes(c); smile_mouth(c)
    faces["smile"] = smile

    def grin(c):
        face(c); eyes(c, -2); open_mouth(c, 36, 15)
        c.shape(below(rounded_rect(32, 38, 12, 3, 1.5), 36), WHITE)
    faces["grin"] = grin

    def laugh(c):
        face(c); closed_eyes(c); open_mouth(c, 36, 16)
        c.shape(drop(9, 34, 4.5), BLUE); c.shape(drop(55, 34, 4.5), BLUE)
    faces["laugh"] = laugh

    def wink(c):
        face(c)
        c.shape(ellipse(23, 26, 2.9, 4.3), INK)
        c.shape(segment(36, 26, 46, 26, 2.8), INK)
        smile_mouth(c)
    faces["wink"] = wink

    def sad(c):
        face(c); eyes(c)
        c.shape(arc(32, 54, 12, 225, 315, 3), INK)
    faces["sad"] = sad

    def cry(c):
        face(c); eyes(c)
        c.shape(arc(32, 56, 13, 230, 310, 3), INK)
        c.shape(drop(19, 42, 4.5), BLUE)
    faces["cry"] = cry

    def angry(c):
        face(c, hexrgb("ff7a5c"), hexrgb("c8412c")); eyes(c, 2)
        c.shape(segment(16, 19, 27, 24, 3), INK); c.shape(segment(48, 19, 37, 24, 3), INK)
        c.shape(arc(32, 56, 12, 230, 310, 3), INK)
    faces["angry"] = angry

    def wow(c):
        face(c)
        c.shape(circle(23, 25, 4.5), INK); c.shape(circle(41, 25, 4.5), INK)
        c.shape(ellipse(32, 44, 6, 8), INK)
    faces["wow"] = wow

    def cool(c):
        face(c)
        c.shape(rounded_rect(22, 27, 9, 6, 4), hexrgb("222222")); c.shape(rounded_rect(42, 27, 9, 6, 4), hexrgb("222222"))
        c.shape(segment(12, 25, 52, 25, 2.4), hexrgb("222222"))
        c.shape(rounded_rect(19, 25, 3, 1.4, 0.7), hexrgb("ffffff", 0.6))
        smile_mouth(c, 12)
    faces["cool"] = cool

    def love(c):
        face(c)
        c.shape(heart(22, 27, 6), RED); c.shape(heart(42, 27, 6), RED)
        smile_mouth(c, 12)
    faces["love"] = love

    def sleepy(c):
        face(c); closed_eyes(c, up=False)
        c.shape(ellipse(32, 44, 4, 3), INK)
        c.shape(segment(44, 8, 52, 8, 2.2), hexrgb("4a5ae6")); c.shape(segment(52, 8, 44, 15, 2.2), hexrgb("4a5ae6"))
        c.shape(segment(44, 15, 52, 15, 2.2), hexrgb("4a5ae6"))
    faces["sleepy"] = sleepy

    def meh(c):
        face(c); eyes(c)
        c.shape(segment(22, 43, 42, 43, 3), INK)
    faces["meh"] = meh

    def tongue(c):
        face(c); eyes(c); smile_mouth(c)
        c.shape(below(ellipse(36, 45, 7, 11), 44), PINK)
        c.shape(segment(36, 46, 36, 52, 1.6), hexrgb("e06a86"))
    faces["tongue"] = tongue

    def kiss(c):
        face(c); eyes(c)
        c.shape(arc(30, 40, 4, 270, 450, 2.6), INK); c.shape(arc(30, 48, 4, 270, 450, 2.6), INK)
        c.shape(heart(46, 42, 4), RED)
    faces["kiss"] = kiss

    def sweat(c):
        face(c); eyes(c); smile_mouth(c)
        c.shape(drop(50, 22, 4.5), BLUE)
    faces["sweat"] = sweat

    def think(c):
        face(c); eyes(c)
        c.shape(segment(15, 17, 27, 15, 2.6), INK)
        c.shape(segment(26, 44, 40, 41, 3), INK)
        c.shape(ellipse(40, 52, 9, 5), FACE_RIM)
    faces["think"] = think
    return faces


def draw_things():
    things = {}
    gold, gold_dark = hexrgb("f5b82e"), hexrgb("c98a12")

    things["heart"] = lambda c: c.shape(heart(32, 28, 21), RED)

    def broken(c):
        c.shape(minus(heart(32, 28, 21), polygon([(31, 10), (36, 24), (28, 34), (35, 46), (32, 60), (29, 46), (24, 34), (32, 24), (27, 10)])), RED)
    things["broken"] = broken

    things["star"] = lambda c: c.shape(star(32, 34, 27, 11), gold)

    def fire(c):
        c.shape(union(circle(32, 42, 16), polygon([(32, 4), (47, 36), (17, 36)]), polygon([(18, 18), (28, 36), (16, 38)])), hexrgb("f06a2a"))
        c.shape(union(circle(32, 46, 9), polygon([(33, 22), (41, 44), (23, 44)])), hexrgb("ffd257"))
    things["fire"] = fire

    def ok(c):
        c.shape(circle(32, 32, 26), hexrgb("3fbf6f"))
        c.shape(union(segment(19, 33, 28, 42, 6), segment(28, 42, 45, 23, 6)), WHITE)
    things["ok"] = ok

    def no(c):
        c.shape(circle(32, 32, 26), RED)
        c.shape(union(segment(22, 22, 42, 42, 6), segment(42, 22, 22, 42, 6)), WHITE)
    things["no"] = no

    def sun(c):
        for k in range(8):
            a = k * math.pi / 4
            c.shape(segment(32 + 19 * math.cos(a), 32 + 19 * math.sin(a), 32 + 28 * math.cos(a), 32 + 28 * math.sin(a), 4), hexrgb("f59e2e"))
        c.shape(circle(32, 32, 15), gold)
    things["sun"] = sun

    things["moon"] = lambda c: c.shape(minus(circle(32, 32, 25), circle(44, 24, 20)), hexrgb("ffe08a"))

    def cloud(c):
        c.shape(union(circle(22, 38, 12), circle(34, 30, 15), circle(46, 38, 11), rounded_rect(34, 44, 22, 6, 5)), hexrgb("dfe8f5"))
    things["cloud"] = cloud

    def rain(c):
        cloud(c)
        for x in (22, 34, 46):
            c.shape(drop(x - 2, 57, 3), BLUE)
    things["rain"] = rain

    def snow(c):
        for k in range(3):
            a = k * math.pi / 3
            dx, dy = 25 * math.cos(a), 25 * math.sin(a)
            c.shape(segment(32 - dx, 32 - dy, 32 + dx, 32 + dy, 3.6), hexrgb("8fd0ff"))
        c.shape(circle(32, 32, 5), hexrgb("8fd0ff"))
    things["snow"] = snow

    things["zap"] = lambda c: c.shape(polygon([(38, 4), (14, 36), (30, 36), (24, 60), (50, 26), (34, 26)]), gold)

    def coin(c):
        c.shape(circle(32, 33, 26), gold_dark)
        c.shape(circle(32, 31, 25), gold)
        c.shape(ring(32, 31, 19, 2.5), gold_dark)
        c.shape(star(32, 32, 11, 5), hexrgb("fff1b8"))
    things["coin"] = coin

    def gem(c):
        c.shape(polygon([(18, 14), (46, 14), (58, 28), (32, 58), (6, 28)]), hexrgb("2ec4c4"))
        c.shape(polygon([(18, 14), (46, 14), (40, 28), (24, 28)]), hexrgb("8ff0ec"))
        c.shape(polygon([(24, 28), (40, 28), (32, 56)]), hexrgb("22a0a8"))
    things["gem"] = gem

    def crown(c):
        c.shape(polygon([(8, 46), (8, 18), (21, 32), (32, 12), (43, 32), (56, 18), (56, 46)]), gold)
        c.shape(rounded_rect(32, 50, 24, 5, 2), gold_dark)
        for x in (8, 32, 56):
            c.shape(circle(x, 16 if x != 32 else 11, 4), RED)
    things["crown"] = crown

    def trophy(c):
        c.shape(ring(14, 22, 8, 4), gold_dark); c.shape(ring(50, 22, 8, 4), gold_dark)
        c.shape(union(below(circle(32, 12, 20), 12), rounded_rect(32, 12, 20, 2, 1)), gold)
        c.shape(rounded_rect(32, 40, 4, 8, 1), gold_dark)
        c.shape(rounded_rect(32, 53, 14, 5, 2), gold_dark)
    things["trophy"] = trophy

    def gift(c):
        c.shape(rounded_rect(32, 40, 24, 18, 3), RED)
        c.shape(rounded_rect(32, 22, 27, 6, 2), hexrgb("ff6b7d"))
        c.shape(rounded_rect(32, 38, 4, 21, 0.5), gold)
        c.shape(union(ellipse(24, 12, 8, 5), ellipse(40, 12, 8, 5)), gold)
    things["gift"] = gift

    def cake(c):
        c.shape(rounded_rect(32, 44, 24, 14, 3), hexrgb("f3c78f"))
        c.shape(rounded_rect(32, 32, 24, 4, 3), PINK)
        for x in (20, 32, 44):
            c.shape(rounded_rect(x, 22, 2, 7, 1), hexrgb("8fa0ff"))
            c.shape(drop(x, 12, 2.6), hexrgb("ff9f2e"))
    things["cake"] = cake

    def flower(c):
        for k in range(6):
            a = k * math.pi / 3
            c.shape(circle(32 + 15 * math.cos(a), 32 + 15 * math.sin(a), 11), PINK)
        c.shape(circle(32, 32, 9), gold)
    things["flower"] = flower

    def leaf(c):
        c.shape(lambda x, y: max(circle(18, 46, 34)(x, y), circle(46, 18, 34)(x, y)), hexrgb("3fbf6f"))
        c.shape(segment(14, 50, 46, 18, 2.4), hexrgb("2a8f4f"))
    things["leaf"] = leaf

    def note(c):
        ink = hexrgb("9b59d0")
        c.shape(ellipse(20, 48, 9, 7), ink); c.shape(ellipse(46, 42, 9, 7), ink)
        c.shape(union(segment(28, 48, 28, 12, 4), segment(54, 42, 54, 6, 4), segment(28, 12, 54, 6, 6)), ink)
    things["note"] = note

    def dice(c):
        c.shape(rounded_rect(32, 33, 25, 25, 8), hexrgb("c8ccd8"))
        c.shape(rounded_rect(32, 31, 25, 25, 8), WHITE)
        for dx, dy in ((-12, -12), (12, -12), (0, 0), (-12, 12), (12, 12)):
            c.shape(circle(32 + dx, 31 + dy, 4.5), RED if (dx, dy) == (0, 0) else hexrgb("2d3a9c"))
    things["dice"] = dice

    def target(c):
        for r, colour in ((27, WHITE), (21, RED), (15, WHITE), (9, RED), (3, WHITE)):
            c.shape(circle(32, 32, r), colour)
    things["target"] = target

    def balloon(c):
        c.shape(segment(32, 46, 30, 62, 1.6), hexrgb("9aa0b8"))
        c.shape(polygon([(32, 44), (37, 51), (27, 51)]), hexrgb("c0392b"))
        c.shape(ellipse(32, 26, 17, 21), RED)
        c.shape(ellipse(25, 18, 4, 6), hexrgb("ffffff", 0.45))
    things["balloon"] = balloon

    def rocket(c):
        c.shape(polygon([(20, 40), (10, 54), (24, 50)]), RED); c.shape(polygon([(44, 40), (54, 54), (40, 50)]), RED)
        c.shape(drop(32, 55, 6), hexrgb("ffb02e"))
        c.shape(union(ellipse(32, 30, 11, 24), polygon([(21, 30), (43, 30), (40, 50), (24, 50)])), hexrgb("e8ecf5"))
        c.shape(circle(32, 26, 5), BLUE)
    things["rocket"] = rocket

    def ghost(c):
        body = union(circle(32, 26, 20), rounded_rect(32, 40, 20, 14, 0.5))
        waves = union(*(circle(x, 56, 5.5) for x in (17, 32, 47)))
        c.shape(minus(body, waves), hexrgb("f4f4fb"))
        c.shape(ellipse(25, 26, 3.5, 5), hexrgb("2d3a5c")); c.shape(ellipse(39, 26, 3.5, 5), hexrgb("2d3a5c"))
    things["ghost"] = ghost

    def cat(c):
        fur = hexrgb("f5a54a")
        c.shape(polygon([(8, 6), (28, 20), (12, 32)]), fur); c.shape(polygon([(56, 6), (36, 20), (52, 32)]), fur)
        c.shape(ellipse(32, 36, 25, 22), fur)
        c.shape(ellipse(23, 32, 3, 4.5), INK); c.shape(ellipse(41, 32, 3, 4.5), INK)
        c.shape(polygon([(29, 40), (35, 40), (32, 44)]), PINK)
        for dy in (-2, 3):
            c.shape(segment(6, 41 + dy, 20, 42, 1.2), INK); c.shape(segment(58, 41 + dy, 44, 42, 1.2), INK)
    things["cat"] = cat

    def party(c):
        c.shape(polygon([(6, 58), (22, 18), (46, 42)]), hexrgb("8f5bd0"))
        c.shape(segment(14, 38, 30, 50, 3), gold)
        for (x, y, colour) in ((36, 10, RED), (50, 16, BLUE), (44, 28, gold), (56, 32, hexrgb("3fbf6f")), (30, 6, hexrgb("3fbf6f")), (58, 6, PINK)):
            c.shape(circle(x, y, 3), colour)
    things["party"] = party

    things["plus"] = lambda c: c.shape(cross(32, 32, 24, 8), hexrgb("3f8fe6"))
    return things


def main():
    emoji = list(draw_faces().items()) + list(draw_things().items())
    atlas = Canvas(ATLAS, ATLAS)
    lines = ["no\tcode\tname\tx\ty\tsize"]
    size = CELL / ATLAS
    for number, (name, draw) in enumerate(emoji):
        row, column = divmod(number, COLUMNS)
        cell = Canvas(CELL, CELL)
        draw(cell)
        for y in range(CELL):
            atlas.px[row * CELL + y][column * CELL:(column + 1) * CELL] = cell.px[y]
        # Texture coordinates count from the bottom, image rows from the top.
        x, bottom = column * size, 1 - (row + 1) * size
        lines.append(f"{number + 1}\t[{name}]\t{name}\t{x:g}\t{bottom:g}\t{size:g}")
    atlas.save("hall/ui/emoji_atlas.png")
    with open(os.path.join(ROOT, "hall/ui/emoji_table.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")
    print(f"art: hall/ui/emoji_table.txt ({len(emoji)} emoji)")


if __name__ == "__main__":
    main()
