#!/bin/sh
# The drawing benchmark: the shell, the peer engine and a raw window-library loop draw the same scene (2,000
# moving textured sprites, 200 labels, half of them Chinese, in the same two faces) for the same number of
# frames, uncapped, in turns.
# Each line: program, frames per second (counted from the end of the first frame), draw calls of the last frame
# and peak resident memory. Then the work of one frame: with the software renderer on one thread
# (LP_NUM_THREADS=0), the processor time of a run of 4 × work-frames minus that of a run of work-frames, over
# 3 × work-frames,
# which leaves start-up out and moves little with the machine's load.
# Needs love, an X display in DISPLAY and the .NET SDK. Usage: bench/draw/run.sh [frames] [rounds] [work-frames]
set -eu
frames=${1:-600}
rounds=${2:-3}
work_frames=${3:-150}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The shell's two label faces, which the other two programs load as well: Latin and Chinese.
fonts="$root/src/Tessera.Platform/UI/Fonts"
latin="$fonts/DejaVuSans.ttf"
cjk="$fonts/DroidSansFallbackFull.ttf"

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
  printf '%-6s %8s fps  %5s draw calls  %8.1f MiB peak\n' "$name" "$fps" "${calls:-n/a}" "$(echo "$rss" | awk '{ print $1 / 1024 }')"
}

# cpu N COMMAND...: processor seconds of the command, with N in place of the word FRAMES.
cpu() {
  n=$1
  shift
  for arg in "$@"; do
    shift
    if [ "$arg" = FRAMES ]; then set -- "$@" "$n"; else set -- "$@" "$arg"; fi
  done
  FRAMES=$n LP_NUM_THREADS=0 /usr/bin/time -f "%U %S" -o "$work/cpu" "$@" > "$work/out" 2>&1 || { echo "failed:"; cat "$work/out"; exit 1; }
  awk '{ print $1 + $2 }' "$work/cpu"
}

work() {
  name=$1
  shift
  short=$(cpu "$work_frames" "$@")
  long=$(cpu $((work_frames * 4)) "$@")
  echo "$name $short $long $work_frames" | awk '{ printf "%-6s %8.2f ms a frame (one rendering thread)\n", $1, ($3 - $2) * 1000 / (3 * $4) }'
}

# One run of a program: rate NAME, or processor time per frame with work NAME.
run() {
  case $2 in
    shell)
      rm -f "$work/log"
      if [ "$1" = rate ]; then
        measure shell "$work/shell/tessera" "$root/bench/draw/shell" --frames "$frames" --setting UncappedFrameRate=true \
          --persistent "$work/persistent" --log "$work/log"
      else
        work shell "$work/shell/tessera" "$root/bench/draw/shell" --frames FRAMES --setting UncappedFrameRate=true \
          --persistent "$work/persistent" --log "$work/log"
      fi ;;
    love)
      if [ "$1" = rate ]; then
        FRAMES=$frames FONT=$latin FALLBACK_FONT=$cjk measure love love "$root/bench/draw/love"
      else
        FONT=$latin FALLBACK_FONT=$cjk work love love "$root/bench/draw/love"
      fi ;;
    raw)
      if [ "$1" = rate ]; then
        measure raw "$work/raw/Tessera.RawDraw" "$frames" "$latin" "$cjk"
      else
        work raw "$work/raw/Tessera.RawDraw" FRAMES "$latin" "$cjk"
      fi ;;
  esac
}

# The order turns round every round (shell love raw, raw love shell, ...), so load that drifts during a run falls
# on all three alike instead of favouring whichever runs first.
echo "frames $frames, rounds $rounds, load average $(cut -d' ' -f1-3 /proc/loadavg)"
for kind in rate work; do
  for round in $(seq "$rounds"); do
    if [ $((round % 2)) = 1 ]; then order="shell love raw"; else order="raw love shell"; fi
    for program in $order; do run "$kind" "$program"; done
  done
done
echo "load average after $(cut -d' ' -f1-3 /proc/loadavg)"
