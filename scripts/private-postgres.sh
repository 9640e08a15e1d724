#!/usr/bin/env bash
# A private PostgreSQL for the cluster mode and its tests: Debian's postgresql package (installed when missing),
# a database cluster initialised in a folder of its own, listening on a loopback port only, run by an
# unprivileged user (as root: the system user "purrlo-pg", created when missing), password authentication
# with a random password that never leaves the folder.
#
#   scripts/private-postgres.sh start DIR [PORT]   start (initialise first if needed); prints the port
#   scripts/private-postgres.sh stop DIR           stop it
#   scripts/private-postgres.sh url DIR            the Npgsql connection string (password included: keep it secret)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

cmd=${1:-}; dir=${2:-}
[ -n "$cmd" ] && [ -n "$dir" ] || { sed -n '2,9p' "$0"; exit 2; }
mkdir -p "$dir"
dir=$(cd "$dir" && pwd)

pg_bin() {
  local b
  b=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  [ -n "$b" ] && [ -x "$b/initdb" ] && echo "$b"
}

as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u purrlo-pg -- "$@"; else "$@"; fi
}

free_port() {
  python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'
}

case "$cmd" in
  start)
    if ! pg_bin >/dev/null; then ensure_postgres_package; fi
    bin=$(pg_bin) || { echo "postgresql is not installed and could not be installed" >&2; exit 3; }
    if [ "$(id -u)" = 0 ] && ! id purrlo-pg >/dev/null 2>&1; then
      useradd --system --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin purrlo-pg
    fi
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      umask 077
      mkdir -p "$dir/data" "$dir/run"
      head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' > "$dir/password"
      if [ "$(id -u)" = 0 ]; then
        chown purrlo-pg "$dir" "$dir/data" "$dir/run"
        chmod 711 "$dir"
        install -m 600 -o purrlo-pg "$dir/password" "$dir/pwfile"
      else
        cp "$dir/password" "$dir/pwfile"
      fi
      as_pg "$bin/initdb" -D "$dir/data" -U purrlo --auth=scram-sha-256 --pwfile="$dir/pwfile" -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || { cat "$dir/initdb.log" >&2; exit 1; }
      rm -f "$dir/pwfile"
    fi
    port=${3:-$(cat "$dir/port" 2>/dev/null || free_port)}
    echo "$port" > "$dir/port"
    if ! as_pg "$bin/pg_ctl" -D "$dir/data" status >/dev/null 2>&1; then
      as_pg "$bin/pg_ctl" -D "$dir/data" -w -t 60 -l "$dir/data/server.log" \
        -o "-p $port -c listen_addresses=127.0.0.1 -k $dir/run -c timezone=UTC -c max_connections=400 -c shared_buffers=64MB" start >/dev/null
    fi
    pw=$(cat "$dir/password")
    if ! PGPASSWORD=$pw psql -h 127.0.0.1 -p "$port" -U purrlo -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'purrlo'" | grep -q 1; then
      PGPASSWORD=$pw psql -h 127.0.0.1 -p "$port" -U purrlo -d postgres -qc "CREATE DATABASE purrlo" >/dev/null
    fi
    echo "$port"
    ;;
  stop)
    bin=$(pg_bin) || exit 0
    [ -f "$dir/data/PG_VERSION" ] || exit 0
    as_pg "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    ;;
  url)
    echo "Host=127.0.0.1;Port=$(cat "$dir/port");Database=purrlo;Username=purrlo;Password=$(cat "$dir/password");Timezone=UTC;Maximum Pool Size=100"
    ;;
  *) sed -n '2,9p' "$0"; exit 2 ;;
esac
