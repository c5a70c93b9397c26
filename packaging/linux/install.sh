#!/bin/sh
# Adds Marlowen to the desktop's menu for this user, run from where the game was unpacked.
# "./install.sh --remove" takes it out again; the game's folder and saved data are left alone.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/marlowen.desktop"
  for d in "$here"/icons/hicolor/*; do rm -f "$icons/$(basename "$d")/apps/marlowen.png"; done
  echo "Marlowen is no longer in the menu."
  exit 0
fi
mkdir -p "$apps"
for d in "$here"/icons/hicolor/*; do
  mkdir -p "$icons/$(basename "$d")/apps"
  cp "$d/apps/marlowen.png" "$icons/$(basename "$d")/apps/marlowen.png"
done
# The entry names the game where it is now; run this again after moving the folder.
sed "s|@EXEC@|\"$here/marlowen\"|" "$here/marlowen.desktop" > "$apps/marlowen.desktop"
chmod 644 "$apps/marlowen.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" >/dev/null 2>&1 || true
echo "Marlowen is in the menu (Games). Start it from there, or run $here/marlowen."
