"""Patterns, sky and sweets: hearts, stars, mandalas, coils, sequins, rosettes."""
import math
from shapes import *
from shapes import subdivide, d_heart_halves, d_crescent_sides

REG = []


def picture(name, title, mode="attr"):
    def deco(fn):
        REG.append((name, title, mode, fn))
        return fn
    return deco


def gradient(cols, t):
    """Pick from a list of colours by t in 0..1."""
    return cols[min(len(cols) - 1, int(t * len(cols)))]


@picture("hearts_nested", "Nested Hearts")
def hearts_nested(p):
    cols = ["#a8385a", "#d05a78", "#e47f98", "#efa3b4", "#f7c6cf"]
    n = 24
    for i in range(n):
        for d in d_heart_halves(250, 262, 400 - i * 15.5):
            p.path(gradient(cols, i / n), d)
    for k in range(12):
        a = k * math.pi / 6
        q = polar((250, 262), 232, a)
        if 12 < q[1] < 488 and 12 < q[0] < 488:
            p.path("#f4b860", d_heart(q[0], q[1], 22))


@picture("hearts_confetti", "Heart Confetti")
def hearts_confetti(p):
    cols = ["#e8798f", "#f4a261", "#f6cd6b", "#8cc7a1", "#7fb2d9", "#b39ddb"]
    for j in range(6):
        for i in range(6):
            x, y = 60 + i * 76, 62 + j * 76
            col = cols[(i + j) % 6]
            for r in (60, 38):
                d = d_heart(x, y, r)
                p.path(col, relative(d) if (i + j) % 2 else d)
    for j in range(5):
        for i in range(5):
            p.circle("#f3e7d3", 98 + i * 76, 100 + j * 76, 5)


