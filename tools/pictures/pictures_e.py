"""More quilled scenes: animals of coils and scrolls, sea and sky."""
import math
from shapes import *
from pictures_d import teardrop_flower, stem

REG = []


def picture(name, title, mode="attr"):
    def deco(fn):
        REG.append((name, title, mode, fn))
        return fn
    return deco


@picture("sheep_coils", "Woolly Sheep")
def sheep_coils(p):
    # fleece of loose coils packed in an oval, a teardrop face, legs as bars
    c = (250, 250)
    for s in (-1, 1):
        for x in (200, 300):
            p.path("#4a3f4f", d_bar((x + s * 8, 320), (x + s * 8, 400)))
    k = 0
    for j in range(4):
        y = 185 + j * 40
        half = 130 * math.sqrt(max(0, 1 - ((y - 245) / 95) ** 2))
        n = max(2, int(2 * half / 42))
        for i in range(n):
            x = 250 - half + 21 + i * (2 * half - 42) / max(1, n - 1)
            p.path("#c9c2d6" if k % 2 else "#a89fbf", d_loose_coil((x, y), 19, turns=2.5, a0=k))
            k += 1
    p.path("#4a3f4f", d_teardrop((95, 255), -0.5, 80, 56))
    p.circle("#f4f0e6" if False else "#e8e0ff" if False else "#f2c94c", 112, 232, 4)
    for s in (-1, 1):
        p.path("#4a3f4f", d_teardrop((128, 210), -math.pi / 2 + s * 0.9 - 1.0, 30, 14))
    for x in range(20, 490, 22):
        p.path("#7fae5a", "M%s q%s %s t%s" % (pt((x, 470)), pt((-4, -9)), pt((-1, -18)), pt((5, -14))))
    for k in range(3):
        teardrop_flower(p, (330 + k * 60, 440), 18, "#f4a7b9", "#f2c94c")
    p.path("#f2c94c", d_tight_coil((420, 80), 28))


@picture("octopus_scrolls", "Octopus")
def octopus_scrolls(p):
    c = (250, 170)
    p.path("#b05f9a", d_dome(250, 210, 100, 110))
    p.path("#d68cc0", d_arc((250, 200), 70, math.pi * 1.1, math.pi * 1.9))
    sequin_row(p, "#d68cc0", [(165, 222), (335, 222)], r=4)
    for s in (-1, 1):
        p.circle("#3d3d52", 250 + s * 30, 170, 9)
    for k in range(8):
        x = 170 + k * 23
        end = (60 + k * 54, 380 + (k % 2) * 40)
        arm = scroll_pts(end, (x, 215), 22, 2, 1.4, 0, same=k < 4)[:-5] + [(x, 215)]
        p.path("#b05f9a" if k % 2 else "#d68cc0", d_curve(arm))
    for (x, y, r) in ((380, 80, 10), (405, 50, 7), (420, 25, 5), (100, 100, 8)):
        p.circle("#78b8d8", x, y, r)
    for j in range(2):
        p.path("#78b8d8" if j else "#4f8db6", d_swave(10, 490, 470 + j * 12, 4, 44))
    for x in (40, 90, 410, 460):
        for i in range(3):
            p.path("#5aa28a", d_curve([(x, 460), (x + 12 - i * 12, 400), (x - 8 + i * 6, 330)]))


@picture("rocket_night", "Rocket to the Stars")
def rocket_night(p):
    for s in (-1, 1):
        p.path("#9aa5c0", "M250 60 C%s %s %s C%s %s %s" % (pt((250 + s * 30, 90)), pt((250 + s * 44, 130)), pt((250 + s * 47, 190)),
                                                          pt((250 + s * 49, 230)), pt((250 + s * 48, 270)), pt((250 + s * 46, 300))))
    p.path("#9aa5c0", d_bar((208, 302), (292, 302)))
    p.circle("#5bb0d6", 250, 250, 10)
    for i in range(2):
        p.circle("#5bb0d6", 250, 180, 26 - i * 12)
    p.circle("#3d6f9e", 250, 180, 32)
    for s in (-1, 1):
        p.path("#d9434f", d_teardrop((250 + s * 48, 230), math.pi / 2 + s * 0.5, 100, 60))
    for (x, L) in ((228, 70), (250, 100), (272, 70)):
        p.path("#f2a65a", d_teardrop((x, 305), math.pi / 2, L, 26))
        p.path("#f2c94c", d_teardrop((x, 308), math.pi / 2, L * 0.55, 12))
    for k in range(30):
        a = k * 2.399963
        q = polar((250, 250), 130 + (k * 41) % 105, a)
        if 20 < q[0] < 480 and 20 < q[1] < 480 and abs(q[0] - 250) > 90:
            p.polygon("#f2c94c", star_pts(q, 11, 5, 5))
    p.path("#b7a6d6", d_tight_coil((90, 420), 34))
    p.path("#7b5ea7", d_arc((90, 420), 52, math.pi * 0.9, math.pi * 2.1))


