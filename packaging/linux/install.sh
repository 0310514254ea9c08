#!/usr/bin/env bash
# Installs Glintwork for the current user, from the folder this script is in:
#   the game             ~/.local/lib/glintwork/
#   the command          ~/.local/bin/glintwork (a link to the game)
#   the menu entry       ~/.local/share/applications/glintwork.desktop
#   the icons            ~/.local/share/icons/hicolor/<size>/apps/glintwork.png and scalable/apps/glintwork.svg
# Installing again replaces the game. The player's pictures and settings (~/.local/share/Glintwork) are
# never touched. uninstall.sh removes exactly what this script installed.
set -euo pipefail

usage() {
  echo "usage: ./install.sh [--dry-run] [--prefix DIR]"
  echo "  --dry-run     print what would be installed, change nothing"
  echo "  --prefix DIR  install under DIR instead of ~/.local"
}

dry=0
prefix="${HOME:?HOME is not set}/.local"
custom_prefix=0
while [ $# -gt 0 ]; do
  case "$1" in
    -n|--dry-run) dry=1; shift ;;
    --prefix) [ $# -ge 2 ] || { usage >&2; exit 2; }; prefix=$2; custom_prefix=1; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; custom_prefix=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
[ -x "$here/glintwork" ] || { echo "install.sh: no glintwork executable next to this script ($here)" >&2; exit 1; }
case "$prefix" in /*) ;; *) prefix="$PWD/$prefix" ;; esac
# The path goes into the menu entry's Exec line: refuse characters that line would have to escape.
case "$prefix" in *[\"\`\$\\%]*|*$'\n'*) echo "install.sh: the prefix may not contain \" \` \$ \\ % or a line break: $prefix" >&2; exit 2 ;; esac

share="$prefix/share"
if [ "$custom_prefix" -eq 0 ] && [ -n "${XDG_DATA_HOME:-}" ] && [[ "$XDG_DATA_HOME" == /* ]]; then share=$XDG_DATA_HOME; fi
lib="$prefix/lib/glintwork"
bin="$prefix/bin"
apps="$share/applications"
icons="$share/icons/hicolor"

# A dry run lists where each part would go and changes nothing.
run() { if [ "$dry" -eq 0 ]; then "$@"; fi; }
recorded=()
note() { echo "  $1"; }
record() { recorded+=("$1"); note "$1${2:+ ($2)}"; }

if [ "$dry" -eq 1 ]; then echo "Dry run (nothing is changed): install.sh would install Glintwork from $here as"
else echo "Installing Glintwork from $here"; fi

# The game: a fresh copy, so that files of an older release do not linger.
if [ -e "$lib" ] && [ ! -f "$lib/installed-files.txt" ]; then
  echo "install.sh: $lib exists but was not installed by this script; move it away first" >&2; exit 1
fi
if [ "$here" = "$lib" ]; then echo "install.sh: run it from the unpacked archive, not from $lib" >&2; exit 1; fi
run rm -rf "$lib.new"
run mkdir -p "$lib.new"
run cp -R "$here/." "$lib.new/"
run rm -rf "$lib"
run mv "$lib.new" "$lib"
note "$lib/ (the game)"

run mkdir -p "$bin"
run ln -sfn "$lib/glintwork" "$bin/glintwork"
record "$bin/glintwork" "the command"

run mkdir -p "$apps"
if [ "$dry" -eq 0 ]; then
  sed -e "s|^Exec=.*|Exec=\"$lib/glintwork\"|" -e "s|^TryExec=.*|TryExec=$lib/glintwork|" \
    "$here/glintwork.desktop" > "$apps/glintwork.desktop.tmp"
  mv "$apps/glintwork.desktop.tmp" "$apps/glintwork.desktop"
fi
record "$apps/glintwork.desktop" "the menu entry"

for png in "$here"/icons/glintwork-*.png; do
  size=$(basename "$png" .png); size=${size#glintwork-}
  run mkdir -p "$icons/${size}x${size}/apps"
  run cp "$png" "$icons/${size}x${size}/apps/glintwork.png"
  record "$icons/${size}x${size}/apps/glintwork.png"
done
run mkdir -p "$icons/scalable/apps"
run cp "$here/icons/glintwork.svg" "$icons/scalable/apps/glintwork.svg"
record "$icons/scalable/apps/glintwork.svg"

if [ "$dry" -eq 1 ]; then
  echo "and list them in $lib/installed-files.txt for uninstall.sh."
  exit 0
fi
printf '%s\n' "${recorded[@]}" > "$lib/installed-files.txt"
# Menus pick the entry up by themselves; refreshing their cache only makes it quicker.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
touch "$icons" 2>/dev/null || true
echo "Done. Start Glintwork from your applications menu, or run: $bin/glintwork"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works all the same.)" ;; esac
