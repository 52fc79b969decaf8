#!/usr/bin/env bash
# Load on the leaderboard service beside a constant-string app on the same web host, in one
# run: score posts and downloads at 8 connections, on loopback only, with both rate limits
# off and the service on SQLite. Each measurement is bounded; the whole run takes about
# two minutes. Usage: bash bench/leaderboard-load/run.sh [seconds-per-measurement [rounds]]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-8}
rounds=${2:-3}
connections=8
threads=4
players=1000
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 2; }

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
service_port=$(free_port)
floor_port=$(free_port)
key=$(head -c 4096 /dev/urandom | tr -dc 'A-Z0-9' | head -c 12)

cat > "$work/settings.json" <<JSON
{
  "Leaderboard": { "IdRequestsPerWindow": 0, "PostsPerWindow": 0 },
  "Logging": { "LogLevel": { "Default": "Information" } }
}
JSON
HONEYLOFT_LEADERBOARD_KEY=$key dotnet src/Honeyloft.LeaderboardService.Host/bin/Release/net10.0/honeyloft-leaderboard.dll \
  --urls "http://127.0.0.1:$service_port" --db "$work/leaderboard.db" --settings "$work/settings.json" >"$work/service.log" 2>&1 &
pids+=($!)
dotnet bench/Honeyloft.ConstantService/bin/Release/net10.0/Honeyloft.ConstantService.dll --urls "http://127.0.0.1:$floor_port" >"$work/floor.log" 2>&1 &
pids+=($!)

wait_for() {
  for _ in $(seq 100); do
    curl -sf -o /dev/null "$1" && return 0
    sleep 0.1
  done
  echo "Nothing answers at $1" >&2
  exit 1
}
wait_for "http://127.0.0.1:$service_port/health"
wait_for "http://127.0.0.1:$floor_port/"

echo "Registering $players players..."
service="http://127.0.0.1:$service_port"
for i in $(seq "$players"); do echo "url = \"$service/getleaderboarddata.php?id=honeyloft&firstpost=true\""; echo "output = /dev/null"; done > "$work/ids.cfg"
timeout 120 curl -s -K "$work/ids.cfg"
for i in $(seq "$players"); do echo "url = \"$service/postleaderboarddata.php?id=honeyloft&hash=$key&playerid=$i&name=PLAYER$i\""; echo "output = /dev/null"; done > "$work/names.cfg"
timeout 120 curl -s -K "$work/names.cfg"

measure() { # port script -> "rate p50 p99 errors"
  PLAYERS=$players KEY=$key timeout $((seconds + 30)) wrk -t$threads -c$connections -d"${seconds}s" --latency -s "bench/leaderboard-load/$2" "http://127.0.0.1:$1" \
    | awk '/^RESULT/ { print $2, $3, $4, $5 }'
}

# A short warm-up of both, so neither is measured while it compiles.
PLAYERS=$players KEY=$key timeout 30 wrk -t$threads -c$connections -d3s -s bench/leaderboard-load/posts.lua "$service" >/dev/null
PLAYERS=$players KEY=$key timeout 30 wrk -t$threads -c$connections -d3s -s bench/leaderboard-load/posts.lua "http://127.0.0.1:$floor_port" >/dev/null

# Rounds alternate floor and service, so that a change in what else the machine runs hits
# both alike; the figures are the medians of the rounds.
results="$work/results"
for round in $(seq "$rounds"); do
  for kind in posts downloads; do
    echo "floor $kind $round $(measure "$floor_port" "$kind.lua")" >>"$results"
    echo "service $kind $round $(measure "$service_port" "$kind.lua")" >>"$results"
  done
done

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
figure() { awk -v who="$1" -v kind="$2" -v column="$3" '$1 == who && $2 == kind { print $column }' "$results" | median; }
ratio() {
  for round in $(seq "$rounds"); do
    awk -v kind="$1" -v round="$round" '$2 == kind && $3 == round { rate[$1] = $4 } END { print rate["service"] / rate["floor"] }' "$results"
  done | median
}

committed=$(curl -s "$service/getleaderboarddata.php?id=honeyloft" | wc -w)
echo
echo "Leaderboard load: $connections connections, $rounds rounds of ${seconds} s, loopback, $(nproc) cores, load average $(cut -d' ' -f1 /proc/loadavg)"
printf '%-20s %12s %9s %9s %7s %9s\n' "(medians)" "requests/s" "p50 ms" "p99 ms" "errors" "x floor"
for kind in posts downloads; do
  printf '%-20s %12s %9s %9s %7s %9s\n' "floor: $kind" "$(figure floor $kind 4)" "$(figure floor $kind 5)" "$(figure floor $kind 6)" "$(figure floor $kind 7)" ""
  printf '%-20s %12s %9s %9s %7s %9.3f\n' "service: $kind" "$(figure service $kind 4)" "$(figure service $kind 5)" "$(figure service $kind 6)" "$(figure service $kind 7)" "$(ratio $kind)"
done
echo "Worst p99 of a service round: posts $(awk '$1 == "service" && $2 == "posts" { print $6 }' "$results" | sort -g | tail -1) ms, downloads $(awk '$1 == "service" && $2 == "downloads" { print $6 }' "$results" | sort -g | tail -1) ms"
echo "(the board holds $((committed / 2)) ranked players; the service logged $(wc -l <"$work/service.log") lines)"
