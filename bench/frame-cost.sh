#!/usr/bin/env bash
# What a frame of the game costs beside a bare Raylib loop drawing the same kind of battle, measured
# in the same minutes on this machine: runs are interleaved and medians taken, since a shared
# machine's load moves every figure and only ratios hold.
#
#   bench/frame-cost.sh [ROUNDS] [FLOOR_DIR]      (GAME=... to measure another build)
#
# FLOOR_DIR is the bare loop's project (default ../shared/raylib-floor); it is built from a copy.
# Prints, each with the floor beside it: the 15-against-15 battle frame, a real early battle frame
# and the idle Main frame (--frame-stats medians, frame cap off), the idle Main's CPU with the cap
# on, the headless --autoplay 10 multiple of real time, and peak memory of the idle window.
set -uo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
floor_src=${2:-../shared/raylib-floor}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

cp -r "$floor_src" "$work/floor" && chmod -R u+w "$work/floor"
dotnet build -c Release "$work/floor" -v q --nologo >/dev/null || { echo "the floor does not build"; exit 1; }
floor_dll=$(ls "$work"/floor/bin/Release/*/raylib-floor.dll | head -1)
# GAME=path/to/MergeArena.Desktop.dll measures another build (an older one, for a before-and-after).
if [ -z "${GAME:-}" ]; then
  dotnet build -c Release src/MergeArena.Desktop -v q --nologo >/dev/null || { echo "the game does not build"; exit 1; }
fi
game=${GAME:-src/MergeArena.Desktop/bin/Release/net10.0/MergeArena.Desktop.dll}

x() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{a[NR]=$1} END {if (NR) print a[int((NR+1)/2)]; else print "-"}'; }
# --frame-stats line of the given kind -> median frame time in ms
frame_ms() { grep "$1" | sed -E 's/.*; frame ([0-9.]+)\/.*/\1/'; }

# A data folder where Main opens without the first-run tutorial, and one for the bot.
main_dir="$work/main"
x dotnet "$game" --scene Main --seconds 1 --data-dir "$main_dir" >/dev/null 2>&1

declare -A r
for i in $(seq "$rounds"); do
  r[floor]+=" $(x dotnet "$floor_dll" 300 models 2>/dev/null | sed -E 's/.*median ([0-9.]+) ms.*/\1/')"
  r[floor_immediate]+=" $(x dotnet "$floor_dll" 300 2>/dev/null | sed -E 's/.*median ([0-9.]+) ms.*/\1/')"
  r[b15]+=" $(x dotnet "$game" --dev --scene Battle15 --seconds 8 --fps 0 --frame-stats --data-dir "$work/b15" 2>/dev/null | frame_ms 'battle frames')"
  d="$work/early$i"; rm -rf "$d"
  r[early]+=" $(x dotnet "$game" --autoplay 2 --seed 1 --fps 0 --frame-stats --data-dir "$d" 2>/dev/null | frame_ms 'battle frames')"
  r[main]+=" $(x dotnet "$game" --scene Main --seconds 6 --fps 0 --frame-stats --data-dir "$main_dir" 2>/dev/null | frame_ms 'whole run')"
  # CPU of the idle Main with the frame cap on: user+system seconds over wall seconds.
  r[cpu]+=" $(x /usr/bin/time -f '%P' dotnet "$game" --scene Main --seconds 10 --data-dir "$main_dir" 2>&1 >/dev/null | tail -1 | tr -d '%')"
  r[peak]+=" $(x /usr/bin/time -f '%M' dotnet "$game" --scene Main --seconds 8 --data-dir "$main_dir" 2>&1 >/dev/null | tail -1)"
  r[peak_floor]+=" $(x /usr/bin/time -f '%M' dotnet "$floor_dll" 600 models 2>&1 >/dev/null | tail -1)"
  d="$work/bot$i"; rm -rf "$d"; mkdir -p "$d"
  start=$(date +%s.%N)
  out=$(dotnet "$game" --headless --autoplay 10 --seed 1 --frame-stats --data-dir "$d" 2>/dev/null)
  end=$(date +%s.%N)
  frames=$(echo "$out" | sed -nE 's/.*whole run: ([0-9]+) frames, ([0-9.]+) fps.*/\1/p')
  fps=$(echo "$out" | sed -nE 's/.*whole run: ([0-9]+) frames, ([0-9.]+) fps.*/\2/p')
  r[headless_cmd]+=" $(echo "$frames / 60 / ($end - $start)" | bc -l)"
  r[headless_loop]+=" $(echo "$fps / 60" | bc -l)"
done

f=$(echo ${r[floor]} | median); fi=$(echo ${r[floor_immediate]} | median)
ratio() { echo "scale=2; $1 / $2" | bc -l; }
b15=$(echo ${r[b15]} | median); early=$(echo ${r[early]} | median); main=$(echo ${r[main]} | median)
echo "medians of $rounds interleaved rounds (ms a frame; bare loop: models $f, immediate $fi)"
echo "15-against-15 battle frame   $b15 ms   floor $f ms   ratio $(ratio "$b15" "$f")"
echo "early battle frame (bot)     $early ms   floor $f ms   ratio $(ratio "$early" "$f")"
echo "idle Main frame              $main ms   floor $f ms   ratio $(ratio "$main" "$f")"
echo "idle Main CPU, capped        $(echo ${r[cpu]} | median) % of a core"
printf 'headless --autoplay 10      %.0fx real time for the whole command, %.0fx for the frame loop\n' "$(echo ${r[headless_cmd]} | median)" "$(echo ${r[headless_loop]} | median)"
echo "peak memory, idle Main       $(( $(echo ${r[peak]} | median) / 1024 )) MB   floor $(( $(echo ${r[peak_floor]} | median) / 1024 )) MB"
