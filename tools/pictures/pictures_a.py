"""Flowers, plants and garden pictures."""
import math
from shapes import *

REG = []


def picture(name, title, mode="attr"):
    def deco(fn):
        REG.append((name, title, mode, fn))
        return fn
    return deco


def leaf(p, a, b, width, col, rings=3, shrink=0.22, vein=None):
    """Nested teardrop leaf: pointed at b, rounded at the stem end a, with an optional centre vein."""
    ang = math.atan2(a[1] - b[1], a[0] - b[0])
    L = math.dist(a, b)
    for i in range(rings):
        tip = lerp(b, a, i * shrink * 0.45)
        p.path(col, d_teardrop(tip, ang, L * (1 - i * shrink * 0.55), width * 1.6 * (1 - i * shrink)))
    if vein:
        p.path(vein, d_bar(lerp(a, b, 0.1), lerp(a, b, 0.85)))


def coil_flower(p, c, r, petal_col, centre_col, n=6, rings=3, a0=0.0):
    for k in range(n):
        a = a0 + k * 2 * math.pi / n
        for i in range(rings):
            L = r * (1 - i * 0.22)
            tip = polar(c, r * 0.18 + i * r * 0.1, a)
            p.path(petal_col, d_teardrop(tip, a, L - i * r * 0.06, L * 0.62))
    p.path(centre_col, d_arc_spiral(c, 2, 6.5, max(4, int(r * 0.3 / 3.2) * 2)))


@picture("flower_daisy", "Summer Daisy")
def flower_daisy(p):
    c = (250, 190)
    # petals: nested teardrops, outer loops first
    for k in range(12):
        a = k * math.pi / 6 - math.pi / 2
        for i in range(4):
            tip = polar(c, 34 + i * 7, a)
            p.path("#ece3cd" if i < 2 else "#f7d9e3", d_teardrop(tip, a, 118 - i * 22, 44 - i * 9))
    # golden centre coil and a ring of seeds
    p.path("#f2b43e", d_arc_spiral(c, 2, 6.4, 16))
    for k in range(16):
        q = polar(c, 44, k * math.pi / 8)
        p.circle("#e58b2e", q[0], q[1], 4)
    # stem of three parallel curves, then leaves
    for dx in (-6, 0, 6):
        p.path("#6a9f65", d_curve([(250 + dx, 330), (246 + dx, 380), (256 + dx, 430), (250 + dx, 480)]))
    leaf(p, (248, 430), (150, 392), 26, "#9cc78b", rings=4, vein="#6a9f65")
    leaf(p, (254, 405), (352, 365), 24, "#9cc78b", rings=4, vein="#6a9f65")


@picture("flower_tulip_trio", "Three Tulips")
def flower_tulip_trio(p):
    cols = [("#f28c7d", "#f7b7a3"), ("#e77fa6", "#f4b6cc"), ("#f5c65b", "#f9dd98")]
    heads = [(160, 200), (255, 150), (350, 210)]
    for (cx, cy), (dark, light) in zip(heads, cols):
        # three quilled teardrops: two side petals leaning out, the middle one in front
        for s in (-1, 1):
            for i in range(3):
                p.path(dark, d_teardrop((cx + s * 40, cy - 46 + i * 6), math.pi / 2 + s * 0.45, 88 - i * 16, 54 - i * 12))
        for i in range(4):
            p.path(light, d_teardrop((cx, cy - 62 + i * 7), math.pi / 2, 100 - i * 15, 66 - i * 12))
    for (cx, cy) in heads:
        base = cy + 36
        for dx in (-5, 0, 5):
            p.path("#5f9a6e", d_curve([(cx + dx, base), (cx + dx * 1.4 + (250 - cx) * 0.15, 330),
                                       (250 + dx + (cx - 250) * 0.25, 470)]))
    leaf(p, (236, 468), (140, 330), 44, "#9bcf8e", rings=4, vein="#5f9a6e")
    leaf(p, (262, 468), (370, 340), 44, "#9bcf8e", rings=4, vein="#5f9a6e")
    for x in range(150, 360, 14):
        p.path("#c9b48e", d_bar((x, 480), (x + 10, 480)))


@picture("flower_rose_coil", "Rolled Rose", mode="css")
def flower_rose_coil(p):
    c = (250, 200)
    # outer petals: overlapping arcs behind the coil
    for k in range(7):
        a = k * 2 * math.pi / 7
        q = polar(c, 82, a)
        for i in range(3):
            p.path("#e7a0ae", d_arc(q, 52 - i * 8, a - 1.7, a + 1.7))
    p.path("#c9566f", d_arc_spiral(c, 3, 8, 22, a0=0.6))
    for i in range(3):
        p.circle("#f2c9cf", c[0], c[1], 128 + i * 7)
    for dx in (-5, 0, 5):
        p.path("#5d8f63", d_curve([(250 + dx, 342), (240 + dx, 400), (252 + dx, 480)]))
    leaf(p, (244, 410), (140, 380), 28, "#8fbf83", rings=4, vein="#5d8f63")
    leaf(p, (248, 440), (360, 408), 26, "#8fbf83", rings=4, vein="#5d8f63")
    for k in range(10):
        q = polar(c, 150, -math.pi / 2 + (k - 4.5) * 0.2)
        p.circle("#f6e1a8", q[0], q[1] - 8, 5)


