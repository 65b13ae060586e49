#!/usr/bin/env bash
# Runs every benchmark the bench program lists once in its quick mode (seconds each), so a
# benchmark that broke is noticed; the figures of a quick run are not meant to be read, so the
# benchmarks run three at a time. Expects a Release build (test.sh makes one). Exits 1 when any
# benchmark failed.
set -uo pipefail
cd "$(dirname "$0")/.."
export ARDENTIX_PING_TARGET=127.0.0.1
export BENCH_DLL=bench/Ardentix.Bench/bin/Release/net10.0/Ardentix.Bench.dll
names=$(dotnet "$BENCH_DLL" list) || { echo "the bench program does not list its benchmarks"; exit 1; }
logs=$(mktemp -d)
run_one() {
  local name=$1 logs=$2 start
  start=$(date +%s)
  if timeout 300 dotnet "$BENCH_DLL" "$name" --quick > "$logs/$name.log" 2>&1; then
    echo "benchmark $name: ok ($(( $(date +%s) - start )) s)"
  else
    echo "benchmark $name: FAILED ($(( $(date +%s) - start )) s)"
    touch "$logs/$name.failed"
  fi
}
export -f run_one
printf '%s\n' $names | xargs -P 3 -I{} bash -c 'run_one "$1" "$2"' _ {} "$logs"
status=0
for failed in "$logs"/*.failed; do
  [ -e "$failed" ] || continue
  name=$(basename "$failed" .failed)
  echo "--- $name (last lines)"
  tail -n 20 "$logs/$name.log"
  status=1
done
rm -rf "$logs"
exit $status
