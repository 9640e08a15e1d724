#!/usr/bin/env bash
# Shared set-up steps for the project's scripts. Each step only does work when something is missing.

repo_root() { cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd; }

as_root() { if [ "$(id -u)" = 0 ]; then "$@"; else sudo "$@"; fi; }

# Debian packages the game, its tests and the smoke test need.
# fonts-noto-cjk: the Chinese text face; xvfb, x11-apps (xwd) and imagemagick: the smoke test's display and
# screenshot checks; the GL, X11 and ALSA libraries are what raylib's bundled GLFW and audio open at run time.
SYSTEM_PACKAGES=(fonts-noto-cjk fontconfig xvfb x11-apps xdotool imagemagick libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 nodejs npm)

ensure_system_packages() {
  local missing=()
  for p in "${SYSTEM_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  # Node.js may come from outside Debian's packages; accept it when it is on PATH.
  if command -v node >/dev/null && command -v npm >/dev/null; then
    local keep=(); for p in "${missing[@]}"; do [ "$p" = nodejs ] || [ "$p" = npm ] || keep+=("$p"); done
    missing=("${keep[@]}")
  fi
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing: ${missing[*]}"
    as_root apt-get update -qq
    DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
}

# Every folder under tests/interop with a package.json gets its npm packages.
ensure_npm_packages() {
  local d
  for d in tests/interop/*/ tools/*/; do
    [ -f "$d/package.json" ] || continue
    if [ ! -d "$d/node_modules" ] || [ "$d/package.json" -nt "$d/node_modules" ]; then
      (cd "$d" && if [ -f package-lock.json ]; then npm ci --no-audit --no-fund --loglevel=error; else npm install --no-audit --no-fund --loglevel=error; fi && touch node_modules)
    fi
  done
}

# The art baker draws every sprite, atlas and clip into artifacts/art (skips work that is current).
# Built, then started from its output (dotnet run would evaluate the project a second time to launch it).
bake_art() {
  if [ -f src/Purrlo.Art/Baker.cs ] || [ -d src/Purrlo.Art/Drawing ]; then
    local out
    if ! out=$(dotnet build src/Purrlo.Art -c Release -nologo -clp:ErrorsOnly -v q 2>&1); then
      printf '%s\n' "$out" >&2
      return 1
    fi
    dotnet src/Purrlo.Art/bin/Release/net10.0/linux-x64/Purrlo.Art.dll --out artifacts/art
  fi
}

# ImageMagick's convert (a wrapper earlier on PATH may stand in for it; prefer Debian's own binary).
im_convert() {
  if [ -x /usr/bin/convert ]; then /usr/bin/convert "$@"; else convert "$@"; fi
}

# The desktop executable, built in Release.
build_desktop() {
  dotnet build src/Purrlo.Desktop -c Release -nologo -clp:ErrorsOnly -v q
}

# The art bake and the desktop build side by side: they share no project (the baker references none of the
# game's), and the bake's single-threaded stretches (its own build, packing, writing) leave cores the compiler
# uses. Fails when either fails, after both have ended.
bake_art_and_build_desktop() {
  local bake_pid rc=0
  bake_art & bake_pid=$!
  build_desktop || rc=$?
  wait "$bake_pid" || rc=$?
  return "$rc"
}
# The game's --help text, read from the raw string literal in its options parser (no build needed).
# Fails (so the caller falls back to the built game) when the literal cannot be found.
print_desktop_usage() {
  local src=src/Purrlo.Desktop/DesktopOptions.cs text
  [ -f "$src" ] || return 1
  text=$(awk '/const string Usage = """/ {on=1; next} on && /^ *""";/ {exit} on {sub(/^        /, ""); print}' "$src")
  [ -n "$text" ] || return 1
  printf '%s\n' "$text"
}
desktop_dll() { echo "src/Purrlo.Desktop/bin/Release/net10.0/purrlo.dll"; }

# Debian's PostgreSQL server, for the cluster mode and its tests (scripts/private-postgres.sh runs it).
ensure_postgres_package() {
  if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    echo "installing: postgresql"
    as_root apt-get update -qq
    DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq --no-install-recommends postgresql >/dev/null
  fi
}
