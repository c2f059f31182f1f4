#!/usr/bin/env bash
# What the real player fetches, and how long its start takes, for three updates of content version 1
# (those of bench/content-sizes.sh: (a) a one-line change in a table, (b) a changed texture, (c) the
# game's own version 2), each built with --delta-from the version 1 build and served by a real nginx
# on loopback. For each, the player of version 1's package starts on a fresh data folder twice per
# run: with content delivery (the smallest vouched forms: patches, compressed copies; tags left for
# later) and without ("contentDelivery": false, every changed file whole, as a player built before
# them). It prints the bytes nginx sent (its log's $body_bytes_sent, the every-start files included)
# and the time from the process's start to the hand-over, the median of the runs with the range.
# On loopback the bytes cost next to nothing; RATE (nginx's limit_rate, such as 256k, with writes of
# 8 KB) sends each response no faster than a slow link would. Needs nginx and python3.
# usage: bash bench/player-downloads.sh [runs [RATE]]   (default 3 runs, no limit)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
rate=${2:-0}
# Small writes, so that the limit holds for responses smaller than a socket's buffer too.
limit=$([ "$rate" = 0 ] && echo "" || echo "sendfile off; output_buffers 1 8k; limit_rate $rate;")
work=$(mktemp -d /tmp/karst-player-downloads.XXXXXX)
nginx_pid=
cleanup() { [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"

echo "building the player, content version 1 and the three updates ..."
dotnet build src/Player -c Release -v q -nologo > "$work/build.log"
dotnet build tools/ContentBuilder -c Release -v q -nologo >> "$work/build.log"
source bench/sample-updates.sh
build_sample_updates "$work" --server-url "$url"

for delivery in true false; do
  python3 - "$work/v1/player/playersettings.json" "$url" "$delivery" "$work/settings-$delivery.json" <<'PY'
import json, sys
settings = json.load(open(sys.argv[1])); settings['updateServerUrl'] = sys.argv[2]; settings['contentDelivery'] = sys.argv[3] == 'true'
json.dump(settings, open(sys.argv[4], 'w'))
PY
done

serve() { # restarts nginx on the server folder of build $1
  [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null || true
  mkdir -p "$work/nginx"; : > "$work/nginx/access.log"
  cat > "$work/nginx/nginx.conf" <<CONF
daemon off; master_process off; worker_processes 1; pid $work/nginx/nginx.pid; error_log $work/nginx/error.log warn;
events { worker_connections 512; }
http { log_format served '\$request_uri \$status \$body_bytes_sent'; access_log $work/nginx/access.log served;
  default_type application/octet-stream; sendfile on; keepalive_requests 100000;
  client_body_temp_path $work/nginx/b; proxy_temp_path $work/nginx/p; fastcgi_temp_path $work/nginx/f; uwsgi_temp_path $work/nginx/u; scgi_temp_path $work/nginx/s;
  server { listen 127.0.0.1:$port; root $work/$1/server; $limit } }
CONF
  nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" & nginx_pid=$!
  until curl -s -o /dev/null "$url/version.txt"; do sleep 0.1; done
  : > "$work/nginx/access.log"
}
play() { # one start of the player on a fresh data folder with settings $1; prints "bytes seconds"
  rm -rf "$work/data"; : > "$work/nginx/access.log"
  dotnet src/Player/bin/Release/net10.0/Karst.Player.dll --headless --accept-download --frames 20000 \
    --package "$work/v1/StreamingAssets" --settings "$1" --data "$work/data" > "$work/player.log" 2>&1 & local pid=$!
  until grep -q 'Handed over' "$work/player.log" || ! kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  sleep 0.2
  echo "$(awk '{ s += $3 } END { print s + 0 }' "$work/nginx/access.log") $(grep -o 'Handed over after [0-9.]* s' "$work/player.log" | grep -o '[0-9.]*' | head -1)"
}

echo "load: $(uptime); responses limited to: $rate (0: none)"
printf '%-28s %-10s %12s %28s\n' update delivery 'bytes served' 'hand-over (median, range)'
for build in a b c; do
  serve "$build"
  case $build in a) what='(a) one-line table change';; b) what='(b) changed texture';; c) what='(c) game version 1 -> 2';; esac
  for delivery in true false; do
    results=$(for run in $(seq "$runs"); do play "$work/settings-$delivery.json"; done)
    python3 - "$what" "$delivery" <<PY
import statistics, sys
rows = [line.split() for line in """$results""".strip().splitlines()]
bytes_ = sorted({int(r[0]) for r in rows}); times = sorted(float(r[1]) for r in rows)
label = 'forms' if sys.argv[2] == 'true' else 'whole'
print(f"{sys.argv[1]:<28} {label:<10} {'/'.join(f'{b:,}' for b in bytes_):>12} {statistics.median(times):>12.3f} s ({times[0]:.3f} to {times[-1]:.3f})")
PY
  done
done
