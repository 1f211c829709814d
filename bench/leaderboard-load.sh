#!/usr/bin/env bash
# The leaderboard under load, on SQLite and on PostgreSQL (a throwaway cluster on 127.0.0.1):
#   - posts/s and p50/p99 latency of 5,000 posts from 100 clients: SQLite on one server instance,
#     PostgreSQL on one and on two; beside them the same upserts run straight against each store
#     in one process (through the store, and one upsert per transaction);
#   - the same for 50,000 posts (a sustained burst);
#   - the cost of a post and of the top-100 list with 10,000, 100,000 and 1,000,000 names;
#   - where `wrk` is installed (Debian's package wrk), a sustained 10-second run of 100 connections
#     per board, split over the instances, after a warm-up: the servers' own capacity, without the
#     cost of a .NET client on the same machine.
# Prints markdown tables. Speed is measured here, never asserted in a test.
#
#   bash bench/leaderboard-load.sh [LOADBENCH-ARGS...]   e.g. --rounds 5, --sizes 10000,100000
set -uo pipefail
cd "$(dirname "$0")/.."

dotnet build bench/MergeArena.LoadBench -c Release --nologo -v q >/dev/null || { echo "build failed" >&2; exit 1; }
bench=(dotnet bench/MergeArena.LoadBench/bin/Release/net10.0/MergeArena.LoadBench.dll)

. scripts/test-postgres.sh
trap stop_test_postgres EXIT
trap 'exit 130' INT TERM HUP
MERGEARENA_PG_TCP=1 start_test_postgres

"${bench[@]}" --only load "$@"
"${bench[@]}" --only load --posts 50000 "$@"
"${bench[@]}" --only scale "$@"

command -v wrk >/dev/null 2>&1 || { echo "(wrk is not installed: no sustained run)"; exit 0; }

server=bench/MergeArena.LoadBench/bin/Release/net10.0/MergeArena.Server.dll
seed=bench/MergeArena.LoadBench/bin/Release/net10.0/content/server
work=$(mktemp -d)
pids=()
cleanup() {
  local p
  for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null; done
  pids=()
}
trap 'cleanup; rm -rf "$work"; stop_test_postgres' EXIT

free_port() {
  local p
  for p in $(shuf -i 20000-60000 -n 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}

cat >"$work/post.lua" <<'LUA'
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
local n = 0
request = function()
  n = n + 1
  return wrk.format(nil, nil, nil, "post_leaderboard=true&name=player" .. (n % 2000) .. "&score=" .. math.random(0, 1000000))
end
LUA

# sustained LABEL INSTANCES [DATABASE]
sustained() {
  local label=$1 count=$2 database=${3:-} i port urls=() args
  for i in $(seq 1 "$count"); do
    port=$(free_port)
    args=(--urls "http://127.0.0.1:$port" --data-dir "$work/$label-$i" --seed-dir "$seed" --posts-per-minute 0)
    [ -n "$database" ] && args+=(--database "$database")
    dotnet "$server" "${args[@]}" >"$work/$label-$i.log" 2>&1 &
    pids+=($!)
    urls+=("http://127.0.0.1:$port/highscore.php")
  done
  for i in "${!urls[@]}"; do
    local tries=0
    until curl -s -o /dev/null "${urls[$i]%/highscore.php}/health"; do
      tries=$((tries + 1))
      if [ $tries -gt 150 ] || ! kill -0 "${pids[$i]}" 2>/dev/null; then
        echo "| $label, $count instance(s) | the server did not start: $(tail -1 "$work/$label-$((i + 1)).log") | |"
        cleanup
        return
      fi
      sleep 0.2
    done
  done
  local per=$((100 / count)) rate=0 p99s=()
  for u in "${urls[@]}"; do wrk -t2 -c"$per" -d3s -s "$work/post.lua" "$u" >/dev/null & done; wait_wrk
  for i in "${!urls[@]}"; do wrk -t4 -c"$per" -d10s --latency -s "$work/post.lua" "${urls[$i]}" >"$work/wrk-$i.txt" & done; wait_wrk
  for i in "${!urls[@]}"; do
    rate=$(awk -v r="$rate" '/^Requests\/sec:/ { printf "%.0f", r + $2 }' "$work/wrk-$i.txt")
    p99s+=("$(awk '$1 == "99%" { print $2 }' "$work/wrk-$i.txt")")
  done
  echo "| $label, $count instance(s) | $rate | ${p99s[*]} |"
  cleanup
}
wait_wrk() { local j; for j in $(jobs -p); do case " ${pids[*]} " in *" $j "*) ;; *) wait "$j" ;; esac; done; }

echo
echo "| board (wrk, 100 connections, 10 s) | posts/s | p99 per instance |"
echo "|---|---|---|"
sustained SQLite 1
if [ -n "${MERGEARENA_TEST_POSTGRES:-}" ]; then
  # A fresh database for each board.
  port=$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$MERGEARENA_TEST_POSTGRES")
  for db in wrk_one wrk_two; do "${_pg_bindir:-$(_pg_bin)}/createdb" -h 127.0.0.1 -p "$port" -U mergearena "$db"; done
  sustained PostgreSQL 1 "${MERGEARENA_TEST_POSTGRES/Database=postgres/Database=wrk_one}"
  sustained PostgreSQL 2 "${MERGEARENA_TEST_POSTGRES/Database=postgres/Database=wrk_two}"
fi
