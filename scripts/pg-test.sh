#!/usr/bin/env bash
# Sourced by scripts/test.sh: starts a throwaway PostgreSQL cluster owned by this test run, on a loopback
# port, and exports its connection string as ORRIVALE_TEST_PG. The cluster is stopped and removed when the
# sourcing shell exits. When it cannot start, ORRIVALE_TEST_PG_ERROR says why and the PostgreSQL store
# tests fail at once with that reason; nothing waits for a server that is not coming.

pg_bin=""
for d in /usr/lib/postgresql/*/bin; do
  [ -x "$d/initdb" ] && pg_bin="$d"
done

_pg_fail() {
  export ORRIVALE_TEST_PG_ERROR="$1"
  echo "postgres for tests: $1" >&2
}

if [ -z "$pg_bin" ]; then
  _pg_fail "no PostgreSQL server installed (scripts/setup.sh installs it)"
else
  PG_TEST_DIR="$(mktemp -d /tmp/orrivale-pg.XXXXXX)"
  chmod 700 "$PG_TEST_DIR"
  # initdb refuses to run as root: the cluster then belongs to the postgres account the package made.
  PG_RUN=()
  if [ "$(id -u)" -eq 0 ]; then
    if id postgres >/dev/null 2>&1; then
      chown postgres: "$PG_TEST_DIR"
      PG_RUN=(runuser -u postgres --)
    else
      _pg_fail "running as root and there is no postgres account to own the cluster"
    fi
  fi
  if [ -z "${ORRIVALE_TEST_PG_ERROR:-}" ]; then
    PG_PASSWORD="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
    printf '%s\n' "$PG_PASSWORD" > "$PG_TEST_DIR/pw"
    [ ${#PG_RUN[@]} -gt 0 ] && chown postgres: "$PG_TEST_DIR/pw"
    chmod 600 "$PG_TEST_DIR/pw"
    if ! "${PG_RUN[@]}" "$pg_bin/initdb" -D "$PG_TEST_DIR/data" -U orrivale --pwfile="$PG_TEST_DIR/pw" \
         -A scram-sha-256 -E UTF8 --locale=C.UTF-8 --no-sync >"$PG_TEST_DIR/initdb.log" 2>&1; then
      _pg_fail "initdb failed: $(tail -n 3 "$PG_TEST_DIR/initdb.log" | tr '\n' ' ')"
    else
      PG_PORT=""
      for _ in 1 2 3 4 5; do
        port=$(( 20000 + RANDOM % 20000 ))
        # fsync off: the cluster is thrown away after the run, and the tests run faster.
        if "${PG_RUN[@]}" "$pg_bin/pg_ctl" -D "$PG_TEST_DIR/data" -l "$PG_TEST_DIR/server.log" -w -t 30 \
             -o "-h 127.0.0.1 -p $port -k $PG_TEST_DIR -F -c max_connections=200" start >/dev/null 2>&1; then
          PG_PORT=$port
          break
        fi
      done
      if [ -z "$PG_PORT" ]; then
        _pg_fail "the server did not start: $(tail -n 3 "$PG_TEST_DIR/server.log" 2>/dev/null | tr '\n' ' ')"
      else
        export ORRIVALE_TEST_PG="Host=127.0.0.1;Port=$PG_PORT;Username=orrivale;Password=$PG_PASSWORD;Database=postgres;Timeout=10;Command Timeout=60"
        echo "postgres for tests: a throwaway cluster on 127.0.0.1:$PG_PORT" >&2
      fi
    fi
  fi
  _pg_cleanup() {
    if [ -n "${PG_TEST_DIR:-}" ] && [ -d "$PG_TEST_DIR" ]; then
      [ -f "$PG_TEST_DIR/data/postmaster.pid" ] && "${PG_RUN[@]}" "$pg_bin/pg_ctl" -D "$PG_TEST_DIR/data" -m immediate stop >/dev/null 2>&1
      rm -rf "$PG_TEST_DIR"
    fi
  }
  trap _pg_cleanup EXIT
fi
