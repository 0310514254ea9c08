"""Quilled motifs put to work: coils, scrolls, fringes, marquises and sequins in small scenes."""
import math
from shapes import *

REG = []


def picture(name, title, mode="attr"):
    def deco(fn):
        REG.append((name, title, mode, fn))
        return fn
    return deco


def teardrop_flower(p, c, r, col, centre, n=5, a0=-math.pi / 2, inner=None):
    """Petals of teardrops pointing in to a tight-coil centre."""
    for k in range(n):
        a = a0 + k * 2 * math.pi / n
        tip = polar(c, r * 0.2, a)
        p.path(col, d_teardrop(tip, a, r * 0.8, r * 0.55))
        if inner:
            p.path(inner, d_teardrop(polar(c, r * 0.3, a), a, r * 0.45, r * 0.28))
    p.path(centre, d_tight_coil(c, max(5, r * 0.2)))


def stem(p, col, pts):
    p.path(col, d_curve(pts))


def leaf_pair(p, col, q, a, L, vein=None):
    for s in (-1, 1):
        p.path(col, d_teardrop(q, a + s * 0.7, L, L * 0.45))


@picture("quilled_butterfly", "Quilled Butterfly")
def quilled_butterfly(p):
    c = (250, 240)
    # wings: big teardrops pointing to the body, loose coils inside them
    for s in (-1, 1):
        for (a, L, W, col) in ((-0.55, 175, 120, "#e07a8f"), (0.5, 135, 95, "#f2a65a")):
            ang = math.pi / 2 - s * (math.pi / 2) + s * a if s > 0 else math.pi - a
            ang = -a if s > 0 else math.pi + a
            p.path(col, d_teardrop(polar(c, 8, ang), ang, L, W))
            p.path(col, d_teardrop(polar(c, 22, ang), ang, L * 0.72, W * 0.62))
            q = polar(c, L * 0.62, ang)
            p.path("#7b5ea7", d_loose_coil(q, W * 0.17, turns=2.2, a0=ang))
        for k in range(4):
            q = polar(c, 150 - k * 12, -0.15 * s if s > 0 else math.pi + 0.15)
    for k in range(7):
        p.circle("#4a3f4f", 250, 198 + k * 14, 6)
    p.circle("#4a3f4f", 250, 180, 10)
    for s in (-1, 1):
        p.path("#4a3f4f", d_curve(scroll_pts((250 + s * 5, 170), (250 + s * 40, 105), 3, 9, 0, 1.3, same=s > 0)))
    for k in range(9):
        x = 70 + k * 45
        p.circle("#8cc7a1", x, 455 + (k % 2) * 14, 6)


@picture("heart_scroll_frame", "Heart of Scrolls")
def heart_scroll_frame(p):
    # a heart drawn with C-scrolls, S-curls round it and a marquise flower in the middle
    for i, col in enumerate(("#c2405c", "#e07a8f")):
        for d in d_heart_halves(250, 250, 300 - i * 36):
            p.path(col, d)
    for k in range(6):
        a = -math.pi / 2 + k * math.pi / 3
        p.path("#f2a65a", d_teardrop(polar((250, 240), 13, a), a, 58, 34))
    p.path("#7b5ea7", d_tight_coil((250, 240), 11))
    for s in (-1, 1):
        for k in range(3):
            y = 150 + k * 60
            p.path("#5aa28a", d_cscroll((250 + s * (140 - k * 22), y), (250 + s * (150 - k * 28), y + 38), 10))
    sequin_ring(p, "#f2c94c", (250, 240), 88, r=5)
    for x in range(60, 460, 40):
        p.path("#5aa28a", d_scurl((x, 470), (x + 30, 470), 7, 1.0))


