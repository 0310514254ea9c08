"""Drawing helpers: a picture under construction and path-data builders on the 500 x 500 canvas.

Everything is written in absolute canvas coordinates (the game applies no transform), and every
contour has at least two segments so that no strip comes out empty.
"""
import math


def f(v):
    s = "%.2f" % v
    s = s.rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def pt(p):
    return "%s %s" % (f(p[0]), f(p[1]))


def polar(c, r, a):
    return (c[0] + r * math.cos(a), c[1] + r * math.sin(a))


def lerp(a, b, t):
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t)


def rot(p, c, a):
    s, co = math.sin(a), math.cos(a)
    x, y = p[0] - c[0], p[1] - c[1]
    return (c[0] + x * co - y * s, c[1] + x * s + y * co)


class Pic:
    """Shapes in painting order; the palette is the order in which each colour first appears."""

    def __init__(self, name, title, mode="attr"):
        self.name, self.title, self.mode = name, title, mode
        self.items = []

    def add(self, colour, tag, **attrs):
        self.items.append((colour.lower(), tag, attrs))

    def path(self, c, d):
        self.add(c, "path", d=d)

    def circle(self, c, cx, cy, r):
        self.add(c, "circle", cx=cx, cy=cy, r=r)

    def ellipse(self, c, cx, cy, rx, ry):
        self.add(c, "ellipse", cx=cx, cy=cy, rx=rx, ry=ry)

    def rect(self, c, x, y, w, h, rx=None):
        if rx is None:
            self.add(c, "rect", x=x, y=y, width=w, height=h)
        else:
            self.add(c, "rect", x=x, y=y, width=w, height=h, rx=rx)

    def polyline(self, c, pts):
        self.add(c, "polyline", points=" ".join("%s,%s" % (f(x), f(y)) for x, y in pts))

    def polygon(self, c, pts):
        self.add(c, "polygon", points=" ".join("%s,%s" % (f(x), f(y)) for x, y in pts))

    def palette(self):
        out = []
        for c, _, _ in self.items:
            if c not in out:
                out.append(c)
        return out

    def svg(self):
        pal = self.palette()
        cls = {c: "k%d" % i for i, c in enumerate(pal)}
        counts = {}
        for c, _, _ in self.items:
            counts[c] = counts.get(c, 0) + 1
        main = max(pal, key=lambda c: counts[c]) if pal else None
        lines = ['<?xml version="1.0" encoding="UTF-8"?>',
                 '<svg xmlns="http://www.w3.org/2000/svg" width="500" height="500" viewBox="0 0 500 500">',
                 "  <title>%s</title>" % self.title]
        look = 'stroke-width="5" stroke-linecap="round" stroke-linejoin="round"'
        if self.mode == "css":
            lines.append("  <style>")
            for c in pal:
                lines.append("    .%s { stroke: %s; fill: none; }" % (cls[c], c))
            lines.append("  </style>")
            lines.append('  <g id="art" %s>' % look)
        elif self.mode == "group":
            lines.append('  <g id="art" stroke="%s" %s>' % (main, look))
        else:
            lines.append('  <g id="art" %s>' % look)
        for c, tag, attrs in self.items:
            parts = []
            for k, v in attrs.items():
                parts.append('%s="%s"' % (k, f(v) if isinstance(v, (int, float)) else v))
            if self.mode == "css":
                parts.append('class="%s"' % cls[c])
            elif self.mode == "group" and c == main:
                pass
            else:
                parts.append('stroke="%s"' % c)
            parts.append('fill="none"')
            lines.append("    <%s %s/>" % (tag, " ".join(parts)))
        lines.append("  </g>")
        lines.append("</svg>")
        return "\n".join(lines) + "\n"


# ---------------------------------------------------------------- path data

def d_lines(pts, closed=False, rel=False):
    out = ["M" + pt(pts[0])]
    prev = pts[0]
    for p in pts[1:]:
        if rel:
            out.append("l" + pt((p[0] - prev[0], p[1] - prev[1])))
        else:
            out.append("L" + pt(p))
        prev = p
    if closed:
        out.append("z" if rel else "Z")
    return " ".join(out)


