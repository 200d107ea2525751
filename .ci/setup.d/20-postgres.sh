# PostgreSQL for the back-end tests: a private cluster on a loopback port, owned by the postgres
# user, with a test role and database. Exports DARVOK_TEST_POSTGRES; the back-end tests that need
# PostgreSQL skip when it is absent. Safe to source again: a running cluster is reused.
darvok_pg_port="${DARVOK_PG_PORT:-55432}"
darvok_pg_root="${DARVOK_PG_ROOT:-/var/tmp/darvok-postgres}"
darvok_pg_data="$darvok_pg_root/data"

if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
fi
darvok_pg_bin="$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb | sort -V | tail -n 1)")"

mkdir -p "$darvok_pg_root"
chown postgres:postgres "$darvok_pg_root"
chmod 700 "$darvok_pg_root"

if [ ! -s "$darvok_pg_data/PG_VERSION" ]; then
  # A fresh random password per cluster: nothing secret is written into the repository.
  (umask 077; head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$darvok_pg_root/password")
  chown postgres:postgres "$darvok_pg_root/password"
  su postgres -s /bin/sh -c "'$darvok_pg_bin/initdb' -D '$darvok_pg_data' -U postgres --auth-local=peer --auth-host=scram-sha-256 -E UTF8 --locale=C.UTF-8 >/dev/null"
  cat >> "$darvok_pg_data/postgresql.conf" <<CONF
listen_addresses = '127.0.0.1'
port = $darvok_pg_port
unix_socket_directories = '$darvok_pg_root'
max_connections = 300
fsync = off
synchronous_commit = off
full_page_writes = off
CONF
fi

if ! su postgres -s /bin/sh -c "'$darvok_pg_bin/pg_ctl' -D '$darvok_pg_data' status" >/dev/null 2>&1; then
  su postgres -s /bin/sh -c "'$darvok_pg_bin/pg_ctl' -D '$darvok_pg_data' -l '$darvok_pg_root/server.log' -w -t 60 start >/dev/null"
fi

darvok_pg_password="$(cat "$darvok_pg_root/password")"
su postgres -s /bin/sh -c "psql -h '$darvok_pg_root' -p $darvok_pg_port -U postgres -v ON_ERROR_STOP=1 -q" <<SQL
SELECT 'CREATE ROLE darvok_test LOGIN' WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = 'darvok_test') \gexec
ALTER ROLE darvok_test PASSWORD '$darvok_pg_password';
SELECT 'CREATE DATABASE darvok_test OWNER darvok_test' WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = 'darvok_test') \gexec
SQL

export DARVOK_TEST_POSTGRES="Host=127.0.0.1;Port=$darvok_pg_port;Database=darvok_test;Username=darvok_test;Password=$darvok_pg_password;Maximum Pool Size=50"
echo "PostgreSQL test server on 127.0.0.1:$darvok_pg_port (DARVOK_TEST_POSTGRES exported)"
unset darvok_pg_port darvok_pg_root darvok_pg_data darvok_pg_bin darvok_pg_password
