#!/usr/bin/env bash
# Times the real player from process start to the hand-over, headless: once with a 20 MB update of
# 200 files (100 KB each) from a real nginx on loopback, once with nothing to download; then fetches
# the same 200 files with curl, 3 at a time, and prints the ratio of the player's download phase (first
# "Start Download" to last "Complete Download" in its log) to curl's time. Needs nginx and curl.
# usage: bash bench/update-timing.sh [runs]   (default 3 runs, the best of each is printed)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
work=$(mktemp -d /tmp/karst-update-timing.XXXXXX)
nginx_pid=
cleanup() { [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

echo "building the player and content version 1 ..."
dotnet build src/Player -c Release -v q -nologo > "$work/build.log"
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
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" & nginx_pid=$!
until curl -s -o /dev/null "http://127.0.0.1:$port/version.txt"; do sleep 0.1; done

player=(dotnet src/Player/bin/Release/net10.0/Karst.Player.dll --headless --accept-download --log --frames 6000
        --package "$work/v1/StreamingAssets" --settings "$work/settings.json")
phase() { # seconds from the first "Start Download" to the last "Complete Download" of a player log
  python3 -c '
import sys, datetime
t = lambda l: datetime.datetime.strptime(l.split()[0], "%H:%M:%S.%f")
lines = open(sys.argv[1]).read().splitlines()
s = [t(l) for l in lines if "Start Download" in l]; c = [t(l) for l in lines if "Complete Download" in l]
print(f"{(max(c) - min(s)).total_seconds():.3f}")' "$1"; }
handover() { grep -o 'Handed over after [0-9.]* s' "$1" | grep -o '[0-9.]*' ; }
play() { # runs the player until it reports the hand-over, then ends it by its id
  "${player[@]}" --data "$work/data" > "$1" 2>&1 & local pid=$!
  until grep -q 'Handed over' "$1" || ! kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
}

for run in $(seq "$runs"); do
  rm -rf "$work/data"
  play "$work/first.log"
  play "$work/second.log"
  rm -rf "$work/curl"; mkdir -p "$work/curl"
  start=$(date +%s.%N)
  for i in $(seq -f '%03g' 0 199); do echo "http://127.0.0.1:$port/DLC/2/update$i"; done \
    | xargs -P 3 -I{} sh -c 'curl -s -o "$0/$(basename {})" {}' "$work/curl"
  curl_s=$(python3 -c "print(f'{$(date +%s.%N) - $start:.3f}')")
  echo "run $run: 20 MB update: hand-over after $(handover "$work/first.log") s (download phase $(phase "$work/first.log") s);" \
       "nothing to download: hand-over after $(handover "$work/second.log") s; curl, 3 at a time: $curl_s s;" \
       "ratio $(python3 -c "print(f'{$(phase "$work/first.log") / $curl_s:.2f}')")x"
done
