#!/usr/bin/env bash
# Regenerates the C# and JavaScript code of the wire schema (see generate.mjs).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
if [ ! -d "$here/node_modules" ]; then (cd "$here" && npm install --no-audit --no-fund --loglevel=error); fi
exec node "$here/generate.mjs" "$@"
