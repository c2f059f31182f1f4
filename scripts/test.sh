#!/usr/bin/env bash
# Runs every test of the solution and prints one closing line "Tests: N passed, N failed".
# Installs what the tests need first (see scripts/install-deps.sh), so a fresh machine works.
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-deps.sh openssl xvfb xauth fonts-wqy-microhei libgl1-mesa-dri fontconfig nginx zstd || { echo "installing the test dependencies failed"; exit 1; }

results="$(mktemp -d)"
dotnet build Karst.slnx -c Release -warnaserror -p:EnforceCodeStyleInBuild=true 2>&1 | tail -n 30
build=${PIPESTATUS[0]}
if [ "$build" -ne 0 ]; then
    echo "build failed"
    echo "0 passed, 1 failed"
    exit 1
fi

dotnet test Karst.slnx -c Release --no-build --logger "trx" --results-directory "$results" 2>&1 | tee "$results/out.txt" | grep -vE '^\s*$'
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
