"""Animals, things and places."""
import math
from shapes import *
from shapes import subdivide, d_lens_sides, split_cubic, relative
from pictures_a import leaf

REG = []


def picture(name, title, mode="attr"):
    def deco(fn):
        REG.append((name, title, mode, fn))
        return fn
    return deco


def egg(c, rx, ry, top=0.8):
    """Closed egg shape, narrower at the top, in four cubic pieces: the game samples each piece at a fixed
    parameter step, so long pieces would get coarse where they bend."""
    cx, cy = c
    a, b1, b2, e = (cx, cy - ry), (cx + rx * top * 1.3, cy - ry), (cx + rx * 1.35, cy + ry), (cx, cy + ry)
    halves = split_cubic(a, b1, b2, e) + split_cubic(e, (cx - rx * 1.35, cy + ry), (cx - rx * top * 1.3, cy - ry), a)
    return "M%s " % pt(a) + " ".join("C%s %s %s" % (pt(q[1]), pt(q[2]), pt(q[3])) for q in halves) + " Z"


@picture("butterfly_swallowtail", "Swallowtail Butterfly")
def butterfly_swallowtail(p):
    body = (250, 250)
    for s in (-1, 1):
        for i in range(7):
            p.path("#7fb8d8" if i < 4 else "#b9dbe9", d_teardrop((250 + s * (8 + i * 5), 232 + i * 2),
                                                                  math.pi / 2 + s * -2.2 + (0 if s > 0 else 0),
                                                                  190 - i * 22, 150 - i * 18))
    for s in (-1, 1):
        for i in range(5):
            p.path("#f2a3b3" if i < 3 else "#f7cbd4", d_teardrop((250 + s * (8 + i * 3), 262 + i * 2),
                                                                  math.pi / 2 + s * -0.55, 135 - i * 20, 92 - i * 14))
    for s in (-1, 1):
        for (dx, dy, r) in ((118, -92, 14), (80, -120, 10), (70, 60, 11)):
            for rr in (r, r - 6):
                p.circle("#f6d87a", 250 + s * dx, 250 + dy, rr)
    for k in range(6):
        p.ellipse("#4e4466", 250, 200 + k * 20, 9 - abs(k - 1.5), 11)
    for s in (-1, 1):
        p.path("#4e4466", d_curve([(250 + s * 4, 192), (250 + s * 18, 150), (250 + s * 45, 118)]))
        p.circle("#4e4466", 250 + s * 48, 114, 5)


@picture("fish_tropical", "Tropical Fish")
def fish_tropical(p):
    # body: nested lenses pointing at the mouth
    for i in range(8):
        for d in d_lens_sides((110 + i * 9, 230), (360 - i * 8, 230), 140 - i * 17):
            p.path("#f5a65b" if i < 4 else "#f8c987", d)
    for s in (-1, 1):
        for i in range(4):
            p.path("#e6784f", d_teardrop((355 + i * 4, 230), s * 0.62, 110 - i * 20, 56 - i * 11))
    for i in range(3):
        p.path("#e6784f", d_teardrop((230 - i * 6, 176), -math.pi * 0.62, 60 - i * 14, 40 - i * 9))
    # white stripes across the body
    for x in (175, 245, 310):
        for dx in (-6, 0, 6):
            xx = x + dx
            h = 76 * math.sqrt(max(0, 1 - ((xx - 235) / 135) ** 2))
            p.path("#f9edd6", d_curve([(xx + 6, 230 - h), (xx - 4, 230), (xx + 6, 230 + h)]))
    for r in (14, 8, 3):
        p.circle("#3d4a63", 140, 215, r)
    for (x, y, r) in ((90, 150, 10), (70, 110, 7), (95, 75, 5), (420, 80, 8), (440, 50, 5)):
        p.circle("#a9d6e5", x, y, r)
    for x in (60, 110, 380, 430):
        p.path("#7cbf8e", d_curve([(x, 480), (x - 12, 440), (x + 10, 400), (x - 8, 365)]))
        p.path("#7cbf8e", d_curve([(x + 10, 480), (x - 2, 440), (x + 20, 400), (x + 2, 365)]))
    for j in range(3):
        p.path("#5fa3c7", d_wave(20, 480, 470 + j * 10, 3, 40))