@picture("stars_twinkle", "Twinkling Stars")
def stars_twinkle(p):
    c = (250, 250)
    cols = ["#f5c542", "#f7d56e", "#f9e29a", "#fbefc6"]
    for i in range(8):
        p.polygon(cols[i // 2], star_pts(c, 150 - i * 17, 62 - i * 7, 5))
    small = [(70, 80), (420, 70), (80, 400), (430, 410), (250, 50), (440, 240), (60, 240), (250, 460)]
    for k, q in enumerate(small):
        for i in range(3):
            p.polygon("#8fb8e8" if k % 2 else "#c3a6e6", star_pts(q, 30 - i * 9, 13 - i * 4, 5, a0=-math.pi / 2 + k * 0.3))
    for k in range(40):
        a = k * 2.399963
        r = 60 + (k * 37) % 190
        q = polar(c, r, a)
        if 8 < q[0] < 492 and 8 < q[1] < 492:
            p.circle("#dce5f5", q[0], q[1], 3)


@picture("mandala_petals", "Petal Mandala")
def mandala_petals(p):
    c = (250, 250)
    # outside in: scallops, big petals, teardrops, dots, centre coil
    for k in range(24):
        a0 = k * 2 * math.pi / 24
        p.path("#7fb7be", d_arc(polar(c, 222, a0 + math.pi / 24), 22, a0 + math.pi / 24 - 1.6, a0 + math.pi / 24 + 1.6))
    for k in range(12):
        a = k * math.pi / 6
        for i in range(4):
            p.path("#e9a0a8" if i < 2 else "#f4c7c3", d_teardrop(polar(c, 200 - i * 4, a), a + math.pi, 112 - i * 20, 74 - i * 14))
    for k in range(12):
        a = k * math.pi / 6 + math.pi / 12
        for i in range(3):
            p.path("#9ec79a", relative(d_teardrop(polar(c, 150 - i * 5, a), a + math.pi, 70 - i * 16, 38 - i * 9)))
    for k in range(24):
        q = polar(c, 70, k * math.pi / 12)
        p.circle("#f2c46d", q[0], q[1], 6)
    for k in range(8):
        a = k * math.pi / 4
        p.path("#b68fc9", d_teardrop(polar(c, 14, a), a, 44, 28))
    p.path("#8e6bb0", d_arc_spiral(c, 2, 6, 6))


@picture("mandala_sequins", "Sequin Mandala")
def mandala_sequins(p):
    c = (250, 250)
    cols = ["#3f6e8c", "#4f8fa8", "#72b3b5", "#a4d3b8", "#f1d9a6", "#f2b48a", "#e58a7e", "#c96b86"]
    rings = 14
    for j in range(rings):
        r = 16 + j * 16.5
        n = max(6, int(2 * math.pi * r / 18))
        col = cols[(rings - 1 - j) % len(cols)]
        for k in range(n):
            q = polar(c, r, k * 2 * math.pi / n + (j % 2) * math.pi / n)
            p.circle(col, q[0], q[1], 5)
    p.circle(cols[0], 250, 250, 5)


@picture("mandala_lace", "Lace Mandala", mode="css")
def mandala_lace(p):
    c = (250, 250)
    for k in range(16):
        q = polar(c, 120, k * math.pi / 8)
        p.circle("#9bb7d4", q[0], q[1], 110)
    for k in range(8):
        q = polar(c, 60, k * math.pi / 4)
        p.circle("#d4a5c7", q[0], q[1], 58)
    for r in (230, 238):
        p.circle("#6f8fb8", 250, 250, r)
    for k in range(32):
        q = polar(c, 220, k * math.pi / 16)
        p.circle("#f0c987", q[0], q[1], 5)
    for r in (22, 14, 6):
        p.circle("#e3899d", 250, 250, r)


@picture("spirals_coil_grid", "Coil Garden")
def spirals_coil_grid(p):
    cols = ["#f28b82", "#fbbc74", "#f7dc6f", "#a8d58a", "#7fc8c8", "#8fa8e0", "#c39bd3"]
    for j in range(5):
        for i in range(5):
            x, y = 70 + i * 90, 70 + j * 90
            col = cols[(i + 2 * j) % len(cols)]
            for r in (40, 34):
                p.circle(col, x, y, r)
    for j in range(5):
        for i in range(5):
            x, y = 70 + i * 90, 70 + j * 90
            col = cols[(i + 2 * j + 3) % len(cols)]
            p.path(col, d_arc_spiral((x, y), 2, 6.5, 9, a0=(i + j) * 0.7, sweep=(i + j) % 2, rel=j % 2 == 1))
    for j in range(4):
        for i in range(4):
            p.circle("#f2e9d4", 115 + i * 90, 115 + j * 90, 5)


@picture("quilling_swirl_panel", "Quilled Swirl Panel")
def quilling_swirl_panel(p):
    for i in range(3):
        p.path("#b59ad0", d_roundrect(20 + i * 8, 20 + i * 8, 460 - i * 16, 460 - i * 16, 14 - i * 3))
    # a heart of two C-scrolls in the middle
    for s in (-1, 1):
        pts = scroll_pts((250, 330), (250 + s * 50, 210), 0, 46, 0, 2.2, same=s < 0)
        p.path("#e8919b", d_curve(pts))
    p.path("#e8919b", d_teardrop((250, 338), math.pi / 2, 26, 16))
    # S-scrolls above and below, C-scrolls on the sides
    cols = ["#f3b86b", "#84c1a4", "#7ea7d8", "#f3b86b"]
    for k, (a, b) in enumerate((((100, 105), (200, 105)), ((300, 105), (400, 105)),
                                ((100, 395), (200, 395)), ((300, 395), (400, 395)))):
        p.path(cols[k], d_curve(scroll_pts(a, b, 40, 40, 2.4, 2.4), rel=k % 2 == 1))
    for s in (-1, 1):
        x = 250 + s * 165
        p.path("#84c1a4", d_curve(scroll_pts((x, 200), (x, 300), 38, 38, 2.2, 2.2, same=True)))
    for (x, y) in ((250, 75), (250, 440)):
        p.path("#7ea7d8", d_arc_spiral((x, y), 2, 6, 6))
    for k in range(10):
        q = (60 + k * 42, 462)
        p.circle("#f6e7c8", q[0], q[1], 5)
        p.circle("#f6e7c8", q[0], 38, 5)


@picture("sequin_rows", "Sequin Rows", mode="group")
def sequin_rows(p):
    cols = ["#5b7fb5", "#6f9fc5", "#86bccb", "#a6d4c3", "#cde3b8", "#f2e2a8", "#f5c393", "#ee9e8d", "#dc8297"]
    for j in range(22):
        y = 30 + j * 20.5
        off = 0 if j % 2 == 0 else 10
        col = cols[int((j / 22) * len(cols))]
        for i in range(23 if off == 0 else 22):
            x = 30 + off + i * 20
            p.circle(col, x, y, 7)


@picture("sequin_diamonds", "Sequin Diamonds")
def sequin_diamonds(p):
    cols = ["#e7a0b0", "#9cc9c2", "#f1cf8c", "#a7b6e0"]
    for j in range(21):
        for i in range(21):
            x, y = 30 + i * 22, 30 + j * 22
            cell = (abs(i - 10) + abs(j - 10)) // 3
            col = cols[cell % 4]
            p.ellipse(col, x, y, 7, 7 if (i + j) % 2 else 5)


@picture("stress_sequins", "Sequin Sea (large)")
def stress_sequins(p):
    cols = ["#355c7d", "#4b7c99", "#6c9fb0", "#8fc1bd", "#b6dcc2", "#e3ecc1", "#f8d9a0", "#f6b38a",
            "#ef8f82", "#d9738b", "#b36b94", "#8a6c9c"]
    n = 42
    for j in range(n):
        for i in range(n):
            x, y = 12 + i * 11.7, 12 + j * 11.7
            d = math.hypot(x - 250, y - 250)
            wob = 14 * math.sin(math.atan2(y - 250, x - 250) * 6)
            col = cols[int((d + wob) / 30) % len(cols)]
            p.circle(col, x, y, 4)


@picture("sun_rays", "Smiling Sun")
def sun_rays(p):
    c = (250, 250)
    for i in range(12):
        p.circle("#f7c548" if i < 6 else "#fadb7a", 250, 250, 110 - i * 8)
    for k in range(16):
        a = k * math.pi / 8
        for i in range(3):
            L = (92 if k % 2 else 70) - i * 18
            d = d_teardrop(polar(c, 125 + L + i * 6, a), a + math.pi, L, 34 - i * 9)
            p.path("#f39c4a" if k % 2 else "#f6b05c", relative(d) if i == 1 else d)
    for s in (-1, 1):
        for r in (12, 6):
            p.circle("#8a5a3c", 250 + s * 36, 228, r)
        p.circle("#f29b9b", 250 + s * 62, 270, 12)
    p.path("#8a5a3c", d_arc((250, 250), 50, math.pi * 0.2, math.pi * 0.8))


@picture("moon_stars", "Moon and Stars")
def moon_stars(p):
    for i in range(10):
        outer, inner = crescent_sides((230, 250), 180, 110, 150, -0.6, scale=1 - i * 0.085)
        p.path("#f3d98b" if i < 5 else "#f8e9b8", d_curve(outer))
        p.path("#f3d98b" if i < 5 else "#f8e9b8", d_curve(inner))
    stars = [(390, 110, 34), (420, 260, 24), (410, 395, 28), (90, 70, 18), (470, 40, 14), (300, 470, 14), (60, 460, 18)]
    for (x, y, R) in stars:
        for i in range(3):
            if R - i * 9 > 6:
                p.polygon("#b8c6ec", star_pts((x, y), R - i * 9, (R - i * 9) * 0.42, 5))
    for k in range(30):
        a = k * 2.4
        q = (250 + 230 * math.cos(a) * ((k * 13) % 10 + 1) / 10, 250 + 230 * math.sin(a) * ((k * 7) % 10 + 1) / 10)
        if math.dist(q, (230, 250)) > 180 and 6 < q[0] < 494 and 6 < q[1] < 494:
            p.circle("#e4e9f7", q[0], q[1], 3)


@picture("mushroom_spotted", "Spotted Mushroom")
def mushroom_spotted(p):
    for x in range(222, 282, 8):
        w = (x - 250)
        p.path("#f3e6cf", "M%s C%s %s %s" % (pt((x, 300)), pt((x + w * 0.1, 360)), pt((x + w * 0.35, 420)),
                                             pt((x + w * 0.4, 450))) + " S%s %s" % (pt((x + w * 0.5, 460)), pt((x + w * 0.55, 462))))
    for i in range(11):
        p.path("#e0614f" if i < 6 else "#ec8a6c", d_dome(250, 290 - i * 2, 190 - i * 16, 170 - i * 14))
    for x in range(90, 415, 11):
        p.path("#d9c3a2", d_bar((x, 296), (250 + (x - 250) * 0.55, 308)))
    for (x, y, r) in ((180, 200, 20), (260, 150, 24), (330, 220, 18), (120, 260, 12), (380, 265, 12), (240, 240, 14)):
        for rr in (r, r - 7, r - 14):
            if rr > 2:
                p.circle("#f6dbad", x, y, rr)
    for x in range(30, 480, 18):
        p.path("#86b878", "M%s q%s %s t%s" % (pt((x, 490)), pt((-5, -10)), pt((-2, -20)), pt((6, -16))))


@picture("rainbow_clouds", "Rainbow and Clouds")
def rainbow_clouds(p):
    cols = ["#e7747f", "#f3a068", "#f5cf6b", "#9ccf83", "#6fb7c9", "#7d97d6", "#a987cf"]
    c = (250, 340)
    for k, col in enumerate(cols):
        for i in range(2):
            p.path(col, d_arc(c, 210 - k * 14 - i * 7, math.pi, 2 * math.pi))
    for (x, y) in ((70, 345), (430, 345)):
        for (dx, dy, r) in ((-30, 10, 28), (0, -10, 36), (34, 8, 30), (0, 22, 26)):
            for rr in (r, r - 8):
                p.circle("#e2ebf7", x + dx, y + dy, rr)
    for k in range(14):
        x = 60 + k * 29
        y = 420 + (k % 3) * 18
        p.path("#9ccbe8", d_teardrop((x, y), math.pi / 2, 20, 14))
    p.path("#f5cf6b", d_arc_spiral((420, 80), 2, 7, 8))


@picture("waves_sea", "Rolling Waves", mode="group")
def waves_sea(p):
    cols = ["#2f6f9f", "#3f86b0", "#59a0c0", "#7bb9cc", "#a5d2d8"]
    for j in range(26):
        y = 470 - j * 11
        col = cols[min(4, j // 5)] if j < 25 else cols[4]
        if j % 2:
            d = d_wave(10 + (j % 4) * 6, 490, y, 7, 56)
        else:
            d = d_swave(12, 490, y, 6, 64)
        p.path(col, relative(d) if j % 3 == 0 else d)
    for i in range(6):
        p.circle("#f6c86b", 380, 80, 46 - i * 8)
    for (x, y) in ((100, 80), (160, 110), (220, 70)):
        p.path("#6b6f8a", "M%s Q%s %s Q%s %s" % (pt((x - 18, y)), pt((x - 9, y - 12)), pt((x, y)),
                                                 pt((x + 9, y - 12)), pt((x + 18, y))))


@picture("balloons_bunch", "Bunch of Balloons")
def balloons_bunch(p):
    balloons = [((160, 150), "#ef8a8a"), ((250, 110), "#f5c46b"), ((340, 150), "#8cc6a8"),
                ((205, 225), "#8eb0e3"), ((300, 225), "#c59ad6")]
    knot = (250, 420)
    for (q, col) in balloons:
        bottom = (q[0], q[1] + 72)
        p.path("#9a97a8", d_curve([bottom, lerp(bottom, knot, 0.35), (lerp(bottom, knot, 0.7)[0] + 8, lerp(bottom, knot, 0.7)[1]), knot]))
    for (q, col) in balloons:
        for i in range(6):
            p.path(col, "M%s C%s %s %s C%s %s %s Z" % (
                pt((q[0], q[1] + 70 - i * 5)), pt((q[0] - 78 + i * 11, q[1] + 30)), pt((q[0] - 70 + i * 11, q[1] - 70 + i * 10)),
                pt((q[0], q[1] - 68 + i * 10)), pt((q[0] + 70 - i * 11, q[1] - 70 + i * 10)), pt((q[0] + 78 - i * 11, q[1] + 30)),
                pt((q[0], q[1] + 70 - i * 5))))
        p.polygon(col, subdivide([(q[0], q[1] + 70), (q[0] - 8, q[1] + 82), (q[0] + 8, q[1] + 82)], closed=True))
    for (q, col) in balloons:
        p.path("#f7e7d2", d_arc((q[0] - 22, q[1] - 22), 22, math.pi * 1.05, math.pi * 1.45))
    for s in (-1, 1):
        for i in range(3):
            p.path("#f09bb0", d_teardrop(knot, math.pi / 2 + s * 1.25, 50 - i * 12, 30 - i * 7))
        p.path("#f09bb0", d_curve([knot, (250 + s * 20, 455), (250 + s * 34, 488)]))


@picture("cupcake_cherry", "Cherry Cupcake")
def cupcake_cherry(p):
    # wrapper: pleats fanning down
    for k in range(13):
        t = k / 12
        top = (150 + t * 200, 300)
        bot = (180 + t * 140, 460)
        p.polyline("#7fb2cf" if k % 2 else "#a6cde0", [top, lerp(top, bot, 0.5), bot])
    for i in range(2):
        p.path("#5495ba", d_roundrect(142 + i * 5, 294 + i * 5, 216 - i * 10, 14 - i * 10, 3 - i))
    # frosting tiers
    for j, (w, y) in enumerate(((120, 280), (100, 240), (78, 205), (52, 175))):
        for i in range(3):
            p.path("#f6c3d3" if j % 2 == 0 else "#f3a7bf", "M%s A%s %s 0 1 1 %s A%s %s 0 0 1 %s" % (
                pt((250 - w + i * 6, y)), f(w - i * 6), f(28 - i * 6), pt((250 + w - i * 6, y)),
                f(w - i * 6), f(10), pt((250 - w + i * 6, y))))
    # sprinkles
    import random
    rnd = random.Random(3)
    cols = ["#f5d76e", "#8fd1b9", "#8fb4e8", "#f5ebd5"]
    for k in range(26):
        a = rnd.random() * math.pi
        x = 250 + (rnd.random() - 0.5) * 180 * (1 - abs(k % 4 - 1.5) * 0.15)
        y = 195 + rnd.random() * 85
        d = (6 * math.cos(a), 6 * math.sin(a))
        p.path(cols[k % 4], relative(d_bar((x - d[0], y - d[1]), (x + d[0], y + d[1]))))
    for r in (24, 17, 10, 4):
        p.circle("#d9434e", 250, 130, r)
    p.path("#6f9a5d", d_curve([(252, 108), (262, 80), (290, 60)]))


@picture("rosette_hex", "Hexagon Rosette")
def rosette_hex(p):
    c = (250, 250)
    R = 62
    centres = [c] + [polar(c, R, k * math.pi / 3) for k in range(6)] + \
              [polar(c, R * math.sqrt(3), k * math.pi / 3 + math.pi / 6) for k in range(6)] + \
              [polar(c, 2 * R, k * math.pi / 3) for k in range(6)]
    cols = ["#4e7fa8", "#6aa4b8", "#9ccbb8", "#e3c98e"]
    for idx, q in enumerate(centres):
        ring = 0 if idx == 0 else (1 if idx < 7 else (2 if idx < 13 else 3))
        p.circle(cols[ring], q[0], q[1], R)
    for r in (190, 198, 232):
        p.circle("#c7879c", 250, 250, r)
    for k in range(36):
        q = polar(c, 215, k * math.pi / 18)
        p.circle("#f0b98f", q[0], q[1], 6)
    p.polygon("#c7879c", subdivide([polar(c, 238, -math.pi / 2 + k * math.pi / 3) for k in range(6)], closed=True))


@picture("rosette_star", "Star Rosette")
def rosette_star(p):
    c = (250, 250)
    cols = ["#2f6d8f", "#4f9aa6", "#9ac8a8", "#f1d38f", "#ee9f80", "#d77a8c"]
    for k in range(3):
        for i in range(3):
            p.polygon(cols[k], subdivide([polar(c, 220 - i * 10, k * math.pi / 6 + j * math.pi / 2 - math.pi / 4)
                                          for j in range(4)], closed=True))
    for i in range(5):
        p.polygon(cols[3], star_pts(c, 150 - i * 20, 80 - i * 10, 8, a0=-math.pi / 2 + math.pi / 8))
    for i in range(4):
        p.polygon(cols[4], star_pts(c, 56 - i * 11, 28 - i * 6, 6))
    for k in range(12):
        q = polar(c, 185, k * math.pi / 6 + math.pi / 12)
        p.circle(cols[5], q[0], q[1], 8)
        p.circle(cols[5], q[0], q[1], 3)


@picture("snowflake_crystal", "Snowflake", mode="css")
def snowflake_crystal(p):
    c = (250, 250)
    for i in range(4):
        p.polygon("#8fbde6", subdivide([polar(c, 52 - i * 11, k * math.pi / 3 - math.pi / 2) for k in range(6)], closed=True))
    for k in range(6):
        a = k * math.pi / 3 - math.pi / 2
        for s in (-4, 4):
            p.path("#5f95cf", d_bar(polar(polar(c, 56, a), s, a + math.pi / 2), polar(polar(c, 215, a), s, a + math.pi / 2)))
    for k in range(6):
        a = k * math.pi / 3 - math.pi / 2
        for (d, L) in ((100, 48), (150, 40), (190, 24)):
            base = polar(c, d, a)
            for s in (-1, 1):
                tip = polar(base, L, a + s * 0.75)
                p.polyline("#b2d7f3", subdivide([base, tip], sub=2))
    for k in range(6):
        a = k * math.pi / 3 - math.pi / 2
        for r in (10, 4):
            q = polar(c, 228, a)
            p.circle("#d8ebf8", q[0], q[1], r)
        q = polar(c, 125, a + math.pi / 6)
        p.circle("#d8ebf8", q[0], q[1], 6)


@picture("hot_air_balloon", "Hot Air Balloon")
def hot_air_balloon(p):
    cols = ["#e8747c", "#f4b15e", "#f6d86e", "#8ccaa0", "#73a9d8"]
    top = (250, 50)
    # gores: curves from the crown to the neck, outside in
    for k in range(11):
        t = (k - 5) / 5
        w = 170 * t
        p.path(cols[abs(k - 5) % 5], "M%s C%s %s %s C%s %s %s" % (
            pt((250 + w * 0.12, 52 + abs(t) * 4)), pt((250 + w * 0.95, 55 + abs(t) * 8)), pt((250 + w * 1.05, 230)),
            pt((250 + w * 0.62, 290)), pt((250 + w * 0.4, 320)), pt((250 + w * 0.25, 330)), pt((250 + w * 0.2, 345))))
    for i in range(2):
        p.ellipse("#c46b63", 250, 345, 40 - i * 6, 8 - i * 3)
    for s in (-1, 1):
        p.path("#8f7a6a", d_bar((250 + s * 36, 350), (250 + s * 26, 410)))
    for y in range(410, 461, 8):
        p.rect("#b08a66", 220, y, 60, 3)
    for (x, y, w) in ((72, 150, 104), (425, 230, 104), (100, 400, 130)):
        cloud(p, "#9dbbdc", (x, y), w, 40, bumps=3, coil="#c9d9ec")
