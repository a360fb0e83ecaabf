#!/bin/sh
# Peak resident memory of the drawing scene with many sprites: the shell (README's native build) and the peer
# engine in turns, the order turning round every round, then where each one's resident set is mid-run
# (bench/draw/smaps.py). Needs love, clang, an X display in DISPLAY and the .NET SDK.
# Usage: bench/draw/memory.sh [sprites] [rounds] [frames]
set -eu
sprites=${1:-20000}
rounds=${2:-3}
frames=${3:-300}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fonts="$root/src/Tessera.Platform/UI/Fonts"
export SPRITES=$sprites FONT="$fonts/DejaVuSans.ttf" FALLBACK_FONT="$fonts/DroidSansFallbackFull.ttf"

dotnet publish "$root/src/Tessera.App" -c Release -r linux-x64 -p:TesseraNative=true -o "$work/shell" > "$work/publish.log" 2>&1 ||
  { cat "$work/publish.log"; echo "memory.sh: the native publish failed" >&2; exit 1; }

# run NAME FRAMES [WRAPPER...]: one program for FRAMES frames, started through the wrapper (which execs it).
run() {
  name=$1 n=$2
  shift 2
  case $name in
    shell) "$@" "$work/shell/tessera" "$root/bench/draw/shell" --setting UncappedFrameRate=true \
      --persistent "$work/persistent" --log "$work/log" --frames "$n" ;;
    love) "$@" env FRAMES="$n" love "$root/bench/draw/love" ;;
  esac
}

peak() {
  run "$1" "$frames" /usr/bin/time -f "%M" -o "$work/time" > "$work/out" 2>&1 || { echo "$1 failed:"; cat "$work/out"; exit 1; }
  printf '%-6s %8.1f MiB peak\n' "$1" "$(awk '{ print $1 / 1024 }' "$work/time")"
}

# breakdown NAME FILE: the program's resident set once it has drawn for a while.
breakdown() {
  run "$1" 1000000 exec > /dev/null 2>&1 &
  pid=$!
  sleep 12
  echo "== $1, mid-run"
  python3 "$root/bench/draw/smaps.py" "$pid" "$2"
  kill "$pid"
  wait "$pid" 2> /dev/null || true
}

echo "sprites $sprites, frames $frames, rounds $rounds, load average $(cut -d' ' -f1-3 /proc/loadavg)"
for round in $(seq "$rounds"); do
  if [ $((round % 2)) = 1 ]; then peak shell; peak love; else peak love; peak shell; fi
done
breakdown shell tessera
breakdown love love-11.4
echo "load average after $(cut -d' ' -f1-3 /proc/loadavg)"