def d_bar(a, b):
    """A straight strip of two segments, written with H/V when it is axis-aligned."""
    m = lerp(a, b, 0.5)
    if abs(a[1] - b[1]) < 1e-9:
        return "M%s H%s H%s" % (pt(a), f(m[0]), f(b[0]))
    if abs(a[0] - b[0]) < 1e-9:
        return "M%s v%s v%s" % (pt(a), f(m[1] - a[1]), f(b[1] - m[1]))
    return "M%s L%s L%s" % (pt(a), pt(m), pt(b))


def d_curve(pts, closed=False, rel=False, tension=1.0):
    """Smooth cubic curve through the points (Catmull-Rom)."""
    n = len(pts)
    if closed:
        get = lambda i: pts[i % n]
        rng = range(n)
    else:
        get = lambda i: pts[min(max(i, 0), n - 1)]
        rng = range(n - 1)
    out = ["M" + pt(pts[0])]
    cur = pts[0]
    for i in rng:
        p0, p1, p2, p3 = get(i - 1), get(i), get(i + 1), get(i + 2)
        k = tension / 6
        c1 = (p1[0] + (p2[0] - p0[0]) * k, p1[1] + (p2[1] - p0[1]) * k)
        c2 = (p2[0] - (p3[0] - p1[0]) * k, p2[1] - (p3[1] - p1[1]) * k)
        if rel:
            o = cur
            out.append("c%s %s %s" % (pt((c1[0] - o[0], c1[1] - o[1])), pt((c2[0] - o[0], c2[1] - o[1])),
                                       pt((p2[0] - o[0], p2[1] - o[1]))))
        else:
            out.append("C%s %s %s" % (pt(c1), pt(c2), pt(p2)))
        cur = p2
    if closed:
        out.append("z" if rel else "Z")
    return " ".join(out)


def d_arc_spiral(c, r0, gap, halfturns, a0=0.0, sweep=1, rel=False):
    """Spiral of half-circle arcs whose radius grows by gap/2 each half turn (a loose quilling coil)."""
    u = (math.cos(a0), math.sin(a0))
    p = (c[0] + r0 * u[0], c[1] + r0 * u[1])
    out = ["M" + pt(p)]
    d = gap / 2
    for k in range(halfturns):
        cen = c if k % 2 == 0 else (c[0] + d * u[0], c[1] + d * u[1])
        r = math.dist(p, cen)
        e = (2 * cen[0] - p[0], 2 * cen[1] - p[1])
        if rel:
            out.append("a%s %s 0 0 %d %s" % (f(r), f(r), sweep, pt((e[0] - p[0], e[1] - p[1]))))
        else:
            out.append("A%s %s 0 0 %d %s" % (f(r), f(r), sweep, pt(e)))
        p = e
    return " ".join(out)


def spiral_pts(c, r0, r1, turns, a0=0.0, step=0.12, direction=1):
    """Points of an Archimedean spiral from radius r0 to r1."""
    n = max(3, int(turns * 2 * math.pi / step))
    return [polar(c, r0 + (r1 - r0) * i / n, a0 + direction * turns * 2 * math.pi * i / n) for i in range(n + 1)]


def d_teardrop(tip, ang, length, width):
    """Teardrop loop: pointed at tip (its first point, always kept), round end `length` away along `ang`.
    It stops half a unit short of the tip instead of closing, so the game drops no part of it."""
    def tr(x, y):
        return rot((tip[0] + x, tip[1] + y), tip, ang)
    L, w = length, width / 2
    a = tr(L * 0.42, -w * 1.05)
    b = tr(L, -w * 0.8)
    e = tr(L, 0)
    g = tr(L, w * 0.8)
    h = tr(L * 0.42, w * 1.05)
    end = lerp(tip, h, 0.5 / (math.dist(tip, h) or 1))
    return "M%s C%s %s %s C%s %s %s" % (pt(tip), pt(a), pt(b), pt(e), pt(g), pt(h), pt(end))


def d_lens(a, b, width, rel=False):
    """Closed almond (marquise) between points a and b, made of two quadratic arcs."""
    m = lerp(a, b, 0.5)
    dx, dy = b[0] - a[0], b[1] - a[1]
    n = math.hypot(dx, dy) or 1
    nx, ny = -dy / n * width, dx / n * width
    q1 = (m[0] + nx, m[1] + ny)
    q2 = (m[0] - nx, m[1] - ny)
    if rel:
        return "M%s q%s %s q%s %s z" % (pt(a), pt((q1[0] - a[0], q1[1] - a[1])), pt((dx, dy)),
                                        pt((q2[0] - b[0], q2[1] - b[1])), pt((-dx, -dy)))
    return "M%s Q%s %s Q%s %s Z" % (pt(a), pt(q1), pt(b), pt(q2), pt(a))


