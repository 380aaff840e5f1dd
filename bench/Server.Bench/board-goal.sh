#!/usr/bin/env bash
# The all-time board asked for by the player ranked last, as a player's game asks for it, against the
# standalone service on its own cores with wrk on others: without Redis, then with it, one after the
# other on the same filled database (bench/Server.Bench with --data and --fill-only fills one).
#
#   bench/Server.Bench/board-goal.sh DATABASE REDIS_HOST:PORT [SECONDS] [CONNECTIONS...]
#
# With Redis the board is measured at each number of connections (default 8 16 32): how the rate and the
# latency grow with the load; without Redis, where a call takes seconds, at the largest only.
#
# Needs wrk (apt-get install wrk) and a Release build of the service (dotnet build -c Release src/Server).
# The service gets cores 0-7 and wrk cores 9-12 (SERVICE_CORES and LOAD_CORES override them); Redis and
# PostgreSQL are best pinned elsewhere. Redis is flushed of this script's keys before its run. WARM_UP sets
# the seconds of load before each measured run (default 10), GOAL_LOG_OPTIONS adds options such as
# "--log-level Warning" (the access log is on by default, as an operator runs the service), SERVICE_DLL
# measures another build.
set -euo pipefail

database=${1:?database: a SQLite file or postgres://...}
redis=${2:?redis HOST:PORT}
seconds=${3:-10}
connection_counts=("${@:4}")
[[ ${#connection_counts[@]} -gt 0 ]] || connection_counts=(8 16 32)
most=$(printf '%s\n' "${connection_counts[@]}" | sort -n | tail -1)
service_cores=${SERVICE_CORES:-0-7}
load_cores=${LOAD_CORES:-9-12}
root=$(cd "$(dirname "$0")/../.." && pwd)
service=${SERVICE_DLL:-"$root/src/Server/bin/Release/net10.0/VorpoBalloon.Server.dll"}
port=55080
work=$(mktemp -d /tmp/vorpo-board-goal-XXXXXX)
pid=
trap '[[ -n $pid ]] && kill $pid 2>/dev/null; rm -rf "$work"' EXIT

[[ -f $service ]] || { echo "Build the service first: dotnet build -c Release src/Server" >&2; exit 2; }
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 2; }

form() { echo "time=$(date +%s)&$1"; }

# Starts the service with the given extra options and waits until it is ready.
start() {
  taskset -c "$service_cores" dotnet "$service" --urls "http://127.0.0.1:$port" --db "$database" --ranked-scores all \
    --signup-limit 1000000 --score-limit 1000000 --score-account-limit 1000000 "$@" >"$work/service.log" 2>&1 &
  pid=$!
  for _ in $(seq 600); do
    curl -fs "http://127.0.0.1:$port/ready" >/dev/null && return
    sleep 0.1
  done
  echo "The service did not get ready:" >&2
  tail -20 "$work/service.log" >&2
  exit 1
}

stop() {
  kill "$pid"
  wait "$pid" 2>/dev/null || true
  pid=
}

board() {
  curl -fs -H "Authorization: Bearer $token" --data "$(form "mode=single_player&type=total&location=world&limit=25")" \
    "http://127.0.0.1:$port/api/v1/score/getTopByMode"
}

# Signs up the viewer (a fresh account each run) with a score of 0, last on the board.
sign_up() {
  token=$(curl -fs --data "$(form "")" "http://127.0.0.1:$port/api/v1/anonymous" | sed -E 's/.*"token":"([^"]+)".*/\1/')
  curl -fs -H "Authorization: Bearer $token" --data "$(form "value=0&mode=single_player")" \
    "http://127.0.0.1:$port/api/v1/user/score" >/dev/null
}

measure() {
  local label=$1 connections=$2
  cat >"$work/board.lua" <<EOF
wrk.method = "POST"
wrk.body = "$(form "mode=single_player&type=total&location=world&limit=25")"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.headers["Authorization"] = "Bearer $token"
done = function(summary, latency, requests)
  io.write(string.format("RESULT %.0f %.2f %.2f %.2f %d %d\n", summary.requests / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000,
    summary.errors.status + summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout,
    summary.requests))
end
EOF
  # A warm-up (connections, caches, and the JIT's tiers, which take a few seconds of load to settle), then the measured run.
  taskset -c "$load_cores" wrk -t4 -c"$connections" -d"${WARM_UP:-10}s" -s "$work/board.lua" "http://127.0.0.1:$port/api/v1/score/getTopByMode" >/dev/null
  local result
  result=$(taskset -c "$load_cores" wrk -t4 -c"$connections" -d"${seconds}s" --timeout 30s -s "$work/board.lua" \
    "http://127.0.0.1:$port/api/v1/score/getTopByMode" | grep '^RESULT')
  read -r _ rate p50 p99 max errors requests <<<"$result"
  if [[ $requests == 0 ]]; then
    # Not one answer within the run (each took longer): there is no latency to show, only that.
    rate=0 p50="over ${seconds} s" p99="over ${seconds} s" max="over ${seconds} s"
  fi
  rows+=("$(printf '| %s | %s | %s | %s | %s | %s | %s | %s |' "$label" "$connections" "$rate" "$p50" "$p99" "$max" "$requests" "$errors")")
  echo "${rows[-1]}"
}

rows=()
# GOAL_LOG_OPTIONS="--log-level Warning" leaves the access log out.
read -r -a LOG_OPTIONS <<<"${GOAL_LOG_OPTIONS:-}"
echo "Database $database; service on cores $service_cores, wrk on $load_cores; ${connection_counts[*]} connections, $seconds s each."

start "${LOG_OPTIONS[@]}"
sign_up
echo "Viewer's rank without Redis: $(board | sed -E 's/.*"rank":([0-9]+).*/\1/')"
measure "without Redis" "$most"
stop

redis-cli -u "redis://$redis" --scan --pattern 'goal:*' | xargs -r redis-cli -u "redis://$redis" unlink >/dev/null
start --redis "$redis" --redis-prefix goal: "${LOG_OPTIONS[@]}"
sign_up
began=$(date +%s.%N)
board >/dev/null
# The board is whole once its "r" member is there.
until [[ -n $(redis-cli -u "redis://$redis" zscore goal:board:all:single_player:all r) ]]; do
  sleep 0.2
  kill -0 "$pid" || { tail -20 "$work/service.log" >&2; exit 1; }
done
echo "All-time index rebuilt in $(echo "$(date +%s.%N) - $began" | bc) s; Redis holds $(redis-cli -u "redis://$redis" zcard goal:board:all:single_player:all) members in it, $(redis-cli -u "redis://$redis" info memory | grep '^used_memory_human' | tr -d '\r')"
echo "Viewer's rank with Redis: $(board | sed -E 's/.*"rank":([0-9]+).*/\1/')"
for connections in "${connection_counts[@]}"; do
  measure "with Redis" "$connections"
done
stop

echo
echo "| All-time board, viewer ranked last | connections | requests/s | p50 ms | p99 ms | max ms | requests | errors |"
echo "|---|---:|---:|---:|---:|---:|---:|---:|"
printf '%s\n' "${rows[@]}"
