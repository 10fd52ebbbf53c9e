#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the tests: made in a temporary folder, run as an unprivileged
# user, listening on 127.0.0.1 and a free port only, with a random password; stopped and removed
# by "stop". Usage:
#   eval "$(bash .ci/postgres.sh start)"   # exports VELMOR_TEST_POSTGRES (a connection string) and VELMOR_PG_DIR
#   bash .ci/postgres.sh stop "$VELMOR_PG_DIR"
# Debian's packaged server is used (/usr/lib/postgresql/N/bin); as root with apt-get it is
# installed when missing. Prints nothing to stdout and exits 3 when no PostgreSQL can be had.
set -uo pipefail

bindir() {
  local d
  for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { echo "$d"; return 0; }
  done
  return 1
}

start() {
  local bin
  if ! bin=$(bindir); then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "installing: postgresql" >&2
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -qq >/dev/null
      apt-get install -y -qq --no-install-recommends postgresql >/dev/null || echo "warning: could not install postgresql" >&2
    fi
    bin=$(bindir) || { echo "no PostgreSQL server on this machine" >&2; exit 3; }
  fi
  local dir port password runas=()
  dir=$(mktemp -d /tmp/velmor-pg.XXXXXX)
  if [ "$(id -u)" = 0 ]; then
    # the server refuses to run as root: the packaged "postgres" user, else "nobody"
    local user=postgres
    id -u "$user" >/dev/null 2>&1 || user=nobody
    chown "$user" "$dir"
    runas=(runuser -u "$user" --)
  fi
  chmod 700 "$dir"
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo $((20000 + RANDOM % 20000)))
  password=$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')
  printf '%s\n' "$password" > "$dir/pw"
  [ ${#runas[@]} -gt 0 ] && chown "${runas[2]}" "$dir/pw"
  chmod 600 "$dir/pw"
  if ! "${runas[@]}" "$bin/initdb" -D "$dir/data" -U velmor --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --locale=C >"$dir/initdb.log" 2>&1; then
    echo "initdb failed:" >&2; cat "$dir/initdb.log" >&2; rm -rf "$dir"; exit 3
  fi
  rm -f "$dir/pw"
  if ! "${runas[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=400 -c fsync=off -c synchronous_commit=off -c full_page_writes=off" start >/dev/null 2>&1; then
    echo "the PostgreSQL server did not start:" >&2; cat "$dir/server.log" >&2; rm -rf "$dir"; exit 3
  fi
  echo "export VELMOR_PG_DIR='$dir'"
  echo "export VELMOR_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=velmor;Password=$password;Database=postgres'"
}

stop() {
  local dir="${1:-}" bin
  [ -n "$dir" ] && [ -d "$dir/data" ] || return 0
  bin=$(bindir) || return 0
  local runas=()
  [ "$(id -u)" = 0 ] && runas=(runuser -u "$(stat -c %U "$dir")" --)
  "${runas[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}

case "${1:-}" in
  start) start ;;
  stop) stop "${2:-}" ;;
  *) echo "usage: postgres.sh start | stop DIR" >&2; exit 64 ;;
esac