def d_heart(cx, cy, s):
    """Heart of width ~s centred near (cx, cy); it starts at the bottom point so the point is kept."""
    def P(x, y):
        return pt((cx + x * s, cy + y * s))
    return ("M%s C%s %s %s C%s %s %s C%s %s %s C%s %s %s Z" % (
        P(0, 0.5), P(-0.14, 0.26), P(-0.5, 0.08), P(-0.5, -0.22), P(-0.5, -0.62), P(0, -0.52), P(0, -0.22),
        P(0, -0.52), P(0.5, -0.62), P(0.5, -0.22), P(0.5, 0.08), P(0.14, 0.26), P(0, 0.5)))


def d_heart_halves(cx, cy, s):
    """A heart as two open strips, bottom point to top notch, so both points are kept."""
    def P(x, y, m=1):
        return pt((cx + x * s * m, cy + y * s))
    return ["M%s C%s %s %s C%s %s %s" % (P(0, 0.5, m), P(-0.14, 0.26, m), P(-0.5, 0.08, m), P(-0.5, -0.22, m),
                                         P(-0.5, -0.62, m), P(0, -0.52, m), P(0, -0.22, m)) for m in (1, -1)]


def d_crescent_sides(c, r, off, a=0.0):
    """A crescent as its outer and inner arcs, both from one horn to the other."""
    u = (math.cos(a), math.sin(a))
    h = math.sqrt(max(r * r - (off / 2) ** 2, 1))
    m = (c[0] + u[0] * off / 2, c[1] + u[1] * off / 2)
    p = (m[0] - u[1] * h, m[1] + u[0] * h)
    q = (m[0] + u[1] * h, m[1] - u[0] * h)
    far = (c[0] - u[0] * r, c[1] - u[1] * r)
    inner = (c[0] + u[0] * (off - r), c[1] + u[1] * (off - r))
    return ["M%s A%s %s 0 0 1 %s A%s %s 0 0 1 %s" % (pt(p), f(r), f(r), pt(far), f(r), f(r), pt(q)),
            "M%s A%s %s 0 0 1 %s A%s %s 0 0 1 %s" % (pt(p), f(r), f(r), pt(inner), f(r), f(r), pt(q))]


def subdivide(pts, closed=False, sub=10):
    """Split every edge into `sub` straight pieces so that the corners fall on every tenth vertex, the ones
    the game keeps.

    A closed outline starts half a unit before its first corner and ends a unit before that start, both on
    the last edge: the start stays first when the outline is closed (its nearer neighbour is the corner),
    and the closing piece left out by the game is only that one unit long."""
    n = len(pts)
    edges = [(pts[i], pts[i + 1]) for i in range(n - 1)]
    if closed:
        edges.append((pts[-1], pts[0]))
    out = []
    for e, (a, b) in enumerate(edges):
        ks = range(sub)
        if closed and e == 0:
            ks = [0] + list(range(2, sub))
        for k in ks:
            out.append(lerp(a, b, k / sub))
    if closed:
        a, b = pts[-1], pts[0]
        ln = math.dist(a, b) or 1
        out.insert(0, lerp(a, b, 1 - 0.5 / ln))
        out.append(lerp(a, b, 1 - 1.5 / ln))
    else:
        out.append(pts[-1])
    return out


def d_lens_sides(a, b, width):
    """The two sides of an almond as two open curves, both running from a to b, so both points are kept."""
    m = lerp(a, b, 0.5)
    dx, dy = b[0] - a[0], b[1] - a[1]
    n = math.hypot(dx, dy) or 1
    nx, ny = -dy / n * width, dx / n * width
    out = []
    for s in (1, -1):
        c1 = (a[0] + dx * 0.2 + s * nx * 0.75, a[1] + dy * 0.2 + s * ny * 0.75)
        c2 = (a[0] + dx * 0.7 + s * nx * 0.75, a[1] + dy * 0.7 + s * ny * 0.75)
        mid = (m[0] + s * nx * 0.56, m[1] + s * ny * 0.56)
        out.append("M%s Q%s %s T%s" % (pt(a), pt((a[0] + dx * 0.12 + s * nx * 0.6, a[1] + dy * 0.12 + s * ny * 0.6)),
                                       pt(mid), pt(b)))
    return out


