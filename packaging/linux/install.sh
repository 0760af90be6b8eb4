#!/bin/sh
# Installs a published Linux build for the current user: the game in ~/.local/opt/crowddrop, its
# entry in the applications menu and its icon. Run it from the published folder, or give the
# folder: ./install.sh [FOLDER]. Remove with: ./install.sh --uninstall
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
opt="$HOME/.local/opt/crowddrop"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$opt" "$apps/crowddrop.desktop" "$icons/crowddrop.png"
  echo "CrowdDrop removed (saved progress stays in $data/crowddrop)"
  exit 0
fi
src="${1:-$(cd "$(dirname "$0")" && pwd)}"
[ -x "$src/crowddrop" ] || { echo "no crowddrop executable in $src" >&2; exit 1; }
mkdir -p "$opt" "$apps" "$icons"
cp -R "$src"/. "$opt"/
cp "$src/crowddrop.png" "$icons/crowddrop.png"
sed "s|^Exec=.*|Exec=$opt/crowddrop|" "$src/crowddrop.desktop" > "$apps/crowddrop.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "CrowdDrop installed in $opt; start it from the applications menu or with $opt/crowddrop"
