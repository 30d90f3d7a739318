#!/usr/bin/env bash
# Tries the Linux download the way a player without .NET would: unpacked in an empty folder, run
# with an environment holding only HOME, PATH (a folder with no dotnet in it) and, for the window,
# DISPLAY. Checks --version, a headless race to its result, and a windowed start that reaches the
# main menu under a virtual X server (its screenshot is left where SHOT says, if given).
#
#   packaging/check-linux-package.sh dist/city-car-racing-VERSION-linux-x64.tar.gz [SHOT.png]
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
shot="${2:-}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/unpacked" "$work/home" "$work/bin"
tar -C "$work/unpacked" -xzf "$archive"
game="$(ls -d "$work"/unpacked/city-car-racing-*-linux-x64)/CityCarRacing"
[ -x "$game" ] || { echo "package check: no CityCarRacing in $archive" >&2; exit 1; }
clean=(env -i HOME="$work/home" PATH="$work/bin")
"${clean[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && { echo "package check: dotnet is on the clean PATH" >&2; exit 1; }

version="$("${clean[@]}" "$game" --version)"
echo "package check: --version says: $version"

race="$("${clean[@]}" "$game" --profile-race 0 2>"$work/race.err")" || { cat "$work/race.err" >&2; echo "package check: the headless race failed" >&2; exit 1; }
echo "$race" | grep -q "result=" || { echo "package check: the headless race printed no result: $race" >&2; exit 1; }
echo "package check: headless race: $race"

# The menu entry the README's one command installs: it names the game in this folder and its icon is in place.
# A player runs it from their own shell, so it gets the usual tools on its PATH.
env -i HOME="$work/home" PATH=/usr/bin:/bin /bin/sh "$(dirname "$game")/install-menu-entry.sh" >/dev/null
entry="$work/home/.local/share/applications/city-car-racing.desktop"
grep -qF "Exec=\"$game\"" "$entry" || { echo "package check: the menu entry does not start $game" >&2; cat "$entry" >&2; exit 1; }
test -s "$work/home/.local/share/icons/hicolor/256x256/apps/city-car-racing.png" || { echo "package check: the menu icon was not installed" >&2; exit 1; }
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$entry"; fi
env -i HOME="$work/home" PATH=/usr/bin:/bin /bin/sh "$(dirname "$game")/install-menu-entry.sh" --remove >/dev/null
test ! -e "$entry" || { echo "package check: --remove left the menu entry" >&2; exit 1; }
echo "package check: the menu entry installs and goes again"

if command -v xvfb-run >/dev/null 2>&1; then
  png="$work/menu.png"
  # The server takes every client (-ac), so no authority file is needed in the clean environment.
  timeout 120 xvfb-run -a -s "-screen 0 1280x720x24 -ac" \
    sh -c 'exec env -i HOME="$1" PATH="$2" DISPLAY="$DISPLAY" "$3" --offline --screenshot-after 8 "$4"' \
    sh "$work/home" "$work/bin" "$game" "$png" >"$work/window.out" 2>&1 \
    || { cat "$work/window.out" >&2; echo "package check: the windowed run failed" >&2; exit 1; }
  test -s "$png" || { echo "package check: the windowed run wrote no screenshot" >&2; exit 1; }
  log="$work/home/.local/state/city-car-racing/game.log"
  if grep -q " ERROR " "$log"; then grep " ERROR " "$log" >&2; echo "package check: the windowed run logged errors" >&2; exit 1; fi
  [ -n "$shot" ] && cp "$png" "$shot"
  echo "package check: windowed start reached the menu ($(stat -c %s "$png") byte screenshot)"
else
  echo "package check: no xvfb-run; the windowed start is not tried"
fi
