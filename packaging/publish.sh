#!/usr/bin/env bash
# Makes the download for one system: a self-contained build (no .NET needed on the player's
# machine) with the native graphics library for that system, the README's player section and
# every licence, packed as one archive in dist/ named with the version and the target.
#
#   packaging/publish.sh linux-x64|win-x64|osx-x64|osx-arm64
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: packaging/publish.sh linux-x64|win-x64|osx-x64|osx-arm64" >&2; exit 2; }
[ $# -eq 1 ] || usage
target="$1"
case "$target" in
  linux-x64) lib="libraylib.so" ;;
  win-x64) lib="raylib.dll" ;;
  osx-x64|osx-arm64) lib="libraylib.dylib" ;;
  *) usage ;;
esac

version="$(dotnet msbuild src/Game -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "error: no version in the build" >&2; exit 1; }
name="city-car-racing-$version-$target"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
top="$work/$name"
# On macOS the game is an application bundle to double-click; elsewhere it sits in the folder itself.
case "$target" in
  osx-*) out="$top/City Car Racing.app/Contents/MacOS" ;;
  *) out="$top" ;;
esac
mkdir -p "$out"

# Trimming takes only the .NET libraries (see Game.csproj); one file holds the game and the
# runtime, the native graphics library stays beside it where the bindings look for it.
dotnet publish src/Game -c Release -r "$target" --self-contained -nologo -v q \
  -p:PublishTrimmed=true -p:PublishSingleFile=true -p:DebugType=none \
  -o "$out" >"$work/publish.log" 2>&1 || { cat "$work/publish.log" >&2; echo "error: the $target build failed" >&2; exit 1; }

exe="CityCarRacing"; [ "$target" = win-x64 ] && exe="CityCarRacing.exe"
[ -f "$out/$exe" ] || { echo "error: the $target build made no $exe" >&2; exit 1; }
[ -f "$out/$lib" ] || { echo "error: the $target build holds no $lib (the graphics library's package has none for $target)" >&2; exit 1; }

# The README's player section, from its heading to the next one.
awk '/^## Download and play/{on=1} on && /^## / && !/^## Download and play/{exit} on' README.md >"$top/README.md"
[ -s "$top/README.md" ] || { echo "error: README.md has no \"Download and play\" section" >&2; exit 1; }

# Licences: the game's, and each bundled library's, the ones their packages carry where they do.
packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"
lic="$top/licenses"
mkdir -p "$lic"
cp packaging/licenses/*.txt "$lic/"
cp src/Platform/UI/Fonts/LICENSE-DejaVu.txt "$lic/DejaVu-fonts.txt"
rm -f "$out/UI/Fonts/LICENSE-DejaVu.txt"
jitter="$(ls -d "$packages"/jitter2/*/ | sort -V | tail -1)"
cp "$jitter/LICENSE" "$lic/Jitter2.txt"
cp "$jitter/THIRD-PARTY-NOTICES.txt" "$lic/Jitter2-third-party-notices.txt"
runtime="$(ls -d "$packages/microsoft.netcore.app.runtime.$target"/*/ | sort -V | tail -1)"
cp "$runtime/LICENSE.TXT" "$lic/dotnet-runtime.txt"
cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-runtime-third-party-notices.txt"

if [ "$target" = linux-x64 ]; then
  cp packaging/icon/city-car-racing.png "$out/"
  cp packaging/linux/city-car-racing.desktop packaging/linux/install-menu-entry.sh "$out/"
  chmod +x "$out/install-menu-entry.sh" "$out/$exe"
fi
if [ "$target" != win-x64 ]; then chmod +x "$out/$exe"; fi
case "$target" in
  osx-*)
    contents="$top/City Car Racing.app/Contents"
    mkdir -p "$contents/Resources"
    cp packaging/icon/city-car-racing.icns "$contents/Resources/"
    id="$(dotnet msbuild src/Game -nologo -getProperty:GamePackageId)"
    sed "s|@VERSION@|$version|g; s|@ID@|$id|g" packaging/macos/Info.plist >"$contents/Info.plist"
    ;;
esac

mkdir -p dist
if [ "$target" = win-x64 ]; then
  archive="dist/$name.zip"
  rm -f "$archive"
  (cd "$work" && zip -qr -X "$OLDPWD/$archive" "$name")
else
  archive="dist/$name.tar.gz"
  tar -C "$work" -czf "$archive" --owner=0 --group=0 "$name"
fi
echo "$archive ($(du -h "$archive" | cut -f1))"
