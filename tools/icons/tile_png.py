#!/usr/bin/env python3
"""Cuts a square render of the icon picture into the rounded paper tile, optionally scaled down.

    tile_png.py IN.png OUT.png [SIZE]

The tile's corners are made transparent (anti-aliased) and a thin soft edge is drawn so the pale paper
reads on a white desktop too. SIZE (smaller than the input) averages whole blocks of pixels.
Reads and writes 8-bit RGBA PNG without interlacing (what the game writes); standard library only.
"""
import struct
import sys
import zlib

EDGE = (214, 204, 222)  # a soft lavender grey


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(path + ": not a PNG")
    pos, idat, w = 8, b"", None
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or ctype != 6 or interlace != 0:
                raise SystemExit(path + ": wants 8-bit RGBA without interlacing")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw, stride = zlib.decompress(idat), w * 4
    rows, prev = [], bytearray(stride)
    for y in range(h):
        ft, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - 4] if i >= 4 else 0
            b = prev[i]
            c = prev[i - 4] if i >= 4 else 0
            if ft == 1:
                line[i] = (line[i] + a) & 255
            elif ft == 2:
                line[i] = (line[i] + b) & 255
            elif ft == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif ft == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, rows


def write_png(path, w, h, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xffffffff)
    with open(path, "wb") as fh:
        fh.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                 + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def coverage(x, y, size, radius):
    """How much of pixel (x, y) lies inside the rounded square, and its distance inside the outline."""
    cx = min(max(x + 0.5, radius), size - radius)
    cy = min(max(y + 0.5, radius), size - radius)
    d = radius - ((x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2) ** 0.5
    d = min(d, x + 0.5, y + 0.5, size - x - 0.5, size - y - 0.5)
    return max(0.0, min(1.0, d + 0.5)), d


def tile(w, rows):
    radius, edge = w * 0.19, max(1.0, w / 64)
    for y in range(w):
        row = rows[y]
        for x in range(w):
            cov, inside = coverage(x, y, w, radius)
            i = x * 4
            e = max(0.0, min(1.0, edge - inside + 0.5))
            for k in range(3):
                row[i + k] = round(row[i + k] * (1 - e) + EDGE[k] * e)
            row[i + 3] = round(row[i + 3] * cov)
    return rows


def shrink(w, rows, size):
    f = w // size
    out = []
    for y in range(size):
        line = bytearray(size * 4)
        for x in range(size):
            acc = [0, 0, 0, 0]
            for yy in range(y * f, y * f + f):
                r = rows[yy]
                for xx in range(x * f, x * f + f):
                    a = r[xx * 4 + 3]
                    for k in range(3):
                        acc[k] += r[xx * 4 + k] * a
                    acc[3] += a
            n = f * f
            for k in range(3):
                line[x * 4 + k] = round(acc[k] / acc[3]) if acc[3] else 0
            line[x * 4 + 3] = round(acc[3] / n)
        out.append(line)
    return out


def main():
    src, dst = sys.argv[1], sys.argv[2]
    w, h, rows = read_png(src)
    if w != h:
        raise SystemExit(src + ": not square")
    rows = tile(w, rows)
    if len(sys.argv) > 3 and int(sys.argv[3]) < w:
        size = int(sys.argv[3])
        if w % size:
            raise SystemExit("%s: %d is no whole fraction of %d" % (src, size, w))
        rows, w = shrink(w, rows, size), size
    write_png(dst, w, w, rows)


if __name__ == "__main__":
    main()
