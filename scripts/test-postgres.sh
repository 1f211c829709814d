#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the tests of the leaderboard's PostgreSQL store.
#
# Sourced by scripts/test.sh:  start_test_postgres  (exports MERGEARENA_TEST_POSTGRES, the
# connection string the tests read) and  stop_test_postgres  (stops the cluster and removes its
# folder; safe to call twice, meant for an EXIT trap).
# Run on its own, it starts a cluster, prints the connection string and keeps the cluster until
# Enter is pressed:  bash scripts/test-postgres.sh
#
# The programs come from PATH or /usr/lib/postgresql/*/bin; as root on Debian or Ubuntu the
# package `postgresql` is installed when neither has them. PostgreSQL refuses to run as root, so
# as root the cluster runs as the user `postgres` (which that package creates). The cluster
# listens on no TCP port, only on a socket in its own temporary folder; with MERGEARENA_PG_TCP=1
# (the load benchmark) it also listens on a free port of 127.0.0.1.
# Without the programs (and not root), nothing is started and the tests say they were skipped.

_pg_dir=""
_pg_as=()

_pg_bin() {
  local d
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    # The folder the programs really live in, where their siblings (psql, createdb) are too.
    dirname "$(readlink -f "$(command -v pg_ctl)")"
    return 0
  fi
  for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then echo "$d"; return 0; fi
  done
  return 1
}

start_test_postgres() {
  if [ -n "${MERGEARENA_TEST_POSTGRES:-}" ]; then
    echo "postgres: using the server in MERGEARENA_TEST_POSTGRES"
    return 0
  fi
  local bin
  if ! bin=$(_pg_bin); then
    if [ "$EUID" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "postgres: installing postgresql"
      # Only the programs are wanted: no cluster of the system's own, started at boot.
      if [ ! -e /etc/postgresql-common/createcluster.conf ]; then
        mkdir -p /etc/postgresql-common
        echo "create_main_cluster = false" >/etc/postgresql-common/createcluster.conf
      fi
      export DEBIAN_FRONTEND=noninteractive
      { apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql; } >/dev/null 2>&1 \
        || echo "postgres: could not install postgresql"
    fi
    if ! bin=$(_pg_bin); then
      echo "postgres: no initdb/pg_ctl found; the PostgreSQL tests will be skipped"
      return 0
    fi
  fi

  _pg_as=()
  if [ "$EUID" = 0 ]; then
    if ! getent passwd postgres >/dev/null 2>&1; then
      echo "postgres: running as root and there is no user 'postgres' to run the cluster; the PostgreSQL tests will be skipped"
      return 0
    fi
    _pg_as=(runuser -u postgres --)
  fi

  _pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/mergearena-pg.XXXXXX")
  [ "$EUID" = 0 ] && chown postgres "$_pg_dir"
  # A language's collation by default (ICU's English, where it is built in), as on most real
  # servers, so that the tests see the store ask for code-point order itself.
  if ! "${_pg_as[@]}" "$bin/initdb" -D "$_pg_dir/data" -U mergearena --auth=trust -E UTF8 --locale=C \
         --locale-provider=icu --icu-locale=en-US >"$_pg_dir/initdb.log" 2>&1 \
     && ! { rm -rf "$_pg_dir/data"; "${_pg_as[@]}" "$bin/initdb" -D "$_pg_dir/data" -U mergearena --auth=trust -E UTF8 \
              --no-locale >"$_pg_dir/initdb.log" 2>&1; }; then
    echo "postgres: initdb failed:"; sed 's/^/  /' "$_pg_dir/initdb.log" | tail -5
    stop_test_postgres
    return 0
  fi
  local listen="''" port=5432 p
  if [ "${MERGEARENA_PG_TCP:-}" = 1 ]; then
    # A port nothing answers on: connecting to it is refused.
    for p in $(shuf -i 20000-60000 -n 50); do
      if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; listen=127.0.0.1; break; fi
    done
  fi
  if ! "${_pg_as[@]}" "$bin/pg_ctl" -D "$_pg_dir/data" -l "$_pg_dir/server.log" -w -t 60 \
      -o "-c listen_addresses=$listen -c port=$port -c unix_socket_directories='$_pg_dir' -c max_connections=400" start >/dev/null 2>&1; then
    echo "postgres: the server did not start:"; sed 's/^/  /' "$_pg_dir/server.log" | tail -5
    stop_test_postgres
    return 0
  fi
  _pg_bindir=$bin
  if [ "$listen" = 127.0.0.1 ]; then
    export MERGEARENA_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=mergearena;Database=postgres"
  else
    export MERGEARENA_TEST_POSTGRES="Host=$_pg_dir;Port=$port;Username=mergearena;Database=postgres"
  fi
  echo "postgres: test cluster $("$bin/pg_ctl" --version | sed 's/^pg_ctl (PostgreSQL) //') on a socket in $_pg_dir$([ "$listen" = 127.0.0.1 ] && echo " and 127.0.0.1:$port")"
}

stop_test_postgres() {
  [ -n "$_pg_dir" ] || return 0
  if [ -f "$_pg_dir/data/postmaster.pid" ]; then
    "${_pg_as[@]}" "${_pg_bindir:-$(_pg_bin)}/pg_ctl" -D "$_pg_dir/data" -m immediate -w stop >/dev/null 2>&1
  fi
  rm -rf "$_pg_dir"
  _pg_dir=""
  unset MERGEARENA_TEST_POSTGRES
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  set -u
  trap stop_test_postgres EXIT
  trap "exit 130" INT TERM HUP
  start_test_postgres
  [ -n "${MERGEARENA_TEST_POSTGRES:-}" ] || exit 1
  echo "MERGEARENA_TEST_POSTGRES=$MERGEARENA_TEST_POSTGRES"
  read -r -p "press Enter to stop the cluster " _
fi