@picture("carrot_row", "Carrots")
def carrot_row(p):
    for k, x in enumerate((120, 250, 380)):
        top = (x, 170 + (k % 2) * 20)
        p.path("#e8802e", d_teardrop((x + (k - 1) * 10, 440), -math.pi / 2, 270 - (k % 2) * 20, 90))
        for j in range(4):
            y = top[1] + 40 + j * 50
            p.path("#c9622a", d_arc((x, y), 26 - j * 5, math.pi * 0.2, math.pi * 0.8))
        for s in (-1, 0, 1):
            p.path("#5b9a5e", d_teardrop((x + s * 8, top[1] + 5), -math.pi / 2 + s * 0.45, 80, 26))
        p.path("#8cc47a", d_loose_coil((x, top[1] - 90), 14, turns=2))
    p.path("#8a5a3c", d_swave(10, 490, 470, 5, 60))
    p.path("#a0724a", d_swave(20, 480, 486, 4, 46))
    p.path("#a0724a", d_swave(30, 470, 456, 4, 52))


@picture("flamingo_pond", "Flamingo")
def flamingo_pond(p):
    p.path("#ef8aa6", d_teardrop((340, 240), math.pi + 0.2, 170, 110))
    for i in range(2):
        p.path("#f7b6c8" if i == 0 else "#d9607e", d_teardrop((320 - i * 20, 225 + i * 5), math.pi + 0.35, 110 - i * 30, 60 - i * 18))
    p.path("#ef8aa6", d_curve([(190, 220), (165, 160), (200, 110), (225, 70), (195, 45), (165, 60)]))
    p.path("#3d3d52", d_teardrop((140, 85), -2.2, 32, 16))
    p.circle("#3d3d52", 180, 55, 4)
    p.path("#d9607e", d_bar((255, 290), (255, 440)))
    p.path("#d9607e", d_curve([(275, 285), (300, 340), (260, 360), (250.5, 362)]))
    for j in range(4):
        p.path("#5b8fc7" if j % 2 else "#8ec5dc", d_swave(30 + j * 12, 470 - j * 12, 440 + j * 12, 4, 46))
    for x in (60, 90, 420, 445):
        p.path("#6c8f4e", d_curve([(x, 440), (x + 6, 350), (x - 6, 270)]))
        p.ellipse("#8a5a3c", x - 6, 262, 6, 16)
    p.path("#f2a65a", d_tight_coil((420, 90), 26))
    for k in range(8):
        a = k * math.pi / 4
        p.path("#f2a65a", d_teardrop(polar((420, 90), 36, a), a, 20, 12))
    for k in range(5):
        q = (70 + k * 90, 120 - (k % 2) * 30)
        if abs(q[0] - 190) > 60:
            p.path("#f2c94c", d_tight_coil(q, 8))


@picture("jellyfish_sea", "Jellyfish")
def jellyfish_sea(p):
    for (c, r, col, col2) in (((180, 150), 80, "#a987cf", "#d1b9ec"), ((350, 260), 60, "#ef8aa6", "#f7c3d2")):
        p.path(col, d_dome(c[0], c[1], r, r * 0.8))
        p.path(col2, d_dome(c[0], c[1] - 8, r * 0.65, r * 0.5))
        for k in range(5):
            x = c[0] - r * 0.7 + k * r * 0.35
            p.path(col if k % 2 else col2, d_curve([(x, c[1] + 4), (x + 12, c[1] + 60), (x - 10, c[1] + 120), (x + 8, c[1] + 170)]))
        sequin_row(p, col2, [(c[0] - r + 6, c[1] + 10), (c[0] + r - 6, c[1] + 10)], r=4)
    for (x, y, r) in ((90, 320, 10), (110, 290, 6), (420, 120, 9), (440, 90, 5)):
        p.circle("#78b8d8", x, y, r)
    for x in range(40, 480, 70):
        p.path("#5aa28a", d_curve([(x, 492), (x + 10, 450), (x - 6, 410)]))
    for k in range(6):
        p.path("#e8a05a", d_loose_coil((70 + k * 75, 475), 10, turns=1.8, a0=k))


@picture("bunny_meadow", "Bunny in the Meadow")
def bunny_meadow(p):
    p.ellipse("#b7a8a0", 260, 320, 100, 80)
    p.circle("#b7a8a0", 180, 230, 52)
    for (q, a) in (((165, 185), -1.9), ((195, 182), -1.4)):
        p.path("#b7a8a0", d_teardrop(q, a, 100, 40))
        p.path("#f4a7b9", d_teardrop(polar(q, 8, a), a, 70, 20))
    p.circle("#3d3d52", 165, 225, 6)
    p.path("#e0607e", d_teardrop((140, 245), -math.pi / 2, 10, 8))
    p.path("#ede3dd" if False else "#d8ccc4", d_loose_coil((360, 300), 22, turns=2.5))
    p.path("#8e7f78", d_teardrop((300, 392), 0.1, 40, 26))
    for x in range(20, 490, 22):
        p.path("#7fae5a", "M%s q%s %s t%s" % (pt((x, 470)), pt((-4, -9)), pt((-1, -18)), pt((5, -14))))
    for k in range(5):
        teardrop_flower(p, (60 + k * 95, 430 - (k % 2) * 16), 18, "#f6d55c" if k % 2 else "#a987cf", "#e8802e")
    cloud(p, "#8fb0d6", (390, 90), 130, 36, bumps=3, coil="#c3d6ec")


