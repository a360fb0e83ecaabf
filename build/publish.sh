#!/usr/bin/env bash
# Publishes the content tools with the shells that `tessera-tools export` lays out:
#   OUT/tessera-tools                      the tools (native where clang is there, else ReadyToRun)
#   OUT/player-runtimes/linux-x64/         the shell for Linux players (the same)
#   OUT/player-runtimes/win-x64/           the shell for Windows players (ReadyToRun, self-contained; its Lua
#                                          helper cross-compiled with mingw-w64 where it is installed)
# Usage: bash build/publish.sh OUT
set -euo pipefail
if [ $# -ne 1 ]; then
  echo "usage: bash build/publish.sh OUT" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "$1")
mkdir -p "$out"

if command -v clang >/dev/null 2>&1; then
  native=(-p:TesseraNative=true)
else
  echo "publish: no clang on PATH: the Linux tools and shell are ReadyToRun builds instead of native ones" >&2
  native=(--self-contained -p:PublishReadyToRun=true)
fi
if ! command -v x86_64-w64-mingw32-gcc >/dev/null 2>&1; then
  echo "publish: no mingw-w64 (x86_64-w64-mingw32-gcc): the Windows shell runs its Lua bindings on the managed path" >&2
fi

publish() {
  echo "publish: $1 for $2 -> $3" >&2
  dotnet publish "$root/$1" -c Release -r "$2" -o "$3" "${@:4}" >/dev/null
  rm -f "$3"/*.pdb "$3"/*.dbg "$3"/*.xml
}

publish src/Tessera.Tools linux-x64 "$out" "${native[@]}"
publish src/Tessera.App linux-x64 "$out/player-runtimes/linux-x64" "${native[@]}"
publish src/Tessera.App win-x64 "$out/player-runtimes/win-x64" --self-contained -p:PublishReadyToRun=true
echo "published $out/tessera-tools with player runtimes for linux-x64 and win-x64" >&2
