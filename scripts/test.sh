#!/usr/bin/env bash
# Runs every test of the project on a fresh Debian 12 machine: installs what is missing,
# bakes the art, runs the .NET suites (which drive the JavaScript peers under tests/interop),
# then smoke-tests the real executable under Xvfb. Exits non-zero when anything fails.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

ensure_system_packages
# The cluster tests run the server on a private PostgreSQL; without it they are skipped, saying so.
ensure_postgres_package || echo "postgresql could not be installed: the cluster tests will be skipped"
ensure_npm_packages
bake_art

dotnet build Purrlo.slnx -c Release -nologo -clp:ErrorsOnly

log=$(mktemp "${TMPDIR:-/tmp}/purrlo-test.XXXXXX")
trap 'rm -f "$log"' EXIT
set +e
dotnet test Purrlo.slnx -c Release --no-build -nologo -- RunConfiguration.TestSessionTimeout=3000000 2>&1 | tee "$log"
tests_rc=${PIPESTATUS[0]}
smoke_rc=0
if [ -x scripts/smoke.sh ]; then
  scripts/smoke.sh 2>&1 | tee -a "$log"
  smoke_rc=${PIPESTATUS[0]}
fi
set -e

# One closing line for the whole run: the suites' counts plus the smoke test's checks.
passed=0; failed=0
while read -r f p; do failed=$((failed + f)); passed=$((passed + p)); done < <(
  grep -oE 'Failed: +[0-9]+, Passed: +[0-9]+' "$log" | sed -E 's/Failed: +([0-9]+), Passed: +([0-9]+)/\1 \2/')
while read -r p f; do passed=$((passed + p)); failed=$((failed + f)); done < <(
  grep -oE '^smoke: [0-9]+ passed, [0-9]+ failed' "$log" | sed -E 's/smoke: ([0-9]+) passed, ([0-9]+) failed/\1 \2/')
[ "$tests_rc" -ne 0 ] && [ "$failed" -eq 0 ] && failed=1   # a suite that crashed counts as a failure
echo "tests: $passed passed, $failed failed"
if [ "$tests_rc" -ne 0 ] || [ "$smoke_rc" -ne 0 ]; then exit 1; fi