@picture("sequin_peacock_fan", "Sequin Peacock")
def sequin_peacock_fan(p):
    base = (250, 330)
    # the tail: rows of sequins on rays, an eye (tight coil in a teardrop) at each ray's end
    for k in range(11):
        a = math.pi + 0.45 + k * (math.pi - 0.9) / 10
        for j in range(5):
            q = polar(base, 80 + j * 27, a)
            p.circle(["#2f7f7a", "#3d9d8a", "#6cc0a0", "#a6d86e", "#3d9d8a"][j], q[0], q[1], 6)
        e = polar(base, 236, a)
        p.path("#27467f", d_teardrop(polar(base, 212, a), a, 38, 30))
        p.path("#e8c462", d_tight_coil(e, 7))
    p.path("#27467f", d_teardrop((250, 210), math.pi / 2, 130, 70))
    p.path("#3d6fb0", d_teardrop((250, 230), math.pi / 2, 90, 46))
    p.circle("#27467f", 250, 200, 24)
    p.path("#e8a05a", d_teardrop((224, 200), 0, 16, 10))
    for s in (-1, 1):
        p.path("#e8c462", d_curve([(250 + s * 4, 176), (250 + s * 12, 150), (250 + s * 20, 136)]))
    p.path("#8a6d45", d_bar((250, 345), (250, 420)))
    p.path("#8a6d45", d_bar((150, 420), (350, 420)))


@picture("lighthouse_waves", "Lighthouse")
def lighthouse_waves(p):
    # tower of stripes narrowing upward, a lamp with light rays, waves and rocks
    for j in range(6):
        y0 = 400 - j * 45
        w0, w1 = 60 - j * 5, 55 - j * 5
        p.polygon("#d9434f" if j % 2 else "#6b7fa8", subdivide([(250 - w0, y0), (250 + w0, y0), (250 + w1, y0 - 43), (250 - w1, y0 - 43)], closed=True))
    p.path("#f2c94c", d_dome(250, 128, 30, 32))
    p.path("#3d3d52", d_bar((210, 128), (290, 128)))
    for s in (-1, 1):
        for i in range(3):
            p.path("#f6d978", d_teardrop((250 + s * 36, 105), (0 if s > 0 else math.pi) + (i - 1) * 0.3, 120 - abs(i - 1) * 30, 22))
    for j in range(5):
        p.path("#3d6f9e" if j % 2 else "#7aa7cf", d_swave(10 + (j % 2) * 16, 490, 420 + j * 15, 6, 56))
    sequin_row(p, "#3d3d52", [(218, 140), (282, 140)], r=4)
    for k in range(14):
        a = k * 2.399963
        q = polar((250, 200), 160 + (k * 37) % 70, a)
        if 20 < q[0] < 480 and 20 < q[1] < 380 and abs(q[0] - 250) > 80:
            p.polygon("#f2c94c", star_pts(q, 9, 4, 5))
    for (x, r) in ((130, 30), (370, 36)):
        p.path("#8a7f78", d_dome(x, 412, r, r * 0.7))
    for (x, y) in ((80, 80), (120, 50), (400, 60)):
        p.path("#6b6f8a", "M%s Q%s %s Q%s %s" % (pt((x - 14, y)), pt((x - 7, y - 9)), pt((x, y)), pt((x + 7, y - 9)), pt((x + 14, y))))


@picture("heart_garland", "Heart Garland")
def heart_garland(p):
    # hearts hung on a sequin string, each filled with nested heart halves and a tight coil
    cols = [("#d9434f", "#ef8aa6"), ("#f2a65a", "#f6d978"), ("#5aa28a", "#a6d86e"), ("#5b8fc7", "#a9c8ec"), ("#7b5ea7", "#c3a6e6")]
    pts = [(20 + k * 20, 120 + 60 * math.sin(k / 23 * math.pi)) for k in range(24)]
    sequin_row(p, "#b07d4a", [(20, 110), (130, 170), (250, 190), (370, 170), (480, 110)], r=4)
    for k in range(5):
        x = 60 + k * 95
        y = 250 + (60 if k in (1, 3) else 0) + (30 if k == 2 else 0)
        top = 110 + 70 * math.sin((x - 20) / 460 * math.pi)
        c1, c2 = cols[k]
        p.path("#b07d4a", d_bar((x, top + 4), (x, y - 40)))
        for i, s in enumerate((90, 62)):
            for d in d_heart_halves(x, y, s):
                p.path(c1 if i == 0 else c2, d)
        p.path(c1, d_tight_coil((x, y - 6), 8))
    for x in range(40, 480, 55):
        p.path("#b07d4a", d_scurl((x, 470), (x + 36, 470), 8, 1.0))