@picture("cat_curl", "Sleeping Cat", mode="css")
def cat_curl(p):
    # cushion first
    for i in range(5):
        p.ellipse("#c7b8e0", 250, 392, 215 - i * 9, 62 - i * 8)
    # curled body: a big loose coil
    p.path("#f2b880", d_arc_spiral((280, 300), 4, 10, 17, a0=math.pi))
    # tail wrapping round the front, ending in a curl under the chin
    for i in range(3):
        p.path("#e59a6a", d_curve([(372, 330 + i * 6), (340, 386 + i * 6), (250, 398 + i * 6), (170, 384 + i * 5),
                                   (128 + i * 4, 352 + i * 3)]))
    # head with ears and a pale face
    for i in range(5):
        p.circle("#f2b880" if i < 3 else "#f8d8b4", 150, 282, 54 - i * 8)
    for s in (-1, 1):
        for i in range(3):
            tip = (150 + s * 42, 206 + i * 8)
            a = (150 + s * (10 + i * 3), 238 + i * 2)
            b = (150 + s * (52 - i * 4), 254 + i * 3)
            p.polyline("#e59a6a", subdivide([a, tip, b]))
    # closed eyes and nose
    for s in (-1, 1):
        p.path("#6b5a72", "M%s q%s %s t%s" % (pt((150 + s * 20 - 9, 278)), pt((9, 8)), pt((18, 0)), pt((4, -3))))
    p.ellipse("#6b5a72", 150, 298, 6, 4)
    for s in (-1, 1):
        for k in (-1, 0, 1):
            p.path("#6b5a72", d_bar((150 + s * 18, 304 + k * 6), (150 + s * 58, 300 + k * 12)))
    for (x, y) in ((390, 90), (430, 140), (350, 60)):
        for r in (9, 4):
            p.circle("#8da4d4", x, y, r * (1 + (x % 3) * 0.3))


@picture("tree_apple", "Apple Tree")
def tree_apple(p):
    for dx in range(-18, 19, 6):
        p.path("#9b6b4c", d_curve([(250 + dx * 1.6, 470), (250 + dx, 400), (250 + dx * 0.8, 300)]))
    for s in (-1, 1):
        for k in range(3):
            p.path("#9b6b4c", d_curve([(250 + s * 6, 350 - k * 8), (250 + s * 50, 320 - k * 8), (250 + s * 80, 270 - k * 6)]))
    # crown: clusters of coils
    import random
    rnd = random.Random(7)
    spots = []
    for ring, n, R in ((0, 1, 0), (1, 7, 62), (2, 13, 124), (3, 17, 176)):
        for k in range(n):
            a = k * 2 * math.pi / n + ring * 0.3
            spots.append(polar((250, 200), R * (0.9 if ring == 3 else 1), a))
    spots = [q for q in spots if q[1] < 330 and 40 < q[1] and 40 < q[0] < 460]
    greens = ["#6fae6b", "#93c583", "#b5d69d"]
    for k, q in enumerate(spots):
        p.path(greens[k % 3], d_arc_spiral(q, 2, 6.2, 8 + (k % 2) * 2, a0=rnd.random() * 6.28,
                                           sweep=k % 2, rel=k % 3 == 0))
    for k, q in enumerate(spots[1::3]):
        x, y = q[0] + 18, q[1] + 20
        if y < 320:
            p.circle("#e3605c", x, y, 10)
            p.circle("#e3605c", x, y, 4)
    for j in range(3):
        p.path("#6f9a4d", d_swave(60, 440, 474 + j * 8, 4, 40))


