#!/usr/bin/env bash
# Makes the .expected files from Debian's lua5.4 (apt-get install lua5.4 liblua5.4-dev): each script runs with
# the C functions of reference.c, and its output (standard output, then "warnings:" and standard error) is kept.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cc -shared -fPIC -O2 -I/usr/include/lua5.4 -o "$tmp/reference.so" reference.c
for script in *.lua; do
  out="${script%.lua}.expected"
  LUA_CPATH="$tmp/?.so" lua5.4 -W -e 'require "reference"' "$script" >"$tmp/out" 2>"$tmp/err" || true
  { cat "$tmp/out"; echo "warnings:"; cat "$tmp/err"; } >"$out"
done