def d_wave(x0, x1, y, amp, wl):
    """Wave row of quadratic arcs, continued smoothly with T."""
    half = wl / 2
    out = ["M%s Q%s %s" % (pt((x0, y)), pt((x0 + half / 2, y - amp)), pt((x0 + half, y)))]
    x = x0 + half
    while x + half <= x1 + 1e-6:
        x += half
        out.append("T%s" % pt((x, y)))
    return " ".join(out)


def d_swave(x0, x1, y, amp, wl):
    """Wave row of cubic arcs, continued smoothly with S."""
    half = wl / 2
    out = ["M%s C%s %s %s" % (pt((x0, y)), pt((x0 + half * 0.35, y - amp)), pt((x0 + half * 0.65, y - amp)),
                              pt((x0 + half, y)))]
    x = x0 + half
    sgn = 1
    while x + half <= x1 + 1e-6:
        x += half
        out.append("S%s %s" % (pt((x - half * 0.35, y - amp * sgn)), pt((x, y))))
        sgn = -sgn
    return " ".join(out)


def star_pts(c, R, r, n, a0=-math.pi / 2, sub=10):
    """Star outline, subdivided so that its points and notches survive the game's sampling."""
    corners = [polar(c, R if i % 2 == 0 else r, a0 + i * math.pi / n) for i in range(2 * n)]
    return subdivide(corners, closed=True, sub=sub)


def poly_pts(c, R, n, a0=-math.pi / 2, sub=10):
    return subdivide([polar(c, R, a0 + i * 2 * math.pi / n) for i in range(n)], closed=True, sub=sub)


def d_chord_arc(a, b, rx, ry, sweep=1, large=0):
    """Straight chord from a to b in ten pieces (so a and b are kept vertices), then an arc back to just
    short of a: a closed half-round shape whose every part survives the game's sampling."""
    out = ["M" + pt(a)]
    for k in range(1, 11):
        q = lerp(a, b, k / 10)
        if abs(a[1] - b[1]) < 1e-9:
            out.append("H" + f(q[0]))
        elif abs(a[0] - b[0]) < 1e-9:
            out.append("V" + f(q[1]))
        else:
            out.append("L" + pt(q))
    end = lerp(a, b, 0.5 / (math.dist(a, b) or 1))
    out.append("A%s %s 0 %d %d %s" % (f(rx), f(ry), large, sweep, pt(end)))
    return " ".join(out)


def d_dome(cx, base_y, rx, ry):
    """Half ellipse standing on its straight base."""
    return d_chord_arc((cx + rx, base_y), (cx - rx, base_y), rx, ry, sweep=1)


def d_roundrect(x, y, w, h, r):
    """Rounded rectangle as one open loop from the middle of its left side round to just short of it,
    so no side is lost with a repeated start vertex."""
    return ("M%s v%s a%s %s 0 0 0 %s h%s a%s %s 0 0 0 %s v%s a%s %s 0 0 0 %s h%s a%s %s 0 0 0 %s v%s" % (
        pt((x, y + h / 2)), f(h / 2 - r), f(r), f(r), pt((r, r)), f(w - 2 * r), f(r), f(r), pt((r, -r)),
        f(-(h - 2 * r)), f(r), f(r), pt((-r, -r)), f(-(w - 2 * r)), f(r), f(r), pt((-r, r)), f(h / 2 - r - 0.5)))


def d_arc(c, r, a0, a1, sweep=1):
    """Open circular arc from angle a0 to a1, split in two so it always has two segments."""
    am = (a0 + a1) / 2
    p0, pm, p1 = polar(c, r, a0), polar(c, r, am), polar(c, r, a1)
    return "M%s A%s %s 0 0 %d %s A%s %s 0 0 %d %s" % (pt(p0), f(r), f(r), sweep, pt(pm), f(r), f(r), sweep, pt(p1))


