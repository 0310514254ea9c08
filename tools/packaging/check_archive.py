#!/usr/bin/env python3
"""Checks, without running it, what a Windows or macOS release archive holds (tools/check-release runs it
on the archives it cross-publishes, since neither platform can run here).

    check_archive.py --repo ROOT --rid RID --version V ARCHIVE

win-*: glintwork.exe is a GUI-subsystem program (no console window on a double-click) whose resources
hold the icon group of packaging/icons/glintwork.ico, with content/, fonts/, the README and the licences
beside it. osx-*: Glintwork.app is a bundle whose Info.plist names its executable, version, identifier
and icon, with the executable and raylib in Contents/MacOS and content/, fonts/ and the icon in
Contents/Resources, and the README and the licences beside the bundle. Standard library only.
"""
import argparse
import io
import os
import plistlib
import stat
import struct
import sys
import tarfile
import zipfile

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "icons"))
from pack_icons import read_ico, read_icns  # noqa: E402

RT_ICON, RT_GROUP_ICON = 3, 14
GUI_SUBSYSTEM = 2


class Bad(Exception):
    pass


def need(cond, msg):
    if not cond:
        raise Bad(msg)


def pe_facts(data):
    """(subsystem, {resource type: [(name id, [(language id, bytes)])]}) of a PE image."""
    need(data[:2] == b"MZ", "not a Windows executable (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    need(data[pe:pe + 4] == b"PE\0\0", "no PE signature")
    nsections, = struct.unpack_from("<H", data, pe + 6)
    opt_size, = struct.unpack_from("<H", data, pe + 20)
    opt = pe + 24
    magic, = struct.unpack_from("<H", data, opt)
    need(magic in (0x10B, 0x20B), "unknown optional header")
    subsystem, = struct.unpack_from("<H", data, opt + 68)
    dirs = opt + (96 if magic == 0x10B else 112)
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, dirs + 2 * 8)
    sections = []
    for i in range(nsections):
        s = opt + opt_size + 40 * i
        vsize, va, rawsize, rawptr = struct.unpack_from("<IIII", data, s + 8)
        sections.append((va, max(vsize, rawsize), rawptr))

    def at(rva):
        for va, size, raw in sections:
            if va <= rva < va + size:
                return raw + rva - va
        raise Bad("resource address 0x%x lies in no section" % rva)

    resources = {}
    if rsrc_rva == 0:
        return subsystem, resources
    base = at(rsrc_rva)

    def entries(offset):
        named, ids = struct.unpack_from("<HH", data, base + offset + 12)
        for i in range(named + ids):
            ident, target = struct.unpack_from("<II", data, base + offset + 16 + 8 * i)
            yield ident, target

    for rtype, t in entries(0):
        need(t & 0x80000000, "a resource type without its directory")
        names = []
        for name, n in entries(t & 0x7FFFFFFF):
            langs = []
            for lang, leaf in entries(n & 0x7FFFFFFF):
                rva, size = struct.unpack_from("<II", data, base + leaf)
                off = at(rva)
                langs.append((lang, data[off:off + size]))
            names.append((name, langs))
        resources[rtype] = names
    return subsystem, resources


def holds(files, name):
    """A file of that name, or (ending in /) a folder with files in it."""
    return any(n.startswith(name) for n in files) if name.endswith("/") else name in files


def check_windows(files, top, repo):
    exe = files.get(top + "glintwork.exe")
    need(exe is not None, "no glintwork.exe")
    subsystem, res = pe_facts(exe)
    need(subsystem == GUI_SUBSYSTEM, "glintwork.exe is subsystem %d, not a GUI program (a console would open beside the game)" % subsystem)
    need(RT_GROUP_ICON in res and res[RT_GROUP_ICON], "glintwork.exe has no icon group")
    group = res[RT_GROUP_ICON][0][1][0][1]
    _, kind, count = struct.unpack_from("<HHH", group, 0)
    need(kind == 1 and count > 0, "the icon group is empty")
    icons = {name: langs[0][1] for name, langs in res.get(RT_ICON, [])}
    sizes = []
    for i in range(count):
        w, h, _, _, planes, bits, length, ident = struct.unpack_from("<BBBBHHIH", group, 6 + 14 * i)
        need(ident in icons, "the icon group names image %d, which is not there" % ident)
        need(len(icons[ident]) == length, "icon image %d is %d bytes, the group says %d" % (ident, len(icons[ident]), length))
        sizes.append(w or 256)
    want = read_ico(open(os.path.join(repo, "packaging", "icons", "glintwork.ico"), "rb").read())
    need(sorted(sizes) == sorted(want), "the embedded icon has sizes %s, packaging/icons/glintwork.ico %s" % (sizes, want))
    for f in ("raylib.dll", "content/data", "content/MultiLanguage", "content/SVG/", "fonts/DejaVuSans.ttf", "README.txt", "licences/THIRD-PARTY.txt"):
        need(holds(files, top + f), "no %s beside the executable" % f)
    return "glintwork.exe: GUI subsystem, icon of sizes %s" % sorted(sizes)


