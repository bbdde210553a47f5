#!/bin/sh
# Installs Kestrel Strike for this user (~/.local) or, as root, for everyone (/usr/local).
#   ./install.sh [--prefix DIR]      install (or update) from this unpacked folder
#   ./install.sh --uninstall [--prefix DIR]
# The player's profile and settings are never touched, not even by --uninstall.
set -eu
here=$(dirname "$(readlink -f "$0")")
if [ "$(id -u)" = 0 ]; then prefix=/usr/local; else prefix="${HOME:?HOME is not set}/.local"; fi
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,5p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
  esac
done
case "$prefix" in /*) ;; *) echo "install.sh: --prefix must be an absolute path" >&2; exit 2 ;; esac

app="$prefix/lib/kestrel-strike"
bin="$prefix/bin/kestrel-strike"
desktop="$prefix/share/applications/kestrel-strike.desktop"
metainfo="$prefix/share/metainfo/io.kestrelstrike.KestrelStrike.metainfo.xml"
icons="$prefix/share/icons/hicolor"

if [ "$uninstall" = 1 ]; then
  rm -rf "$app"
  rm -f "$bin" "$desktop" "$metainfo"
  for f in "$icons"/*/apps/kestrel-strike.png; do [ -e "$f" ] && rm -f "$f"; done
  echo "Kestrel Strike removed from $prefix"
  exit 0
fi

mkdir -p "$prefix/lib" "$prefix/bin" "$(dirname "$desktop")" "$(dirname "$metainfo")"
# Copy beside the old install first, then swap, so a failed copy never leaves a half-installed game.
rm -rf "$app.new"
mkdir -p "$app.new"
cp -R "$here/lib" "$app.new/lib"
cp "$here/kestrel-strike" "$app.new/kestrel-strike"
rm -rf "$app"
mv "$app.new" "$app"
ln -sf "$app/kestrel-strike" "$bin"
cp "$here/share/applications/kestrel-strike.desktop" "$desktop"
cp "$here/share/metainfo/io.kestrelstrike.KestrelStrike.metainfo.xml" "$metainfo"
for d in "$here"/share/icons/hicolor/*; do
  mkdir -p "$icons/$(basename "$d")/apps"
  cp "$d/apps/kestrel-strike.png" "$icons/$(basename "$d")/apps/"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
echo "Kestrel Strike installed in $prefix (run: kestrel-strike)"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "note: $prefix/bin is not on your PATH" ;; esac
