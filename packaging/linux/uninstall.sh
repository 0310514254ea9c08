#!/usr/bin/env bash
# Removes what install.sh installed (the files it recorded in ~/.local/lib/glintwork/installed-files.txt,
# then that folder). The player's pictures and settings (~/.local/share/Glintwork) stay.
set -euo pipefail

usage() {
  echo "usage: ./uninstall.sh [--dry-run] [--prefix DIR]"
  echo "  --dry-run     print what would be removed, change nothing"
  echo "  --prefix DIR  the prefix given to install.sh (default ~/.local)"
}

dry=0
prefix="${HOME:?HOME is not set}/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    -n|--dry-run) dry=1; shift ;;
    --prefix) [ $# -ge 2 ] || { usage >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "uninstall.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
case "$prefix" in /*) ;; *) prefix="$PWD/$prefix" ;; esac
lib="$prefix/lib/glintwork"
list="$lib/installed-files.txt"
if [ ! -f "$list" ]; then echo "Glintwork is not installed under $prefix (no $list)."; exit 0; fi

run() { if [ "$dry" -eq 0 ]; then "$@"; fi; }
[ "$dry" -eq 1 ] && echo "Dry run (nothing is changed): uninstall.sh would remove" || true
done_word="removed"; [ "$dry" -eq 1 ] && done_word=""
mapfile -t files < "$list"
apps=""
for f in "${files[@]}"; do
  # Only the names install.sh writes: nothing else is removed, whatever the list says.
  case "$f" in
    "$prefix/bin/glintwork" | */applications/glintwork.desktop | */icons/hicolor/*/apps/glintwork.png | */icons/hicolor/scalable/apps/glintwork.svg) ;;
    *) echo "  skipped (not a file install.sh writes): $f"; continue ;;
  esac
  if [ -e "$f" ] || [ -L "$f" ]; then run rm -f "$f"; echo "  ${done_word:+$done_word }$f"; fi
  case "$f" in */applications/glintwork.desktop) apps=$(dirname "$f") ;; esac
done
run rm -rf "$lib"
echo "  ${done_word:+$done_word }$lib/"
[ "$dry" -eq 1 ] && exit 0
if [ "$dry" -eq 0 ] && [ -n "$apps" ] && command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
echo "Glintwork is removed. Your pictures and settings are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/Glintwork; delete that folder to forget them."
