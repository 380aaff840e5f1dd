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
# measures another build (BASELINE_DLL measures a second one in the same sitting, each connection count
# of the two in turn, and gives the ratios). KEEP_INDEX=yes keeps a board already whole in Redis (no run
# without Redis, no rebuild), so that runs after the first take seconds.
#
# Beside each run: the service's CPU per request (user and system, from /proc), its allocations, gen-0
# collections and lock contentions per request (dotnet-counters, a .NET tool: dotnet tool install -g
# dotnet-counters; left blank without it), Redis's CPU per request (INFO cpu) and, with PG_PID_FILE naming the
# PostgreSQL server's postmaster.pid, PostgreSQL's (its processes' CPU time, from /proc). At the end
# redis-benchmark runs the service's own board script (its EVALSHA, the same key and arguments) at the
# largest number of connections, one call per round trip and pipelined, and the service's best rate is
# given as a share of Redis's pipelined one.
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
baseline=${BASELINE_DLL:-}
work=$(mktemp -d /tmp/vorpo-board-goal-XXXXXX)
pid=
trap '[[ -n $pid ]] && kill $pid 2>/dev/null; rm -rf "$work"' EXIT
redis_host=${redis%:*} redis_port=${redis##*:}
counters=$(command -v dotnet-counters || { [[ -x $HOME/.dotnet/tools/dotnet-counters ]] && echo "$HOME/.dotnet/tools/dotnet-counters"; } || true)

[[ -f $service ]] || { echo "Build the service first: dotnet build -c Release src/Server" >&2; exit 2; }
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install wrk" >&2; exit 2; }

form() { echo "time=$(date +%s)&$1"; }

# Starts the service (the build in $dll) with the given extra options and waits until it is ready.
dll=$service
start() {
  taskset -c "$service_cores" dotnet "$dll" --urls "http://127.0.0.1:$port" --db "$database" --ranked-scores all \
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

# The service's CPU time so far, in clock ticks (user + system).
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }

# Redis's CPU time so far, in microseconds.
redis_cpu_us() {
  redis-cli -h "$redis_host" -p "$redis_port" info cpu | tr -d '\r' |
    awk -F: '$1 == "used_cpu_sys" || $1 == "used_cpu_user" { sum += $2 } END { printf "%.0f", sum * 1e6 }'
}

# PostgreSQL's CPU time so far, in clock ticks, of the server whose postmaster.pid PG_PID_FILE names (its
# backends stay connected through the service's pool, so none is missed); empty without one.
pg_ticks() {
  [[ -n ${PG_PID_FILE:-} ]] || return 0
  local postmaster
  postmaster=$(head -1 "$PG_PID_FILE")
  for process in $postmaster $(ps --ppid "$postmaster" -o pid=); do
    awk '{ print $14 + $15 }' "/proc/$process/stat" 2>/dev/null
  done | awk '{ sum += $1 } END { print sum + 0 }'
}

# Sums a counter's per-second rates over the run from dotnet-counters' file.
counted() { awk -F, -v name="$1" 'index($3, name) == 1 { sum += $5 } END { printf "%.0f", sum }' "$work/counters.csv"; }

measure() {
  local label=$1 connections=$2
  cat >"$work/board.lua" <<EOF
wrk.method = "POST"
wrk.body = "$(form "mode=single_player&type=total&location=world&limit=25")"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.headers["Authorization"] = "Bearer $token"
EOF
  run_wrk "$label" "$connections" "$work/board.lua" /api/v1/score/getTopByMode
}

# Runs wrk with the script (to which the summary line is added) against the path: a warm-up, then the
# measured run, whose row is added to the table.
run_wrk() {
  local label=$1 connections=$2 lua=$3 url="http://127.0.0.1:$port$4"
  cat >>"$lua" <<EOF
done = function(summary, latency, requests)
  io.write(string.format("RESULT %.0f %.2f %.2f %.2f %d %d\n", summary.requests / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000,
    summary.errors.status + summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout,
    summary.requests))
end
EOF
  # A warm-up (connections, caches, and the JIT's tiers, which take a few seconds of load to settle), then the measured run.
  taskset -c "$load_cores" wrk -t4 -c"$connections" -d"${WARM_UP:-10}s" -s "$lua" "$url" >/dev/null
  local result ticks redis_us pg counting=
  rm -f "$work/counters.csv"
  if [[ -n $counters ]]; then
    taskset -c "$load_cores" "$counters" collect -p "$pid" --refresh-interval 1 --format csv -o "$work/counters.csv" \
      --duration "00:00:00:$(printf '%02d' $((seconds + 2)))" \
      --counters 'System.Runtime[dotnet.gc.heap.total_allocated,dotnet.gc.collections,dotnet.monitor.lock_contentions]' >/dev/null 2>&1 &
    counting=$!
    sleep 1
  fi
  ticks=$(cpu_ticks) redis_us=$(redis_cpu_us) pg=$(pg_ticks)
  result=$(taskset -c "$load_cores" wrk -t4 -c"$connections" -d"${seconds}s" --timeout 30s -s "$lua" "$url" | grep '^RESULT')
  ticks=$(( $(cpu_ticks) - ticks )) redis_us=$(( $(redis_cpu_us) - redis_us ))
  [[ -n $pg ]] && pg=$(( $(pg_ticks) - pg ))
  [[ -n $counting ]] && wait "$counting"
  read -r _ rate p50 p99 max errors requests <<<"$result"
  local cpu="" redis_cpu="" pg_cpu="" allocated="" gen0="" contentions=""
  if [[ $requests == 0 ]]; then
    # Not one answer within the run (each took longer): there is no latency to show, only that.
    rate=0 p50="over ${seconds} s" p99="over ${seconds} s" max="over ${seconds} s"
  else
    cpu=$(echo "scale=1; $ticks * 1000000 / $(getconf CLK_TCK) / $requests" | bc)
    redis_cpu=$(echo "scale=1; $redis_us / $requests" | bc)
    [[ -n $pg ]] && pg_cpu=$(echo "scale=1; $pg * 1000000 / $(getconf CLK_TCK) / $requests" | bc)
    if [[ -s $work/counters.csv ]]; then
      # The counters cover the whole wrk run (from a second before it to a second after).
      allocated=$(echo "scale=2; $(counted dotnet.gc.heap.total_allocated) / 1024 / ($rate * $seconds)" | bc)
      gen0=$(counted 'dotnet.gc.collections ({collection} / 1 sec)[gc.heap.generation=gen0]')
      contentions=$(echo "scale=3; $(counted dotnet.monitor.lock_contentions) / ($rate * $seconds)" | bc)
    fi
  fi
  rows+=("$(printf '| %s | %s | %s | %s | %s | %s | %s | %s | %s | %s | %s | %s | %s | %s |' "$label" "$connections" "$rate" "$p50" "$p99" "$max" \
    "$requests" "$errors" "$cpu" "$allocated" "$gen0" "$contentions" "$redis_cpu" "$pg_cpu")")
  echo "${rows[-1]}"
}

# Posts scores as many players do: each request one of the signed-up players' tokens and a random value.
measure_submit() {
  local label=$1 connections=$2 tokens=()
  for _ in $(seq "$connections"); do
    tokens+=("\"$(curl -fs --data "$(form "")" "http://127.0.0.1:$port/api/v1/anonymous" | sed -E 's/.*"token":"([^"]+)".*/\1/')\"")
  done
  cat >"$work/submit.lua" <<EOF
local tokens = { $(IFS=,; echo "${tokens[*]}") }
local time = "$(date +%s)"
request = function()
  local body = "time=" .. time .. "&mode=single_player&value=" .. math.random(1, 99999)
  return wrk.format("POST", nil, { ["Content-Type"] = "application/x-www-form-urlencoded",
    ["Authorization"] = "Bearer " .. tokens[math.random(#tokens)] }, body)
end
EOF
  run_wrk "$label" "$connections" "$work/submit.lua" /api/v1/user/score
}

# The all-time board's key in Redis, and the mark that makes it whole (empty until it is).
board_key() { redis-cli -h "$redis_host" -p "$redis_port" --scan --pattern 'goal:board:{*:all:single_player:all}' | head -1; }
whole_mark() {
  local key
  key=$(board_key)
  [[ -n $key ]] && redis-cli -h "$redis_host" -p "$redis_port" zrangebylex "$key" '[r' '(s' limit 0 1
}

# Runs the build in $dll: the board at each number of connections, then (SUBMIT=yes) the score posts.
measure_build() {
  local label=$1
  start --redis "$redis" --redis-prefix goal: "${LOG_OPTIONS[@]}"
  sign_up
  local began
  began=$(date +%s.%N)
  board >/dev/null
  until [[ -n $(whole_mark) ]]; do
    sleep 0.2
    kill -0 "$pid" || { tail -20 "$work/service.log" >&2; exit 1; }
  done
  echo "$label: the all-time index whole after $(echo "$(date +%s.%N) - $began" | bc) s; Redis holds $(redis-cli -h "$redis_host" -p "$redis_port" zcard "$(board_key)") members in it, $(redis-cli -h "$redis_host" -p "$redis_port" info memory | grep '^used_memory_human' | tr -d '\r')"
  echo "$label: the viewer's rank with Redis: $(board | sed -E 's/.*"rank":([0-9]+).*/\1/')"
  for connections in "${connection_counts[@]}"; do
    measure "$label, board" "$connections"
  done
  if [[ ${SUBMIT:-no} == yes ]]; then
    measure_submit "$label, submitScore" "$most"
  fi
  stop
}

# The service's own board script, from its source, called by redis-benchmark as the service calls it. The
# viewer's account travels as 8 raw bytes, which a command line cannot carry when one is 0 (every real id
# has such bytes), so a player of account 0x0101010101010101 with a score of 0 is put on the board for the
# run (ranked last, as the service's viewer is) and taken away after.
redis_benchmark() {
  local source script sha key mark account=$'\x01\x01\x01\x01\x01\x01\x01\x01' ranking
  source=$(grep -rl --include=RankIndex.cs 'string ViewScript' "$root/src")
  script=$(awk '/string ViewScript = """/ { on = 1; next } on && /^ *""";/ { exit } on { sub(/^        /, ""); print }' "$source")
  sha=$(printf '%s' "$script" | sha1sum | cut -d' ' -f1)
  [[ $(redis-cli -h "$redis_host" -p "$redis_port" script exists "$sha") == 1 ]] ||
    { echo "The service has not run the board script of $source (sha $sha): not the same script?" >&2; return 1; }
  key=$(board_key) mark=$(whole_mark)
  # Value 0 (int.MaxValue counted down), the latest time, score id 0x0101010101010101.
  ranking='\x7f\xff\xff\xff\xff\xff\xff\xff\xff\xff\xff\xff\x01\x01\x01\x01\x01\x01\x01\x01'
  printf "p${account}${ranking}" | redis-cli -h "$redis_host" -p "$redis_port" -x zadd "$key" 0 >/dev/null
  printf "e${ranking}${account}" | redis-cli -h "$redis_host" -p "$redis_port" -x zadd "$key" 0 >/dev/null
  local pipeline rate
  for pipeline in 1 16; do
    rate=$(taskset -c "$load_cores" redis-benchmark -h "$redis_host" -p "$redis_port" -c "$most" -n 400000 -P "$pipeline" --csv \
      evalsha "$sha" 1 "$key" 25 "$account" "$mark" | tail -1 | cut -d, -f2 | tr -d '"')
    redis_rows+=("$(printf '| redis-benchmark, the board script (EVALSHA), %s connections, pipeline %s | %.0f |' "$most" "$pipeline" "$rate")")
    echo "${redis_rows[-1]}"
    redis_pipelined=$rate
  done
  printf "p${account}${ranking}" | redis-cli -h "$redis_host" -p "$redis_port" -x zrem "$key" >/dev/null
  printf "e${ranking}${account}" | redis-cli -h "$redis_host" -p "$redis_port" -x zrem "$key" >/dev/null
}

rows=()
redis_rows=()
redis_pipelined=
# GOAL_LOG_OPTIONS="--log-level Warning" leaves the access log out.
read -r -a LOG_OPTIONS <<<"${GOAL_LOG_OPTIONS:-}"
echo "Database $database; service on cores $service_cores, wrk on $load_cores; ${connection_counts[*]} connections, $seconds s each."
echo "Load average before: $(cat /proc/loadavg)"

if [[ ${KEEP_INDEX:-no} != yes ]]; then
  start "${LOG_OPTIONS[@]}"
  sign_up
  echo "Viewer's rank without Redis: $(board | sed -E 's/.*"rank":([0-9]+).*/\1/')"
  measure "without Redis, board" "$most"
  stop
  redis-cli -h "$redis_host" -p "$redis_port" --scan --pattern 'goal:*' | xargs -r redis-cli -h "$redis_host" -p "$redis_port" unlink >/dev/null
fi

if [[ -n $baseline ]]; then
  dll=$baseline
  measure_build "baseline"
fi
dll=$service
measure_build "this build"
redis_benchmark
echo "Load average after: $(cat /proc/loadavg)"

echo
echo "| Run | connections | requests/s | p50 ms | p99 ms | max ms | requests | errors | service CPU µs/request | KB allocated/request | gen-0 GCs | lock contentions/request | Redis CPU µs/request | PostgreSQL CPU µs/request |"
echo "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|"
printf '%s\n' "${rows[@]}"
echo
echo "| Redis alone | requests/s |"
echo "|---|---:|"
printf '%s\n' "${redis_rows[@]}"
best=$(printf '%s\n' "${rows[@]}" | awk -F'|' '$2 ~ /^ this build, board/ { if ($4 + 0 > best) best = $4 + 0 } END { print best + 0 }')
[[ -n $redis_pipelined ]] && echo "This build's best board rate is $(echo "scale=2; $best / $redis_pipelined" | bc) of Redis's pipelined rate for the script."
