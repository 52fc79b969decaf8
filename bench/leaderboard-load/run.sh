#!/usr/bin/env bash
# Load on the leaderboard service beside a constant-string app on the same web host, in one
# run: for each board size and store, score posts, downloads while posts run, and the public
# page (first page, a deep page, the page after it, a search, one player's place; alone and
# with posts running), on loopback only, every limit off. Boards are filled by fill.sh and
# kept in HONEYLOFT_LOAD_BOARDS (default /tmp/honeyloft-load-boards), never in the repository.
# PostgreSQL joins when psql reaches a database through the PG* variables (PGHOST, PGPORT,
# PGDATABASE, PGUSER, PGPASSWORD); each size gets a schema of its own there.
# Usage: bash bench/leaderboard-load/run.sh [seconds-per-measurement [sizes...]]
#   e.g. bash bench/leaderboard-load/run.sh 8 1000 100000 1000000
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-8}
shift || true
sizes=("$@")
(( ${#sizes[@]} )) || sizes=(1000 100000 1000000)
connections=8
threads=4
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 2; }
boards=${HONEYLOFT_LOAD_BOARDS:-/tmp/honeyloft-load-boards}
mkdir -p "$boards"
stores=(sqlite)
if [[ -n ${PGHOST:-} ]] && psql -qAtc 'SELECT 1' >/dev/null 2>&1; then
  stores+=(postgres)
fi
# HONEYLOFT_LOAD_STORES="sqlite" (or "postgres") measures one store only.
[[ -n ${HONEYLOFT_LOAD_STORES:-} ]] && read -r -a stores <<<"$HONEYLOFT_LOAD_STORES"

# The database lives here; HONEYLOFT_LOAD_DIR=/dev/shm takes the disk out of the measurement.
work=$(mktemp -d "${HONEYLOFT_LOAD_DIR:-/tmp}/honeyloft-load.XXXXXX")
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

echo "Building (Release)..."
dotnet build -c Release -v quiet -nologo src/Honeyloft.LeaderboardService.Host >/dev/null
dotnet build -c Release -v quiet -nologo bench/Honeyloft.ConstantService >/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
floor_port=$(free_port)
key=$(head -c 4096 /dev/urandom | tr -dc 'A-Z0-9' | head -c 12)

cat > "$work/settings.json" <<JSON
{
  "Leaderboard": { "IdRequestsPerWindow": 0, "PostsPerWindow": 0, "PageViewsPerWindow": 0 },
  "Logging": { "LogLevel": { "Default": "Information" } }
}
JSON
dotnet bench/Honeyloft.ConstantService/bin/Release/net10.0/Honeyloft.ConstantService.dll --urls "http://127.0.0.1:$floor_port" >"$work/floor.log" 2>&1 &
pids+=($!)

wait_for() {
  for _ in $(seq 3000); do
    curl -sf -o /dev/null "$1" && return 0
    sleep 0.1
  done
  echo "Nothing answers at $1" >&2
  exit 1
}
wait_for "http://127.0.0.1:$floor_port/"
floor="http://127.0.0.1:$floor_port"

run_wrk() { # url script seconds -> "rate p50 p99 errors"
  PLAYERS=$players KEY=$key timeout $(($3 + 30)) wrk -t$threads -c$connections -d"${3}s" --latency -s "bench/leaderboard-load/$2" "$1" \
    | awk '/^RESULT/ { print $2, $3, $4, $5 }'
}
# Median of five, in ms, of one page view.
page_ms() {
  for _ in 1 2 3 4 5; do curl -s -o /dev/null -w '%{time_total}\n' "$1"; done | sort -g | sed -n 3p | awk '{ printf "%.1f", $1 * 1000 }'
}
pages() { # service -> "first deep after search place" (ms)
  local deep=$(( players / 25 > 30000 ? 30000 : players / 25 ))
  local next
  next=$(curl -s "$1/?page=$deep" | grep -o 'rel="next" href="[^"]*"' | sed 's/.*href="\([^"]*\)"/\1/; s/&amp;/\&/g' || true)
  echo "$(page_ms "$1/")" "$(page_ms "$1/?page=$deep")" "$(page_ms "$1$next")" "$(page_ms "$1/?name=LAYER$(( players / 3 ))")" "$(page_ms "$1/?name=PLAYER$(( players / 2 ))")"
}

# A board filled by hand is counted at its first start: done here once, before any measurement,
# and the work it leaves (the write-ahead log, PostgreSQL's dead rows) cleared up after it.
first_start() { # database arguments...
  local port
  port=$(free_port)
  HONEYLOFT_LEADERBOARD_KEY=$key dotnet src/Honeyloft.LeaderboardService.Host/bin/Release/net10.0/honeyloft-leaderboard.dll \
    --urls "http://127.0.0.1:$port" "$@" --settings "$work/settings.json" >"$work/first-start.log" 2>&1 &
  local pid=$!
  wait_for "http://127.0.0.1:$port/health"
  kill "$pid"; wait "$pid" 2>/dev/null || true
}

printf '%-26s %10s %8s %8s %8s\n' "" "req/s" "p50 ms" "p99 ms" "x floor" > "$work/report"
for size in "${sizes[@]}"; do
  players=$size
  for store in "${stores[@]}"; do
    echo "Board of $size players on $store..."
    service_port=$(free_port)
    if [[ $store == sqlite ]]; then
      if [[ ! -f $boards/$size.db ]] || [[ $(python3 -c 'import sqlite3, sys; print(len(sqlite3.connect(sys.argv[1]).execute("SELECT name FROM sqlite_master WHERE name = ?", ("leaderboard_days",)).fetchall()))' "$boards/$size.db") == 0 ]]; then
        bash bench/leaderboard-load/fill.sh sqlite "$size" "$boards/$size.db"
        first_start --db "$boards/$size.db"
      fi
      cp "$boards/$size.db" "$work/leaderboard.db"
      database=(--db "$work/leaderboard.db")
    else
      schema=hl_load_$size
      export HONEYLOFT_LEADERBOARD_POSTGRES="Host=$PGHOST;Port=${PGPORT:-5432};Database=$PGDATABASE;Username=$PGUSER;Password=$PGPASSWORD;Search Path=$schema;Maximum Pool Size=64"
      if [[ $(psql -qAtc "SELECT COALESCE(SUM(players), 0) FROM $schema.leaderboard_days" 2>/dev/null || echo 0) != "$size" ]]; then
        bash bench/leaderboard-load/fill.sh postgres "$size" "$schema"
        first_start
        psql -qc "VACUUM ANALYZE $schema.leaderboard_players"
      fi
      database=()
    fi
    HONEYLOFT_LEADERBOARD_KEY=$key dotnet src/Honeyloft.LeaderboardService.Host/bin/Release/net10.0/honeyloft-leaderboard.dll \
      --urls "http://127.0.0.1:$service_port" "${database[@]}" --settings "$work/settings.json" >"$work/service-$store-$size.log" 2>&1 &
    service_pid=$!
    pids+=($service_pid)
    service="http://127.0.0.1:$service_port"
    wait_for "$service/health"
    unset HONEYLOFT_LEADERBOARD_POSTGRES
    # A short warm-up of both, so neither is measured while it compiles.
    run_wrk "$service" posts.lua 3 >/dev/null
    run_wrk "$floor" posts.lua 3 >/dev/null

    read -r fp50 fp50b fp99 _ <<<"$(run_wrk "$floor" posts.lua "$seconds")"
    floor_posts=$fp50
    read -r sp sp50 sp99 _ <<<"$(run_wrk "$service" posts.lua "$seconds")"
    # Downloads with posts running beside them, on each.
    run_wrk "$floor" posts.lua "$seconds" >/dev/null & bg=$!
    read -r fd _ _ _ <<<"$(run_wrk "$floor" downloads.lua "$seconds")"; wait $bg
    run_wrk "$service" posts.lua "$seconds" >/dev/null & bg=$!
    read -r sd sd50 sd99 _ <<<"$(run_wrk "$service" downloads.lua "$seconds")"; wait $bg
    quiet=$(pages "$service")
    run_wrk "$service" posts.lua $((seconds * 3)) >/dev/null & bg=$!
    sleep 1
    busy=$(pages "$service")
    wait $bg
    kill "$service_pid"; wait "$service_pid" 2>/dev/null || true

    {
      printf '%-26s %10s %8s %8s %8s\n' "$store $size: posts" "$sp" "$sp50" "$sp99" "$(awk -v a="$sp" -v b="$floor_posts" 'BEGIN { printf "%.3f", a / b }')"
      printf '%-26s %10s %8s %8s %8s\n' "$store $size: downloads*" "$sd" "$sd50" "$sd99" "$(awk -v a="$sd" -v b="$fd" 'BEGIN { printf "%.3f", a / b }')"
      printf '%-26s first %s, page %s, after it %s, search %s, place %s ms\n' "$store $size: page" $quiet
      printf '%-26s first %s, page %s, after it %s, search %s, place %s ms\n' "$store $size: page, posting" $busy
    } >> "$work/report"
  done
  printf '%-26s %10s %8s %8s\n' "floor (at $size): posts" "$floor_posts" "$fp50b" "$fp99" >> "$work/report"
done

# What PostgreSQL itself gives $connections clients that each wait for one flushed commit of
# one changed row before the next, with no service in front: the most posts could reach were
# each committed alone. Measured right after the last floor, on a table of its own.
if [[ ${stores[*]} == *postgres* ]] && command -v pgbench >/dev/null; then
  psql -q -v ON_ERROR_STOP=1 <<SQL
SET client_min_messages = warning;
DROP SCHEMA IF EXISTS hl_load_commits CASCADE;
CREATE SCHEMA hl_load_commits;
CREATE TABLE hl_load_commits.rows (id INTEGER PRIMARY KEY, n INTEGER NOT NULL);
INSERT INTO hl_load_commits.rows SELECT i, 0 FROM generate_series(1, 100000) i;
SQL
  printf '%s\n' '\set id random(1, 100000)' 'UPDATE hl_load_commits.rows SET n = n + 1 WHERE id = :id;' > "$work/commit.sql"
  commits=$(pgbench -n -c "$connections" -j "$threads" -T "$seconds" -M prepared -f "$work/commit.sql" 2>/dev/null | awk '/^tps/ { printf "%.1f", $3 }')
  psql -qc 'DROP SCHEMA hl_load_commits CASCADE'
  printf '%-26s %10s %8s %8s %8s\n' "postgres alone: commits" "$commits" "" "" "$(awk -v a="$commits" -v b="$floor_posts" 'BEGIN { printf "%.3f", a / b }')" >> "$work/report"
fi

echo
echo "Leaderboard load: $connections connections, ${seconds} s a measurement, loopback, $(nproc) cores, load average $(cut -d' ' -f1 /proc/loadavg)"
[[ ${stores[*]} == *postgres* ]] && echo "PostgreSQL: fsync $(psql -qAtc 'SHOW fsync'), synchronous_commit $(psql -qAtc 'SHOW synchronous_commit')"
echo "(downloads* run while posts run on the same app; the floor's too. Page times are medians of five, deep page = page 30000 or the last.)"
cat "$work/report"
