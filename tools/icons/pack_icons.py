#!/usr/bin/env python3
"""Packs the icon's PNG sizes into the containers the other desktops want.

    pack_icons.py ICON_DIR

Reads ICON_DIR/glintwork-<size>.png and writes:
- glintwork.ico (Windows, embedded in the executable): 16 to 128 pixels as 32-bit bitmaps with their
  transparency mask, which every Windows shell draws, and 256 as PNG, as Windows' own icons are made;
- glintwork.icns (the macOS app bundle): PNG entries at 16 to 512 points, with the 2x ones.
Also reads both back (--check FILE...), which tools/check-release uses on what a release ships.
Standard library only.
"""
import os
import struct
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tile_png import read_png  # noqa: E402

ICO_SIZES = (16, 24, 32, 48, 64, 128, 256)
# icns entry type -> pixel size; the PNG-bearing types (macOS 10.7 and later).
ICNS_TYPES = (
    (b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512),
    (b"ic11", 32), (b"ic12", 64), (b"ic13", 256), (b"ic14", 512),
)


def png_path(folder, size):
    return os.path.join(folder, "glintwork-%d.png" % size)


def bmp_entry(path):
    """A 32-bit bottom-up DIB with an AND mask, the classic icon image (height counts both)."""
    w, h, rows = read_png(path)
    pixels = bytearray()
    for row in reversed(rows):
        for x in range(w):
            r, g, b, a = row[x * 4:x * 4 + 4]
            pixels += bytes((b, g, r, a))
    mask_stride = ((w + 31) // 32) * 4
    mask = bytearray()
    for row in reversed(rows):
        line = bytearray(mask_stride)
        for x in range(w):
            if row[x * 4 + 3] == 0:
                line[x // 8] |= 0x80 >> (x % 8)
        mask += line
    header = struct.pack("<IiiHHIIiiII", 40, w, h * 2, 1, 32, 0, len(pixels) + len(mask), 0, 0, 0, 0)
    return w, header + bytes(pixels) + bytes(mask)


def write_ico(folder, out):
    images = []
    for size in ICO_SIZES:
        if size >= 256:
            w, _, _ = read_png(png_path(folder, size))
            images.append((w, open(png_path(folder, size), "rb").read()))
        else:
            images.append(bmp_entry(png_path(folder, size)))
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = len(head) + 16 * len(images)
    entries, bodies = b"", b""
    for w, data in images:
        d = 0 if w >= 256 else w
        entries += struct.pack("<BBBBHHII", d, d, 0, 0, 1, 32, len(data), offset + len(bodies))
        bodies += data
    write_atomic(out, head + entries + bodies)


def write_icns(folder, out):
    body = b""
    for kind, size in ICNS_TYPES:
        data = open(png_path(folder, size), "rb").read()
        w, _, _ = read_png(png_path(folder, size))
        if w != size:
            raise SystemExit("%s is %d pixels wide, not %d" % (png_path(folder, size), w, size))
        body += kind + struct.pack(">I", 8 + len(data)) + data
    write_atomic(out, b"icns" + struct.pack(">I", 8 + len(body)) + body)


def write_atomic(path, data):
    tmp = path + ".tmp"
    with open(tmp, "wb") as fh:
        fh.write(data)
    os.replace(tmp, path)


def read_ico(data):
    """The pixel sizes an .ico holds, checking every entry lies inside the file and is a bitmap or a PNG."""
    reserved, kind, count = struct.unpack_from("<HHH", data, 0)
    if reserved != 0 or kind != 1 or count == 0:
        raise ValueError("not an icon file")
    sizes = []
    for i in range(count):
        w, h, _, _, planes, bits, length, offset = struct.unpack_from("<BBBBHHII", data, 6 + 16 * i)
        img = data[offset:offset + length]
        if len(img) != length:
            raise ValueError("entry %d runs past the end" % i)
        if img[:8] == b"\x89PNG\r\n\x1a\n":
            pw, ph = struct.unpack(">II", img[16:24])
        elif struct.unpack_from("<I", img, 0)[0] == 40:
            pw, ph2 = struct.unpack_from("<ii", img, 4)
            ph = ph2 // 2
        else:
            raise ValueError("entry %d is neither a bitmap nor a PNG" % i)
        if (w or 256) != pw or (h or 256) != ph:
            raise ValueError("entry %d says %dx%d, holds %dx%d" % (i, w or 256, h or 256, pw, ph))
        sizes.append(pw)
    return sizes


def read_icns(data):
    """The (type, pixel size) entries of an .icns, checking the lengths add up and each entry is a PNG."""
    if data[:4] != b"icns" or struct.unpack(">I", data[4:8])[0] != len(data):
        raise ValueError("not an icns file, or its length is wrong")
    pos, out = 8, []
    while pos < len(data):
        kind, n = data[pos:pos + 4], struct.unpack(">I", data[pos + 4:pos + 8])[0]
        img = data[pos + 8:pos + n]
        if n < 8 or pos + n > len(data) or img[:8] != b"\x89PNG\r\n\x1a\n":
            raise ValueError("entry %r is broken or not a PNG" % kind)
        out.append((kind.decode("ascii"), struct.unpack(">I", img[16:20])[0]))
        pos += n
    return out


def main():
    if len(sys.argv) >= 3 and sys.argv[1] == "--check":
        for path in sys.argv[2:]:
            data = open(path, "rb").read()
            print("%s: %s" % (path, read_icns(data) if path.endswith(".icns") else read_ico(data)))
        return
    if len(sys.argv) != 2:
        raise SystemExit("usage: pack_icons.py ICON_DIR | --check FILE...")
    folder = sys.argv[1]
    write_ico(folder, os.path.join(folder, "glintwork.ico"))
    write_icns(folder, os.path.join(folder, "glintwork.icns"))
    print(os.path.join(folder, "glintwork.ico"))
    print(os.path.join(folder, "glintwork.icns"))


if __name__ == "__main__":
    main()
