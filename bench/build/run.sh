#!/bin/sh
# Whole-process `tessera-tools build` against `zip -r` of the same sources, in one alternating run: a cold build
# (into a new folder), an incremental build after one asset changed, a build with nothing changed, and zip -r of
# the source folder (into a new file). The tools are the native publish (README's build; needs clang) and the
# ReadyToRun publish beside it. The source is the benchmarks' 2,000 assets and 500 scripts
# (bench/Tessera.Benchmarks/Tools/ToolsBench.cs). Every command starts from sh and makes its target name with
# mktemp, so each pays the same for that. Times and per-round ratios come from bench/peer/paired.py.
# Usage: bench/build/run.sh [rounds]
set -eu
rounds=${1:-20}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish "$root/src/Tessera.Tools" -c Release -r linux-x64 -p:TesseraNative=true -o "$work/native" > "$work/native.log" 2>&1 ||
  { cat "$work/native.log"; echo "run.sh: the native publish failed" >&2; exit 1; }
dotnet publish "$root/src/Tessera.Tools" -c Release -r linux-x64 -o "$work/r2r" > "$work/r2r.log" 2>&1 ||
  { cat "$work/r2r.log"; echo "run.sh: the ReadyToRun publish failed" >&2; exit 1; }
dotnet run -c Release --project "$root/bench/Tessera.Benchmarks" -- build-source "$work/src" > "$work/source.log" 2>&1 ||
  { cat "$work/source.log"; echo "run.sh: making the source failed" >&2; exit 1; }
"$work/native/tessera-tools" build "$work/src" "$work/warm" > /dev/null
mkdir "$work/runs"
# Old enough that the build trusts its recorded times (files written within two seconds of a build are hashed again).
sleep 3
"$work/native/tessera-tools" build "$work/src" "$work/warm" > /dev/null

cd "$work"
echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg); $(find src -type f | wc -l) source files, $(du -sh src | cut -f1)"
python3 "$root/bench/peer/paired.py" --json "$work/times.json" "$rounds" \
  "sh -c 'exec native/tessera-tools build src \$(mktemp -d -p runs)'" \
  "sh -c 'exec r2r/tessera-tools build src \$(mktemp -d -p runs)'" \
  "sh -c 'echo >> src/ResAB/f00/text0.txt && exec native/tessera-tools build src warm'" \
  "sh -c 'exec native/tessera-tools build src warm'" \
  "sh -c 'exec zip -qr \$(mktemp -u -p runs XXXXXXXX.zip) src'" > "$work/paired.out"
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work/times.json" <<'PY'
import json, statistics, sys
s = json.load(open(sys.argv[1]))["seconds"]
names = ["cold, native", "cold, ReadyToRun", "one asset changed, native", "nothing changed, native", "zip -r"]
print("| run | median | / zip -r per round: median [p10, p90] |")
print("|---|---:|---:|")
for name, t in zip(names, s):
    r = sorted(a / b for a, b in zip(t, s[-1]))
    print(f"| {name} | {statistics.median(t) * 1000:.1f} ms | {statistics.median(r):.2f} [{r[len(r) // 10]:.2f}, {r[len(r) * 9 // 10]:.2f}] |")
PY