def d_crescent(c, r, off, a=0.0):
    """Crescent: outer arc of radius r, inner arc of a circle shifted by `off` along angle a."""
    # intersection points of circle(c, r) and circle(c + off*u, r)
    u = (math.cos(a), math.sin(a))
    h = math.sqrt(max(r * r - (off / 2) ** 2, 1))
    m = (c[0] + u[0] * off / 2, c[1] + u[1] * off / 2)
    p = (m[0] - u[1] * h, m[1] + u[0] * h)
    q = (m[0] + u[1] * h, m[1] - u[0] * h)
    return "M%s A%s %s 0 1 1 %s A%s %s 0 0 0 %s Z" % (pt(p), f(r), f(r), pt(q), f(r), f(r), pt(p))


def scroll_pts(a, b, ra, rb, ta, tb, same=False, gap=None):
    """Quilled scroll: coiled round `a` (ta turns, out to radius ra), then running to `b` and coiling in
    (tb turns from radius rb).  `same` makes a C-scroll (both coils turn the same way), else an S-scroll."""
    phi = math.atan2(b[1] - a[1], b[0] - a[0])
    out = []
    if ta > 0:
        end = phi - math.pi / 2
        n = max(4, int(ta * 2 * math.pi / 0.45))
        for i in range(n + 1):
            t = i / n
            out.append(polar(a, 3 + (ra - 3) * t, end - ta * 2 * math.pi * (1 - t)))
    else:
        out.append(a)
    start = phi - math.pi / 2 if same else phi + math.pi / 2
    sgn = 1 if same else -1
    n = max(4, int(tb * 2 * math.pi / 0.45))
    for i in range(n + 1):
        t = i / n
        out.append(polar(b, rb + (3 - rb) * t, start + sgn * tb * 2 * math.pi * t))
    return out


def crescent_sides(c, R, off, R2, a, scale=1.0, toward=None):
    """Outer and inner edge of a crescent as two point lists from horn to horn, scaled about `toward`."""
    u = (math.cos(a), math.sin(a))
    ic = (c[0] + u[0] * off, c[1] + u[1] * off)
    # circle intersection (horns)
    d = off
    x = (d * d + R * R - R2 * R2) / (2 * d)
    h = math.sqrt(max(R * R - x * x, 1e-6))
    m = (c[0] + u[0] * x, c[1] + u[1] * x)
    P = (m[0] - u[1] * h, m[1] + u[0] * h)
    Q = (m[0] + u[1] * h, m[1] - u[0] * h)
    ap, aq = math.atan2(P[1] - c[1], P[0] - c[0]), math.atan2(Q[1] - c[1], Q[0] - c[0])
    def arc(cen, r, p0, p1, far_from, n, farthest):
        a0 = math.atan2(p0[1] - cen[1], p0[0] - cen[0])
        a1 = math.atan2(p1[1] - cen[1], p1[0] - cen[0])
        short = (a1 - a0 + math.pi) % (2 * math.pi) - math.pi
        best = None
        for span in (short, short - math.copysign(2 * math.pi, short)):
            mid = polar(cen, r, a0 + span / 2)
            dist = math.dist(mid, far_from)
            if best is None or (dist > best[0]) == farthest:
                best = (dist, span)
        return [polar(cen, r, a0 + best[1] * k / n) for k in range(n + 1)]

    # outer edge: the side away from the inner circle; inner edge: the side towards the outer centre
    outer = arc(c, R, P, Q, ic, 24, True)
    inner = arc(ic, R2, P, Q, c, 16, False)
    if toward is None:
        toward = ((c[0] - u[0] * R + ic[0] - u[0] * R2) / 2, (c[1] - u[1] * R + ic[1] - u[1] * R2) / 2)
    sc = lambda q: (toward[0] + (q[0] - toward[0]) * scale, toward[1] + (q[1] - toward[1]) * scale)
    return [sc(q) for q in outer], [sc(q) for q in inner]


