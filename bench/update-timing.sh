#!/usr/bin/env bash
# Times the real player from process start to the hand-over, headless: once with a 20 MB update of
# 200 files (100 KB each) from a real nginx on loopback, once with nothing to download; then fetches
# the same 200 files with curl, 3 at a time, and prints the ratio of the player's download phase (first
# "Start Download" to last "Complete Download" in its log) to curl's time. One line per run, then the
# median and range of each figure over the runs. Needs nginx, curl and python3.
# usage: bash bench/update-timing.sh [runs] [--cpus LIST] [--published]
#   runs         how many runs (default 5)
#   --cpus LIST  pins nginx, the player and curl to these CPUs (taskset), e.g. --cpus 0-3
#   --published  times the player as it ships (dotnet publish: self-contained, one ReadyToRun image)
#                instead of the build output
set -euo pipefail
cd "$(dirname "$0")/.."
runs=5 pin=() published=
while [ $# -gt 0 ]; do
  case $1 in
    --cpus) [ $# -ge 2 ] || { echo "--cpus needs a CPU list, such as --cpus 0-3" >&2; exit 2; }; pin=(taskset -c "$2"); shift 2 ;;
    --published) published=1; shift ;;
    [0-9]*) runs=$1; shift ;;
    *) echo "unknown option '$1'; usage: bash bench/update-timing.sh [runs] [--cpus LIST] [--published]" >&2; exit 2 ;;
  esac
done
work=$(mktemp -d /tmp/karst-update-timing.XXXXXX)
nginx_pid=
cleanup() { [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

if [ -n "$published" ]; then
  echo "publishing the player (as it ships) and building content version 1 ..."
  dotnet publish src/Player -c Release -o "$work/player" -v q -nologo > "$work/build.log"
  player=("${pin[@]}" "$work/player/Karst.Player")
else
  echo "building the player and content version 1 ..."
  dotnet build src/Player -c Release -v q -nologo > "$work/build.log"
  player=("${pin[@]}" dotnet src/Player/bin/Release/net10.0/Karst.Player.dll)
fi
dotnet run --project tools/ContentBuilder -c Release -- --version 1 --out "$work/v1" > "$work/content.log"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
# Version 2 is version 1 plus 200 folders of one 100 KB file each: 200 bundles of random bytes,
# built and signed by the content builder as a real update would be.
python3 - "$work/overlay" <<'PY'
import os, sys
for i in range(200):
    folder = os.path.join(sys.argv[1], f'Update{i:03}'); os.makedirs(folder)
    open(os.path.join(folder, 'blob.bytes'), 'wb').write(os.urandom(100 * 1024))
PY
dotnet run --project tools/ContentBuilder -c Release -- --version 2 --overlay "$work/overlay" --server-url "http://127.0.0.1:$port" --out "$work/v2" > "$work/content2.log"
site="$work/v2/server"
python3 - "$work/v1/player/playersettings.json" "http://127.0.0.1:$port" "$work/settings.json" <<'PY'
import json, sys
settings = json.load(open(sys.argv[1])); settings['updateServerUrl'] = sys.argv[2]
json.dump(settings, open(sys.argv[3], 'w'))
PY
mkdir -p "$work/nginx"
cat > "$work/nginx/nginx.conf" <<CONF
daemon off; master_process off; worker_processes 1; pid $work/nginx/nginx.pid; error_log $work/nginx/error.log warn;
events { worker_connections 512; }
http { access_log off; default_type application/octet-stream; sendfile on; keepalive_requests 100000;
  client_body_temp_path $work/nginx/b; proxy_temp_path $work/nginx/p; fastcgi_temp_path $work/nginx/f; uwsgi_temp_path $work/nginx/u; scgi_temp_path $work/nginx/s;
  server { listen 127.0.0.1:$port; root $site; } }
CONF
"${pin[@]}" nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" & nginx_pid=$!
until curl -s -o /dev/null "http://127.0.0.1:$port/version.txt"; do sleep 0.1; done

player+=(--headless --accept-download --log --frames 6000 --package "$work/v1/StreamingAssets" --settings "$work/settings.json")
phase() { # seconds from the first "Start Download" to the last "Complete Download" of a player log
  python3 -c '
import sys, datetime
t = lambda l: datetime.datetime.strptime(l.split()[0], "%H:%M:%S.%f")
lines = open(sys.argv[1]).read().splitlines()
s = [t(l) for l in lines if "Start Download" in l]; c = [t(l) for l in lines if "Complete Download" in l]
print(f"{(max(c) - min(s)).total_seconds():.3f}")' "$1"; }
handover() { # the hand-over line's seconds: the whole, and before the prompt / waiting on the player / after it
  python3 -c '
import re, sys
line = next(l for l in open(sys.argv[1]) if l.startswith("Handed over after"))
total = re.search(r"after ([0-9.]+) s", line).group(1)
split = re.search(r"([0-9.]+) s before the prompt, ([0-9.]+) s waiting on the player, ([0-9.]+) s after it", line)
print(total, *(split.groups() if split else ()))' "$1"; }
play() { # runs the player until it reports the hand-over, then ends it by its id
  "${player[@]}" --data "$work/data" > "$1" 2>&1 & local pid=$!
  until grep -q 'Handed over' "$1" || ! kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
}

[ ${#pin[@]} -gt 0 ] && echo "pinned to CPUs ${pin[2]}"
echo "load: $(uptime | sed 's/.*load average: //')"
: > "$work/figures"
for run in $(seq "$runs"); do
  rm -rf "$work/data"
  play "$work/first.log"
  play "$work/second.log"
  rm -rf "$work/curl"; mkdir -p "$work/curl"
  start=$(date +%s.%N)
  for i in $(seq -f '%03g' 0 199); do echo "http://127.0.0.1:$port/DLC/2/update$i"; done \
    | "${pin[@]}" xargs -P 3 -I{} sh -c 'curl -s -o "$0/$(basename {})" {}' "$work/curl"
  curl_s=$(python3 -c "print(f'{$(date +%s.%N) - $start:.3f}')")
  read -r update before waiting after < <(handover "$work/first.log")
  read -r nothing < <(handover "$work/second.log")
  download=$(phase "$work/first.log")
  ratio=$(python3 -c "print(f'{$download / $curl_s:.2f}')")
  echo "$update $before $waiting $after $download $nothing $curl_s $ratio" >> "$work/figures"
  echo "run $run: 20 MB update: hand-over after $update s ($before s before the prompt, $waiting s waiting on the player, $after s after it;" \
       "download phase $download s); nothing to download: hand-over after $nothing s; curl, 3 at a time: $curl_s s; ratio ${ratio}x"
done
echo "load: $(uptime | sed 's/.*load average: //')"
python3 - "$work/figures" <<'PY'
import statistics, sys
rows = [list(map(float, l.split())) for l in open(sys.argv[1]) if l.strip()]
names = ["20 MB update, start to hand-over", "  before the prompt", "  waiting on the player", "  after it",
         "  download phase", "nothing to download, start to hand-over", "curl, 3 at a time", "download phase / curl"]
print(f"median (range) of {len(rows)} runs:")
for i, name in enumerate(names):
    values = [r[i] for r in rows]
    unit = "x" if i == len(names) - 1 else " s"
    print(f"  {name:42} {statistics.median(values):.3f}{unit}  ({min(values):.3f} to {max(values):.3f})")
PY
