#!/usr/bin/env bash
# 1 MB of Lua garbage a frame: the shell's headless frames against plain lua5.4 calling the same game's frame
# function in a loop, in alternating runs pinned to one core, under each collector mode. Each run prints its own
# line; the summary gives the median over the runs of each run's mean and p99.
#   bench/garbage/run.sh RUNS CORE SHELL_DIR [SHELL_DIR...]
# A SHELL_DIR holds a published shell (dotnet publish src/Tessera.App -c Release -r linux-x64 -o SHELL_DIR); with
# several, each takes its turn in every run, named by its folder's name.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
[ $# -ge 3 ] || { echo "usage: run.sh RUNS CORE SHELL_DIR [SHELL_DIR...]" >&2; exit 2; }
runs=$1
core=$2
shift 2
results=$(mktemp)
trap 'rm -f "$results"' EXIT

for run in $(seq "$runs"); do
  for mode in incremental generational; do
    for shell in "$@"; do
      name=$(basename "$shell")
      line=$(GARBAGE_GC=$mode taskset -c "$core" "$shell/tessera" "$here" --headless --frames 3301)
      echo "run $run  $name  $mode  $line"
      echo "$name $mode $line" >>"$results"
    done
    line=$(GARBAGE_GC=$mode taskset -c "$core" lua5.4 "$here/standalone.lua")
    echo "run $run  lua5.4  $mode  $line"
    echo "lua5.4 $mode $line" >>"$results"
  done
done

echo
python3 - "$results" "$runs" <<'PY'
import statistics, sys
rows = {}
for line in open(sys.argv[1]):
    f = line.split()  # program mode frames N mean X ms p99 Y ms worst Z ms Lua heap peak H MB
    rows.setdefault((f[0], f[1]), []).append((float(f[5]), float(f[8]), float(f[16])))
print("| program | collector | mean | p99 | Lua heap peak |")
print("|---|---|---:|---:|---:|")
for (program, mode), r in rows.items():
    print("| %s | %s | %.3f ms | %.3f ms | %.1f MB |" % (program, mode, statistics.median(x[0] for x in r),
          statistics.median(x[1] for x in r), max(x[2] for x in r)))
print("(mean and p99: the median of %s runs' figures; heap: the largest peak)" % sys.argv[2])
PY
