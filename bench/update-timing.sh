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
site="$work/site"; mkdir -p "$site/DLC/2"
cp "$work/v1/server/DLC/1/"* "$site/DLC/2/"
python3 - "$site/DLC/2" "$port" <<'PY'
import os, struct, sys, zlib, json
folder, port = sys.argv[1], sys.argv[2]
def s(t):
    b = t.encode(); out = bytearray(); n = len(b)
    while True:
        if n < 0x80: out.append(n); break
        out.append((n & 0x7f) | 0x80); n >>= 7
    return bytes(out) + b
def read_list(path):
    d = open(path, 'rb').read(); pos = 8; entries = []
    for _ in range(struct.unpack_from('<i', d, 4)[0]):
        ln = d[pos]; pos += 1; name = d[pos:pos+ln].decode(); pos += ln
        size = struct.unpack_from('<q', d, pos)[0]; pos += 8
        hl = d[pos]; pos += 1; h = d[pos:pos+hl].decode(); pos += hl
        entries.append((name, size, h))
    return entries
entries = read_list(os.path.join(folder, 'ver'))
for i in range(200):
    data = os.urandom(100 * 1024); name = f'update{i:03}'
    open(os.path.join(folder, name), 'wb').write(data)
    entries.append((name, len(data), f'{zlib.crc32(data) & 0xffffffff:08x}'))
with open(os.path.join(folder, 'ver'), 'wb') as f:
    f.write(struct.pack('<ii', 2, len(entries)))
    for name, size, h in entries:
        f.write(s(name) + struct.pack('<q', size) + s(h))
url = f'http://127.0.0.1:{port}'
json.dump({'platformVersions': [{'Platform': p, 'AppVersion': '1.0.0', 'ResVersion': '2', 'ResURL': url + '/DLC/', 'AppDownloadURL': url + '/app/'}
    for p in ['Android', 'iOS', 'LinuxPlayer', 'WindowsPlayer', 'OSXPlayer']]}, open(os.path.join(folder, '..', '..', 'version.txt'), 'w'))
settings = json.load(open(os.path.join(folder, '..', '..', '..', 'v1', 'player', 'playersettings.json')))
settings['updateServerUrl'] = url
json.dump(settings, open(os.path.join(folder, '..', '..', '..', 'settings.json'), 'w'))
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
