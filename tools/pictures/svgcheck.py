"""Checks picture SVGs against the rules the game's importer relies on, and imitates the import.

The import visits only the direct children of elements that carry an id, takes each stroked shape as
one strip, ignores fill, applies no transform or viewBox, tessellates curves by chord and tangent
tolerances and keeps every tenth de-duplicated vertex.  `strips_of` reproduces that closely enough to
count strips and to preview what a player will see; the exact vertices depend on the game's tessellator.
"""
import math
import re
import xml.etree.ElementTree as ET

SVG_NS = "{http://www.w3.org/2000/svg}"
SHAPES = {"path", "rect", "circle", "ellipse", "line", "polyline", "polygon"}
MAX_CORD = 0.0375
MAX_TANGENT = 0.1
NAME_RE = re.compile(r"^[a-z0-9_]+$")
HEX_RE = re.compile(r"^#[0-9a-fA-F]{6}$")


class PictureError(Exception):
    pass


# ---------------------------------------------------------------- path data

_TOKEN = re.compile(r"[MmLlHhVvCcSsQqTtAaZz]|[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?")


def _arc_to_cubics(p0, rx, ry, phi_deg, large, sweep, p1):
    """Endpoint arc to cubic beziers, each spanning at most a quarter turn."""
    x1, y1 = p0
    x2, y2 = p1
    if rx == 0 or ry == 0 or (x1 == x2 and y1 == y2):
        return [("L", p0, p1)]
    rx, ry = abs(rx), abs(ry)
    phi = math.radians(phi_deg)
    cp, sp = math.cos(phi), math.sin(phi)
    dx, dy = (x1 - x2) / 2, (y1 - y2) / 2
    x1p = cp * dx + sp * dy
    y1p = -sp * dx + cp * dy
    lam = (x1p * x1p) / (rx * rx) + (y1p * y1p) / (ry * ry)
    if lam > 1:
        s = math.sqrt(lam)
        rx, ry = rx * s, ry * s
    num = rx * rx * ry * ry - rx * rx * y1p * y1p - ry * ry * x1p * x1p
    den = rx * rx * y1p * y1p + ry * ry * x1p * x1p
    coef = math.sqrt(max(0.0, num / den)) if den else 0.0
    if large == sweep:
        coef = -coef
    cxp = coef * rx * y1p / ry
    cyp = -coef * ry * x1p / rx
    cx = cp * cxp - sp * cyp + (x1 + x2) / 2
    cy = sp * cxp + cp * cyp + (y1 + y2) / 2

    def ang(ux, uy, vx, vy):
        a = math.atan2(ux * vy - uy * vx, ux * vx + uy * vy)
        return a

    t1 = ang(1, 0, (x1p - cxp) / rx, (y1p - cyp) / ry)
    dt = ang((x1p - cxp) / rx, (y1p - cyp) / ry, (-x1p - cxp) / rx, (-y1p - cyp) / ry)
    if not sweep and dt > 0:
        dt -= 2 * math.pi
    elif sweep and dt < 0:
        dt += 2 * math.pi
    n = max(1, int(math.ceil(abs(dt) / (math.pi / 2) - 1e-9)))
    step = dt / n
    k = 4 / 3 * math.tan(step / 4)
    out = []
    prev = p0
    for i in range(n):
        a0 = t1 + i * step
        a1 = a0 + step

        def pt(a):
            ex, ey = rx * math.cos(a), ry * math.sin(a)
            return (cp * ex - sp * ey + cx, sp * ex + cp * ey + cy)

        def dv(a):
            ex, ey = -rx * math.sin(a), ry * math.cos(a)
            return (cp * ex - sp * ey, sp * ex + cp * ey)

        e = pt(a1) if i < n - 1 else p1
        d0, d1 = dv(a0), dv(a1)
        c1 = (prev[0] + k * d0[0], prev[1] + k * d0[1])
        c2 = (e[0] - k * d1[0], e[1] - k * d1[1])
        out.append(("C", prev, c1, c2, e))
        prev = e
    return out


