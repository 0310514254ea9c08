#!/usr/bin/env python3
"""Completes one published release folder and packs it (called by tools/package after dotnet publish).

    assemble.py --repo ROOT --stage DIR --rid RID --version V --font REGULAR.ttf --font BOLD.ttf --font-licence FILE --archive OUT

Adds the players' README, the DejaVu Sans fallback font, the licences of everything bundled (read from
the restore's assets file and the packages' own metadata) and, on Linux, the desktop entry, the icons and
the install scripts; on macOS it then moves the game into Glintwork.app (see make_bundle). Last it writes
OUT (.tar.gz or .zip) with the folder as its single top-level entry.
Standard library only.
"""
import argparse
import json
import os
import plistlib
import re
import shutil
import stat
import sys
import tarfile
import xml.etree.ElementTree as ET
import zipfile

# What the licence files of the NuGet packages do not say: the native parts Raylib-cs carries.
EXTRA_NOTES = {
    "Raylib-cs": "Raylib-cs carries raylib's native library (raylib 5.5, zlib licence, Copyright (c) 2013-2024\n"
                 "Ramon Santamaria (@raysan5); the same terms as below). raylib builds in GLFW (zlib licence),\n"
                 "miniaudio (public domain or MIT No Attribution) and the stb libraries (public domain or MIT).\n",
}


def fail(msg):
    print("assemble: " + msg, file=sys.stderr)
    sys.exit(1)


def nuspec(folder):
    files = [f for f in os.listdir(folder) if f.endswith(".nuspec")]
    if not files:
        fail("no .nuspec in " + folder)
    root = ET.parse(os.path.join(folder, files[0])).getroot()
    meta = next(e for e in root if e.tag.endswith("metadata"))
    def get(name):
        e = next((e for e in meta if e.tag.endswith(name)), None)
        return e, (e.text or "").strip() if e is not None else ""
    lic_el, lic = get("license")
    return {
        "id": get("id")[1], "version": get("version")[1], "authors": get("authors")[1],
        "copyright": get("copyright")[1], "url": get("projectUrl")[1],
        "licence": lic, "licence_type": lic_el.get("type") if lic_el is not None else None,
    }


def bundled_packages(assets_path, rid):
    """Packages whose assemblies or native libraries ship (not build-only ones such as the trimmer)."""
    assets = json.load(open(assets_path, encoding="utf-8"))
    target = next((t for k, t in assets["targets"].items() if k.endswith("/" + rid)), None)
    if target is None:
        fail("the assets file %s has no target for %s: publish first" % (assets_path, rid))
    roots = list(assets["packageFolders"].keys())
    libs = assets["libraries"]
    out = []
    for key, entry in target.items():
        if entry.get("type") != "package":
            continue
        if not any(k in entry for k in ("runtime", "native", "runtimeTargets")):
            continue
        folder = next((os.path.join(r, libs[key]["path"]) for r in roots if os.path.isdir(os.path.join(r, libs[key]["path"]))), None)
        if folder is None:
            fail("package folder of %s not found" % key)
        out.append(folder)
    runtime = []
    for fw in assets["project"]["frameworks"].values():
        for dep in fw.get("downloadDependencies", []):
            if dep["name"].lower() == "microsoft.netcore.app.runtime." + rid:
                version = dep["version"].strip("[]").split(",")[0].strip()
                for r in roots:
                    folder = os.path.join(r, dep["name"].lower(), version)
                    if os.path.isdir(folder):
                        runtime.append(folder)
                        break
    if not runtime:
        fail("the .NET runtime pack for %s was not found" % rid)
    return sorted(out, key=lambda p: p.lower()), runtime[0]