@picture("flower_sunflower", "Sunflower")
def flower_sunflower(p):
    c = (250, 200)
    for k in range(22):
        a = k * 2 * math.pi / 22
        for i in range(3):
            tip = polar(c, 62 + i * 6, a)
            p.path("#f6c945" if i < 2 else "#fbe08a", d_teardrop(tip, a, 92 - i * 22, 34 - i * 8))
    # seed head: golden-angle sequins, dark in the middle
    g = math.pi * (3 - math.sqrt(5))
    for k in range(150):
        r = 5.0 * math.sqrt(k + 0.5)
        q = polar(c, r, k * g)
        p.circle("#7a4b2a" if r < 40 else "#a8672f", q[0], q[1], 3.2)
    # stem from under the seed head, and leaves of nested teardrops growing from it
    for dx in (-5, 5):
        p.path("#5f9960", d_curve([(250 + dx, 250), (246 + dx, 360), (244 + dx, 420), (252 + dx, 488)]))
    for (q, a, L) in (((246, 430), math.pi + 0.45, 120), ((248, 395), -0.5, 110)):
        for i in range(3):
            p.path("#93c47d" if i < 2 else "#c2dc8e", d_teardrop(q, a, L - i * 26, 56 - i * 14))
        p.path("#5f9960", d_curve([q, polar(q, L * 0.45, a + 0.05), polar(q, L * 0.8, a)]))


@picture("flower_poppy_field", "Poppy Field", mode="group")
def flower_poppy_field(p):
    heads = [(140, 170, 58), (330, 130, 66), (260, 300, 52)]
    for (cx, cy, r) in heads:
        for k in range(5):
            a = k * 2 * math.pi / 5 + 0.3
            q = polar((cx, cy), r * 0.5, a)
            for i in range(4):
                p.circle("#e9635a" if i < 2 else "#f29a8a", q[0], q[1], r * 0.52 - i * 6)
    for (cx, cy, r) in heads:
        p.circle("#3f3a4d", cx, cy, 12)
        p.circle("#3f3a4d", cx, cy, 6)
        for k in range(8):
            q = polar((cx, cy), 19, k * math.pi / 4)
            p.circle("#3f3a4d", q[0], q[1], 3)
    for (cx, cy, r) in heads:
        for dx in (-4, 4):
            p.path("#6f9d5b", d_curve([(cx + dx, cy + r + 8), (cx + dx - 12, (cy + 480) / 2), (cx + dx + 6, 485)]))
    for x in range(40, 470, 22):
        # grass blade ending at its point, so the point is kept
        p.path("#a9cf86", "M%s q%s %s t%s" % (pt((x, 485)), pt((-6, -14)), pt((-2, -26)), pt((8, -22))))


@picture("lotus_pond", "Lotus on the Pond")
def lotus_pond(p):
    base = (250, 300)
    layers = [("#f6c9d6", 150, 9, 0.34, 3), ("#ee9fb8", 175, 7, 0.3, 3), ("#e27ba0", 185, 5, 0.26, 3)]
    for col, L, n, spread, rings in layers:
        for k in range(n):
            a = -math.pi / 2 + (k - (n - 1) / 2) * spread
            for i in range(rings):
                tip = polar(base, L - i * 16, a)
                p.path(col, d_teardrop(tip, a + math.pi, L * (0.95 - i * 0.05) - i * 16, L * 0.28 - i * 9))
    p.path("#f4cf6c", d_arc_spiral((250, 282), 2, 6, 6))
    for i in range(3):
        p.ellipse("#7fb79a", 110, 360, 70 - i * 9, 20 - i * 4)
        p.ellipse("#7fb79a", 400, 352, 60 - i * 9, 17 - i * 4)
    for j in range(9):
        y = 330 + j * 17
        p.path("#8cc4d8" if j % 2 else "#5fa6c4", d_wave(20 + (j % 2) * 15, 480, y, 6, 60))


@picture("flower_lavender", "Lavender Bunch")
def flower_lavender(p):
    stems = [(-70, 0.25), (-35, 0.12), (0, 0), (35, -0.12), (70, -0.25)]
    tops = []
    for dx, lean in stems:
        top = (250 + dx + lean * -180, 110 + abs(dx) * 0.5)
        tops.append((top, lean))
    for (top, lean) in tops:
        bot = (250 + (top[0] - 250) * 0.1, 440)
        p.path("#7ea46a", d_curve([bot, lerp(bot, top, 0.5), top]))
    for (top, lean) in tops:
        bot = (250 + (top[0] - 250) * 0.1, 440)
        for k in range(9):
            q = lerp(top, bot, k * 0.045)
            side = 1 if k % 2 else -1
            for s in (-1, 1):
                p.ellipse("#a58ccf" if k % 3 else "#8a6fbf", q[0] + s * 7, q[1] + side, 6, 9)
    # ribbon bow
    for i in range(3):
        p.path("#f2a7b6", d_teardrop((250, 365), math.pi * 0.85, 58 - i * 12, 34 - i * 7))
        p.path("#f2a7b6", d_teardrop((250, 365), math.pi * 0.15, 58 - i * 12, 34 - i * 7))
    p.circle("#e8899e", 250, 365, 8)
    p.path("#e8899e", d_curve([(246, 372), (226, 410), (232, 450)]))
    p.path("#e8899e", d_curve([(254, 372), (274, 410), (268, 450)]))


