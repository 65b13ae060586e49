#!/usr/bin/env bash
# The user install: the package's files under ~/.local, without root.
#
#   packaging/install.sh --user [--deb FILE]   install (builds the package first unless --deb names one)
#   packaging/install.sh --uninstall           remove exactly what the install put there, and the
#                                              reminder timers (through the app's own removal)
#
# The install keeps the list of what it wrote in ~/.local/lib/ardentix/installed-files; the
# settings and the data folder (~/.config/ardentix, ~/.local/share/ardentix) are the user's
# and stay.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
prefix="${HOME:?HOME is not set}/.local"
program_dir="$prefix/lib/ardentix"
manifest="$program_dir/installed-files"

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
    deb=$("$here/package.sh" --out "$work/dist")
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

  mkdir -p "$prefix" "$prefix/bin"
  cp -a "$usr/." "$prefix/"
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
