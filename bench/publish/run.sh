#!/bin/bash
# Scale measurements of a published site: nginx serving the static answers and a package, serve, two serve
# copies behind nginx as a balancer with one killed during the run, and 20 headless clients updating at once
# through the balancer with one copy killed midway. Results and the machine go to standard output.
#
#   bench/publish/run.sh TOOLS_DLL TESSERA [SECONDS] [ROUNDS]
#
# TOOLS_DLL is tessera-tools.dll of a Release build, TESSERA the published tessera executable (or tessera.dll).
# nginx alone and the single serve are pinned to the same SERVER_CORES cores (default 2, nginx with as many
# workers) and wrk to WRK_CORES others (default twice as many, so the client is never what limits nginx); the
# two version answers are measured in ROUNDS alternating pairs (default 5), nginx then serve, so a drifting
# machine load falls on both alike. Each row gives the server's CPU time per request (user + system) beside the
# rate; the summary is the median of the per-pair rate ratios with the lowest and highest.
set -euo pipefail
tools_dll=$(realpath "$1"); tessera=$(realpath "$2"); seconds=${3:-10}; rounds=${4:-5}
cores=$(nproc); server_cores=${SERVER_CORES:-2}; wrk_cores=${WRK_CORES:-$((2 * server_cores))}
if [ $((server_cores + wrk_cores)) -gt "$cores" ]; then echo "needs $((server_cores + wrk_cores)) cores, has $cores" >&2; exit 1; fi
server_cpus="$((cores - server_cores))-$((cores - 1))"; wrk_cpus="0-$((wrk_cores - 1))"
work=$(mktemp -d); chmod 755 "$work"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
tools() { dotnet "$tools_dll" "$@"; }
answers() { curl -s -o /dev/null -m 2 "http://127.0.0.1:$1$query"; }
shell() { if [[ "$tessera" == *.dll ]]; then dotnet "$tessera" "$@"; else "$tessera" "$@"; fi; }
port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
wait_port() { for _ in $(seq 200); do (exec 3<>/dev/tcp/127.0.0.1/$1) 2>/dev/null && return 0; sleep 0.05; done; echo "nothing on port $1" >&2; exit 1; }
cpu_ticks() { local t=0 p; for p in "$@"; do t=$((t + $(awk '{print $14 + $15}' "/proc/$p/stat"))); done; echo "$t"; }
measure() { # name url [kill-pid-after-seconds] ; sets $rate
  local name=$1 url=$2 victim=${3:-}
  if [ -n "$victim" ]; then (sleep $((seconds / 2)); kill "$victim") & fi
  local out; out=$(taskset -c "$wrk_cpus" wrk -t"$wrk_cores" -c64 -d"${seconds}s" --latency "$url")
  local p99 errors non2xx
  rate=$(awk '/Requests\/sec/ {print $2}' <<<"$out")
  p99=$(awk '$1=="99%" {print $2}' <<<"$out")
  errors=$(awk '/Socket errors/ {gsub(",",""); print $4+$6+$8+$10}' <<<"$out"); errors=${errors:-0}
  non2xx=$(awk '/Non-2xx/ {print $5}' <<<"$out"); non2xx=${non2xx:-0}
  printf '| %s | %s | %s | %s | %s |' "$name" "$rate" "$p99" "$errors" "$non2xx"
}
measure_cpu() { # name url pid... : measure, with the CPU time of those processes per request
  local name=$1 url=$2; shift 2
  local before; before=$(cpu_ticks "$@")
  measure "$name" "$url"
  local after; after=$(cpu_ticks "$@")
  awk -v t=$((after - before)) -v hz="$(getconf CLK_TCK)" -v r="$rate" -v s="$seconds" 'BEGIN {printf " %.1f µs |\n", t * 1e6 / hz / (r * s)}'
}

lb=$(port); static=$(port); single=$(port); copy1=$(port); copy2=$(port)
# The game: 1.0.0 packaged, 1.0.1 with a 4 MiB asset released; clients ask the balancer.
tools new "$work/game" --name Bench > /dev/null
printf 'print("content 1.0.0")\nKorvaEngine.Application.Quit()\n' > "$work/game/lua/main.lua"
sed -i "s#^VersionUrl:.*#VersionUrl: http://127.0.0.1:$lb/version#" "$work/game/Data/app_config"
grep -q '^VersionUrl:' "$work/game/Data/app_config" || echo "VersionUrl: http://127.0.0.1:$lb/version" >> "$work/game/Data/app_config"
tools keygen "$work/game" > /dev/null
tools build "$work/game" "$work/b100" > /dev/null
sed -i 's/^Version: .*/Version: 1.0.1/' "$work/game/Data/version"
sed -i 's/content 1.0.0/content 1.0.1/' "$work/game/lua/main.lua"
mkdir -p "$work/game/ResAB/big" && head -c 4194304 /dev/urandom > "$work/game/ResAB/big/noise.bin"
tools build "$work/game" "$work/b101" > /dev/null
tools package "$work/b100" "$work/b101" "$work/pk" --key "$work/game/.keys/update-signing.pem" > /dev/null
tools release "$work/site" "$work/pk/update_v1.0.1.zip" --update-url "http://127.0.0.1:$lb" > /dev/null
query="/version?imei=0123456789abcdef&pid=1000&os=Android&version=1.0.0&baseVersion=1.0.0"
package="/1.0.1/update_v1.0.1.zip"

