#!/usr/bin/env bash
# The leaderboard under load, on SQLite and on PostgreSQL (a throwaway cluster on 127.0.0.1):
#   - posts/s and p50/p99 latency of 5,000 posts from 100 clients: SQLite on one server instance,
#     PostgreSQL on one and on two; beside them the same upserts run straight against each store
#     in one process (through the store, and one upsert per transaction);
#   - the same for 50,000 posts (a sustained burst);
#   - the cost of a post and of the top-100 list with 10,000, 100,000 and 1,000,000 names.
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