@picture("house_cottage", "Little Cottage")
def house_cottage(p):
    # walls: close horizontal bars
    for j in range(16):
        y = 272 + j * 10
        p.path("#f3d9a9", d_bar((120, y), (380, y)))
    # roof: slanted rows getting shorter towards the ridge
    for j in range(12):
        y = 262 - j * 10
        inset = j * 12
        p.polyline("#d9746a", [(100 + inset, y), (250, y), (400 - inset, y)])
    for x in range(312, 350, 7):
        p.path("#b36a5e", d_bar((x, 112), (x, 190 - (x - 312) * 0.7)))
    p.path("#c9c3d6", d_arc_spiral((330, 80), 2, 7, 8, a0=math.pi))
    # door and windows
    for i in range(5):
        p.path("#8e6a8f", d_roundrect(222 + i * 5, 350 + i * 5, 56 - i * 10, 80 - i * 6, 10 - i))
    p.circle("#f6d36b", 266, 395, 3)
    for x in (140, 300):
        for i in range(4):
            p.path("#8fc3dc", d_roundrect(x + i * 5, 300 + i * 5, 60 - i * 10, 50 - i * 10, 4))
        p.path("#f6ebd4", d_bar((x + 30, 302), (x + 30, 348)))
        p.path("#f6ebd4", d_bar((x + 2, 325), (x + 58, 325)))
    # fence and grass
    for x in range(40, 470, 20):
        if 110 < x < 390:
            continue
        p.path("#c9a27e", "M%s V%s V%s" % (pt((x, 470)), f(440), f(420)))
    for j in range(2):
        p.path("#9cc88a", d_wave(20, 480, 478 - j * 8, 4, 30))
    for k in range(8):
        a = k * math.pi / 4
        p.path("#f7c452", d_lens(polar((70, 70), 18, a), polar((70, 70), 40, a), 6))
    p.circle("#f7c452", 70, 70, 12)


@picture("bird_robin", "Robin on a Branch")
def bird_robin(p):
    for j in range(3):
        p.path("#8b6a55", d_curve([(30, 380 + j * 7), (200, 360 + j * 6), (330, 372 + j * 5), (470, 340 + j * 5)]))
    leaf(p, (400, 352), (450, 300), 16, "#8cc47f", rings=3, vein="#8b6a55")
    leaf(p, (120, 372), (80, 420), 16, "#8cc47f", rings=3, vein="#8b6a55")
    # body then tail
    for i in range(7):
        d = egg((250, 260), 95 - i * 12, 85 - i * 10)
        p.path("#9a8576", relative(d) if i % 2 else d)
    for i in range(4):
        p.path("#9a8576", d_teardrop((330, 300), math.atan2(40 - i * 12, 110), 112 - i * 6, 26))
    # orange breast
    for i in range(5):
        p.path("#f08a5d", d_arc((230, 265), 60 - i * 9, math.pi * 0.55, math.pi * 1.35))
    # wing
    for i in range(4):
        p.path("#6f5c50", d_teardrop((210 + i * 8, 250), -0.35, 120 - i * 22, 60 - i * 12))
    for r in (11, 5):
        p.circle("#3b3542", 200, 215, r)
    p.polygon("#f5c45c", subdivide([(176, 204), (148, 214), (176, 224)], closed=True))
    for j in range(2):
        p.path("#6f5c50", d_bar((245 + j * 20, 340), (240 + j * 22, 372)))


