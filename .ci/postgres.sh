#!/usr/bin/env bash
# Starts the machine's PostgreSQL (creating a cluster when there is none) with a role and database
# for the storage tests, and prints the connection string for BRANNOK_TEST_POSTGRES. Root only; the
# password is new on every run.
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

password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
su postgres -c "psql -q -p $port -v ON_ERROR_STOP=1" >/dev/null <<SQL
SELECT 'CREATE ROLE brannok_test LOGIN' WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'brannok_test') \gexec
ALTER ROLE brannok_test PASSWORD '$password';
SELECT 'CREATE DATABASE brannok_test OWNER brannok_test' WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = 'brannok_test') \gexec
SQL
echo "Host=127.0.0.1;Port=$port;Database=brannok_test;Username=brannok_test;Password=$password"