def parse_path(d):
    """Path data to contours: [(segments, closed)], segments ('L', p0, p1) or ('C', p0, c1, c2, p1)."""
    toks = _TOKEN.findall(d)
    leftovers = _TOKEN.sub("", d).replace(",", "").strip()
    if leftovers:
        raise PictureError("unreadable path data: %r" % leftovers[:40])
    contours = []
    segs = None
    closed = False
    cur = (0.0, 0.0)
    start = cur
    last_c2 = None
    last_q = None
    cmd = None
    i = 0

    def num():
        nonlocal i
        v = float(toks[i])
        i += 1
        return v

    def finish():
        nonlocal segs
        if segs is not None:
            contours.append((segs, closed))
        segs = None

    while i < len(toks):
        t = toks[i]
        if t.isalpha():
            cmd = t
            i += 1
            if cmd in "Zz":
                if segs is None:
                    raise PictureError("Z without a subpath")
                if cur != start:
                    segs.append(("L", cur, start))
                closed = True
                cur = start
                finish()
                last_c2 = last_q = None
                continue
        elif cmd is None:
            raise PictureError("path data must start with a command")
        rel = cmd.islower()
        C = cmd.upper()
        ox, oy = cur if rel else (0.0, 0.0)
        if C == "M":
            finish()
            cur = (ox + num(), oy + num())
            start = cur
            segs = []
            closed = False
            cmd = "l" if rel else "L"
            last_c2 = last_q = None
            continue
        if segs is None:
            segs = []
            start = cur
            closed = False
        if C == "L":
            p = (ox + num(), oy + num())
            segs.append(("L", cur, p))
            cur = p
            last_c2 = last_q = None
        elif C == "H":
            p = ((ox if rel else 0.0) + num(), cur[1])
            segs.append(("L", cur, p))
            cur = p
            last_c2 = last_q = None
        elif C == "V":
            p = (cur[0], (oy if rel else 0.0) + num())
            segs.append(("L", cur, p))
            cur = p
            last_c2 = last_q = None
        elif C == "C":
            c1 = (ox + num(), oy + num())
            c2 = (ox + num(), oy + num())
            p = (ox + num(), oy + num())
            segs.append(("C", cur, c1, c2, p))
            cur = p
            last_c2, last_q = c2, None
        elif C == "S":
            c1 = (2 * cur[0] - last_c2[0], 2 * cur[1] - last_c2[1]) if last_c2 else cur
            c2 = (ox + num(), oy + num())
            p = (ox + num(), oy + num())
            segs.append(("C", cur, c1, c2, p))
            cur = p
            last_c2, last_q = c2, None
        elif C in "QT":
            if C == "Q":
                q = (ox + num(), oy + num())
            else:
                q = (2 * cur[0] - last_q[0], 2 * cur[1] - last_q[1]) if last_q else cur
            p = (ox + num(), oy + num())
            c1 = (cur[0] + 2 / 3 * (q[0] - cur[0]), cur[1] + 2 / 3 * (q[1] - cur[1]))
            c2 = (p[0] + 2 / 3 * (q[0] - p[0]), p[1] + 2 / 3 * (q[1] - p[1]))
            segs.append(("C", cur, c1, c2, p))
            cur = p
            last_c2, last_q = None, q
        elif C == "A":
            rx, ry, phi = num(), num(), num()
            large, sweep = num() != 0, num() != 0
            p = (ox + num(), oy + num())
            segs.extend(_arc_to_cubics(cur, rx, ry, phi, large, sweep, p))
            cur = p
            last_c2 = last_q = None
        else:
            raise PictureError("unknown path command %r" % cmd)
    finish()
    return contours


def _floats(s):
    return [float(v) for v in re.findall(r"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?", s)]


def _ellipse(cx, cy, rx, ry):
    k = 0.5522847498
    pts = [(cx + rx, cy), (cx, cy + ry), (cx - rx, cy), (cx, cy - ry), (cx + rx, cy)]
    segs = []
    for a, b in zip(pts, pts[1:]):
        # tangent directions at quarter points of an axis-aligned ellipse
        ta = ((a[1] - cy) / ry * -rx if ry else 0, (a[0] - cx) / rx * ry if rx else 0)
        tb = ((b[1] - cy) / ry * -rx if ry else 0, (b[0] - cx) / rx * ry if rx else 0)
        segs.append(("C", a, (a[0] + k * ta[0], a[1] + k * ta[1]), (b[0] - k * tb[0], b[1] - k * tb[1]), b))
    return [(segs, True)]