def check_macos(files, modes, top, version):
    app = top + "Glintwork.app/Contents/"
    plist_data = files.get(app + "Info.plist")
    need(plist_data is not None, "no Glintwork.app/Contents/Info.plist")
    info = plistlib.loads(plist_data)
    for key, want in (("CFBundlePackageType", "APPL"), ("CFBundleVersion", version), ("CFBundleName", "Glintwork")):
        need(info.get(key) == want, "Info.plist's %s is %r, not %r" % (key, info.get(key), want))
    need(version.startswith(info.get("CFBundleShortVersionString", "?")), "CFBundleShortVersionString %r is not the version's start" % info.get("CFBundleShortVersionString"))
    need("." in info.get("CFBundleIdentifier", ""), "no reverse-DNS CFBundleIdentifier")
    exe = app + "MacOS/" + info.get("CFBundleExecutable", "?")
    need(exe in files, "the bundle has no %s, which Info.plist names as its executable" % exe)
    need(files[exe][:4] in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe"), "%s is not a Mach-O executable" % exe)
    need(modes.get(exe, 0) & 0o111, "%s is not executable" % exe)
    need(app + "MacOS/libraylib.dylib" in files, "raylib is not beside the executable in Contents/MacOS")
    icon = app + "Resources/" + info.get("CFBundleIconFile", "?")
    need(icon in files, "no %s, which Info.plist names as the icon" % icon)
    entries = read_icns(files[icon])
    need(any(size >= 512 for _, size in entries), "the icon has no large size")
    need(files.get(app + "PkgInfo") == b"APPL????", "no PkgInfo saying APPL")
    for f in ("Resources/content/data", "Resources/content/MultiLanguage", "Resources/content/SVG/",
              "Resources/fonts/DejaVuSans.ttf", "Resources/fonts/DejaVuSans-Bold.ttf"):
        need(holds(files, app + f), "the bundle has no Contents/%s" % f)
    for f in ("README.txt", "licences/THIRD-PARTY.txt"):
        need(top + f in files, "no %s beside the bundle" % f)
    stray = sorted({n[len(top):].split("/")[0] for n in files} - {"Glintwork.app", "README.txt", "licences"})
    need(not stray, "outside the bundle besides the README and licences: %s" % stray)
    return "Glintwork.app: %s %s (%s), icon %d entries" % (info["CFBundleIdentifier"], info["CFBundleShortVersionString"], exe[len(top):], len(entries))


def read_archive(path):
    files, modes = {}, {}
    if path.endswith(".zip"):
        with zipfile.ZipFile(path) as z:
            for i in z.infolist():
                if not i.is_dir():
                    files[i.filename] = z.read(i)
    else:
        with tarfile.open(path) as t:
            for m in t.getmembers():
                if m.isfile():
                    files[m.name] = t.extractfile(m).read()
                    modes[m.name] = m.mode
    return files, modes


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--repo", required=True)
    ap.add_argument("--rid", required=True)
    ap.add_argument("--version", required=True)
    ap.add_argument("archive")
    a = ap.parse_args()
    files, modes = read_archive(a.archive)
    top = "glintwork-%s-%s/" % (a.version, a.rid)
    try:
        need(files and all(n.startswith(top) for n in files), "the archive's single top folder is not %s" % top)
        if a.rid.startswith("win"):
            print(check_windows(files, top, a.repo))
        elif a.rid.startswith("osx"):
            print(check_macos(files, modes, top, a.version))
        else:
            raise Bad("no archive check for %s" % a.rid)
    except Bad as e:
        print("%s: %s" % (os.path.basename(a.archive), e), file=sys.stderr)
        sys.exit(1)


if __name__ == "__main__":
    main()
