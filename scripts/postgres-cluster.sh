#!/usr/bin/env bash
# A private, throw-away PostgreSQL cluster for the tests and benchmarks.
#   postgres-cluster.sh start FOLDER   initdb into FOLDER, start it on a socket inside FOLDER, print its connection string
#   postgres-cluster.sh stop FOLDER    stop it and delete FOLDER
#   postgres-cluster.sh halt FOLDER    stop it at once (as a crash would), keeping its data
#   postgres-cluster.sh resume FOLDER  start a halted cluster again
# Run as root, the cluster belongs to an unprivileged user (PostgreSQL refuses to run as root).
set -euo pipefail
action=${1:?start or stop}
folder=${2:?folder}

bin=""
if command -v initdb >/dev/null 2>&1; then
  bin=$(dirname "$(command -v initdb)")
else
  for candidate in /usr/lib/postgresql/*/bin; do
    [ -x "$candidate/initdb" ] && bin=$candidate
  done
fi
if [ -z "$bin" ]; then
  echo "PostgreSQL is not installed (no initdb): sudo apt-get install postgresql" >&2
  exit 3
fi

as_owner() {
  if [ "$(id -u)" = 0 ]; then
    runuser -u nobody -- "$@"
  else
    "$@"
  fi
}

case "$action" in
  halt)
    as_owner "$bin/pg_ctl" -D "$folder/data" -m immediate -w stop >/dev/null
    ;;
  resume)
    as_owner "$bin/pg_ctl" -D "$folder/data" -l "$folder/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$folder' -c max_connections=200" start >/dev/null
    ;;
  start)
    mkdir -p "$folder"
    [ "$(id -u)" = 0 ] && chown nobody "$folder"
    as_owner "$bin/initdb" -D "$folder/data" -U contrail --auth=trust -E UTF8 --locale=C.UTF-8 >"$folder/initdb.log" 2>&1 \
      || { cat "$folder/initdb.log" >&2; exit 1; }
    # A socket in the folder, no TCP port: nothing to collide with; fsync stays on, as in production.
    as_owner "$bin/pg_ctl" -D "$folder/data" -l "$folder/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$folder' -c max_connections=200" start >/dev/null \
      || { cat "$folder/server.log" >&2; exit 1; }
    echo "Host=$folder;Port=5432;Username=contrail;Database=postgres"
    ;;
  stop)
    if [ -d "$folder/data" ]; then
      as_owner "$bin/pg_ctl" -D "$folder/data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$folder"
    ;;
  *)
    echo "usage: $0 start|stop|halt|resume FOLDER" >&2
    exit 2
    ;;
esac
