#!/usr/bin/env bash
# Bytes a player on content version 1 downloads for three updates, from the content builder's real
# output: (a) a one-line change in a table (the slime's speed in Monster.txt), (b) a changed texture
# (Floor.png with a 64 x 64 square painted over, encoded again), (c) the game's own version 2
# (game/Versions/2 and its code). Each is built with --delta-from the version 1 build, and its
# build report gives, for the changed bundles and for the whole update (with the version file,
# "ver" and "ver.manifest" fetched on every start), the bytes fetched whole, as compressed copies,
# and in the smallest form (a patch where one is vouched for). Needs python3.
# usage: bash bench/content-sizes.sh
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d /tmp/karst-content-sizes.XXXXXX)
trap 'rm -rf "$work"' EXIT

echo "building content version 1 and the three updates ..."
dotnet build tools/ContentBuilder -c Release -v q -nologo > "$work/build.log"
source bench/sample-updates.sh
build_sample_updates "$work"

python3 - "$work" <<'PY'
import base64, json, os, sys
work = sys.argv[1]
print(f"{'update':<28} {'':>6} {'whole':>10} {'compressed':>11} {'smallest':>10}   smallest forms")
for name, what in (('a', '(a) one-line table change'), ('b', '(b) changed texture'), ('c', '(c) game version 1 -> 2')):
    report = json.load(open(os.path.join(work, name, 'build-report.json')))
    against = [a for a in report['against'] if a['version'] == 1 and a['folder'].rstrip('/').endswith('/v1')][0]
    envelope = json.load(open(os.path.join(work, name, 'server', 'DLC', '2', 'ver.manifest')))
    files = {f['name']: f for f in json.loads(base64.b64decode(envelope['payload']))['files']}
    changed = [d for d in against['downloads'] if d['form'] == 'whole']
    every = sum(d['bytes'] for d in against['downloads'] if d['form'] == 'every start')
    whole = sum(d['bytes'] for d in changed)
    compressed = sum(min(d['bytes'], files[d['name']]['compressed']['length']) for d in changed)
    smallest = sum(d['bytes'] for d in against['start'] if d['form'] != 'every start')
    forms = ', '.join(f"{d['name']} {d['form']} {d['bytes']} B" for d in against['start'] if d['form'] != 'every start')
    print(f"{what:<28} {'files':>6} {whole:>10,} {compressed:>11,} {smallest:>10,}   {forms}  (whole/smallest {whole / smallest:.1f}x)")
    print(f"{'':<28} {'update':>6} {whole + every:>10,} {compressed + every:>11,} {smallest + every:>10,}   with version.txt, ver, ver.manifest ({every:,} B)  ({(whole + every) / (smallest + every):.1f}x)")
PY
