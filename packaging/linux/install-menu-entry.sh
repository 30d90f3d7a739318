#!/bin/sh
# Puts City Car Racing into your desktop's application menu, for you alone (no root needed):
# the menu entry points at the game in this folder, so run it again if you move the folder.
#   ./install-menu-entry.sh            add the entry and the icon
#   ./install-menu-entry.sh --remove   take them out again
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
entry="$apps/city-car-racing.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icons/city-car-racing.png"
  echo "City Car Racing is out of the menu (your progress is kept)."
else
  mkdir -p "$apps" "$icons"
  cp "$here/city-car-racing.png" "$icons/city-car-racing.png"
  # The launcher splits the Exec line at spaces, so the game's path is quoted, with the quote's
  # own special characters escaped and a percent sign doubled.
  exec_path="$(printf '%s' "$here/CityCarRacing" | sed 's/[\\"`$]/\\&/g; s/%/%%/g')"
  while IFS= read -r line; do
    case "$line" in
      Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
      *) printf '%s\n' "$line" ;;
    esac
  done <"$here/city-car-racing.desktop" >"$entry"
  chmod +x "$entry"
  echo "City Car Racing is in the menu: $entry"
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
