#!/usr/bin/env bash
# Starts a PostgreSQL server on loopback for the leaderboard service tests and prints the
# variables that point the tests at it:
#
#     eval "$(.ci/postgres.sh)"
#     dotnet test tests/Honeyloft.LeaderboardService.Tests
#
# Runs as root on Debian 12 after `apt-get update`. Installs Debian's postgresql when it is
# missing, then runs its own cluster ("honeyloft-ci") so that a distribution cluster, running
# or not, is left as it is. Running the script again reuses the cluster and sets a fresh
# password. Everything but the export lines goes to stderr.
#
# Settings (environment): HONEYLOFT_PG_PORT (first port to try, default 5432),
# HONEYLOFT_PG_DATABASE and HONEYLOFT_PG_ROLE (default honeyloft_test).
set -euo pipefail

cluster=honeyloft-ci
database=${HONEYLOFT_PG_DATABASE:-honeyloft_test}
role=${HONEYLOFT_PG_ROLE:-honeyloft_test}
first_port=${HONEYLOFT_PG_PORT:-5432}

log() { printf '%s\n' "postgres.sh: $*" >&2; }
fail() { log "$*"; exit 1; }

[[ $(id -u) -eq 0 ]] || fail "run me as root (I install packages and act as the postgres user)"
[[ $database =~ ^[a-z_][a-z0-9_]*$ ]] || fail "HONEYLOFT_PG_DATABASE must be a plain lower-case name"
[[ $role =~ ^[a-z_][a-z0-9_]*$ ]] || fail "HONEYLOFT_PG_ROLE must be a plain lower-case name"
[[ $first_port =~ ^[0-9]+$ ]] || fail "HONEYLOFT_PG_PORT must be a port number"

if ! compgen -G '/usr/lib/postgresql/*/bin/postgres' >/dev/null || ! command -v pg_ctlcluster >/dev/null; then
    log "installing postgresql from Debian's packages"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql >&2 \
        || fail "apt-get could not install postgresql (has apt-get update run?)"
fi

version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
[[ -x /usr/lib/postgresql/$version/bin/postgres ]] || fail "no PostgreSQL server binary found under /usr/lib/postgresql"

port_in_use() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

cluster_field() { # field number of pg_lsclusters for our cluster: 3 port, 4 status
    pg_lsclusters --no-header 2>/dev/null | awk -v v="$version" -v c="$cluster" -v f="$1" '$1 == v && $2 == c { print $f }'
}

if [[ -z $(cluster_field 3) ]]; then
    port=$first_port
    while port_in_use "$port" || pg_lsclusters --no-header | awk '{ print $3 }' | grep -qx "$port"; do
        port=$((port + 1))
        (( port < first_port + 100 )) || fail "no free port from $first_port to $((first_port + 99))"
    done
    log "creating cluster $version/$cluster on 127.0.0.1:$port"
    pg_createcluster "$version" "$cluster" --port "$port" --start-conf manual \
        -- --auth-local=peer --auth-host=scram-sha-256 >&2
    conf=/etc/postgresql/$version/$cluster/postgresql.conf
    {
        echo "listen_addresses = '127.0.0.1'"
        echo "fsync = off"                 # a throw-away test server: speed over durability
        echo "synchronous_commit = off"
        echo "max_connections = 300"       # the concurrency test opens many connections at once
    } >> "$conf"
fi

port=$(cluster_field 3)
if [[ $(cluster_field 4) != online ]]; then
    port_in_use "$port" && fail "port $port of cluster $version/$cluster is taken by another program"
    log "starting cluster $version/$cluster on 127.0.0.1:$port"
    pg_ctlcluster "$version" "$cluster" start >&2
fi

psql_admin() { runuser -u postgres -- psql --port "$port" --no-psqlrc --quiet --set ON_ERROR_STOP=1 "$@"; }

for _ in $(seq 1 30); do
    psql_admin -d postgres -c 'SELECT 1' >/dev/null 2>&1 && break
    sleep 1
done
psql_admin -d postgres -c 'SELECT 1' >/dev/null || fail "the server on port $port does not answer"

password=$(tr -dc 'A-Za-z0-9' < /dev/urandom | head -c 24 || true)
[[ ${#password} -eq 24 ]] || fail "could not make a password"

psql_admin -d postgres -v role="$role" -v password="$password" <<'SQL' >&2
SELECT format('CREATE ROLE %I LOGIN', :'role') WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = :'role') \gexec
ALTER ROLE :"role" WITH LOGIN PASSWORD :'password';
SQL
psql_admin -d postgres -v role="$role" -v database="$database" <<'SQL' >&2
SELECT format('CREATE DATABASE %I OWNER %I', :'database', :'role') WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = :'database') \gexec
ALTER DATABASE :"database" OWNER TO :"role";
SQL
# As owner the role can create the schema each test server gets.
log "database $database for role $role on 127.0.0.1:$port is ready"
printf "export HONEYLOFT_TEST_POSTGRES='Host=127.0.0.1;Port=%s;Database=%s;Username=%s;Password=%s'\n" \
    "$port" "$database" "$role" "$password"
