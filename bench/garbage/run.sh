#!/usr/bin/env bash
# 1 MB of Lua garbage a frame: the shell's headless frames against plain lua5.4 calling the same game's frame
# function in a loop, in alternating runs pinned to one core, under each collector mode. Each run prints its own
# line; the summary is the median over the runs of each run's mean and p99.
#   bench/garbage/run.sh SHELL_DIR [RUNS] [CORE]
# SHELL_DIR holds a published shell: dotnet publish src/Tessera.App -c Release -r linux-x64 -o SHELL_DIR
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
shell=${1:?usage: run.sh SHELL_DIR [RUNS] [CORE]}
runs=${2:-5}
core=${3:-0}
results=$(mktemp)
trap 'rm -f "$results"' EXIT

for run in $(seq "$runs"); do
  for mode in incremental generational; do
    line=$(GARBAGE_GC=$mode taskset -c "$core" "$shell/tessera" "$here" --headless --frames 3301)
    echo "run $run  shell   $mode  $line"
    echo "shell $mode $line" >>"$results"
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
for mode in ("incremental", "generational"):
    for program in ("shell", "lua5.4"):
        r = rows[(program, mode)]
        print("| %s | %s | %.3f ms | %.3f ms | %.1f MB |" % (program, mode, statistics.median(x[0] for x in r),
              statistics.median(x[1] for x in r), max(x[2] for x in r)))
print("(mean and p99: the median of %s runs' figures; heap: the largest peak)" % sys.argv[2])
PY
