#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: set-up, build, then every test project under a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build Orrivale.sln -c Release --nologo -v q
# a throwaway PostgreSQL for the server's store tests, gone when this script ends
source scripts/pg-test.sh
# the run's own temporary folder, removed with it: what a killed process or the SDK itself (an empty folder
# per command) leaves behind goes too
TEST_TMP="$(mktemp -d /tmp/orrivale-run.XXXXXX)"
trap '_pg_cleanup 2>/dev/null || true; rm -rf "$TEST_TMP"' EXIT
export TMPDIR="$TEST_TMP"
if [ -n "${DISPLAY:-}" ]; then
  dotnet test Orrivale.sln -c Release --no-build --nologo "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Orrivale.sln -c Release --no-build --nologo "$@"
fi