@picture("flower_vase_bouquet", "Bouquet in a Vase")
def flower_vase_bouquet(p):
    # vase: nested rounded bodies
    for i in range(5):
        w = 70 - i * 8
        # open at the top: the neck of the vase
        p.path("#7fb3c8", "M%s C%s %s %s C%s %s %s" % (
            pt((250 - w * 0.55, 330 + i * 4)), pt((250 - w * 1.6, 380)), pt((250 - w * 0.8, 470 - i * 6)),
            pt((250, 470 - i * 6)), pt((250 + w * 0.8, 470 - i * 6)), pt((250 + w * 1.6, 380)),
            pt((250 + w * 0.55, 330 + i * 4))))
    flowers = [((170, 150), "#f19a8c"), ((250, 110), "#f5c76a"), ((330, 150), "#c59ad6"),
               ((205, 225), "#f4b6c6"), ((295, 225), "#f19a8c"), ((250, 190), "#c59ad6")]
    for (q, col) in flowers:
        p.path("#6d9c68", d_curve([(250 + (q[0] - 250) * 0.15, 335), lerp(q, (250, 335), 0.5), q]))
    for k, (q, col) in enumerate(flowers):
        coil_flower(p, q, 34, col, "#f7e3a3", n=6 if k % 2 else 5, rings=3, a0=k * 0.4)
    for s in (-1, 1):
        leaf(p, (250 + s * 20, 330), (250 + s * 120, 290), 22, "#9ccc8c", rings=3, vein="#6d9c68")


@picture("cactus_pot", "Cactus in a Pot")
def cactus_pot(p):
    # main stem and arms: nested capsules (rounded rects)
    for i in range(6):
        p.rect("#7fb37b", 210 + i * 6, 120 + i * 6, 80 - i * 12, 240 - i * 12, rx=40 - i * 6)
    for i in range(4):
        p.rect("#a3ce97", 130 + i * 6, 180 + i * 6, 56 - i * 12, 110 - i * 12, rx=28 - i * 6)
        p.rect("#a3ce97", 314 + i * 6, 150 + i * 6, 56 - i * 12, 100 - i * 12, rx=28 - i * 6)
    for y in (270, 280):
        p.path("#a3ce97", d_bar((170, y), (212, y)))
    for y in (235, 245):
        p.path("#a3ce97", d_bar((288, y), (330, y)))
    # spines: little chevrons
    for x, y in [(232, 160), (268, 190), (230, 230), (270, 260), (235, 300), (265, 330), (150, 215), (350, 185)]:
        p.polyline("#f4ecd6", subdivide([(x - 7, y + 6), (x, y), (x + 7, y + 6)]))
    # flower on top
    for k in range(6):
        a = k * math.pi / 3
        for i in range(2):
            p.path("#f28fab", d_teardrop((250, 116), a, 34 - i * 12, 22 - i * 6))
    p.circle("#f6d36b", 250, 116, 5)
    # pot: stacked bars narrowing downwards, then the rim
    for j in range(9):
        y = 380 + j * 10
        w = 95 - j * 3
        p.rect("#d98f6a", 250 - w, y, 2 * w, 2)
    for i in range(2):
        p.path("#c4724e", d_roundrect(140 + i * 6, 356 + i * 6, 220 - i * 12, 24 - i * 12, 6 - i * 2))


@picture("leaf_wreath", "Leaf Wreath", mode="group")
def leaf_wreath(p):
    c = (250, 240)
    for k in range(28):
        a = k * 2 * math.pi / 28
        base = polar(c, 170, a)
        tip = polar(c, 170, a + 0.36)
        off = 18 if k % 2 else -18
        tip = (tip[0] + math.cos(a) * off, tip[1] + math.sin(a) * off)
        leaf(p, base, tip, 24, "#7eae7a" if k % 2 else "#a6cf92", rings=3, shrink=0.3)
    for k in range(28):
        a = k * 2 * math.pi / 28
        p.path("#5b8a5e", d_arc(c, 170, a, a + 2 * math.pi / 28 + 0.02))
    for k in range(14):
        a = k * 2 * math.pi / 14 + 0.1
        q = polar(c, 150 if k % 2 else 192, a)
        p.circle("#d9657a", q[0], q[1], 7)
        p.circle("#d9657a", q[0], q[1], 2.5)
    for s in (-1, 1):
        for i in range(3):
            p.path("#f0b5c0", d_teardrop((250, 420), math.pi / 2 - s * 1.35, 60 - i * 14, 34 - i * 8))
        p.path("#f0b5c0", d_curve([(250, 425), (250 + s * 24, 455), (250 + s * 40, 485)]))
    p.circle("#e48aa0", 250, 420, 9)
