#!/bin/sh
# The drawing benchmark: the shell, the peer engine and a raw window-library loop draw the same scene (2,000
# moving textured sprites, 200 labels, half of them Chinese) for the same number of frames, uncapped, in turns.
# Each line: program, frames per second (counted from the end of the first frame), draw calls of the last frame,
# peak resident memory, and processor time of all threads per frame.
# Needs love, an X display in DISPLAY and the .NET SDK. Usage: bench/draw/run.sh [frames] [rounds]
set -eu
frames=${1:-600}
rounds=${2:-3}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
font="$root/src/Tessera.Platform/UI/Fonts/DroidSansFallbackFull.ttf"

dotnet build "$root/src/Tessera.App" -c Release -o "$work/shell" > "$work/build.log" || { cat "$work/build.log"; exit 1; }
dotnet build "$root/bench/Tessera.RawDraw" -c Release -o "$work/raw" > "$work/build-raw.log" || { cat "$work/build-raw.log"; exit 1; }

# measure NAME COMMAND...: runs it under time, prints one line from its own report and time's.
measure() {
  name=$1
  shift
  /usr/bin/time -f "%M %U %S" -o "$work/time" "$@" > "$work/out" 2>&1 || { echo "$name failed:"; cat "$work/out"; exit 1; }
  line=$(grep -E "^$name: " "$work/out") || { echo "$name printed no frame rate:"; cat "$work/out"; exit 1; }
  fps=$(echo "$line" | sed -E 's/.* ([0-9.]+) frames per second.*/\1/')
  calls=$(echo "$line" | sed -nE 's/.* ([0-9]+) draw calls.*/\1/p')
  if [ -z "$calls" ] && [ -f "$work/log" ]; then
    calls=$(sed -nE 's/.*Uncapped run: [0-9]+ frames, ([0-9]+) draw calls.*/\1/p' "$work/log" | tail -1)
  fi
  read -r rss user sys < "$work/time"
  cpu=$(echo "$user $sys $frames" | awk '{ printf "%.2f", ($1 + $2) * 1000 / $3 }')
  printf '%-6s %8s fps  %5s draw calls  %8.1f MiB peak  %6s ms processor a frame\n' "$name" "$fps" "${calls:-?}" "$(echo "$rss" | awk '{ print $1 / 1024 }')" "$cpu"
}

echo "frames $frames, rounds $rounds, load average $(cut -d' ' -f1-3 /proc/loadavg)"
for round in $(seq "$rounds"); do
  rm -f "$work/log"
  measure shell "$work/shell/tessera" "$root/bench/draw/shell" --frames "$frames" --setting UncappedFrameRate=true \
    --persistent "$work/persistent" --log "$work/log"
  rm -f "$work/log"
  FRAMES=$frames FONT=$font measure love love "$root/bench/draw/love"
  measure raw "$work/raw/Tessera.RawDraw" "$frames" "$font"
done
echo "load average after $(cut -d' ' -f1-3 /proc/loadavg)"
