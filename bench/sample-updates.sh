# Sourced by bench/content-sizes.sh and bench/player-downloads.sh, from the repository's root.
# build_sample_updates WORK [OPTION...] builds content version 1 into WORK/v1 and three updates of it
# as version 2, each with --delta-from WORK/v1: WORK/a, a one-line change in a table (the slime's
# speed in Monster.txt); WORK/b, a changed texture (Floor.png with a 64 x 64 square painted over,
# encoded again); WORK/c, the game's own version 2 (game/Versions/2 and its code). The OPTIONs (such
# as --server-url URL) go to every build; each build's output goes to WORK/NAME.log.
build_sample_updates() {
  local work=$1
  shift
  local builder=(dotnet run --project tools/ContentBuilder -c Release --no-launch-profile --)
  "${builder[@]}" --version 1 --out "$work/v1" --keys "$work/keys" "$@" > "$work/v1.log"
  mkdir -p "$work/table/TextAsset/Txts" "$work/texture/Texture"
  sed 's/|Slime|2\.2|/|Slime|2.3|/' game/Assets/HotUpdateResources/TextAsset/Txts/Monster.txt > "$work/table/TextAsset/Txts/Monster.txt"
  python3 - game/Assets/HotUpdateResources/Texture/Floor.png "$work/texture/Texture/Floor.png" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
chunks, at = [], 8
while at < len(data):
    length, kind = struct.unpack('>I4s', data[at:at + 8]); chunks.append((kind, data[at + 8:at + 8 + length])); at += 12 + length
width, height, depth, colour = struct.unpack('>IIBB', [c for k, c in chunks if k == b'IHDR'][0][:10])
assert depth == 8 and colour in (2, 6), 'an 8-bit RGB or RGBA image'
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
  "${builder[@]}" --version 2 --out "$work/a" --keys "$work/keys" "$@" --delta-from "$work/v1" --overlay "$work/table" > "$work/a.log"
  "${builder[@]}" --version 2 --out "$work/b" --keys "$work/keys" "$@" --delta-from "$work/v1" --overlay "$work/texture" > "$work/b.log"
  "${builder[@]}" --version 2 --out "$work/c" --keys "$work/keys" "$@" --delta-from "$work/v1" --overlay game/Versions/2 --define CONTENT_V2 > "$work/c.log"
}
