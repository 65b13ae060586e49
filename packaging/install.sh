#!/usr/bin/env bash
# The user install: the package's files under ~/.local, without root.
#
#   packaging/install.sh --user [--deb FILE]   install (the package in dist/ when it is current,
#                                              else built there first, unless --deb names one)
#   packaging/install.sh --uninstall           remove exactly what the install put there, and the
#                                              reminder timers (through the app's own removal)
#
# Folders that exist already are left as they are (mode, owner, dates), by the install and the
# uninstall alike. The install keeps the list of what it wrote in ~/.local/lib/ardentix/installed-files; the
# settings and the data folder (~/.config/ardentix, ~/.local/share/ardentix) are the user's
# and stay.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
prefix="${HOME:?HOME is not set}/.local"
program_dir="$prefix/lib/ardentix"
manifest="$program_dir/installed-files"

# The package in dist/ when it is this version's and newer than every source it is built from;
# nothing when it must be built.
current_package() {
  local repo version deb
  repo=$(cd "$here/.." && pwd)
  version=$(dotnet msbuild "$repo/src/Ardentix/Ardentix.csproj" -getProperty:Version -nologo 2>/dev/null) || return 0
  deb="$repo/dist/ardentix_${version}_amd64.deb"
  [ -f "$deb" ] || return 0
  if [ -z "$(find "$repo/src" "$repo/packaging" "$repo"/Directory.Build.* "$repo/global.json" \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$deb" -print -quit 2>/dev/null)" ]; then
    echo "$deb"
  fi
}

usage() { echo "usage: install.sh --user [--deb FILE] | --uninstall" >&2; exit 2; }

install_user() {
  local deb=$1
  if [ -e "$manifest" ]; then
    echo "install.sh: a user install is already in $prefix; run install.sh --uninstall first" >&2
    exit 1
  fi
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
  if [ -z "$deb" ]; then
    deb=$(current_package)
    if [ -n "$deb" ]; then
      echo "Installing $deb, built after every change of the sources."
    else
      deb=$("$here/package.sh")
    fi
  fi
  dpkg-deb -x "$deb" "$work/root"
  local usr="$work/root/usr"
  # The package's paths under /usr, moved to ~/.local; the docs and lintian's notes stay out.
  rm -rf "$usr/share/doc" "$usr/share/lintian"
  rm "$usr/bin/ardentix"
  # The menu starts the program by its full path: ~/.local/bin need not be on the session's PATH.
  sed -i "s|^Exec=ardentix\$|Exec=$prefix/bin/ardentix|" "$usr/share/applications/io.ardentix.Ardentix.desktop"

  : > "$work/files"
  [ -d "$prefix" ] || echo "dir $prefix" >> "$work/files"
  # Folders this install creates, so the uninstall can remove them again once empty.
  (cd "$usr" && find . -mindepth 1 -type d | sed 's|^\./||') | while read -r dir; do
    [ -d "$prefix/$dir" ] || echo "dir $prefix/$dir" >> "$work/files"
  done
  [ -d "$prefix/bin" ] || echo "dir $prefix/bin" >> "$work/files"
  (cd "$usr" && find . -type f | sed 's|^\./||') | while read -r file; do
    echo "file $prefix/$file" >> "$work/files"
  done
  echo "file $prefix/bin/ardentix" >> "$work/files"
  echo "file $manifest" >> "$work/files"

  # Only what is missing is made, and only files are copied: a folder that is already there
  # (a private ~/.local at 700, ~/.local/share) keeps its mode, owner and dates.
  mkdir -p "$prefix" "$prefix/bin"
  (cd "$usr" && find . -mindepth 1 -type d | sed 's|^\./||' | sort) | while read -r dir; do
    [ -d "$prefix/$dir" ] || mkdir -- "$prefix/$dir"
  done
  (cd "$usr" && find . -mindepth 1 ! -type d | sed 's|^\./||') | while read -r file; do
    cp -P --preserve=mode,timestamps -- "$usr/$file" "$prefix/$file"
  done
  ln -s ../lib/ardentix/ardentix "$prefix/bin/ardentix"
  cp "$work/files" "$manifest"
  echo "Installed in $prefix: run ardentix (from $prefix/bin) or open Ardentix from the menu."
  case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "Note: $prefix/bin is not on your PATH." ;; esac
}

uninstall_user() {
  if [ ! -e "$manifest" ]; then
    echo "install.sh: no user install in $prefix" >&2
    exit 1
  fi
  # The timers start this program; they go first, by the app's own removal.
  if [ -x "$program_dir/ardentix" ]; then
    ARDENTIX_PING_TARGET=127.0.0.1 "$program_dir/ardentix" --remove-reminder-timers || true
  fi
  local entries
  entries=$(cat "$manifest")
  while read -r kind path; do
    if [ "$kind" = file ]; then rm -f -- "$path"; fi
  done <<< "$entries"
  # Deepest folders first; a folder that holds anything else stays.
  while read -r kind path; do
    if [ "$kind" = dir ]; then echo "$path"; fi
  done <<< "$entries" | awk '{ print length, $0 }' | sort -rn | cut -d' ' -f2- | while read -r dir; do
    rmdir -- "$dir" 2>/dev/null || true
  done
  rmdir -- "$program_dir" 2>/dev/null || true
  echo "Removed the user install from $prefix."
}

case "${1:-}" in
  --user)
    shift
    deb=""
    if [ "${1:-}" = --deb ]; then deb=${2:?--deb needs a file}; shift 2; fi
    [ $# -eq 0 ] || usage
    install_user "$deb"
    ;;
  --uninstall)
    [ $# -eq 1 ] || usage
    uninstall_user
    ;;
  *) usage ;;
esac
