#!/usr/bin/env bash
# Starts the machine's PostgreSQL (creating a cluster when there is none) with a role named after
# the calling user and a database for the storage tests, and prints the connection string for
# BRANNOK_TEST_POSTGRES. The tests connect over the local socket with peer authentication, so there
# is no password to keep. Root only.
set -euo pipefail

cluster=$(pg_lsclusters -h | awk 'NR == 1 { print $1, $2 }')
if [ -z "$cluster" ]; then
  version=$(ls /usr/lib/postgresql | sort -V | tail -1)
  pg_createcluster "$version" main >/dev/null
  cluster="$version main"
fi
# shellcheck disable=SC2086 # version and name are two arguments
pg_ctlcluster $cluster start >/dev/null 2>&1 || true
port=$(pg_lsclusters -h | awk -v c="$cluster" '$1 " " $2 == c { print $3 }')

role=$(id -un)
su postgres -c "psql -q -p $port -v ON_ERROR_STOP=1 -v role=$role" >/dev/null <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'role') WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = :'role') \gexec
SELECT format('CREATE DATABASE brannok_test OWNER %I', :'role') WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = 'brannok_test') \gexec
SELECT format('GRANT CONNECT, CREATE ON DATABASE brannok_test TO %I', :'role') \gexec
SQL
echo "Host=/var/run/postgresql;Port=$port;Database=brannok_test;Username=$role"
