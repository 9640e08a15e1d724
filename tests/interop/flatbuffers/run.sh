#!/usr/bin/env bash
# Installs the JavaScript peers (flatbuffers runtime, flatc) and runs the wire interop and generated-code tests.
set -euo pipefail
cd "$(dirname "$0")/../../.."
source scripts/lib.sh
ensure_npm_packages
dotnet test tests/Purrlo.Protocol.Tests -nologo --filter "FullyQualifiedName~InteropTests|FullyQualifiedName~GeneratedCodeTests"