def write_licences(repo, stage, rid, assets, font_licence):
    dest = os.path.join(stage, "licences")
    os.makedirs(dest, exist_ok=True)
    templates = os.path.join(repo, "packaging", "licences")
    packages, runtime = bundled_packages(assets, rid)
    index = ["Third-party software in this release", "=" * 36, ""]
    for folder in packages:
        meta = nuspec(folder)
        name = meta["id"]
        text = None
        if meta["licence_type"] == "file":
            path = os.path.join(folder, meta["licence"])
            text = open(path, encoding="utf-8", errors="replace").read()
            spdx = "see file"
        elif meta["licence_type"] == "expression" and re.fullmatch(r"[A-Za-z0-9.\-]+( OR [A-Za-z0-9.\-]+)*", meta["licence"]):
            # "A OR B" offers a choice: the first one whose text we keep is the one we distribute under.
            choices = meta["licence"].split(" OR ")
            spdx = next((c for c in choices if os.path.isfile(os.path.join(templates, c + ".txt"))), None)
            if spdx is None:
                fail("%s is licensed %s, which has no text in packaging/licences: add it" % (name, meta["licence"]))
            text = open(os.path.join(templates, spdx + ".txt"), encoding="utf-8").read()
            if len(choices) > 1:
                spdx = "%s (offered as %s)" % (spdx, meta["licence"])
        else:
            fail("%s %s: licence '%s' is neither a file nor a single SPDX identifier; add its text by hand"
                 % (name, meta["version"], meta["licence"]))
        holder = meta["copyright"] or ("Authors: " + meta["authors"])
        head = "%s %s\n%s\nLicence: %s\n%s\n\n" % (name, meta["version"], meta["url"], spdx, holder)
        note = EXTRA_NOTES.get(name, "")
        with open(os.path.join(dest, name + ".txt"), "w", encoding="utf-8") as fh:
            fh.write(head + (note + "\n" if note else "") + text)
        index.append("%-22s %-10s %s  (licences/%s.txt)" % (name, meta["version"], spdx, name))
    rmeta = nuspec(runtime)
    shutil.copyfile(os.path.join(runtime, "LICENSE.TXT"), os.path.join(dest, "dotnet-runtime-LICENSE.txt"))
    shutil.copyfile(os.path.join(runtime, "THIRD-PARTY-NOTICES.TXT"), os.path.join(dest, "dotnet-runtime-THIRD-PARTY-NOTICES.txt"))
    index.append("%-22s %-10s %s  (licences/dotnet-runtime-LICENSE.txt, with its own third-party notices)"
                 % (".NET runtime", rmeta["version"], rmeta["licence"] or "MIT"))
    shutil.copyfile(font_licence, os.path.join(dest, "DejaVu-fonts.txt"))
    index.append("%-22s %-10s %s  (licences/DejaVu-fonts.txt)" % ("DejaVu Sans font", "", "Bitstream Vera licence, DejaVu changes public domain"))
    with open(os.path.join(dest, "THIRD-PARTY.txt"), "w", encoding="utf-8") as fh:
        fh.write("\n".join(index) + "\n")


def copy_extras(repo, stage, rid, version, fonts):
    pk = os.path.join(repo, "packaging")
    readme = open(os.path.join(pk, "README.txt"), encoding="utf-8").read().replace("@VERSION@", version)
    if rid.startswith("win"):
        readme = readme.replace("\n", "\r\n")
    with open(os.path.join(stage, "README.txt"), "w", encoding="utf-8", newline="") as fh:
        fh.write(readme)
    os.makedirs(os.path.join(stage, "fonts"), exist_ok=True)
    for f in fonts:
        shutil.copyfile(f, os.path.join(stage, "fonts", os.path.basename(f)))
    if rid.startswith("linux"):
        for f in ("glintwork.desktop", "install.sh", "uninstall.sh"):
            shutil.copyfile(os.path.join(pk, "linux", f), os.path.join(stage, f))
        icons = os.path.join(stage, "icons")
        os.makedirs(icons, exist_ok=True)
        for f in sorted(os.listdir(os.path.join(pk, "icons"))):
            if re.fullmatch(r"glintwork(-\d+\.png|\.svg)", f):
                shutil.copyfile(os.path.join(pk, "icons", f), os.path.join(icons, f))


BUNDLE_NAME = "Glintwork.app"
BUNDLE_ID = "org.glintwork.Glintwork"
# The oldest macOS the bundled .NET runtime supports.
MACOS_MINIMUM = "14.0"


