#!/usr/bin/env bash
# Runs every test of the solution and prints one closing line "Tests: N passed, N failed".
# Installs what the tests need first (see scripts/install-deps.sh), so a fresh machine works.
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-deps.sh openssl xvfb xauth libxtst6 fonts-wqy-microhei libgl1-mesa-dri fontconfig nginx iproute2 zstd || { echo "installing the test dependencies failed"; exit 1; }
# The reference socket.io server and client the realtime tests run against: Debian's node and npm
# (unless the machine has node and npm already), and the npm packages pinned in the peer's lock file.
if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
    bash scripts/install-deps.sh nodejs npm || { echo "installing nodejs and npm failed"; exit 1; }
fi
npm ci --prefix tests/Shared/socketio-peer --no-audit --no-fund --loglevel=error >/dev/null || { echo "installing the socket.io test peers (npm ci in tests/Shared/socketio-peer) failed"; exit 1; }

results="$(mktemp -d)"
dotnet build Karst.slnx -c Release -warnaserror -p:EnforceCodeStyleInBuild=true 2>&1 | tail -n 30
build=${PIPESTATUS[0]}
if [ "$build" -ne 0 ]; then
    echo "build failed"
    echo "0 passed, 1 failed"
    exit 1
fi

# A test that hangs is ended after 15 minutes and counted as failed, so a hang cannot eat the whole run.
dotnet test Karst.slnx -c Release --no-build --blame-hang --blame-hang-timeout 15m --blame-hang-dump-type none --logger "trx" --results-directory "$results" 2>&1 | tee "$results/out.txt" | grep -vE '^\s*$'
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
while read -r p f s; do
    passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
done < <(grep -hoE 'total="[0-9]+" executed="[0-9]+" passed="[0-9]+" failed="[0-9]+"[^>]*' "$results"/*.trx 2>/dev/null \
    | sed -E 's/.*passed="([0-9]+)" failed="([0-9]+)".*/\1 \2 0/')
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then
    echo "no test ran"
    status=1
fi
echo "Tests: $passed passed, $failed failed"
exit "$status"
