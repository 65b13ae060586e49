#!/usr/bin/env bash
# Builds the package and checks it as a user would meet it: lintian, the desktop entry and the
# metainfo validators, the program run from the unpacked package (version, device facts, a short
# CPU run, the window's first frame under Xvfb), and a user install into a temporary HOME whose
# uninstall leaves the folder as it found it. Prints one line per check and the time each took.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
export ARDENTIX_PING_TARGET=127.0.0.1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Every run below keeps its settings and data in the temp folder, never in the real home.
export HOME="$work/home" XDG_CONFIG_HOME="$work/home/.config" XDG_DATA_HOME="$work/home/.local/share"
export XDG_STATE_HOME="$work/home/.local/state" XDG_CACHE_HOME="$work/home/.cache" XDG_DOCUMENTS_DIR="$work/home/Documents"
export ARDENTIX_CONFIG_DIR="$work/config" ARDENTIX_DATA_DIR="$work/data"
# systemctl --user must not reach a real user's manager from here.
export XDG_RUNTIME_DIR="$work/runtime"
unset DBUS_SESSION_BUS_ADDRESS
mkdir -p "$HOME" "$XDG_RUNTIME_DIR"
chmod 700 "$XDG_RUNTIME_DIR"

step() {
  local name=$1; shift
  local start=$SECONDS
  if ! "$@" > "$work/step.log" 2>&1; then
    echo "package check FAILED: $name"; cat "$work/step.log"; exit 1
  fi
  echo "package check ok: $name ($((SECONDS - start)) s)"
}

deb_path() { ls "$work"/dist/ardentix_*_amd64.deb; }

build() { "$here/package.sh" --out "$work/dist"; }
run_lintian() { lintian --fail-on error,warning "$(deb_path)"; }
extract() { dpkg-deb -x "$(deb_path)" "$work/root"; }
validate_desktop() { desktop-file-validate "$work/root/usr/share/applications/io.ardentix.Ardentix.desktop"; }
validate_metainfo() { appstreamcli validate --no-net "$work/root/usr/share/metainfo/io.ardentix.Ardentix.metainfo.xml"; }

run_version() {
  local version
  version=$("$work/root/usr/bin/ardentix" --version)
  echo "$version"
  [ "$version" = "ardentix $(dotnet msbuild "$here/../src/Ardentix/Ardentix.csproj" -getProperty:Version -nologo)" ]
}
run_device() { "$work/root/usr/bin/ardentix" device --json | grep -q '"processorCount"'; }
run_cpu() {
  "$work/root/usr/bin/ardentix" cpu --preparing 1 --seconds 2s --json > "$work/cpu.json"
  grep -q '"stability"' "$work/cpu.json" && grep -q '"points"' "$work/cpu.json"
}

# The installed manual page, as man shows it, has a section for every command the help lists,
# the commands under a command too (history show, history export).
man_page_lists_every_command() {
  local app="$work/root/usr/bin/ardentix" page="$work/man.txt" missing=0
  MANWIDTH=200 man -l "$work/root/usr/share/man/man1/ardentix.1.gz" 2>/dev/null | col -b > "$page"
  commands_of() { "$app" "$@" --help | awk '/^Commands:/ {on=1; next} on && /^$/ {exit} on {print $1}'; }
  local names=() command sub name
  for command in $(commands_of); do
    names+=("$command")
    for sub in $(commands_of "$command"); do names+=("$command $sub"); done
  done
  for name in "${names[@]}"; do
    grep -q "^ *ardentix $name \[options\]" "$page" || { echo "man page lacks: ardentix $name"; missing=1; }
  done
  for section in "EXIT STATUS" ENVIRONMENT FILES EXAMPLES; do
    grep -q "^$section" "$page" || { echo "man page lacks the section $section"; missing=1; }
  done
  echo "${#names[@]} commands, each in the man page"
  return $missing
}

# The window, started from the package, draws and saves its first frames at the window's size.
run_window() {
  xvfb-run -a "$work/root/usr/bin/ardentix" --screenshot "$work/first.png" --frames 2
  [ "$(head -c 8 "$work/first.png" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ]
  # Width and height are the IHDR chunk's first two big-endian words.
  [ "$(od -An -tu1 -j16 -N8 "$work/first.png" | tr -s ' ' | sed 's/^ //')" = "0 0 5 0 0 0 3 32" ]
}

user_install_and_uninstall() {
  local home="$work/userhome"
  mkdir -p "$home/.local/share/applications" "$home/.config/systemd/user"
  echo other > "$home/.local/share/applications/other.desktop"
  # A private ~/.local: the install and the uninstall leave the modes and owners of folders
  # that were there alone (their dates move only as entries come and go).
  chmod 700 "$home/.local"
  chmod 750 "$home/.local/share"
  folders() { (cd "$home" && stat -c '%a %U %G %n' .local .local/share .local/share/applications); }
  folders > "$work/folders-before"
  (cd "$home" && find . | sort) > "$work/before"
  local -x HOME="$home" XDG_CONFIG_HOME="$home/.config" XDG_DATA_HOME="$home/.local/share"
  "$here/install.sh" --user --deb "$(deb_path)"
  "$home/.local/bin/ardentix" --version
  folders | diff "$work/folders-before" -
  desktop-file-validate "$home/.local/share/applications/io.ardentix.Ardentix.desktop"
  # Timers the app would have set: the uninstall removes them through the app's own removal.
  printf '[Timer]\n' > "$home/.config/systemd/user/ardentix-reminder-1.timer"
  printf '[Service]\n' > "$home/.config/systemd/user/ardentix-reminder-1.service"
  "$here/install.sh" --uninstall
  (cd "$home" && find . | sort) > "$work/after"
  diff "$work/before" "$work/after"
  folders | diff "$work/folders-before" -
  [ "$(stat -c %a "$home/.local")" = 700 ]
}

step "package built" build
ls -l "$(deb_path)"
step "lintian" run_lintian
step "unpacked" extract
step "desktop entry valid" validate_desktop
step "metainfo valid" validate_metainfo
step "ardentix --version" run_version
step "ardentix device --json" run_device
step "ardentix cpu --json (2 s)" run_cpu
step "man page lists every command of --help" man_page_lists_every_command
step "window's first frame under Xvfb" run_window
step "user install and uninstall leave nothing behind and existing folders as they were" user_install_and_uninstall