def shape_contours(el):
    tag = el.tag.replace(SVG_NS, "")
    g = lambda n, d=0.0: float(el.get(n, d))
    if tag == "path":
        return parse_path(el.get("d", ""))
    if tag == "circle":
        return _ellipse(g("cx"), g("cy"), g("r"), g("r"))
    if tag == "ellipse":
        return _ellipse(g("cx"), g("cy"), g("rx"), g("ry"))
    if tag == "line":
        return [([("L", (g("x1"), g("y1")), (g("x2"), g("y2")))], False)]
    if tag in ("polyline", "polygon"):
        v = _floats(el.get("points", ""))
        pts = list(zip(v[0::2], v[1::2]))
        segs = [("L", a, b) for a, b in zip(pts, pts[1:])]
        if tag == "polygon" and pts and pts[-1] != pts[0]:
            segs.append(("L", pts[-1], pts[0]))
        return [(segs, tag == "polygon")]
    if tag == "rect":
        x, y, w, h = g("x"), g("y"), g("width"), g("height")
        rx = el.get("rx")
        ry = el.get("ry")
        rx = float(rx) if rx is not None else (float(ry) if ry is not None else 0.0)
        ry = float(ry) if ry is not None else rx
        rx, ry = min(rx, w / 2), min(ry, h / 2)
        if rx <= 0 or ry <= 0:
            pts = [(x, y), (x + w, y), (x + w, y + h), (x, y + h), (x, y)]
            return [([("L", a, b) for a, b in zip(pts, pts[1:])], True)]
        d = ("M%r %r H%r A%r %r 0 0 1 %r %r V%r A%r %r 0 0 1 %r %r H%r A%r %r 0 0 1 %r %r V%r "
             "A%r %r 0 0 1 %r %r Z") % (x + rx, y, x + w - rx, rx, ry, x + w, y + ry, y + h - ry, rx, ry,
                                        x + w - rx, y + h, x + rx, rx, ry, x, y + h - ry, y + ry, rx, ry, x + rx, y)
        return parse_path(d)
    raise PictureError("not a shape: " + tag)


# ---------------------------------------------------------------- imitation of the import

def _bez(seg, t):
    if seg[0] == "L":
        (ax, ay), (bx, by) = seg[1], seg[2]
        return (ax + (bx - ax) * t, ay + (by - ay) * t)
    _, p0, p1, p2, p3 = seg
    u = 1 - t
    a, b, c, d = u * u * u, 3 * u * u * t, 3 * u * t * t, t * t * t
    return (a * p0[0] + b * p1[0] + c * p2[0] + d * p3[0], a * p0[1] + b * p1[1] + c * p2[1] + d * p3[1])


def tessellate(segs, closed):
    """Vertices where curvature demands them (chord and tangent tolerances), segment ends always."""
    if len(segs) < 2:
        return []
    out = [segs[0][1]]
    for seg in segs:
        if seg[0] == "C":
            prev = seg[1]
            prev_dir = None
            turned = 0.0
            run = 0.0
            for k in range(1, 101):
                p = _bez(seg, k / 100)
                dx, dy = p[0] - prev[0], p[1] - prev[1]
                ln = math.hypot(dx, dy)
                if ln > 0:
                    d = math.atan2(dy, dx)
                    if prev_dir is not None:
                        da = (d - prev_dir + math.pi) % (2 * math.pi) - math.pi
                        turned += abs(da)
                    prev_dir = d
                    run += ln
                if k < 100 and (turned > MAX_TANGENT or run * turned / 8 > MAX_CORD):
                    out.append(p)
                    turned = 0.0
                    run = 0.0
                prev = p
        out.append(seg[-1])
    return out


def dedup(vertices):
    pts = []
    index = {}
    for v in vertices:
        if v not in index:
            index[v] = len(pts)
            pts.append(v)
            continue
        if len(pts) < 2:
            continue
        i = pts.index(v)
        last = pts[-1]
        nb = pts[i - 1] if i > 0 else pts[1]
        if math.dist(v, last) < math.dist(v, nb):
            pts.pop(i)
            pts.append(v)
            index = {p: j for j, p in enumerate(pts)}
    return pts


def sample(pts):
    n = len(pts)
    return [p for k, p in enumerate(pts) if k == 0 or k % 10 == 0 or k == n - 1]


