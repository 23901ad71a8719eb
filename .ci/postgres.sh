# Starts a throw-away PostgreSQL on loopback for the server's database tests.
# Meant to be sourced:  source .ci/postgres.sh
# Installs Debian's postgresql when it is missing, runs a private cluster on 127.0.0.1
# (port $QUIBREL_PG_PORT, default 55432) with its data under $QUIBREL_PG_DIR (default
# /tmp/quibrel-pg), creates the user "quibrel" and the database "quibrel_test", and exports
# their connection string as QUIBREL_TEST_PG. A cluster already running there is reused.
# It allows 300 connections: the test classes run in parallel, each with a server of its own
# (and on a shared machine several test runs may meet on one cluster).
# On failure it says why and leaves QUIBREL_TEST_PG unset, so the PostgreSQL tests skip.

quibrel_start_postgres() {
    local port="${QUIBREL_PG_PORT:-55432}"
    local dir="${QUIBREL_PG_DIR:-/tmp/quibrel-pg}"
    local log="${dir}.setup.log"
    local as_postgres

    if [ "$(id -u)" -eq 0 ]; then
        as_postgres="runuser -u postgres --"
    else
        as_postgres=""
    fi

    if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
        if [ "$(id -u)" -ne 0 ]; then
            echo "postgres.sh: PostgreSQL is not installed and this is not root; PostgreSQL tests will skip" >&2
            return 1
        fi
        echo "postgres.sh: installing postgresql from Debian's packages"
        if ! DEBIAN_FRONTEND=noninteractive apt-get install -y postgresql >"$log" 2>&1; then
            apt-get update >>"$log" 2>&1
            if ! DEBIAN_FRONTEND=noninteractive apt-get install -y postgresql >>"$log" 2>&1; then
                echo "postgres.sh: apt-get install postgresql failed (see $log)" >&2
                return 1
            fi
        fi
    fi

    local bin
    bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"

    if [ ! -s "$dir/password" ] || [ ! -f "$dir/data/PG_VERSION" ]; then
        rm -rf "$dir"
        mkdir -p "$dir"
        head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$dir/password"
        if [ -n "$as_postgres" ]; then
            chown -R postgres:postgres "$dir"
        fi
        chmod 700 "$dir"
        if ! $as_postgres "$bin/initdb" -D "$dir/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 \
                --encoding=UTF8 --locale=C.UTF-8 >>"$log" 2>&1; then
            echo "postgres.sh: initdb failed (see $log)" >&2
            return 1
        fi
    fi

    if ! "$bin/pg_isready" -q -h 127.0.0.1 -p "$port"; then
        if ! $as_postgres "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
                -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300" start >>"$log" 2>&1; then
            echo "postgres.sh: the server did not start (see $dir/server.log)" >&2
            return 1
        fi
    fi

    local password
    password="$(cat "$dir/password")"
    local psql="$as_postgres $bin/psql -q -v ON_ERROR_STOP=1 -h $dir -p $port -U postgres -d postgres"
    if [ "$($psql -tAc "SELECT count(*) FROM pg_roles WHERE rolname = 'quibrel'")" != 1 ]; then
        $psql -c "CREATE ROLE quibrel LOGIN PASSWORD '$password'" >>"$log" 2>&1 || { echo "postgres.sh: creating the user failed (see $log)" >&2; return 1; }
    fi
    if [ "$($psql -tAc "SELECT count(*) FROM pg_database WHERE datname = 'quibrel_test'")" != 1 ]; then
        $psql -c "CREATE DATABASE quibrel_test OWNER quibrel" >>"$log" 2>&1 || { echo "postgres.sh: creating the database failed (see $log)" >&2; return 1; }
    fi

    export QUIBREL_TEST_PG="Host=127.0.0.1;Port=$port;Database=quibrel_test;Username=quibrel;Password=$password"
    echo "postgres.sh: PostgreSQL ready on 127.0.0.1:$port; QUIBREL_TEST_PG=Host=127.0.0.1;Port=$port;Database=quibrel_test;Username=quibrel;Password=(in $dir/password)"
}

quibrel_start_postgres
unset -f quibrel_start_postgres
