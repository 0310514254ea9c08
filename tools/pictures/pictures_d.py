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