@picture("fringed_bouquet", "Fringed Flower Bouquet")
def fringed_bouquet(p):
    heads = [((170, 170), 62, "#e0607e"), ((320, 150), 70, "#f29e4c"), ((250, 265), 58, "#9b7fd1")]
    for (q, r, col) in heads:
        stem(p, "#5b9a5e", [(q[0], q[1] + r * 0.8), (lerp(q, (250, 460), 0.5)[0], lerp(q, (250, 460), 0.5)[1]), (250, 455)])
    for (q, a) in (((210, 380), math.pi + 0.6), ((292, 370), -0.6), ((232, 330), math.pi + 0.9)):
        p.path("#8cc47a", d_teardrop(q, a, 70, 32))
    for (q, r, col) in heads:
        fringed_flower(p, q, r, col, "#f6d55c", rings=3, n=int(r / 3))
    for (q, a) in (((100, 260), -2.2), ((400, 270), -0.9), ((120, 330), -2.6), ((390, 340), -0.5)):
        b = polar(q, 50, a + math.pi)
        stem(p, "#5b9a5e", [q, lerp(q, b, 0.5), b])
        p.path("#e0607e" if q[0] < 250 else "#9b7fd1", d_tight_coil(q, 10))
        p.path("#8cc47a", d_teardrop(lerp(q, b, 0.6), a - 0.8, 28, 14))
    for s in (-1, 1):
        p.path("#d98b5f", d_teardrop((250, 430), math.pi / 2 + s * 0.9, 46, 26))
    p.path("#d98b5f", d_tight_coil((250, 430), 9))


