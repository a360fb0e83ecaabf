#!/bin/sh
# The shell against the peer engine in one run: headless frame cost, headless start and quit, window start to
# the first drawn frame, and peak memory in a window. Needs hyperfine, love and (for the window rows) an X
# display in DISPLAY (the peer's headless runs get none: with one, its event module talks to the X server).
# The shell is the native publish (README's build; needs clang), with the ReadyToRun publish beside it.
# Absolute times come from hyperfine; every comparison from bench/peer/paired.py, which alternates A B B A and
# stops at the first command that fails. The peer's headless run has only the modules the shell's has
# (bench/peer/love-headless/conf.lua).
# Usage: bench/peer/compare.sh [runs]
set -eu
runs=${1:-20}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish "$root/src/Tessera.App" -c Release -r linux-x64 -p:TesseraNative=true -o "$work/native" > "$work/native.log" 2>&1 ||
  { cat "$work/native.log"; echo "compare.sh: the native publish failed" >&2; exit 1; }
dotnet publish "$root/src/Tessera.App" -c Release -r linux-x64 -o "$work/r2r" > "$work/r2r.log" 2>&1 ||
  { cat "$work/r2r.log"; echo "compare.sh: the ReadyToRun publish failed" >&2; exit 1; }

# The empty game: main.lua counts frames.
mkdir -p "$work/data/StreamingAssets/Data" "$work/persistent/unpack/lua"
printf 'BaseVersion: 1.0.0\nVersion: 1.0.0\n' > "$work/data/StreamingAssets/Data/version"
printf 'Pid: 1\n' > "$work/data/StreamingAssets/Data/app_config"
cat > "$work/persistent/unpack/lua/main.lua" <<'LUA'
local frames = 0
LuaEntry = {}
function LuaEntry.OnLuaGlobalCall(code)
  if code == 1 then frames = frames + 1 end
end
LUA
game="--data $work/data --persistent $work/persistent --setting AssetBundleMode=false --setting LuaBundleMode=false"
t="$work/native/tessera"
r="$work/r2r/tessera"
love_headless="$root/bench/peer/love-headless"
love_window="$root/bench/peer/love-window"
hf() { hyperfine -N --style basic -w 3 -r "$runs" "$@"; }

pair() { python3 "$root/bench/peer/paired.py" "$runs" "$@"; }

# A frame's cost is the difference between runs of 100,000 and 1,000 frames over 99,000; all six runs take
# turns, forwards then backwards, and each round gives one difference per program.
echo "== headless frame cost, from runs of 1,000 and 100,000 frames in alternation"
python3 "$root/bench/peer/paired.py" --json "$work/frames.json" "$runs" \
  "$t --headless $game --frames 1000" "$t --headless $game --frames 100000" \
  "env -u DISPLAY FRAMES=1000 love $love_headless" "env -u DISPLAY FRAMES=100000 love $love_headless" \
  "env -u DISPLAY EVENTS=0 FRAMES=1000 love $love_headless" "env -u DISPLAY EVENTS=0 FRAMES=100000 love $love_headless"
python3 - "$work/frames.json" <<'PY'
import json, statistics, sys
s = json.load(open(sys.argv[1]))["seconds"]
cost = {}
for name, (a, b) in (("tessera", s[0:2]), ("love, event pump", s[2:4]), ("love, Lua call only", s[4:6])):
    cost[name] = [(long - short) / 99000 * 1e6 for short, long in zip(a, b)]
    print(f"{name}: {statistics.median(cost[name]):.3f} us per frame (median of {len(a)} rounds)")
ratios = sorted(x / y for x, y in zip(cost["tessera"], cost["love, event pump"]))
print(f"tessera / love (event pump) per round: median {statistics.median(ratios):.2f} "
      f"[p10 {ratios[len(ratios) // 10]:.2f}, p90 {ratios[len(ratios) * 9 // 10]:.2f}]")
PY

echo "== headless start, one frame, quit"
hf "$t --headless $game --frames 1" "$r --headless $game --frames 1" "env -u DISPLAY FRAMES=1 love $love_headless"
echo "paired, tessera (A) against love (B):"
pair "$t --headless $game --frames 1" "env -u DISPLAY FRAMES=1 love $love_headless"
echo "paired, tessera (A) against the ReadyToRun publish (B):"
pair "$t --headless $game --frames 1" "$r --headless $game --frames 1"

if [ -n "${DISPLAY:-}" ]; then
  echo "== window start, first drawn frame, quit"
  hf "$t $game --frames 1" "$r $game --frames 1" "love $love_window"
  echo "paired, tessera (A) against love (B):"
  pair "$t $game --frames 1" "love $love_window"
  echo "paired, the ReadyToRun publish (A) against love (B):"
  pair "$r $game --frames 1" "love $love_window"
  echo "== peak memory in a window (KiB, five runs each)"
  for i in 1 2 3 4 5; do /usr/bin/time -f "tessera %M" "$t" $game --frames 1 > /dev/null 2> "$work/m"; tail -1 "$work/m"; done
  for i in 1 2 3 4 5; do /usr/bin/time -f "tessera-r2r %M" "$r" $game --frames 1 > /dev/null 2> "$work/m"; tail -1 "$work/m"; done
  for i in 1 2 3 4 5; do /usr/bin/time -f "love %M" love "$love_window" > /dev/null 2> "$work/m"; tail -1 "$work/m"; done
fi
