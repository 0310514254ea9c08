#!/usr/bin/env bash
# Renders every built-in picture with the game's own `render` and puts them on one contact sheet,
# titled by name: docs/pictures-contact-sheet.png (or the path given). Needs ImageMagick's montage
# and a display (runs under xvfb-run when there is none).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-docs/pictures-contact-sheet.png}
dotnet build src/Glintwork.Desktop -c Release --nologo -v q >/dev/null
bin=src/Glintwork.Desktop/bin/Release/net10.0/glintwork
run=("$bin")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "$bin"); fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
names=$(python3 -c 'import json; print(" ".join(e["picName"] for e in json.load(open("tools/pictures/manifest.json"))))')
for n in $names; do
  "${run[@]}" render "content/SVG/$n.svg" --png "$tmp/$n.png" --data-dir "$tmp/data" >/dev/null
done
args=()
for n in $names; do args+=(-label "$n" "$tmp/$n.png"); done
# 256 colours keep the sheet small enough to commit
montage "${args[@]}" -tile 8x -geometry 220x220+4+4 -pointsize 13 -background '#f8f4ef' png:- | convert - -colors 256 "PNG8:$out"
echo "$out"
