#!/usr/bin/env bash
# Builds the Debian package: a self-contained publish (no .NET needed to run it) under
# /usr/lib/ardentix, the launcher /usr/bin/ardentix, the menu entry, the icons, the AppStream
# metainfo and the manual page ardentix(1), which the program writes from its own help.
#
#   packaging/package.sh [--arch amd64|arm64] [--out DIR]    -> DIR/ardentix_<version>_<arch>.deb
#
# arm64 is refused: Raylib-cs ships its native libraylib.so for linux-x64 only (SQLite's and the
# .NET runtime's native parts do exist for linux-arm64).
# HOMEPAGE sets the address the metainfo's homepage and screenshot point at.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/.." && pwd)
arch=amd64
out="$repo/dist"
while [ $# -gt 0 ]; do
  case "$1" in
    --arch) arch=${2:?--arch needs amd64 or arm64}; shift 2 ;;
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    *) echo "package.sh: unknown argument '$1' (--arch amd64|arm64, --out DIR)" >&2; exit 2 ;;
  esac
done
case "$arch" in
  amd64) rid=linux-x64 ;;
  arm64) echo "package.sh: no arm64 package: Raylib-cs ships no libraylib.so for linux-arm64" >&2; exit 1 ;;
  *) echo "package.sh: unknown architecture '$arch' (amd64)" >&2; exit 2 ;;
esac

version=$(dotnet msbuild "$repo/src/Ardentix/Ardentix.csproj" -getProperty:Version -nologo)
homepage=${HOMEPAGE:-https://example.org/ardentix}
# The release date is the last commit's, so the same tree gives the same package.
date=$(git -C "$repo" log -1 --format=%cs 2>/dev/null || date -u +%F)
epoch=$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date -u +%s)
export SOURCE_DATE_EPOCH=$epoch

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root="$stage/root"
lib="$root/usr/lib/ardentix"
share="$root/usr/share"

# ReadyToRun: the app's own assemblies and its libraries come precompiled (the runtime's already
# are), so a start does not wait for the JIT, as a Release build's does not (see the app's project);
# without it the first frame comes about 0.1 s later.
dotnet publish "$repo/src/Ardentix/Ardentix.csproj" -c Release -r "$rid" --self-contained -o "$lib" --nologo -v q \
  -p:DebugType=none -p:SatelliteResourceLanguages=en -p:PublishReadyToRun=true
# The runtime loads its LTTng trace provider only when present; without it the package needs no liblttng-ust.
rm -f "$lib/libcoreclrtraceptprovider.so"
find "$lib" -type d -exec chmod 755 {} +
find "$lib" -type f -exec chmod 644 {} +
chmod 755 "$lib/ardentix" "$lib/createdump"
# The two native libraries that come unstripped (binutils may be missing on a user's machine; the
# package only grows then).
if command -v strip >/dev/null; then
  strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/libraylib.so" "$lib/libe_sqlite3.so"
fi

install -d "$root/usr/bin"
ln -s ../lib/ardentix/ardentix "$root/usr/bin/ardentix"
install -D -m 644 "$here/io.ardentix.Ardentix.desktop" "$share/applications/io.ardentix.Ardentix.desktop"
install -D -m 644 "$here/icons/ardentix.svg" "$share/icons/hicolor/scalable/apps/io.ardentix.Ardentix.svg"
for png in "$here"/icons/ardentix-*.png; do
  size=${png##*-}; size=${size%.png}
  install -D -m 644 "$png" "$share/icons/hicolor/${size}x${size}/apps/io.ardentix.Ardentix.png"
done
install -d "$share/metainfo"
sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" -e "s|@HOMEPAGE@|$homepage|g" \
  "$here/io.ardentix.Ardentix.metainfo.xml.in" > "$share/metainfo/io.ardentix.Ardentix.metainfo.xml"
chmod 644 "$share/metainfo/io.ardentix.Ardentix.metainfo.xml"
install -d "$share/man/man1"
ARDENTIX_PING_TARGET=127.0.0.1 "$lib/ardentix" --print-man-page | gzip -9n > "$share/man/man1/ardentix.1.gz"
install -D -m 644 "$here/copyright" "$share/doc/ardentix/copyright"
printf 'ardentix (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- The Ardentix developers <ardentix@example.org>  %s\n' \
  "$version" "$version" "$(date -u -R -d "@$epoch")" | gzip -9n > "$share/doc/ardentix/changelog.gz"
install -D -m 644 "$here/lintian-overrides" "$share/lintian/overrides/ardentix"
find "$share" -type d -exec chmod 755 {} +

install -d "$root/DEBIAN"
size=$(du -sk --apparent-size "$root" | cut -f1)
cat > "$root/DEBIAN/control" <<CONTROL
Package: ardentix
Version: $version
Architecture: $arch
Maintainer: The Ardentix developers <ardentix@example.org>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, fontconfig
Recommends: libssl3 | libssl3t64, fonts-dejavu-core | fonts-liberation2, xdg-utils
Section: utils
Priority: optional
Homepage: $homepage
Description: see whether your machine throttles under load
 Ardentix puts the processor and the graphics unit under load on demand and
 shows, live, how the machine holds up: a scrolling, colour-coded latency graph
 with a throttling verdict, a GPU particle load with a frame-rate meter, timed
 throttling and storage tests, and a leaderboard of devices. The same runs work
 without a window, as commands that print text or JSON for scripts.
CONTROL
(cd "$root" && find . -path ./DEBIAN -prune -o -type f -print0 | sort -z | xargs -0 md5sum | sed 's| \./| |') > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
find "$root" -exec touch -h -d "@$epoch" {} +

mkdir -p "$out"
deb="$out/ardentix_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb"
