#!/usr/bin/env bash
# Sets up what the tests need (when it can) and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"

# This workplace never pings anything but loopback.
export ARDENTIX_PING_TARGET=127.0.0.1

if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  need=()
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
  command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
  [ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
  ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || ls /usr/lib/*/dri/llvmpipe_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
  # The driver's figures in `device` are checked against glxinfo on the same display.
  command -v glxinfo >/dev/null 2>&1 || need+=(mesa-utils)
  command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus)
  # The package check reads the manual page as man shows it.
  command -v man >/dev/null 2>&1 && command -v col >/dev/null 2>&1 || need+=(man-db bsdextrautils)
  # The package checks: building the .deb and the validators a distribution runs on it.
  command -v dpkg-deb >/dev/null 2>&1 && command -v strip >/dev/null 2>&1 || need+=(dpkg-dev)
  command -v lintian >/dev/null 2>&1 || need+=(lintian)
  command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
  command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
  # The contention test loads every processor from a second process.
  command -v stress-ng >/dev/null 2>&1 || need+=(stress-ng)
  # The benchmarks compare against the system's own tools: ping for round trips, vmstat for load.
  command -v ping >/dev/null 2>&1 || need+=(iputils-ping)
  command -v vmstat >/dev/null 2>&1 || need+=(procps)
  # The storage benchmark holds each storage job against fio's same job.
  command -v fio >/dev/null 2>&1 || need+=(fio)
  if [ ${#need[@]} -gt 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
  # The Prometheus rules are checked with promtool, which comes with the server's package: a
  # policy that refuses every service start keeps that server from starting while it installs.
  if ! command -v promtool >/dev/null 2>&1 && [ ! -e /usr/sbin/policy-rc.d ]; then
    printf '#!/bin/sh\nexit 101\n' > /usr/sbin/policy-rc.d && chmod +x /usr/sbin/policy-rc.d
    [ ${#need[@]} -gt 0 ] || apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends prometheus >/dev/null || true
    rm -f /usr/sbin/policy-rc.d
  fi
fi

if [ -f tests/peers/package.json ] && command -v npm >/dev/null 2>&1; then
  (cd tests/peers && npm ci --no-audit --no-fund --loglevel=error)
fi

dotnet build Ardentix.slnx -c Release --nologo -v q
# The tree stays as `dotnet format` leaves it (the SDK's own tool: no network).
if ! dotnet format Ardentix.slnx --verify-no-changes --no-restore; then
  echo "format check FAILED: run 'dotnet format Ardentix.slnx' and commit what it changes" >&2
  exit 1
fi
# Each project's outcome is kept so one failing project does not hide the others' results;
# the totals end the run as one plain "N passed, N failed" line.
passed=0; failed=0; status=0
log=$(mktemp)
# One test step: the console lists each failing test with its message and stack (passing ones
# stay quiet), and the step's counts join the totals.
run_tests() {
  dotnet test "$@" -c Release --no-build --nologo -v q --logger "console;verbosity=minimal" 2>&1 | tee "$log" || status=1
  p=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
  f=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
}
projects=()
for proj in tests/*/; do
  grep -qs '<IsTestProject>true</IsTestProject>' "$proj"*.csproj && projects+=("$proj")
done
for proj in "${projects[@]}"; do
  run_tests "$proj" --filter "Category!=RealMachine"
done
# Tests that load every processor, make a cgroup, mount a tmpfs or start a bus daemon: after the
# rest, one at a time, so neither they nor the others skew what the other measures.
for proj in "${projects[@]}"; do
  if grep -rqs --include='*.cs' '\[RealMachine\]' "$proj"; then
    run_tests "$proj" --filter "Category=RealMachine" -- xUnit.ParallelizeTestCollections=false
  fi
done

# The package as a user meets it (needs the tools above; a machine without them says so).
if command -v dpkg-deb >/dev/null && command -v lintian >/dev/null && command -v desktop-file-validate >/dev/null && command -v appstreamcli >/dev/null; then
  packaging/check.sh 2>&1 | tee "$log" || status=1
  passed=$((passed + $(grep -c '^package check ok' "$log" || true)))
  failed=$((failed + $(grep -c '^package check FAILED' "$log" || true)))
else
  echo "package checks skipped: they need dpkg-dev, lintian, desktop-file-utils and appstream"
fi
# The shipped Prometheus rules: valid, and their alerts fire on the runs they are meant for.
if command -v promtool >/dev/null 2>&1; then
  if promtool check rules packaging/prometheus/ardentix-rules.yml && (cd packaging/prometheus && promtool test rules ardentix-rules.test.yml); then
    passed=$((passed + 1))
  else
    failed=$((failed + 1)); status=1
  fi
else
  echo "prometheus rules check skipped: promtool (Debian package prometheus) is missing"
fi
rm -f "$log"
echo "${passed} passed, ${failed} failed"
exit $status
