#!/usr/bin/env bash
# Installs a published Linux build of Frosting for the current user: the program under ~/.local/opt/frosting, a
# `frosting` command in ~/.local/bin, the menu entry, the AppStream metadata and the icons. Works in an empty home.
#   packaging/linux/install.sh [PUBLISHED-FOLDER]     (default: publish/linux-x64)
#   packaging/linux/install.sh --uninstall
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
# Where the game itself keeps its log and its painted icons (a relative value is skipped, as the game skips it).
state=${XDG_STATE_HOME:-$HOME/.local/state}
case "$state" in /*) ;; *) state=$HOME/.local/state ;; esac
cache=${XDG_CACHE_HOME:-$HOME/.cache}
case "$cache" in /*) ;; *) cache=$HOME/.cache ;; esac
opt=$HOME/.local/opt/frosting
bin=$HOME/.local/bin
id=games.frosting.Frosting

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$opt"
  rm -f "$bin/frosting" "$data/applications/frosting.desktop" "$data/metainfo/$id.metainfo.xml"
  find "$data/icons/hicolor" -path '*/apps/frosting.png' -delete 2>/dev/null || true
  # The painted icons are of no use without the game; they are painted again if it comes back.
  rm -rf "$cache/frosting"
  echo "Frosting removed (saved progress is kept in $data/frosting and the log in $state/frosting; the icon cache is gone)."
  exit 0
fi

src=${1:-$here/../../publish/linux-x64}
if [ ! -x "$src/Frosting" ]; then
  echo "install.sh: no published build in $src (run: dotnet publish src/Frosting.Desktop -c Release -r linux-x64 -o publish/linux-x64)" >&2
  exit 2
fi
src=$(cd "$src" && pwd)

mkdir -p "$opt" "$bin" "$data/applications" "$data/metainfo"
# A fresh copy: files of an older version must not linger beside the new ones.
rm -rf "$opt.new" && cp -r "$src/." "$opt.new/" && rm -rf "$opt" && mv "$opt.new" "$opt"
ln -sfn "$opt/Frosting" "$bin/frosting"
install -m644 "$here/frosting.desktop" "$data/applications/frosting.desktop"
install -m644 "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
for icon in "$here"/icons/hicolor/*/apps/frosting.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  install -Dm644 "$icon" "$data/icons/hicolor/$size/apps/frosting.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Frosting installed: run 'frosting' or pick it from the menu."
case ":$PATH:" in *":$bin:"*) ;; *) echo "(add $bin to your PATH to run 'frosting' from a terminal)" ;; esac