@picture("snail_garden", "Garden Snail")
def snail_garden(p):
    # body: a long foot with the head raised
    for i in range(4):
        tail = (420 - i * 8, 385 - i * 3)
        p.path("#b7c98f", "M%s C%s %s %s C%s %s %s C%s %s %s Z" % (
            pt(tail), pt((300, 400 - i * 4)), pt((96 + i * 6, 402 - i * 4)), pt((100 + i * 6, 380 - i * 3)),
            pt((90 + i * 6, 300 + i * 5)), pt((140 + i * 4, 280 + i * 5)), pt((150 + i * 3, 330 + i * 3)),
            pt((156 + i * 3, 362 - i * 3)), pt((360, 350 + i * 2)), pt(tail)))
    for s in (-1, 1):
        p.path("#b7c98f", d_curve([(118 + s * 8, 300), (110 + s * 22, 260), (104 + s * 34, 232)]))
        p.circle("#8a7aa8", 104 + s * 34, 228, 6)
    # shell: a coil spiralling out
    p.path("#d98b6a", d_arc_spiral((270, 270), 3, 11, 15, a0=0, sweep=0))
    for i in range(2):
        p.circle("#efb48f", 270, 270, 94 + i * 6)
    p.circle("#8a7aa8", 125, 318, 4)
    for x in range(30, 480, 26):
        h = 30 + (x * 7) % 25
        p.path("#7fb07c", "M%s Q%s %s T%s" % (pt((x, 480)), pt((x - 6, 480 - h / 2)), pt((x + 4, 480 - h)),
                                              pt((x + 10, 480 - h * 1.4))))
    for (x, y, col) in ((420, 120, "#f2a9c4"), (380, 70, "#f6d27a"), (460, 60, "#f2a9c4")):
        for k in range(5):
            p.path(col, d_teardrop((x, y), k * 2 * math.pi / 5, 20, 14))


@picture("owl_branch", "Night Owl", mode="group")
def owl_branch(p):
    for j in range(3):
        p.path("#8a6b58", d_curve([(30, 420 + j * 7), (250, 410 + j * 7), (470, 425 + j * 6)]))
    for i in range(8):
        p.path("#b08f74", egg((250, 280), 120 - i * 11, 130 - i * 11, top=0.95))
    # belly feathers: rows of small scallops
    for j in range(5):
        y = 300 + j * 20
        w = 80 - abs(j - 2) * 8
        x = 250 - w
        while x + 20 <= 250 + w + 1:
            p.path("#f1dcc1", "M%s a%s %s 0 0 0 %s a%s %s 0 0 0 %s" % (pt((x, y)), f(10), f(10), pt((10, 10)),
                                                                      f(10), f(10), pt((10, -10))))
            x += 20
    # big eyes
    for s in (-1, 1):
        for r in (46, 39, 32):
            p.circle("#f6d68a", 250 + s * 46, 225, r)
        for r in (20, 13, 6):
            p.circle("#3e3550", 250 + s * 46, 225, r)
    p.polygon("#e88b58", subdivide([(238, 262), (262, 262), (250, 286)], closed=True))
    for s in (-1, 1):
        for i in range(3):
            p.path("#8a6b58", d_teardrop((250 + s * 104, 108), math.pi / 2 + s * 1.0 - s * 0.1, 62 - i * 14, 30 - i * 7))
    for s in (-1, 1):
        for k in range(3):
            p.path("#e88b58", d_teardrop((250 + s * (18 + k * 16), 434), -math.pi / 2, 28, 12))
    for (x, y) in ((70, 80), (430, 90), (400, 40)):
        p.polygon("#f6d68a", star_pts((x, y), 14, 6, 5))


@picture("whale_spout", "Happy Whale")
def whale_spout(p):
    for i in range(7):
        k = i * 8
        p.path("#5b8fc7" if i < 4 else "#a9c8ec", "M%s C%s %s %s C%s %s %s C%s %s %s Z" % (
            pt((70 + k, 300)), pt((60 + k, 180 + k * 0.8)), pt((300 - k, 170 + k)), pt((360 - k * 0.8, 270)),
            pt((380 - k * 0.5, 300)), pt((400 - k * 0.6, 330)), pt((330 - k * 0.6, 355 - k * 0.4)),
            pt((250, 375 - k * 0.5)), pt((80 + k, 360 - k * 0.5)), pt((70 + k, 300))))
    for s in (-1, 1):
        for i in range(3):
            p.path("#5b8fc7", d_teardrop((362, 276), -math.pi / 2 * 0.5 + s * 0.55, 92 - i * 18, 46 - i * 10))
    for j in range(5):
        y = 320 + j * 9
        p.path("#d5e3f0", d_curve([(95 + j * 12, y), (200, y + 10), (300 - j * 14, y - 2)]))
    for r in (9, 4):
        p.circle("#2f3b55", 140, 290, r)
    p.path("#2f3b55", d_curve([(120, 322), (140, 332), (165, 326)]))
    # spout
    for s in (-1, 1):
        for i in range(3):
            p.path("#8fd3d8", d_curve([(190, 195), (190 + s * (10 + i * 12), 120), (190 + s * (40 + i * 18), 110 + i * 14)]))
    for (x, y, r) in ((130, 110, 7), (250, 100, 7), (190, 80, 6)):
        p.circle("#8fd3d8", x, y, r)
    for j in range(6):
        p.path("#3d6f9e" if j % 2 else "#7aa7cf", d_wave(10 + (j % 2) * 12, 490, 400 + j * 14, 6, 48))