def info_plist(version):
    # CFBundleShortVersionString takes up to three numbers: a suffix such as "-beta" is left to CFBundleVersion.
    short = re.match(r"\d+(\.\d+){0,2}", version)
    if short is None:
        fail("the version '%s' does not start with a number, which macOS wants" % version)
    return {
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": "Glintwork",
        "CFBundleExecutable": "glintwork",
        "CFBundleIconFile": "glintwork.icns",
        "CFBundleIdentifier": BUNDLE_ID,
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": "Glintwork",
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": short.group(0),
        "CFBundleVersion": version,
        "LSApplicationCategoryType": "public.app-category.casual-games",
        "LSMinimumSystemVersion": MACOS_MINIMUM,
        "NSHighResolutionCapable": True,
    }


def make_bundle(repo, stage, version):
    """macOS: the game as an app bundle beside the README and the licences. The executable and raylib
    go in Contents/MacOS (the native library is found beside the executable), content/ and fonts/ in
    Contents/Resources, where the game looks for them when it runs from a bundle."""
    contents = os.path.join(stage, BUNDLE_NAME, "Contents")
    macos, resources = os.path.join(contents, "MacOS"), os.path.join(contents, "Resources")
    os.makedirs(macos)
    os.makedirs(resources)
    keep = {"README.txt", "licences", BUNDLE_NAME}
    for name in sorted(os.listdir(stage)):
        if name in keep:
            continue
        src = os.path.join(stage, name)
        if os.path.isdir(src):
            shutil.move(src, os.path.join(resources, name))
        else:
            shutil.move(src, os.path.join(macos, name))
    if not os.path.isfile(os.path.join(macos, "glintwork")):
        fail("the published folder has no glintwork executable to put in the bundle")
    shutil.copyfile(os.path.join(repo, "packaging", "icons", "glintwork.icns"), os.path.join(resources, "glintwork.icns"))
    with open(os.path.join(contents, "Info.plist"), "wb") as fh:
        plistlib.dump(info_plist(version), fh, sort_keys=True)
    with open(os.path.join(contents, "PkgInfo"), "w", encoding="ascii") as fh:
        fh.write("APPL????")


EXECUTABLE = {"glintwork", "install.sh", "uninstall.sh", "createdump"}


def fix_modes(stage):
    """Predictable modes whatever the packages or the umask gave: programs 755, the rest 644."""
    for dirpath, dirnames, filenames in os.walk(stage):
        os.chmod(dirpath, 0o755)
        for f in filenames:
            os.chmod(os.path.join(dirpath, f), 0o755 if f in EXECUTABLE else 0o644)


def pack(stage, archive):
    top = os.path.basename(stage.rstrip("/"))
    tmp = archive + ".tmp"
    if archive.endswith(".zip"):
        with zipfile.ZipFile(tmp, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
            for dirpath, dirnames, filenames in os.walk(stage):
                dirnames.sort()
                for f in sorted(filenames):
                    full = os.path.join(dirpath, f)
                    z.write(full, os.path.join(top, os.path.relpath(full, stage)))
    else:
        def clean(info):
            info.uid = info.gid = 0
            info.uname = info.gname = ""
            return info
        with tarfile.open(tmp, "w:gz", compresslevel=9) as t:
            t.add(stage, arcname=top, filter=clean)
    os.replace(tmp, archive)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--repo", required=True)
    ap.add_argument("--stage", required=True)
    ap.add_argument("--rid", required=True)
    ap.add_argument("--version", required=True)
    ap.add_argument("--assets", required=True)
    ap.add_argument("--font", action="append", required=True)
    ap.add_argument("--font-licence", required=True)
    ap.add_argument("--archive", required=True)
    a = ap.parse_args()
    write_licences(a.repo, a.stage, a.rid, a.assets, a.font_licence)
    copy_extras(a.repo, a.stage, a.rid, a.version, a.font)
    if a.rid.startswith("osx"):
        make_bundle(a.repo, a.stage, a.version)
    fix_modes(a.stage)
    pack(a.stage, a.archive)


if __name__ == "__main__":
    main()