def relative(d):
    """The same path written with relative commands (m l h v c s q t a z); only for absolute paths."""
    import re
    if re.search(r"[a-y]", d):
        return d
    toks = re.findall(r"[MLHVCSQTAZ]|[-+]?(?:\d+\.?\d*|\.\d+)", d)
    out = []
    cur = (0.0, 0.0)
    start = cur
    i = 0
    arity = {"M": 2, "L": 2, "H": 1, "V": 1, "C": 6, "S": 4, "Q": 4, "T": 2, "A": 7}
    cmd = None
    while i < len(toks):
        if toks[i].isalpha():
            cmd = toks[i]
            i += 1
            if cmd == "Z":
                out.append("z")
                cur = start
                continue
        n = arity[cmd]
        v = [float(x) for x in toks[i:i + n]]
        i += n
        if cmd in "MLT":
            out.append("%s%s" % (cmd.lower(), pt((v[0] - cur[0], v[1] - cur[1]))))
            cur = (v[0], v[1])
            if cmd == "M":
                start = cur
                cmd = "L"
        elif cmd == "H":
            out.append("h" + f(v[0] - cur[0]))
            cur = (v[0], cur[1])
        elif cmd == "V":
            out.append("v" + f(v[0] - cur[1]))
            cur = (cur[0], v[0])
        elif cmd in "CSQ":
            rel = [f(v[k] - cur[k % 2]) for k in range(n)]
            out.append(cmd.lower() + " ".join(rel))
            cur = (v[-2], v[-1])
        elif cmd == "A":
            out.append("a%s %s %s %d %d %s" % (f(v[0]), f(v[1]), f(v[2]), v[3], v[4], pt((v[5] - cur[0], v[6] - cur[1]))))
            cur = (v[5], v[6])
    return " ".join(out)


def split_cubic(p0, p1, p2, p3, t=0.5):
    """Two cubics that together trace the given one (de Casteljau)."""
    a, b, c = lerp(p0, p1, t), lerp(p1, p2, t), lerp(p2, p3, t)
    d, e = lerp(a, b, t), lerp(b, c, t)
    m = lerp(d, e, t)
    return [(p0, a, d, m), (m, e, c, p3)]


# ---------------------------------------------------------------- quilling and sequin motifs

def d_tight_coil(c, r, gap=5.5, a0=0.0):
    """Tight coil: a closely wound spiral from the centre out to radius r."""
    return d_arc_spiral(c, 1.5, gap, max(4, 2 * int(r / gap)), a0=a0)


def loose_coil_pts(c, r, turns=2.5, a0=0.0, direction=1, squash=1.0, ang=0.0):
    """Loose coil: an open spiral whose rings widen quickly, outer end at angle a0 (where it is glued).
    `squash` < 1 flattens it along `ang` (a pinched coil before it becomes a teardrop)."""
    n = max(12, int(turns * 24))
    out = []
    for i in range(n + 1):
        t = i / n
        rr = 2 + (r - 2) * t ** 0.8
        a = a0 - direction * turns * 2 * math.pi * (1 - t)
        q = (rr * math.cos(a), rr * math.sin(a) * squash)
        out.append(rot((c[0] + q[0], c[1] + q[1]), c, ang))
    return out


def d_loose_coil(c, r, turns=2.5, a0=0.0, direction=1):
    return d_curve(loose_coil_pts(c, r, turns, a0, direction))


def d_marquise(a, b, width):
    """Marquise (eye): both ends pointed; as one open strip from a round to just short of a. Only the
    first point survives the game's sampling for sure: keep it small, or use d_lens_sides for large ones."""
    m = lerp(a, b, 0.5)
    dx, dy = b[0] - a[0], b[1] - a[1]
    n = math.hypot(dx, dy) or 1
    nx, ny = -dy / n * width, dx / n * width
    q1 = (m[0] + nx, m[1] + ny)
    q2 = (m[0] - nx, m[1] - ny)
    end = lerp(a, q2, 0.5 / (math.dist(a, q2) or 1))
    # each side in two quadratic halves: the game samples every piece at a fixed step, long ones too coarsely
    out = ["M" + pt(a)]
    for (p0, c, p1) in ((a, q1, b), (b, q2, end)):
        l, r = lerp(p0, c, 0.5), lerp(c, p1, 0.5)
        m2 = lerp(l, r, 0.5)
        out.append("Q%s %s Q%s %s" % (pt(l), pt(m2), pt(r), pt(p1)))
    return " ".join(out)


def d_scurl(a, b, r, turns=1.2):
    """S-curl: coiled one way round a, the other way round b, joined by a smooth run."""
    return d_curve(scroll_pts(a, b, r, r, turns, turns, same=False))


def d_cscroll(a, b, r, turns=1.2):
    """C-scroll (open heart half): both ends coiled the same way."""
    return d_curve(scroll_pts(a, b, r, r, turns, turns, same=True))