@picture("ladybug_leaf", "Ladybug on a Leaf")
def ladybug_leaf(p):
    # the leaf: an outer edge in two halves, a midrib, and paired teardrop veins between them
    base, tip = (95, 425), (440, 80)
    for d in d_lens_sides(base, tip, 120):
        p.path("#7fbf6a", d)
    p.path("#4f8a4c", d_curve([(50, 470), base, lerp(base, tip, 0.5), lerp(base, tip, 0.93)]))
    ang = math.atan2(tip[1] - base[1], tip[0] - base[0])
    for k in range(5):
        t = 0.14 + k * 0.165
        q = lerp(base, tip, t)
        L = 95 * math.sin(math.pi * (0.15 + t * 0.75))
        for s in (-1, 1):
            a = ang + s * 0.85
            p.path("#b5d98b", d_teardrop(q, a, L, L * 0.42))
    c = (250, 262)
    for s in (-1, 1):
        for i in range(4):
            r = 66 - i * 12
            p.path("#e0514f", d_chord_arc((c[0] + s * 2, c[1] + r - 2), (c[0] + s * 2, c[1] - r + 2), r, r,
                                          sweep=1 if s < 0 else 0))
    for (dx, dy) in ((-34, -22), (-38, 20), (-14, 44), (34, -22), (38, 20), (14, 44)):
        p.path("#3a3446", d_tight_coil((c[0] + dx, c[1] + dy), 9))
    for r in (26, 16):
        p.path("#3a3446", d_dome(250, 196, r, r))
    for s in (-1, 1):
        p.path("#3a3446", d_curve(scroll_pts((250 + s * 8, 172), (250 + s * 34, 128), 3, 8, 0, 1.2, same=s > 0)))


@picture("dragonfly_pond", "Dragonfly")
def dragonfly_pond(p):
    c = (250, 190)
    for s in (-1, 1):
        for k, (a, L, w) in enumerate(((-0.25, 190, 48), (0.2, 170, 42))):
            ang = math.pi + a if s < 0 else -a
            for i in range(4):
                start = polar(c, 10 + i * 4, ang)
                end = polar(c, L - i * 18, ang)
                p.path("#a9d5e8" if i < 2 else "#d3ebf3", d_teardrop(start, ang, L - i * 22, w * 1.5 - i * 12))
    for k in range(12):
        p.circle("#4f8db6" if k % 2 else "#6bb0a8", 250, 212 + k * 16, 8)
    for r in (16, 9):
        p.circle("#4f8db6", 250, 178, r)
    for x in (60, 90, 410, 440):
        p.path("#7dab6b", d_curve([(x, 490), (x + 6, 420), (x - 4, 340)]))
        p.ellipse("#a07a5c", x - 4, 330, 6, 18)
    for j in range(3):
        p.path("#81bcd4", d_swave(30, 470, 470 + j * 9, 3, 36))


