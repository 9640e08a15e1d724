#!/usr/bin/env bash
# Starts the game on a fresh Debian 12 machine: installs what is missing, bakes the art, builds, runs.
# Any arguments go to the game (see `scripts/play.sh --help`).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

# --help needs none of the set-up below: print the game's own usage text straight from its source.
for a in "$@"; do
  case "$a" in
    -h|--help) print_desktop_usage && exit 0 ;;
  esac
done

ensure_system_packages
bake_art_and_build_desktop
exec dotnet "$(desktop_dll)" "$@"