def _seg_dist(p, a, b):
    dx, dy = b[0] - a[0], b[1] - a[1]
    ln = dx * dx + dy * dy
    t = 0.0 if ln == 0 else max(0.0, min(1.0, ((p[0] - a[0]) * dx + (p[1] - a[1]) * dy) / ln))
    return math.dist(p, (a[0] + dx * t, a[1] + dy * t))


def lost_parts(el, tolerance=10.0):
    """Points of the drawn shape that the game's strip misses by more than about two ribbon widths: corners
    cut off by the keep-every-tenth sampling, or a first segment dropped when a closed contour's repeated
    start vertex moves to the end."""
    lost = []
    for segs, closed in shape_contours(el):
        verts = tessellate(segs, closed)
        kept = sample(dedup(verts))
        if len(kept) < 2:
            continue
        probes = []
        for a, b in zip(verts, verts[1:]):
            probes.append(a)
            probes.append(lerp(a, b, 0.5))
        for q in probes:
            if min(_seg_dist(q, u, v) for u, v in zip(kept, kept[1:])) > tolerance:
                lost.append(q)
                break
    return lost


def lerp(a, b, t):
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t)


def strip_points(el):
    """The polyline (SVG units) a shape becomes in the game."""
    out = []
    for segs, closed in shape_contours(el):
        out.extend(sample(dedup(tessellate(segs, closed))))
    return out


# ---------------------------------------------------------------- reading a picture

def _css_classes(root):
    rules = {}
    for st in root.iter(SVG_NS + "style"):
        for name, body in re.findall(r"\.([A-Za-z_][\w-]*)\s*\{([^}]*)\}", st.text or ""):
            props = rules.setdefault(name, {})
            for decl in body.split(";"):
                if ":" in decl:
                    k, v = decl.split(":", 1)
                    props[k.strip()] = v.strip()
    return rules


def _own_props(el, rules):
    props = {}
    for cls in (el.get("class") or "").split():
        props.update(rules.get(cls, {}))
    for k in ("stroke", "fill"):
        if el.get(k) is not None:
            props[k] = el.get(k)
    for decl in (el.get("style") or "").split(";"):
        if ":" in decl:
            k, v = decl.split(":", 1)
            props[k.strip()] = v.strip()
    return props


def read_picture(path):
    """Returns (palette, strips): palette = colours in first-met order, strips = [(colour, element)]."""
    tree = ET.parse(path)
    root = tree.getroot()
    rules = _css_classes(root)
    parent = {c: p for p in root.iter() for c in p}
    strips = []
    palette = []
    for node in root.iter():
        if node.get("id") is None:
            continue
        for child in node:
            tag = child.tag.replace(SVG_NS, "")
            if tag not in SHAPES:
                continue
            stroke = None
            e = child
            while e is not None and stroke is None:
                stroke = _own_props(e, rules).get("stroke")
                e = parent.get(e)
            if stroke is None or stroke == "none":
                continue
            stroke = stroke.lower()
            if stroke not in palette:
                palette.append(stroke)
            strips.append((stroke, child))
    return root, rules, parent, palette, strips


# The paper the strips lie on; a colour must stand apart from it and from every other colour.
BACKGROUND = "#f8f4ef"
MIN_COLOUR_DE = 10.0
MIN_BACKGROUND_DE = 9.0
# The game fans at most this many markers round one point; strips starting closer than CROWD_RADIUS
# stay together however far the player zooms in.
MAX_FAN = 16
CROWD_RADIUS = 2.0


def lab(colour):
    """CIE L*a*b* (D65) of a #rrggbb colour."""
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    r, g, b = (lin(int(colour[i:i + 2], 16)) for i in (1, 3, 5))
    x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047
    y = 0.2126 * r + 0.7152 * g + 0.0722 * b
    z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883
    fx, fy, fz = (t ** (1 / 3) if t > 0.008856 else 7.787 * t + 16 / 116 for t in (x, y, z))
    return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz))


def colour_distance(c1, c2):
    return math.dist(lab(c1), lab(c2))


def colour_problems(palette):
    out = []
    good = [c for c in palette if HEX_RE.match(c)]
    for i, a in enumerate(good):
        if colour_distance(a, BACKGROUND) < MIN_BACKGROUND_DE:
            out.append("colour %s is too close to the background %s" % (a, BACKGROUND))
        for b in good[i + 1:]:
            if colour_distance(a, b) < MIN_COLOUR_DE:
                out.append("colours %s and %s are too close to tell apart" % (a, b))
    return out


