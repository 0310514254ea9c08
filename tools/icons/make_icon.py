#!/usr/bin/env python3
"""Draws the game's icon: a quilled flower of six teardrop petals around a coiled centre.

Writes two SVG files into the folder given (default packaging/icons):
- glintwork-picture.svg: the flower as a game picture (strokes under <g id="art">), which the game's own
  renderer paints into the PNG sizes (tools/make-icons); glintwork-picture-small.svg, with two rings a
  petal instead of four, for the sizes below 48 pixels;
- glintwork.svg: the scalable icon for desktops, the same strokes on the rounded paper tile.
Python 3 standard library only.
"""
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "pictures"))
from shapes import Pic, d_arc_spiral, lerp, polar, pt, rot, split_cubic  # noqa: E402

PAPER = "#f8f4ef"
EDGE = "#d6ccde"  # the soft lavender-grey rim tile_png.py draws too
# Pastel petals, outer ring first, with a deeper inner ring of the same hue.
PETALS = [("#f4a7b9", "#e5839b"), ("#f7c59f", "#eda776"), ("#f5e19a", "#e6c35f"),
          ("#a8dcc5", "#7cc3a5"), ("#a9c8ef", "#7fa8dd"), ("#c7b3ea", "#a88fd9")]
CENTRE = "#e9a23b"


def d_petal(tip, ang, length, width):
    """A teardrop pointed at tip with a full round end, each side split into four cubic pieces so that
    the game's sampling (a fixed parameter step per piece) keeps it smooth. Stops half a unit short of
    its tip instead of closing it (a repeated start point is dropped with its piece)."""
    def tr(x, y):
        return rot((tip[0] + x, tip[1] + y), tip, ang)
    L, w = length, width / 2
    sides = [(tr(0, 0), tr(L * 0.30, -w * 1.15), tr(L * 1.02, -w * 1.05), tr(L, 0)),
             (tr(L, 0), tr(L * 1.02, w * 1.05), tr(L * 0.30, w * 1.15), tr(0, 0))]
    pieces = []
    for side in sides:
        for half in split_cubic(*side):
            pieces.extend(split_cubic(*half))
    last = pieces[-1]
    end = lerp(last[3], last[2], 0.5 / (math.dist(last[3], last[2]) or 1))
    pieces[-1] = (last[0], last[1], last[2], end)
    return "M" + pt(pieces[0][0]) + "".join(" C%s %s %s" % (pt(b), pt(c), pt(d)) for _, b, c, d in pieces)


def flower(rings=4):
    """Fewer rings for the small sizes, where four would blur into one."""
    p = Pic("glintwork", "Glintwork")
    c = (250, 250)
    for k, (outer, inner) in enumerate(PETALS):
        a = k * math.pi / 3 - math.pi / 2
        for i in range(rings):
            colour = outer if i < (rings + 1) // 2 else inner
            step = 3.0 / max(rings - 1, 1)
            j = i * step
            p.path(colour, d_petal(polar(c, 42 + j * 10, a), a, 184 - j * 38, 146 - j * 31))
    p.path(CENTRE, d_arc_spiral(c, 2, 7.5 if rings > 2 else 11, 10 if rings > 2 else 6))
    return p


def tile_svg(pic):
    """The picture's strokes on a rounded paper tile, drawn as plain SVG strokes 9 units wide."""
    body = pic.svg().splitlines()
    start = next(i for i, l in enumerate(body) if l.strip().startswith('<g id="art"'))
    shapes = [l.replace('fill="none"', 'fill="none" stroke-width="9"') for l in body[start + 1:-2]]
    return "\n".join([
        '<?xml version="1.0" encoding="UTF-8"?>',
        '<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="-6 -6 512 512">',
        "  <title>Glintwork</title>",
        '  <rect x="-2" y="-2" width="504" height="504" rx="93" fill="%s" stroke="%s" stroke-width="8"/>' % (PAPER, EDGE),
        '  <g stroke-linecap="round" stroke-linejoin="round">',
        *shapes,
        "  </g>",
        "</svg>",
    ]) + "\n"


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "packaging", "icons")
    os.makedirs(out, exist_ok=True)
    pic = flower()
    with open(os.path.join(out, "glintwork-picture.svg"), "w", encoding="utf-8") as fh:
        fh.write(pic.svg())
    with open(os.path.join(out, "glintwork-picture-small.svg"), "w", encoding="utf-8") as fh:
        fh.write(flower(rings=2).svg())
    with open(os.path.join(out, "glintwork.svg"), "w", encoding="utf-8") as fh:
        fh.write(tile_svg(pic))


if __name__ == "__main__":
    main()
