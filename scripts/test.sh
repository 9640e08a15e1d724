#!/usr/bin/env bash
# Runs every test of the project on a fresh Debian 12 machine: installs what is missing,
# bakes the art, runs the .NET suites (which drive the JavaScript peers under tests/interop),
# then smoke-tests the real executable under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

ensure_system_packages
ensure_npm_packages
bake_art

dotnet build Purrlo.slnx -c Release -nologo -clp:ErrorsOnly
dotnet test Purrlo.slnx -c Release --no-build -nologo -- RunConfiguration.TestSessionTimeout=3000000

if [ -x scripts/smoke.sh ]; then
  scripts/smoke.sh
fi
