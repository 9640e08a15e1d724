#!/usr/bin/env bash
# Runs the game server as a cluster on this machine: a private PostgreSQL (Debian's postgresql package,
# installed when missing; its own folder, a loopback port, an unprivileged user), the Orleans tables, and N
# nodes of the stand-alone server in cluster mode on loopback ports. Prints the nodes' addresses; Ctrl+C stops
# everything it started.
#
#   scripts/cluster.sh [--nodes N] [--port FIRST-PORT] [--dir DIR] [--time-scale N] [-- more server options]
#
# Play on it: scripts/play.sh --server http://127.0.0.1:FIRST-PORT/socket.io/ (any node serves any player).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

nodes=3
first_port=6701
dir="${TMPDIR:-/tmp}/purrlo-cluster-$(id -u)"
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --nodes) nodes=$2; shift 2 ;;
    --port) first_port=$2; shift 2 ;;
    --dir) dir=$2; shift 2 ;;
    --time-scale) extra+=(--time-scale "$2"); shift 2 ;;
    --) shift; extra+=("$@"); break ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; sed -n '2,9p' "$0" >&2; exit 2 ;;
  esac
done
[[ "$nodes" =~ ^[1-9][0-9]?$ ]] || { echo "--nodes takes a number from 1 to 99" >&2; exit 2; }

ensure_postgres_package
bake_art
dotnet build src/Purrlo.Server -c Release -nologo -clp:ErrorsOnly -v q
server_dll=src/Purrlo.Server/bin/Release/net10.0/Purrlo.Server.dll

pids=()
stopping=0
stop_all() {
  [ "$stopping" = 1 ] && return; stopping=1
  echo "stopping the cluster"
  for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  scripts/private-postgres.sh stop "$dir/postgres"
  echo "stopped"
}
trap stop_all EXIT
trap 'exit 130' INT TERM

pg_port=$(scripts/private-postgres.sh start "$dir/postgres")
echo "PostgreSQL on 127.0.0.1:$pg_port (data in $dir/postgres)"
# The connection string holds the password: it goes to the nodes by the environment, never to the screen.
PURRLO_POSTGRES=$(scripts/private-postgres.sh url "$dir/postgres")
export PURRLO_POSTGRES
PGPASSWORD=$(cat "$dir/postgres/password") psql -q -v ON_ERROR_STOP=1 -h 127.0.0.1 -p "$pg_port" -U purrlo -d purrlo \
  -f src/Purrlo.Server/Cluster/orleans-postgresql.sql >/dev/null
echo "Orleans tables ready"

mkdir -p "$dir/logs"
for i in $(seq 0 $((nodes - 1))); do
  port=$((first_port + i))
  dotnet "$server_dll" --cluster --port "$port" --silo-port $((first_port + 100 + i)) --gateway-port $((first_port + 200 + i)) \
    --data-dir "$dir/node$i" "${extra[@]}" >"$dir/logs/node$i.log" 2>&1 &
  pids+=($!)
done
for i in $(seq 0 $((nodes - 1))); do
  port=$((first_port + i))
  for _ in $(seq 1 600); do
    grep -q "listening on" "$dir/logs/node$i.log" 2>/dev/null && break
    kill -0 "${pids[$i]}" 2>/dev/null || { echo "node $i did not start:"; tail -n 30 "$dir/logs/node$i.log"; exit 1; }
    sleep 0.1
  done
  grep -q "listening on" "$dir/logs/node$i.log" || { echo "node $i did not start in time"; exit 1; }
  echo "node $i: http://127.0.0.1:$port/socket.io/   (log $dir/logs/node$i.log)"
done
echo "play: scripts/play.sh --server http://127.0.0.1:$first_port/socket.io/    Ctrl+C stops the cluster"
wait -n "${pids[@]}" || true
echo "a node exited; see $dir/logs"
