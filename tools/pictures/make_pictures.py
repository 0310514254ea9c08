#!/usr/bin/env python3
"""Writes the built-in pictures to content/SVG/<picName>.svg and the catalogue manifest, then checks them.

    python3 tools/pictures/make_pictures.py           # regenerate and check
    python3 tools/pictures/make_pictures.py --check   # only check the files already in content/SVG
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import svgcheck  # noqa: E402

ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(ROOT, "content", "SVG")
MANIFEST = os.path.join(HERE, "manifest.json")


def registry():
    """Pictures grouped by module (flowers and plants; animals and things; patterns and sky; quilled scenes; more quilled scenes)."""
    from shapes import Pic
    import pictures_a
    import pictures_b
    import pictures_c
    import pictures_d
    import pictures_e
    groups = []
    for mod in (pictures_a, pictures_b, pictures_c, pictures_d, pictures_e):
        group = []
        for name, title, mode, fn in mod.REG:
            p = Pic(name, title, mode)
            fn(p)
            group.append(p)
        groups.append(group)
    return groups


def catalogue_order(groups):
    """Newest first, taking the newest of each group in turn so that no page is all one kind of
    subject; stress pictures go last, they are for measuring rather than for the front page."""
    queues = [list(reversed(g)) for g in groups]
    out = []
    while any(queues):
        for q in queues:
            if q:
                out.append(q.pop(0))
    out = [p for p in out if not p.name.startswith("stress_")] + [p for p in out if p.name.startswith("stress_")]
    # a new player starts on the newest small picture, finished in a few minutes
    first = next((p for p in out if strip_count(p) < FIRST_MAX_STRIPS), None)
    return ([first] if first else []) + [p for p in out if p is not first]


FIRST_MAX_STRIPS = 60


def strip_count(p):
    return sum(1 for _ in p.items)


def check_all(names):
    failed = 0
    rows = []
    for name in names:
        problems, palette, strips = svgcheck.check_picture(os.path.join(OUT, name + ".svg"), name)
        rows.append((name, len(palette), len(strips)))
        if problems:
            failed += 1
            print("FAIL %s" % name)
            for pr in problems[:12]:
                print("     " + pr)
    return failed, rows


def main():
    only_check = "--check" in sys.argv
    if only_check:
        names = sorted(fn[:-4] for fn in os.listdir(OUT) if fn.endswith(".svg"))
        titles = {}
    else:
        groups = registry()
        pics = [p for g in groups for p in g]
        order = [p.name for p in catalogue_order(groups)]
        seen = set()
        os.makedirs(OUT, exist_ok=True)
        for p in pics:
            if p.name in seen:
                sys.exit("duplicate picture name " + p.name)
            seen.add(p.name)
            with open(os.path.join(OUT, p.name + ".svg"), "w", encoding="utf-8", newline="\n") as fh:
                fh.write(p.svg())
        names = [p.name for p in pics]
        titles = {p.name: p.title for p in pics}
        stale = sorted(fn for fn in os.listdir(OUT) if fn.endswith(".svg") and fn[:-4] not in seen)
        for fn in stale:
            print("note: %s is not made by this generator" % fn)
    failed, rows = check_all(names)
    if not only_check and rows:
        by_name = {n: s for n, _, s in rows}
        if by_name[order[0]] >= FIRST_MAX_STRIPS:
            failed += 1
            print("FAIL the first picture, %s, has %d strips (under %d wanted)" % (order[0], by_name[order[0]], FIRST_MAX_STRIPS))
    for name, ncol, nstrip in rows:
        print("%-26s %2d colours %5d strips" % (name, ncol, nstrip))
    print("%d pictures, %d failed" % (len(rows), failed))
    if not only_check:
        by_name = {n: (c, s) for n, c, s in rows}
        manifest = [{"picName": n, "title": titles[n], "colors": by_name[n][0], "strips": by_name[n][1]}
                    for n in order]
        with open(MANIFEST, "w", encoding="utf-8", newline="\n") as fh:
            json.dump(manifest, fh, indent=2, ensure_ascii=False)
            fh.write("\n")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