# nginx alone on the generated configuration.
tools web-config "$work/site" --server-name 127.0.0.1 --listen "127.0.0.1:$static" --standalone --out "$work/static.conf" > /dev/null
mkdir -p "$work/ng-static"; sed -i 's/^access_log access.log;/access_log off;/' "$work/static.conf"
sed -i "s/^worker_processes auto;/worker_processes $server_cores;/" "$work/static.conf"
taskset -c "$server_cpus" nginx -p "$work/ng-static" -c "$work/static.conf" -e "$work/ng-static/error.log" -g 'daemon off;' & pids+=($!)
static_master=$!
serve() { dotnet "$tools_dll" serve "$work/site" --port "$1" > /dev/null 2>&1 & pids+=($!); }
taskset -c "$server_cpus" dotnet "$tools_dll" serve "$work/site" --port "$single" > /dev/null 2>&1 & pids+=($!)
single_pid=$!
serve "$copy1"; c1=$!; serve "$copy2"
# The balancer: the version service from the two copies, retried on the other when one fails; packages from the files.
mkdir -p "$work/ng-lb"
cat > "$work/lb.conf" <<CONF
worker_processes auto;
pid nginx.pid;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path client_body_temp; proxy_temp_path proxy_temp; fastcgi_temp_path fastcgi_temp;
  uwsgi_temp_path uwsgi_temp; scgi_temp_path scgi_temp;
  upstream version_service { server 127.0.0.1:$copy1 max_fails=1 fail_timeout=30s; server 127.0.0.1:$copy2 max_fails=1 fail_timeout=30s; keepalive 32; }
  server {
    listen 127.0.0.1:$lb;
    gzip off;
    location = /version {
      proxy_pass http://version_service;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_next_upstream error timeout http_502 http_503;
      proxy_connect_timeout 2s;
    }
    location ~ "^/([0-9A-Za-z_-][0-9A-Za-z._-]*)/update_v\1\.zip\$" { root "$work/site"; types { } default_type application/octet-stream; max_ranges 1; }
    location / { return 404; }
  }
}
CONF
nginx -p "$work/ng-lb" -c "$work/lb.conf" -e "$work/ng-lb/error.log" -g 'daemon off;' & pids+=($!)
for p in $static $single $copy1 $copy2 $lb; do wait_port "$p"; done
for u in "http://127.0.0.1:$static$query" "http://127.0.0.1:$single$query" "http://127.0.0.1:$lb$query"; do curl -sf "$u" > /dev/null; done

mapfile -t static_workers < <(ps -o pid= --ppid "$static_master" | tr -d " ")
# Both servers' code warmed up before the first measured pair (the runtime recompiles hot code after a while).
for p in $static $single; do taskset -c "$wrk_cpus" wrk -t"$wrk_cores" -c64 -d3s "http://127.0.0.1:$p$query" > /dev/null; done

echo "machine: $cores cores, load $(cut -d' ' -f1-3 /proc/loadavg); nginx ($server_cores workers) and serve on cores $server_cpus, wrk -t$wrk_cores -c64 -d${seconds}s on cores $wrk_cpus"
echo
echo "| target | requests/s | p99 | socket errors | non-2xx | server CPU per request |"
echo "|---|---:|---:|---:|---:|---:|"
ratios=()
for round in $(seq 1 "$rounds"); do
  measure_cpu "$round: nginx, version answer (static file)" "http://127.0.0.1:$static$query" "${static_workers[@]}"; nginx_rate=$rate
  measure_cpu "$round: serve, version answer" "http://127.0.0.1:$single$query" "$single_pid"
  ratios+=("$(awk -v a="$rate" -v b="$nginx_rate" 'BEGIN {printf "%.2f", a / b}')")
done
measure_cpu "nginx, 4 MiB package" "http://127.0.0.1:$static$package" "${static_workers[@]}"
measure_cpu "serve, 4 MiB package" "http://127.0.0.1:$single$package" "$single_pid"
measure "2 serve copies behind nginx (unpinned), version answer, one killed at $((seconds / 2)) s" "http://127.0.0.1:$lb$query" "$c1"; echo " |"
answers "$copy1" && { echo "the killed copy still answers" >&2; exit 1; }
echo
printf '%s\n' "${ratios[@]}" | sort -n | awk '{r[NR] = $1} END {m = NR % 2 ? r[(NR + 1) / 2] : (r[NR / 2] + r[NR / 2 + 1]) / 2;
  printf "serve / nginx, version answer, %d pairs: median %.2f [lowest %.2f, highest %.2f]\n", NR, m, r[1], r[NR]}'
echo "per pair: ${ratios[*]}"

# 20 clients at once through the balancer; the copy left is killed when they have started and a new one takes its place.
serve "$copy1"; wait_port "$copy1"
c1=$!
mkdir -p "$work/data" && cp -r "$work/b100" "$work/data/StreamingAssets"
clients=()
for i in $(seq 1 20); do
  shell --headless --data "$work/data" --persistent "$work/client-$i" \
    --settings "$work/game/tessera.settings.json" --auto-confirm > "$work/client-$i.out" 2>&1 &
  clients+=($!)
done
sleep 1; kill "$c1"; sleep 0.5
answers "$copy1" && { echo "the killed copy still answers" >&2; exit 1; }
ok=0; failed=0
for i in $(seq 1 20); do
  if wait "${clients[$((i-1))]}" && grep -q "content 1.0.1" "$work/client-$i.out"; then ok=$((ok+1)); else failed=$((failed+1)); fi
done
echo
echo "20 clients updating at once through the balancer, one copy killed 1 s in: $ok on 1.0.1, $failed not"
[ "$failed" -eq 0 ] || { for i in $(seq 1 20); do grep -q "content 1.0.1" "$work/client-$i.out" || tail -5 "$work/client-$i.out"; done; }
