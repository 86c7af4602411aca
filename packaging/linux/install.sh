#!/usr/bin/env bash
# Installs the published game for the current user: the game in ~/.local/lib/pimo, the command in
# ~/.local/bin, the menu entry and its icon under ~/.local/share. Run it from the published folder
# (dotnet publish src/Desktop -c Release -r linux-x64 --self-contained -o OUT), or pass that folder.
# "install.sh --uninstall" removes what it installed; the player's progress and settings stay.
set -euo pipefail

from="${1:-$(cd "$(dirname "$0")" && pwd)}"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/pimo"
bin="$HOME/.local/bin"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin/pimo" "$data/applications/pimo.desktop" "$data/icons/hicolor/256x256/apps/pimo.png"
  echo "Pimo removed (progress and settings are kept)."
  exit 0
fi

if [ ! -x "$from/pimo" ] || [ ! -d "$from/resources" ]; then
  echo "install.sh: $from is not a published Pimo folder (no pimo or resources/ in it)" >&2
  exit 2
fi

if [ "$(cd "$from" && pwd -P)" = "$(mkdir -p "$lib" && cd "$lib" && pwd -P)" ]; then
  echo "install.sh: run it from the published folder, not from the installed game" >&2
  exit 2
fi

mkdir -p "$lib" "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
# A fresh copy, so files of an older version do not linger.
rm -rf "$lib.new"
cp -a "$from/." "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/pimo" "$bin/pimo"
cp "$lib/resources/icon.png" "$data/icons/hicolor/256x256/apps/pimo.png"
sed "s|^Exec=.*|Exec=$lib/pimo|" "$lib/pimo.desktop" > "$data/applications/pimo.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Pimo installed: run 'pimo' or pick it from the games menu."
