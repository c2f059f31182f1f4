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
builder=(dotnet run --project tools/ContentBuilder -c Release --no-launch-profile --)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"

echo "building the player, content version 1 and the three updates ..."
dotnet build src/Player -c Release -v q -nologo > "$work/build.log"
dotnet build tools/ContentBuilder -c Release -v q -nologo >> "$work/build.log"
"${builder[@]}" --version 1 --out "$work/v1" --keys "$work/keys" --server-url "$url" > "$work/v1.log"
mkdir -p "$work/table/TextAsset/Txts" "$work/texture/Texture"
sed 's/|Slime|2\.2|/|Slime|2.3|/' game/Assets/HotUpdateResources/TextAsset/Txts/Monster.txt > "$work/table/TextAsset/Txts/Monster.txt"
# The texture change of bench/content-sizes.sh: Floor.png with a 64 x 64 square painted over.
python3 - game/Assets/HotUpdateResources/Texture/Floor.png "$work/texture/Texture/Floor.png" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
chunks, at = [], 8
while at < len(data):
    length, kind = struct.unpack('>I4s', data[at:at + 8]); chunks.append((kind, data[at + 8:at + 8 + length])); at += 12 + length
width, height, depth, colour = struct.unpack('>IIBB', [c for k, c in chunks if k == b'IHDR'][0][:10])
bpp = 4 if colour == 6 else 3
raw = zlib.decompress(b''.join(c for k, c in chunks if k == b'IDAT'))
stride, rows, prior = width * bpp, [], bytearray(width * bpp)
for y in range(height):
    kind, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0; b = prior[x]; c = prior[x - bpp] if x >= bpp else 0
        p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
        line[x] = (line[x] + [0, a, b, (a + b) // 2, a if pa <= pb and pa <= pc else b if pb <= pc else c][kind]) & 255
    rows.append(line); prior = line
for y in range(min(64, height)):
    for x in range(min(64, width)):
        rows[y][x * bpp:x * bpp + 3] = bytes((200, 40 + x, 40 + y))
def chunk(kind, body): return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body))
body = zlib.compress(b''.join(b'\0' + bytes(r) for r in rows), 9)
open(sys.argv[2], 'wb').write(data[:8] + chunk(b'IHDR', [c for k, c in chunks if k == b'IHDR'][0]) + chunk(b'IDAT', body) + chunk(b'IEND', b''))
PY
"${builder[@]}" --version 2 --out "$work/a" --keys "$work/keys" --server-url "$url" --delta-from "$work/v1" --overlay "$work/table" > "$work/a.log"
"${builder[@]}" --version 2 --out "$work/b" --keys "$work/keys" --server-url "$url" --delta-from "$work/v1" --overlay "$work/texture" > "$work/b.log"
"${builder[@]}" --version 2 --out "$work/c" --keys "$work/keys" --server-url "$url" --delta-from "$work/v1" --overlay game/Versions/2 --define CONTENT_V2 > "$work/c.log"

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