def fringe_pts(c, r_in, r_out, n, a0=0.0):
    """A fringed ring: the strip runs in and out between r_in and r_out, n fringes round the centre."""
    out = []
    for k in range(2 * n):
        a = a0 + k * math.pi / n
        out.append(polar(c, r_out if k % 2 == 0 else r_in, a))
    return out


def fringed_flower(p, c, r, fringe_col, centre_col, rings=3, n=None):
    """Fringed flower: a tight coil in the middle and rings of fringes round it, the outer ones longest."""
    n = n or max(10, int(r / 3))
    for i in range(rings):
        ro = r * (1 - i * 0.22)
        ri = ro * 0.55
        p.path(fringe_col if i % 2 == 0 or rings < 3 else fringe_col, d_curve(fringe_pts(c, ri, ro, n, a0=i * 0.2),
                                                                              closed=False, tension=0.6))
    p.path(centre_col, d_tight_coil(c, max(6, r * 0.3), gap=3.5))


def sequin_row(p, col, pts, r=5):
    """Sequins laid along a polyline, close but not touching."""
    total = sum(math.dist(pts[i], pts[i + 1]) for i in range(len(pts) - 1))
    step = 2 * r + 8
    k = 0
    s = 0.0
    while s <= total + 1e-6:
        acc = 0.0
        for i in range(len(pts) - 1):
            ln = math.dist(pts[i], pts[i + 1])
            if acc + ln >= s - 1e-9:
                q = lerp(pts[i], pts[i + 1], (s - acc) / (ln or 1))
                break
            acc += ln
        p.circle(col, q[0], q[1], r)
        k += 1
        s = k * step


def sequin_ring(p, col, c, R, r=5, a0=0.0):
    """Sequins round a circle of radius R, close but not touching."""
    n = max(6, int(2 * math.pi * R / (2 * r + 8)))
    for k in range(n):
        q = polar(c, R, a0 + k * 2 * math.pi / n)
        p.circle(col, q[0], q[1], r)


def cloud(p, col, c, w, h, bumps=4, coil=None):
    """Quilled cloud: each round bump is its own arc strip (a joint between two bumps would be lost to the
    game's sampling), a straight base, and loose coils inside when `coil` names their colour."""
    y = c[1] + h / 2
    circles = []
    for k in range(bumps):
        t = (k + 0.5) / bumps
        r = w / bumps * (0.55 + 0.3 * math.sin(math.pi * t))
        circles.append(((c[0] - w / 2 + w * t, y - r * 0.3 - h * 0.45 * math.sin(math.pi * t)), r))

    def meet(c1, r1, c2, r2):
        d = math.dist(c1, c2)
        a = (d * d + r1 * r1 - r2 * r2) / (2 * d)
        hh = math.sqrt(max(r1 * r1 - a * a, 0))
        m = lerp(c1, c2, a / d)
        ux, uy = (c2[0] - c1[0]) / d, (c2[1] - c1[1]) / d
        return min(((m[0] - uy * hh, m[1] + ux * hh), (m[0] + uy * hh, m[1] - ux * hh)), key=lambda q: q[1])

    def on_base(cc, r, right):
        dy = y - cc[1]
        return (cc[0] + (1 if right else -1) * math.sqrt(max(r * r - dy * dy, 0)), y)
    start = on_base(*circles[0], False)
    for k, (cc, r) in enumerate(circles):
        end = meet(cc, r, *circles[k + 1]) if k + 1 < bumps else on_base(cc, r, True)
        a0 = math.atan2(start[1] - cc[1], start[0] - cc[0])
        a1 = math.atan2(end[1] - cc[1], end[0] - cc[0])
        span = (a1 - a0) % (2 * math.pi)
        p.path(col, d_arc(cc, r, a0, a0 + span))
        start = end
    x0, x1 = on_base(*circles[0], False)[0], start[0]
    p.path(col, d_bar((x0 + 3, y), (x1 - 3, y)))
    if coil:
        for k, (cc, r) in enumerate(circles):
            q = (cc[0], min(cc[1], y - r * 0.55))
            rr = r * 0.5
            if rr > 6:
                p.path(coil, d_loose_coil(q, rr, turns=2 if rr < 14 else 2.5, a0=k * 1.3))
