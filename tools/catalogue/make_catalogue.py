#!/usr/bin/env python3
"""Builds the built-in catalogue texts content/data and content/update from the picture set.

Reads the pictures in content/SVG (and their order from tools/pictures/manifest.json when present) and
splits them into: the fresh install's catalogue ("data"), the test group's pictures ("Test"/"GroupA"),
dated specials over 2027 ("Special") and the daily-release pool ("Recommend", free and reward
alternating). Every picture named is built in. Re-run it whenever the picture set changes:

    tools/catalogue/make_catalogue.py            # writes content/data and content/update
    tools/catalogue/make_catalogue.py --check    # exits 1 when the files are out of date
"""
import json
import os
import re
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SVG_DIR = os.path.join(ROOT, "content", "SVG")
MANIFEST = os.path.join(ROOT, "tools", "pictures", "manifest.json")
FREE, REWARD = 0, 1
MIN_POOL = 20
GROUP_SIZE = 2
# A fresh install shows the test group's pictures first: a new player starts on a small one.
FIRST_PICTURE_MAX_STRIPS = 59

# Specials, released on one day each ("MM/dd/yyyy"); used when the picture exists. Two share Christmas
# so that a day with several specials is part of the product.
SPECIALS = [
    ("balloons_bunch", "01/01/2027"),
    ("hearts_nested", "02/14/2027"),
    ("flower_tulip_trio", "03/20/2027"),
    ("sun_rays", "06/21/2027"),
    ("moon_stars", "09/15/2027"),
    ("mushroom_spotted", "10/31/2027"),
    ("snowflake_crystal", "12/25/2027"),
    ("stars_twinkle", "12/25/2027"),
]
SAFE = re.compile(r"^[A-Za-z0-9_\-]+$")


def manifest():
    if not os.path.exists(MANIFEST):
        return []
    with open(MANIFEST, encoding="utf-8") as f:
        return json.load(f)


def strip_counts():
    """Strips per picture, from the manifest (pictures it does not list have no count)."""
    return {e["picName"]: e["strips"] for e in manifest() if isinstance(e.get("strips"), int)}


def pictures():
    names = sorted(f[:-4] for f in os.listdir(SVG_DIR) if f.endswith(".svg")) if os.path.isdir(SVG_DIR) else []
    order = [e["picName"] for e in manifest() if e.get("picName") in names]
    missing_from_manifest = [n for n in names if n not in order]
    for n in names:
        if not SAFE.match(n):
            sys.exit(f"picture name {n!r} is not a plain file name")
    return order + missing_from_manifest


def item(name, kind, index, active=""):
    return {"picName": name, "templateType": kind, "index": index, "thumbnailpath": "", "activeTime": active}


def build(names, strips=None):
    strips = strips or {}
    n = len(names)
    if n < GROUP_SIZE + 2:
        sys.exit(f"only {n} pictures in {SVG_DIR}; need at least {GROUP_SIZE + 2}")
    specials = [(p, d) for p, d in SPECIALS if p in names]
    rest = [p for p in names if p not in {s for s, _ in specials}]
    data_n = max(6, n // 3)
    # Keep the pool at its minimum size when the set is small, down to a catalogue of 6.
    data_n = max(min(data_n, len(rest) - GROUP_SIZE - MIN_POOL), min(6, len(rest) - GROUP_SIZE - 1))
    data = rest[:data_n]
    # Smallest first: the group's first picture is the first tile a new player sees.
    group = sorted(rest[data_n:data_n + GROUP_SIZE], key=lambda p: strips.get(p, 1 << 30))
    first = group[0] if group else (data[0] if data else None)
    if first is not None and strips and strips.get(first, 1 << 30) > FIRST_PICTURE_MAX_STRIPS:
        sys.exit(f"a fresh install would start on {first!r} ({strips.get(first, '?')} strips); "
                 f"put a picture of at most {FIRST_PICTURE_MAX_STRIPS} strips in the test group (tools/pictures/manifest.json order)")
    pool = rest[data_n + GROUP_SIZE:]
    if len(pool) < MIN_POOL:
        print(f"warning: the pool holds {len(pool)} pictures (wanted {MIN_POOL}); add pictures and re-run", file=sys.stderr)
    data_doc = {"Item": [item(p, FREE, i + 1) for i, p in enumerate(data)]}
    update_doc = {
        "Test": {"Policy": [{"percent": 100}], "GroupA": [item(p, FREE, i + 1) for i, p in enumerate(group)]},
        "Special": {"Item": [item(p, FREE, i + 1, d) for i, (p, d) in enumerate(specials)]},
        "Recommend": {"Item": [item(p, REWARD if i % 2 else FREE, i + 1) for i, p in enumerate(pool)]},
    }
    return data_doc, update_doc


def text(doc):
    return json.dumps(doc, ensure_ascii=False, indent=2) + "\n"


def main():
    check = "--check" in sys.argv[1:]
    names = pictures()
    data_doc, update_doc = build(names, strip_counts())
    out = {os.path.join(ROOT, "content", "data"): text(data_doc), os.path.join(ROOT, "content", "update"): text(update_doc)}
    stale = [p for p, t in out.items() if not os.path.exists(p) or open(p, encoding="utf-8").read() != t]
    if check:
        for p in stale:
            print(f"{os.path.relpath(p, ROOT)} is out of date; run tools/catalogue/make_catalogue.py", file=sys.stderr)
        sys.exit(1 if stale else 0)
    for p, t in out.items():
        with open(p, "w", encoding="utf-8", newline="\n") as f:
            f.write(t)
    print(f"{len(names)} pictures: catalogue {len(data_doc['Item'])}, group {len(update_doc['Test']['GroupA'])}, "
          f"specials {len(update_doc['Special']['Item'])}, pool {len(update_doc['Recommend']['Item'])}")


if __name__ == "__main__":
    main()