@picture("peacock_feather", "Peacock Feather")
def peacock_feather(p):
    # a curved quill with loose S-curl barbs, then the eye: nested marquise rings round a tight coil
    shaft = [(262, 488), (255, 400), (248, 300), (246, 200), (250, 110)]
    for k in range(12):
        t = k / 11
        y = 450 - k * 27
        w = 50 + 110 * math.sin(math.pi * min(1, 0.12 + t * 0.8))
        x = 259 - t * 11
        for s in (-1, 1):
            col = "#7cc0a0" if k % 2 else "#4f9e8a"
            q = (x + s * 3, y)
            p.path(col, d_curve([q, (x + s * w * 0.45, y - 12 - w * 0.1), (x + s * w * 0.85, y - 34 - w * 0.25),
                                 (x + s * w, y - 60 - w * 0.3)]))
    p.path("#8a6d45", d_curve(shaft))
    eye = (250, 165)
    for i, (col, L, W) in enumerate((("#3d7fb0", 230, 92), ("#3d7fb0", 205, 80), ("#e8c462", 175, 66),
                                     ("#e8c462", 150, 56), ("#a6d86e", 120, 44), ("#27467f", 92, 34))):
        a, b = (eye[0], eye[1] - L * 0.5), (eye[0], eye[1] + L * 0.5)
        for d in d_lens_sides(a, b, W):
            p.path(col, d)
    p.path("#27467f", d_tight_coil((250, 170), 22))


@picture("teacup_steam", "Cup of Tea", mode="css")
def teacup_steam(p):
    for i in range(4):
        p.ellipse("#b7d3e3", 250, 400, 180 - i * 10, 40 - i * 7)
    for i in range(6):
        w = 120 - i * 9
        p.path("#f3b6b0", "M%s C%s %s %s S%s %s" % (pt((250 - w, 230 + i * 6)), pt((250 - w, 350)),
                                                    pt((250 - w * 0.5, 385 - i * 4)), pt((250, 385 - i * 4)),
                                                    pt((250 + w, 350)), pt((250 + w, 230 + i * 6))))
    for i in range(3):
        p.ellipse("#e79389", 250, 232, 124 - i * 7, 20 - i * 5)
    for i in range(4):
        p.path("#e79389", "M%s C%s %s %s C%s %s %s" % (pt((368, 262 + i * 6)), pt((440 - i * 8, 250 + i * 6)),
                                                        pt((440 - i * 8, 330 - i * 6)), pt((350, 335 - i * 6)),
                                                        pt((345, 335 - i * 6)), pt((342, 336 - i * 6)), pt((340, 337 - i * 6))))
    for (x, y) in ((200, 290), (250, 310), (300, 290)):
        p.path("#faebd1", d_heart(x, y, 26))
    for k in range(16):
        q = (250 + 150 * math.cos(k * math.pi / 8), 400 + 28 * math.sin(k * math.pi / 8))
        p.circle("#f3b6b0", q[0], q[1], 4)
    for k in range(3):
        x = 190 + k * 60
        p.path("#c9c4d9", d_curve([(x, 205), (x - 15, 175), (x + 10, 145), (x - 10, 110), (x + 5, 80)]))


@picture("bee_honeycomb", "Bee and Honeycomb")
def bee_honeycomb(p):
    R = 34
    cols = ["#f2c35b", "#f7d98c"]
    for j in range(5):
        for i in range(5):
            x = 70 + i * R * 1.5 * 1.0
            y = 200 + j * R * math.sqrt(3) + (i % 2) * R * math.sqrt(3) / 2
            if y + R > 495 or x + R > 300:
                continue
            for k, r in enumerate((R - 3, R - 11)):
                p.polygon(cols[k], subdivide([polar((x, y), r, m * math.pi / 3) for m in range(6)], closed=True))
    for j in range(4):
        for i in range(3):
            x = 70 + i * R * 1.5
            y = 200 + j * R * math.sqrt(3) + (i % 2) * R * math.sqrt(3) / 2
            p.circle("#e3a03c", x, y, 8)
    # bee: wings first, then the striped body
    for s in (-1, 1):
        for i in range(3):
            p.path("#d6eaf5", d_teardrop((370, 150), -math.pi / 2 + s * 0.5, 80 - i * 18, 56 - i * 12))
    for i in range(4):
        p.ellipse("#f0b53e", 370, 190, 62 - i * 9, 44 - i * 8)
    for dx in (-22, 0, 22):
        h = 40 * math.sqrt(max(0, 1 - (dx / 62) ** 2))
        p.path("#4a3f4f", d_curve([(370 + dx + 6, 190 - h), (370 + dx - 2, 190), (370 + dx + 6, 190 + h)]))
    for r in (12, 5):
        p.circle("#4a3f4f", 300, 178, r)
    p.polyline("#4a3f4f", subdivide([(428, 180), (446, 190), (428, 200)]))
    for s in (-1, 1):
        p.path("#4a3f4f", d_curve([(300, 168), (290 + s * 8, 140), (276 + s * 16, 126)]))
    # flight path
    for k in range(12):
        t = k / 11
        q = (440 - t * 120, 300 + math.sin(t * 6) * 30 + t * 120)
        p.circle("#b9a6d9", q[0], q[1], 3)


