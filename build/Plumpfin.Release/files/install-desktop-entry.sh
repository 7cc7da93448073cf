#!/bin/sh
# Adds Plumpfin to the desktop's application menu, pointing at this folder (run it again after moving the folder).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/plumpfin.png" "$icons/plumpfin.png"
sed -e "s|^Exec=.*|Exec=\"$here/Plumpfin.Desktop\"|" "$here/plumpfin.desktop" > "$apps/plumpfin.desktop"
echo "Plumpfin added to the application menu ($apps/plumpfin.desktop)"