@picture("rain_cloud_umbrella", "Rain and Umbrella")
def rain_cloud_umbrella(p):
    cloud(p, "#7d9cc9", (250, 95), 300, 70, bumps=5, coil="#a9c4e6")
    for k in range(12):
        x = 110 + (k % 6) * 56 + (k // 6) * 28
        y = 175 + (k // 6) * 50 + (k % 3) * 10
        p.path("#5bb0d6", d_teardrop((x, y), math.pi / 2, 24, 16))
    # umbrella: a dome of scallops over ribs, a hooked handle
    c = (250, 330)
    p.path("#e05a5a", d_dome(250, 330, 120, 80))
    for k in range(4):
        x0 = 130 + k * 60
        p.path("#f2a65a", d_arc((x0 + 30, 330), 30, math.pi, 0, sweep=0))
    for k in (-1, 0, 1):
        p.path("#e05a5a", d_curve([(250, 252), (250 + k * 40, 290), (250 + k * 60, 330)]))
    p.path("#6b5b4e", d_curve(scroll_pts((250, 255), (232, 460), 3, 16, 0, 0.5, same=True)))
    for k in range(8):
        p.path("#5bb0d6", d_wave(60 + k * 48, 100 + k * 48, 480, 4, 20))


@picture("crescent_night", "Crescent Night")
def crescent_night(p):
    outer, inner = crescent_sides((210, 220), 150, 70, 125, 0.2)
    p.path("#f2c94c", d_curve(outer))
    p.path("#f7df8a", d_curve(inner))
    for k in range(5):
        o2, i2 = crescent_sides((210, 220), 140 - k * 20, 70 - k * 6, 120 - k * 20, 0.2)
        if k < 3:
            p.path("#f2c94c" if k % 2 else "#f7df8a", d_curve(o2))
    for (q, R) in (((380, 110), 34), ((420, 260), 26), ((350, 400), 30), ((120, 440), 22), ((70, 80), 20)):
        p.polygon("#9fb6e8", star_pts(q, R, R * 0.42, 5))
        p.path("#c9a7e6", d_tight_coil(q, R * 0.25, gap=4))
    for k in range(24):
        a = k * 2.399963
        q = polar((250, 250), 120 + (k * 53) % 120, a)
        if 15 < q[0] < 485 and 15 < q[1] < 485 and math.dist(q, (210, 220)) > 160:
            p.circle("#6c7fc4", q[0], q[1], 4)
    cloud(p, "#8fa0b8", (330, 330), 130, 36, bumps=3)


@picture("sequin_goldfish", "Sequin Goldfish")
def sequin_goldfish(p):
    c = (230, 240)
    rows = [("#e8702a", 0), ("#f29e4c", 1), ("#f6c26b", 2)]
    # body: rows of sequins inside an egg-shaped outline, tail of fanned teardrops
    for k in range(7):
        a = math.pi + 0.9 - k * 0.3
        p.path("#e8702a" if k % 2 else "#f29e4c", d_teardrop((345, 240), a + math.pi, 120 - abs(k - 3) * 12, 40))
    p.path("#c9552a", d_curve([(120, 240), (170, 160), (280, 150), (350, 240), (280, 330), (170, 320), (121, 242)]))
    for j in range(5):
        y = 190 + j * 25
        half = 95 * math.sqrt(max(0, 1 - ((y - 240) / 80) ** 2))
        for x in range(int(c[0] - half + 10), int(c[0] + half - 5), 20):
            p.circle(["#f29e4c", "#f6c26b", "#e8702a"][(j + x // 20) % 3], x, y, 6)
    p.circle("#3b3b58", 160, 225, 10)
    p.circle("#3b3b58", 160, 225, 3)
    for s in (-1, 1):
        p.path("#f6c26b", d_teardrop((235, 240 + s * 78), math.pi / 2 * s, 50, 34))
    for (x, y, r) in ((100, 150, 10), (80, 110, 7), (95, 75, 5)):
        p.circle("#78b8d8", x, y, r)
    for k in range(5):
        p.path("#4f9e8a", d_curve([(60 + k * 95, 490), (70 + k * 95, 450), (56 + k * 95, 410)]))
    p.path("#78b8d8", d_swave(20, 480, 480, 4, 40))


@picture("cherry_blossom_branch", "Cherry Blossom Branch")
def cherry_blossom_branch(p):
    p.path("#6b4f3f", d_curve([(20, 420), (120, 380), (230, 330), (340, 250), (470, 200)]))
    p.path("#6b4f3f", d_curve([(200, 345), (230, 260), (215, 180)]))
    p.path("#6b4f3f", d_curve([(340, 250), (360, 330), (410, 370)]))
    flowers = [((130, 340), 40), ((230, 170), 42), ((300, 240), 36), ((410, 180), 44), ((410, 370), 36), ((60, 420), 30),
               ((250, 310), 30)]
    for (q, r) in flowers:
        teardrop_flower(p, q, r, "#f4a7b9", "#c2405c", n=5, a0=q[0] * 0.01, inner="#fbd3dc")
    for (q, a) in (((170, 360), -1.2), ((300, 290), 1.0), ((450, 210), -1.5), ((210, 250), math.pi)):
        p.path("#8cc47a", d_teardrop(q, a, 40, 22))
    for k in range(6):
        q = (90 + k * 70, 60 + (k % 2) * 30)
        p.path("#f4a7b9", d_teardrop(q, 0.6 + k, 18, 12))


@picture("snowman_coils", "Snowman")
def snowman_coils(p):
    for (cy, r) in ((360, 95), (225, 70), (120, 50)):
        p.path("#8fb0d6", d_loose_coil((250, cy), r, turns=3.5, a0=-math.pi / 2))
    p.path("#3d3d52", d_roundrect(205, 40, 90, 40, 6))
    p.path("#3d3d52", d_bar((185, 80), (315, 80)))
    for s in (-1, 1):
        p.circle("#3d3d52", 250 + s * 18, 112, 5)
    p.path("#f08a3c", d_teardrop((290, 132), math.pi, 40, 14))
    for y in (200, 235, 270):
        p.circle("#3d3d52", 250, y, 6)
    p.path("#d9434f", d_curve([(200, 165), (250, 180), (300, 165)]))
    p.path("#d9434f", d_curve([(285, 170), (300, 215), (290, 240)]))
    for s in (-1, 1):
        p.path("#7b5a44", d_curve([(250 + s * 68, 225), (250 + s * 120, 190), (250 + s * 160, 150)]))
        p.path("#7b5a44", d_curve([(250 + s * 130, 180), (250 + s * 150, 200), (250 + s * 175, 195)]))
    for k in range(22):
        a = k * 2.399963
        q = polar((250, 250), 150 + (k * 37) % 90, a)
        if 15 < q[0] < 485 and 15 < q[1] < 440:
            p.polygon("#a9c9e6", star_pts(q, 10, 4, 6))
    p.path("#b7a6d6", d_swave(10, 490, 470, 6, 70))


@picture("sailboat_waves", "Sailboat")
def sailboat_waves(p):
    # two sails of nested triangles, a hull, waves of S-curls and a sun coil
    for i in range(4):
        k = i * 10
        p.polygon("#e8eef8" if False else ("#f2a65a" if i % 2 else "#e05a5a"),
                  subdivide([(255, 80 + k * 1.6), (255, 330 - k * 0.5), (390 - k * 1.6, 330 - k * 0.5)], closed=True))
    for i in range(3):
        k = i * 10
        p.polygon("#5b8fc7", subdivide([(243, 120 + k * 1.8), (243, 330 - k * 0.5), (140 + k * 1.6, 330 - k * 0.5)], closed=True))
    p.path("#6b4f3f", d_bar((249, 70), (249, 350)))
    p.path("#8a5a3c", d_curve([(130, 350), (170, 395), (330, 395), (390, 350)]))
    p.path("#8a5a3c", d_bar((120, 348), (400, 348)))
    for j in range(7):
        y = 408 + j * 13
        p.path("#3d6f9e" if j % 2 else "#7aa7cf", d_swave(10 + (j % 2) * 16, 490, y, 6, 60))
    p.path("#e05a5a", d_teardrop((249, 72), math.pi + 0.15, 40, 20))
    p.path("#f2c94c", d_tight_coil((420, 80), 30))
    for k in range(8):
        a = k * math.pi / 4
        p.path("#f2c94c", d_teardrop(polar((420, 80), 40, a), a, 22, 14))
    for (x, y) in ((80, 90), (130, 60), (60, 160), (150, 120)):
        p.path("#6b6f8a", "M%s Q%s %s Q%s %s" % (pt((x - 14, y)), pt((x - 7, y - 9)), pt((x, y)), pt((x + 7, y - 9)), pt((x + 14, y))))


@picture("turtle_sequins", "Sequin Turtle")
def turtle_sequins(p):
    c = (250, 250)
    for s in (-1, 1):
        for t in (-1, 1):
            q = (250 + s * 100, 250 + t * 85)
            p.path("#8cc47a", d_teardrop(polar(c, 80, math.atan2(q[1] - 250, q[0] - 250)), math.atan2(q[1] - 250, q[0] - 250), 70, 50))
    p.path("#8cc47a", d_teardrop((250, 150), -math.pi / 2, 90, 70))
    p.path("#8cc47a", d_teardrop((250, 345), math.pi / 2, 40, 22))
    p.circle("#3d3d52", 236, 90, 5)
    p.circle("#3d3d52", 264, 90, 5)
    p.ellipse("#4f7a45", 250, 250, 120, 105)
    cols = ["#3f8f6b", "#c98b3c", "#e6b65c"]
    for j, R in enumerate((0, 28, 56, 84)):
        if R == 0:
            p.path(cols[0], d_tight_coil(c, 14))
            continue
        n = int(2 * math.pi * R / 30)
        for k in range(n):
            q = polar(c, R, k * 2 * math.pi / n + j * 0.3)
            q = (q[0], 250 + (q[1] - 250) * 0.88)
            p.circle(cols[j % 3], q[0], q[1], 9)
    for k in range(10):
        p.path("#78b8d8", d_teardrop((50 + k * 44, 470 + (k % 2) * 10), math.pi / 2, 16, 10))


@picture("ice_cream_cone", "Ice Cream Cone")
def ice_cream_cone(p):
    # a waffle cone of crossing bars, three scoops of loose coils, a cherry
    for k in range(6):
        t = k / 5
        a = lerp((170, 260), (250, 470), t)
        b = lerp((330, 260), (250, 470), t)
        if k < 5:
            p.path("#d9a05b", d_bar(a, (b[0], a[1])) if False else d_bar(lerp((170, 260), (250, 470), t), lerp((330, 260), (250, 470), 1 - t) if False else lerp((330, 260), (250, 470), min(1, t + 0.5))))
    for k in range(5):
        t = k / 5
        p.path("#b9783a", d_bar(lerp((330, 260), (250, 470), t), lerp((170, 260), (250, 470), min(1, t + 0.5))))
    p.path("#b9783a", d_curve([(170, 262), (250, 470), (330, 262)]))
    for (q, r, col, col2) in (((200, 230), 55, "#f4a7b9", "#fbd3dc"), ((300, 230), 55, "#9ad0b5", "#c7e8d7"), ((250, 160), 62, "#f2d17a", "#5b8fc7")):
        p.path(col, d_loose_coil(q, r, turns=3, a0=math.pi / 2))
        p.path(col2, d_loose_coil((q[0] - 10, q[1] - 10), r * 0.35, turns=1.5))
    p.circle("#d9434f", 250, 88, 16)
    p.path("#5b9a5e", d_curve([(250, 72), (258, 50), (275, 38)]))
    for k in range(14):
        a = -math.pi / 2 + (k - 6.5) * 0.2
        q = polar((250, 240), 150 + (k % 2) * 14, a)
        p.circle("#7b5ea7" if k % 2 else "#e07a8f", q[0], q[1], 4)


@picture("lollipop_swirls", "Lollipops")
def lollipop_swirls(p):
    for (q, r, col, stick_to) in (((130, 150), 70, "#e0607e", (190, 470)), ((370, 140), 64, "#5bb0d6", (300, 470)),
                                  ((250, 300), 52, "#f2a65a", (250, 480))):
        p.path("#c9b8a8", d_bar((q[0], q[1] + r * 0.9), stick_to) if q[0] == stick_to[0] else d_curve([(q[0], q[1] + r), lerp((q[0], q[1] + r), stick_to, 0.5), stick_to]))
        p.path(col, d_arc_spiral(q, 2, 11, 2 * int(r / 11)))
    for (q, col, r) in (((130, 150), "#f7c6cf", 70), ((370, 140), "#b7def0", 64), ((250, 300), "#f9d9a8", 52)):
        p.path(col, d_arc_spiral(q, 7, 11, 2 * int(r * 0.6 / 11), a0=math.pi))
        sequin_ring(p, "#7b5ea7", q, r + 12, r=4, a0=0.2)
    for s in (-1, 1):
        for i in range(2):
            p.path("#7b5ea7", d_teardrop((250, 420), math.pi / 2 + s * (1.2 + i * 0.35), 46 - i * 10, 24))
    p.path("#7b5ea7", d_tight_coil((250, 420), 8))


@picture("kite_sky", "Kite in the Wind")
def kite_sky(p):
    top, left, bot, right = (300, 40), (210, 160), (300, 330), (390, 160)
    cen = (300, 160)
    for (a, b, col) in ((top, left, "#e05a5a"), (left, bot, "#f2c94c"), (bot, right, "#5b8fc7"), (right, top, "#5aa28a")):
        p.polygon(col, subdivide([cen, a, b], closed=True))
        p.polygon(col, subdivide([lerp(cen, a, 0.12), lerp(cen, a, 0.55), lerp(cen, b, 0.55)], closed=True) if False else
                  subdivide([lerp(lerp(cen, a, 0.3), b, 0.2), lerp(lerp(cen, a, 0.7), b, 0.15), lerp(lerp(cen, b, 0.7), a, 0.15)], closed=True))
    tail = [(300, 330), (270, 380), (310, 420), (250, 460), (200, 490)]
    p.path("#6b6f8a", d_curve(tail))
    for k, t in enumerate((0.15, 0.3, 0.45, 0.6, 0.75, 0.9)):
        i = int(t * 4)
        q = lerp(tail[i], tail[i + 1], t * 4 - i)
        for s in (-1, 1):
            p.path(["#e05a5a", "#f2c94c", "#5b8fc7"][k % 3], d_teardrop(q, math.pi / 2 + s * 1.2 + 0.3, 22, 14))
    for (x, y, w) in ((100, 90, 130), (120, 300, 110), (420, 420, 110)):
        cloud(p, "#8fb0d6", (x, y), w, 36, bumps=3)


@picture("dandelion_seeds", "Dandelion")
def dandelion_seeds(p):
    c = (220, 200)
    p.path("#6c8f4e", d_curve([(220, 240), (230, 360), (250, 490)]))
    for k in range(18):
        a = k * 2 * math.pi / 18
        tip = polar(c, 85, a)
        p.path("#a8a29a", d_bar(polar(c, 12, a), polar(c, 70, a)))
        for s in (-1, 1):
            p.path("#c9b08a", d_teardrop(tip, a + s * 0.5, 18, 8))
    p.path("#8a6d45", d_tight_coil(c, 12))
    for (q, a) in (((360, 120), -0.4), ((410, 210), 0.2), ((330, 60), -0.9), ((440, 90), -0.2)):
        b = polar(q, 28, a + math.pi * 0.8)
        p.path("#a8a29a", d_bar(q, b))
        for s in (-1, 1):
            p.path("#c9b08a", d_teardrop(q, a + s * 0.5, 16, 7))
    for s in (-1, 1):
        for i in range(2):
            p.path("#7fae5a", d_teardrop((240 + s * 8, 440 - i * 40), math.pi / 2 - s * 1.1 - math.pi, 80 - i * 20, 26))
    for x in range(20, 490, 22):
        p.path("#a3c77f", "M%s q%s %s t%s" % (pt((x, 492)), pt((-4, -9)), pt((-1, -18)), pt((5, -14))))


@picture("bird_nest_eggs", "Nest of Eggs")
def bird_nest_eggs(p):
    # nest of loose scrolls round three eggs, a leafy branch above
    for (x, col) in ((195, "#9ad0e0"), (250, "#c7e8f0"), (305, "#9ad0e0")):
        p.ellipse(col, x, 290, 36, 48)
        p.circle("#5b8fc7", x - 8, 278, 4)
        p.circle("#5b8fc7", x + 10, 300, 3)
    for j in range(5):
        y = 320 + j * 16
        w = 150 - j * 18
        p.path("#a0724a" if j % 2 else "#c9935a", d_swave(250 - w, 250 + w, y, 6, 34))
    for k in range(7):
        q = (130 + k * 40, 310 + (k % 2) * 14)
        p.path("#7b5136", d_loose_coil(q, 10, turns=1.5, a0=k))
    p.path("#7b5136", d_curve([(20, 140), (150, 120), (300, 90), (480, 110)]))
    for k in range(6):
        q = lerp((40, 137), (460, 106), k / 5)
        p.path("#7fae5a", d_teardrop(q, math.pi / 2 + (0.6 if k % 2 else -0.6), 50, 24))
    teardrop_flower(p, (400, 60), 36, "#f4a7b9", "#f2c94c")


@picture("autumn_leaf_acorns", "Autumn Leaf and Acorns")
def autumn_leaf_acorns(p):
    # a leaf of nested teardrops, pointed at its tip, a midrib running into the stalk
    base, tip = (110, 430), (390, 90)
    ang = math.atan2(base[1] - tip[1], base[0] - tip[0])
    L = math.dist(base, tip)
    for i, col in enumerate(("#c9702f", "#e39b4a", "#c9702f")):
        p.path(col, d_teardrop(lerp(tip, base, i * 0.07), ang, L * (1 - i * 0.16), 190 * (1 - i * 0.3)))
    p.path("#8a4a23", d_curve([(80, 470), base, lerp(base, tip, 0.5), lerp(base, tip, 0.92)]))
    for (q, r) in (((360, 330), 40), ((430, 400), 34)):
        p.ellipse("#b07d4a", q[0], q[1] + r * 0.45, r * 0.75, r)
        p.path("#6b4f3f", d_dome(q[0], q[1], r * 0.95, r * 0.55))
        for k in range(3):
            p.path("#6b4f3f", d_arc((q[0], q[1] + 6 + k * 2), r * (0.7 - k * 0.2), math.pi * 1.05, math.pi * 1.95))
        p.path("#6b4f3f", d_curve([(q[0], q[1] - r * 0.55), (q[0] + 4, q[1] - r * 0.8), (q[0] + 12, q[1] - r * 0.95)]))
    for k in range(9):
        q = (40 + k * 52, 40 + (k * 71) % 120 if k < 5 else 300 + (k * 37) % 60)
        if k >= 5:
            q = (40 + (k - 5) * 50, q[1] + 80)
        p.path("#e39b4a" if k % 2 else "#c9702f", d_teardrop(q, 0.8 + k * 0.9, 26, 13))
    for x in range(30, 300, 20):
        p.path("#8a9a4a", "M%s q%s %s t%s" % (pt((x, 492)), pt((-4, -9)), pt((-1, -18)), pt((5, -14))))


@picture("swan_lake", "Swan on the Lake")
def swan_lake(p):
    # body a big teardrop, wing of nested teardrops, neck an S-curve, reeds and ripples
    p.path("#8fa7c9", d_teardrop((400, 300), math.pi - 0.05, 230, 130))
    for i in range(3):
        p.path("#b7c7de" if i % 2 else "#8fa7c9", d_teardrop((380 - i * 10, 265 + i * 4), math.pi + 0.25, 150 - i * 35, 70 - i * 16))
    p.path("#8fa7c9", d_curve([(200, 290), (170, 230), (200, 160), (230, 110), (205, 75), (175, 85)]))
    p.path("#f08a3c", d_teardrop((140, 92), -0.15, 36, 18))
    p.circle("#3d3d52", 190, 84, 4)
    for j in range(5):
        p.path("#5b8fc7" if j % 2 else "#7fb8d8", d_swave(40 + j * 10, 470 - j * 10, 350 + j * 16, 5, 50))
    for x in (60, 85, 440, 462):
        p.path("#6c8f4e", d_curve([(x, 430), (x + 6, 330), (x - 4, 230)]))
        p.ellipse("#8a5a3c", x - 4, 220, 6, 18)
    for k in range(6):
        teardrop_flower(p, (120 + k * 55, 455 + (k % 2) * 16), 16, "#f4a7b9", "#f2c94c")


@picture("paisley_scrolls", "Paisley")
def paisley_scrolls(p):
    cols = ["#7b3f6e", "#c2405c", "#e07a5f", "#f2c94c"]
    for (c, s, a) in (((180, 200), 1.0, 0.0), ((330, 320), 0.8, math.pi)):
        for i in range(4):
            sc = s * (1 - i * 0.2)
            tipd = polar(c, 130 * sc, a - 2.2)
            p.path(cols[i], d_teardrop(tipd, a - 2.2 + math.pi, 190 * sc, 150 * sc))
        p.path("#3f8f6b", d_tight_coil(polar(c, 20 * s, a + 0.8), 16 * s))
        for k in range(8):
            q = polar(c, 100 * s, a + k * 0.5 - 0.9)
            p.circle("#3f8f6b", q[0], q[1], 4)
    for x in range(50, 440, 48):
        p.path("#e07a5f", d_scurl((x, 470), (x + 34, 470), 8, 1.0))
        p.path("#e07a5f", d_scurl((x, 30), (x + 34, 30), 8, 1.0))


@picture("pumpkin_patch", "Pumpkin Patch")
def pumpkin_patch(p):
    for (c, r) in (((190, 320), 110), ((370, 380), 70)):
        for k, w in enumerate((1.0, 0.7, 0.35)):
            p.ellipse("#e8802e" if k != 1 else "#f2a65a", c[0], c[1], r * w, r * 0.78)
        p.path("#6b8f3e", d_curve([(c[0], c[1] - r * 0.78), (c[0] + 4, c[1] - r * 1.0), (c[0] + 16, c[1] - r * 1.15)]))
        p.path("#8cc47a", d_teardrop((c[0] + 6, c[1] - r * 0.85), -0.4, r * 0.6, r * 0.35))
        p.path("#6b8f3e", d_loose_coil((c[0] - r * 0.35, c[1] - r * 1.0), r * 0.18, turns=2.2))
    for k in range(8):
        q = (35 + k * 55, 470 + (k % 2) * 8)
        p.path("#6b8f3e", d_scurl(q, (q[0] + 30, q[1] - 10), 7, 1.0))
    outer, inner = crescent_sides((400, 90), 50, 24, 44, 0.5)
    p.path("#f2c94c", d_curve(outer))
    p.path("#f2c94c", d_curve(inner))
    for k in range(12):
        q = polar((250, 160), 150 + (k * 29) % 60, math.pi + 0.2 + k * 0.22)
        if 20 < q[1] < 200 and 20 < q[0] < 480:
            p.polygon("#9fb6e8", star_pts(q, 12, 5, 5))
    for q in ((60, 200), (110, 240), (460, 250)):
        p.path("#6b8f3e", d_loose_coil(q, 14, turns=2))


@picture("christmas_tree_scrolls", "Christmas Tree")
def christmas_tree_scrolls(p):
    # tiers of C-scrolls, sequin garlands, a star and parcels
    for t in range(5):
        y = 110 + t * 62
        w = 40 + t * 34
        for s in (-1, 1):
            p.path("#3f8f6b" if t % 2 else "#5aa28a", d_cscroll((250, y), (250 + s * w, y + 55), 12, 1.0))
    for t in range(4):
        y = 160 + t * 62
        w = 60 + t * 34
        sequin_row(p, ["#d9434f", "#f2c94c"][t % 2], [(250 - w * 0.8, y + 18), (250 + w * 0.8, y + 30)], r=4)
    p.polygon("#f2c94c", star_pts((250, 80), 34, 14, 5))
    p.path("#8a5a3c", d_roundrect(230, 420, 40, 40, 5))
    for (x, col, w) in ((120, "#d9434f", 60), (350, "#5b8fc7", 70)):
        p.path(col, d_roundrect(x, 440, w, 45, 4))
        p.path("#f2c94c", d_bar((x + w / 2, 442), (x + w / 2, 483)))
        for s in (-1, 1):
            p.path("#f2c94c", d_teardrop((x + w / 2, 440), -math.pi / 2 + s * 0.7, 18, 12))


@picture("watermelon_slices", "Watermelon Slices")
def watermelon_slices(p):
    for (c, r, a) in (((170, 210), 140, 0.0), ((340, 370), 110, 0.35)):
        sides = []
        for (rr, col) in ((r, "#3f8f6b"), (r - 14, "#9ad07a"), (r - 26, "#e8505f"), (r - 52, "#f07884")):
            p.path(col, d_chord_arc(polar(c, rr, a), polar(c, rr, a + math.pi), rr, rr, sweep=0))
        for k in range(7):
            q = polar(c, (r - 60) * (0.45 + 0.35 * (k % 2)), a + (k + 0.5) * math.pi / 7)
            p.path("#3d3d52", d_teardrop(q, a + (k + 0.5) * math.pi / 7, 14, 9))
    for k in range(10):
        q = (40 + k * 47, 60 + (k % 3) * 22)
        p.circle("#f2c94c" if k % 2 else "#9ad07a", q[0], q[1], 5)


@picture("hedgehog_fringe", "Hedgehog")
def hedgehog_fringe(p):
    c = (260, 300)
    # spines: fringed arcs, each row shorter, over a dome body; face a teardrop
    for i in range(4):
        R = 160 - i * 28
        pts = []
        n = 16 - i * 2
        for k in range(2 * n + 1):
            a = math.pi + k * math.pi / (2 * n)
            pts.append(polar(c, R + (18 if k % 2 == 0 else 0), a))
        p.path("#8a5a3c" if i % 2 else "#6b4f3f", d_curve(pts, tension=0.6))
    p.path("#e3c79b", d_teardrop((70, 290), -0.05, 120, 80))
    p.circle("#3d3d52", 68, 288, 7)
    p.circle("#3d3d52", 120, 265, 5)
    for x in (170, 230, 300, 360):
        p.path("#6b4f3f", d_loose_coil((x, 318), 12, turns=1.5))
    p.path("#c79a6a", d_bar((90, 330), (430, 330)))
    for k in range(3):
        q = (300 + k * 40, 160 - k * 8)
        p.circle("#d9434f", q[0], q[1], 12)
        p.path("#5b9a5e", d_teardrop((q[0], q[1] - 12), -math.pi / 2 - 0.5, 16, 10))
    for x in range(20, 490, 22):
        p.path("#7fae5a", "M%s q%s %s t%s" % (pt((x, 490)), pt((-4, -9)), pt((-1, -18)), pt((5, -14))))
    for k in range(4):
        teardrop_flower(p, (60 + k * 120, 420), 20, "#f4a7b9" if k % 2 else "#f6d55c", "#e8802e")
