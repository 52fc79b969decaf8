#!/usr/bin/env bash
# Fills a board with N players for the load run, the way a board made by an earlier version
# looks: the players' rows only. The service counts its ranking from them when it starts.
# Boards are made once and kept outside the repository (a SQLite file, or a PostgreSQL schema).
#   bash bench/leaderboard-load/fill.sh sqlite N FILE
#   bash bench/leaderboard-load/fill.sh postgres N SCHEMA   (psql reaches the database through PG* variables)
set -euo pipefail
kind=$1 players=$2 target=$3
[[ $players =~ ^[0-9]+$ ]] || { echo "N must be a whole number" >&2; exit 2; }
# Days, cakes and coins spread as the load's posts spread them.
case $kind in
  sqlite)
    rm -f "$target" "$target-wal" "$target-shm"
    python3 - "$target" "$players" <<'PY'
import sqlite3, sys
path, players = sys.argv[1], int(sys.argv[2])
db = sqlite3.connect(path)
db.executescript(f"""
PRAGMA page_size = 1024; PRAGMA journal_mode = WAL; PRAGMA synchronous = OFF;
CREATE TABLE leaderboard_counter (singleton INTEGER NOT NULL PRIMARY KEY, last_id INTEGER NOT NULL);
INSERT INTO leaderboard_counter VALUES (1, {players});
CREATE TABLE leaderboard_players (id INTEGER NOT NULL PRIMARY KEY, name TEXT NULL, level INTEGER NOT NULL, cakes INTEGER NOT NULL, coins INTEGER NOT NULL);
WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {players})
INSERT INTO leaderboard_players SELECT i, 'PLAYER' || i, abs(random()) % 60 + 1, abs(random()) % 901, abs(random()) % 9001 FROM n;
""")
db.commit()
db.close()
PY
    ;;
  postgres)
    [[ $target =~ ^[a-z_][a-z0-9_]*$ ]] || { echo "SCHEMA must be a plain lower-case name" >&2; exit 2; }
    psql -q -v ON_ERROR_STOP=1 <<SQL
SET client_min_messages = warning;
DROP SCHEMA IF EXISTS $target CASCADE;
CREATE SCHEMA $target;
SET search_path = $target;
CREATE TABLE leaderboard_counter (singleton INTEGER NOT NULL PRIMARY KEY, last_id INTEGER NOT NULL);
INSERT INTO leaderboard_counter VALUES (1, $players);
CREATE TABLE leaderboard_players (id INTEGER NOT NULL PRIMARY KEY, name TEXT NULL, level INTEGER NOT NULL, cakes INTEGER NOT NULL, coins INTEGER NOT NULL);
INSERT INTO leaderboard_players SELECT i, 'PLAYER' || i, (random() * 59)::int + 1, (random() * 900)::int, (random() * 9000)::int FROM generate_series(1, $players) i;
SQL
    ;;
  *) echo "kind is sqlite or postgres" >&2; exit 2 ;;
esac
