#!/usr/bin/env bash
# Starts a throwaway PostgreSQL on 127.0.0.1 for the storage tests and exports CRESTLINE_PG.
# Source it (". .ci/postgres.sh") to get the variable in your shell, or run it to print it.
# Installs PostgreSQL with apt-get when it is missing. The cluster lives in a temporary folder,
# owned by an unprivileged user (PostgreSQL refuses to run as root), with a random password.

crestline_pg_main() {
  if [ -n "${CRESTLINE_PG:-}" ]; then
    echo "CRESTLINE_PG is already set; using it." >&2
    return 0
  fi

  local bindir
  bindir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  if [ -z "$bindir" ] || [ ! -x "$bindir/initdb" ]; then
    echo "Installing PostgreSQL..." >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2 && apt-get install -y -qq --no-install-recommends postgresql >&2 || {
      echo "postgres.sh: could not install PostgreSQL" >&2
      return 1
    }
    bindir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  fi

  local run_as=""
  if [ "$(id -u)" = "0" ]; then
    if ! id postgres >/dev/null 2>&1; then
      useradd --system --no-create-home --shell /usr/sbin/nologin postgres >&2 || return 1
    fi
    run_as="postgres"
  fi

  local dir pw port
  dir=$(mktemp -d /tmp/crestline-pg.XXXXXX)
  pw=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
  printf '%s\n' "$pw" >"$dir/pw"
  mkdir -p "$dir/data" "$dir/sock"
  if [ -n "$run_as" ]; then chown -R "$run_as" "$dir"; fi
  chmod 700 "$dir"

  as_pg() {
    if [ -n "$run_as" ]; then
      if command -v runuser >/dev/null 2>&1; then runuser -u "$run_as" -- "$@"; else su -s /bin/sh "$run_as" -c "$(printf '%q ' "$@")"; fi
    else
      "$@"
    fi
  }

  if ! as_pg "$bindir/initdb" -D "$dir/data" -U crestline --auth=scram-sha-256 --pwfile="$dir/pw" -E UTF8 --no-locale >"$dir/initdb.log" 2>&1; then
    echo "postgres.sh: initdb failed:" >&2
    cat "$dir/initdb.log" >&2
    return 1
  fi
  rm -f "$dir/pw"

  local tries=0 started=""
  while [ $tries -lt 20 ]; do
    port=$(( 20000 + (RANDOM % 30000) ))
    if as_pg "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $dir/sock -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200 -c shared_buffers=256MB" start >/dev/null 2>&1; then
      started=1
      break
    fi
    tries=$((tries + 1))
  done
  if [ -z "$started" ]; then
    echo "postgres.sh: PostgreSQL did not start:" >&2
    tail -n 20 "$dir/server.log" >&2 || true
    return 1
  fi

  PGPASSWORD="$pw" "$bindir/psql" -h 127.0.0.1 -p "$port" -U crestline -d postgres -qc "CREATE DATABASE crestline" >/dev/null
  export CRESTLINE_PG="Host=127.0.0.1;Port=$port;Username=crestline;Password=$pw;Database=crestline"
  export CRESTLINE_PG_DIR="$dir"
  export CRESTLINE_PG_BIN="$bindir"
  CRESTLINE_PG_RUN_AS="$run_as"
  echo "PostgreSQL started on 127.0.0.1:$port (data in $dir)" >&2
}

# Stops the cluster this script started and removes its folder.
crestline_pg_stop() {
  if [ -n "${CRESTLINE_PG_DIR:-}" ] && [ -d "$CRESTLINE_PG_DIR/data" ]; then
    if [ -n "${CRESTLINE_PG_RUN_AS:-}" ]; then
      runuser -u "$CRESTLINE_PG_RUN_AS" -- "$CRESTLINE_PG_BIN/pg_ctl" -D "$CRESTLINE_PG_DIR/data" -m fast stop >/dev/null 2>&1 || true
    else
      "$CRESTLINE_PG_BIN/pg_ctl" -D "$CRESTLINE_PG_DIR/data" -m fast stop >/dev/null 2>&1 || true
    fi
    rm -rf "$CRESTLINE_PG_DIR"
  fi
}

if crestline_pg_main; then
  # Sourced by a script with no exit handler of its own: stop the cluster when it ends.
  if [ "${BASH_SOURCE[0]}" != "$0" ] && [ -z "$(trap -p EXIT)" ]; then
    trap crestline_pg_stop EXIT
  fi
  if [ "${BASH_SOURCE[0]}" = "$0" ]; then
    echo "export CRESTLINE_PG='$CRESTLINE_PG'"
  fi
else
  echo "postgres.sh: no PostgreSQL for the tests" >&2
  if [ "${BASH_SOURCE[0]}" = "$0" ]; then exit 1; else return 1; fi
fi