def crowd_problems(polylines):
    """Groups of strips starting at (nearly) one point, larger than the game can fan out."""
    starts = [pts[0] for _, pts in polylines if pts]
    cell = {}
    for i, q in enumerate(starts):
        cell.setdefault((int(q[0] // CROWD_RADIUS), int(q[1] // CROWD_RADIUS)), []).append(i)
    parent = list(range(len(starts)))

    def find(i):
        while parent[i] != i:
            parent[i] = parent[parent[i]]
            i = parent[i]
        return i
    for (cx, cy), members in cell.items():
        for dx in (-1, 0, 1):
            for dy in (-1, 0, 1):
                for j in cell.get((cx + dx, cy + dy), []):
                    for i in members:
                        if i < j and math.dist(starts[i], starts[j]) <= CROWD_RADIUS:
                            parent[find(i)] = find(j)
    size = {}
    for i in range(len(starts)):
        size[find(i)] = size.get(find(i), 0) + 1
    out = []
    for root, n in size.items():
        if n > MAX_FAN:
            out.append("%d strips start at (%.0f, %.0f); at most %d can be fanned" % (n, starts[root][0], starts[root][1], MAX_FAN))
    return out


def check_picture(path, pic_name):
    """List of rule violations for one picture file (empty when it passes)."""
    problems = []
    if not NAME_RE.match(pic_name):
        problems.append("name %r is not lowercase ascii, digits and underscore" % pic_name)
    try:
        root, rules, parent, palette, strips = read_picture(path)
    except (ET.ParseError, PictureError) as e:
        return ["unreadable: %s" % e], [], []
    if root.tag != SVG_NS + "svg":
        problems.append("root is not an svg element")
    for k, v in (("width", "500"), ("height", "500"), ("viewBox", "0 0 500 500")):
        if root.get(k) != v:
            problems.append("svg %s is %r, not %r" % (k, root.get(k), v))
    for el in root.iter():
        if el.get("transform") is not None:
            problems.append("transform on <%s>" % el.tag.replace(SVG_NS, ""))
        fill = _own_props(el, rules).get("fill")
        if fill is not None and fill != "none":
            problems.append("fill %r on <%s>" % (fill, el.tag.replace(SVG_NS, "")))
        tag = el.tag.replace(SVG_NS, "")
        if tag in SHAPES:
            p = parent.get(el)
            if p is None or p.get("id") is None:
                problems.append("<%s> is not a direct child of an identified element" % tag)
            if el.get("fill") != "none":
                problems.append("<%s> without fill=\"none\"" % tag)
    for colour in palette:
        if not HEX_RE.match(colour):
            problems.append("stroke colour %r is not #rrggbb" % colour)
    polylines = []
    for colour, el in strips:
        tag = el.tag.replace(SVG_NS, "")
        try:
            contours = shape_contours(el)
        except (PictureError, ValueError, IndexError) as e:
            problems.append("<%s>: %s" % (tag, e))
            continue
        if len(contours) != 1:
            problems.append("<%s> has %d subpaths; the strip would jump between them" % (tag, len(contours)))
        for segs, _ in contours:
            if len(segs) < 2:
                problems.append("<%s> contour of %d segment(s) gives no points" % (tag, len(segs)))
            for seg in segs:
                for x, y in seg[1:]:
                    if not (0 <= x <= 500 and 0 <= y <= 500):
                        problems.append("<%s> point (%.1f, %.1f) off the canvas" % (tag, x, y))
                        break
        pts = strip_points(el)
        lost = lost_parts(el)
        if lost:
            problems.append("<%s> strip misses part of the shape near (%.0f, %.0f)" % (tag, lost[0][0], lost[0][1]))
        if len(pts) < 2:
            problems.append("<%s> becomes a strip of %d point(s)" % (tag, len(pts)))
        polylines.append((colour, pts))
    if not 4 <= len(palette) <= 12:
        problems.append("%d colours (4 to 12 wanted)" % len(palette))
    problems += colour_problems(palette)
    problems += crowd_problems(polylines)
    stress = pic_name.startswith("stress_")
    if stress and len(strips) < 1500:
        problems.append("stress picture has only %d strips" % len(strips))
    if not stress and not 30 <= len(strips) <= 600:
        problems.append("%d strips (30 to 600 wanted)" % len(strips))
    return sorted(set(problems)), palette, polylines