@picture("penguin_snow", "Penguin in the Snow")
def penguin_snow(p):
    for i in range(8):
        d = egg((250, 255), 112 - i * 12, 185 - i * 9, top=0.75)
        p.path("#45506b", relative(d) if i % 2 else d)
    for i in range(6):
        p.ellipse("#e6dcca", 250, 300, 82 - i * 12, 120 - i * 16)
    for s in (-1, 1):
        for i in range(3):
            p.path("#45506b", d_teardrop((250 + s * 118, 350 + i * 4), -math.pi / 2 - s * 0.2, 120 - i * 20, 40 - i * 8))
    for s in (-1, 1):
        for r in (20, 13):
            p.circle("#e6dcca", 250 + s * 34, 160, r)
        for r in (7, 2):
            p.circle("#2b2f3d", 250 + s * 30, 162, r)
    p.polygon("#f2a65a", subdivide([(232, 190), (268, 190), (250, 216)], closed=True))
    for s in (-1, 1):
        for i in range(2):
            p.ellipse("#f2a65a", 250 + s * 42, 438, 26 - i * 9, 10 - i * 4)
    for j in range(3):
        p.path("#cfe3f1", d_swave(10, 490, 462 + j * 10, 5, 60))
    for k in range(18):
        x = 30 + (k * 97) % 440
        y = 40 + (k * 53) % 180
        if abs(x - 250) > 160:
            p.circle("#cfe3f1", x, y, 4)


@picture("strawberry_pair", "Two Strawberries")
def strawberry_pair(p):
    berries = [((180, 270), 0.15), ((320, 300), -0.15)]
    for (c, lean) in berries:
        for i in range(7):
            w = 105 - i * 14
            h = 130 - i * 17
            top = (c[0] + lean * 40, c[1] - h * 0.55)
            tip = (c[0] - lean * 60, c[1] + h)
            p.path("#e25b62" if i < 4 else "#ec858a", "M%s C%s %s %s C%s %s %s" % (
                pt(tip), pt((tip[0] - w * 0.6, tip[1] - h * 0.4)), pt((top[0] - w * 1.2, top[1] - h * 0.3)), pt(top),
                pt((top[0] + w * 1.2, top[1] - h * 0.3)), pt((tip[0] + w * 0.6, tip[1] - h * 0.4)),
                pt((tip[0] + 0.5, tip[1] - 0.5))))
    for (c, lean) in berries:
        for k in range(16):
            a = k * 2.4
            r = 20 + (k * 29) % 70
            q = polar((c[0], c[1] + 20), r * 0.8, a)
            p.ellipse("#f7e08e", q[0], q[1], 3, 5)
    for (c, lean) in berries:
        top = (c[0] + lean * 40, c[1] - 72)
        for k in range(5):
            a = -math.pi / 2 + (k - 2) * 0.7 + math.pi
            for i in range(2):
                p.path("#6fab63", d_teardrop(polar(top, 52 - i * 4, a - math.pi), a, 52 - i * 16, 26 - i * 8))
        p.path("#5a8f52", d_curve([top, (top[0] + 5, top[1] - 30), (top[0] + 20, top[1] - 52)]))
    for x in range(60, 450, 30):
        p.circle("#f3c6cf", x, 470, 6)
