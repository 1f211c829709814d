#!/usr/bin/env bash
# Measures what hostile pictures cost a headless run (store size, peak memory, downloads):
#   catalogue  a more-games catalogue of 100 entries, each with its own 1024 px icon of noise
#              (inside the download limits); two runs, the second with the catalogue unchanged
#   pictures   every picture the web space serves replaced by one of 8192 x 8192 pixels
# Usage: bash bench/hostile-pictures.sh [catalogue|pictures|both] (needs ImageMagick's convert
# and GNU time; scripts/test.sh installs ImageMagick). Prints one line per run.
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:-both}
command -v convert >/dev/null || { echo "needs ImageMagick (convert)" >&2; exit 2; }
[ -x /usr/bin/time ] || { echo "needs GNU time (/usr/bin/time)" >&2; exit 2; }

dotnet build src/MergeArena.Desktop -c Release -v q --nologo >/dev/null
game=(dotnet src/MergeArena.Desktop/bin/Release/net10.0/MergeArena.Desktop.dll --headless)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# run NAME DATA_DIR ARGS...: one headless run, then its figures.
run() {
  local name=$1 data=$2; shift 2
  /usr/bin/time -f '%M' -o "$work/rss" "${game[@]}" --data-dir "$data" "$@" >"$work/out" 2>"$work/err" || true
  local rss_mb=$(( $(cat "$work/rss") / 1024 ))
  local store_kb=$(( $(stat -c %s "$data/prefs.db") / 1024 ))
  local fetched cached refused
  fetched=$(grep -c 'New Image loded from url' "$data/log.txt" || true)
  cached=$(grep -c 'New Image Added to list' "$data/log.txt" || true)
  refused=$(grep -ci 'refused\|too large' "$data/log.txt" || true)
  echo "$name: peak memory ${rss_mb} MB, prefs.db ${store_kb} KB, catalogue icons downloaded ${fetched}, from the cache ${cached}, refusals ${refused}"
}

if [ "$what" = catalogue ] || [ "$what" = both ]; then
  data="$work/catalogue"
  mkdir -p "$data/server/pictures" "$data/server/config"
  head -c $((1024 * 1024 * 4)) /dev/urandom > "$work/noise.rgba"
  convert -size 1024x1024 -depth 8 rgba:"$work/noise.rgba" png32:"$work/noise.png"
  {
    echo '{ "Virtion": 7, "Data": ['
    for i in $(seq 0 99); do
      cp "$work/noise.png" "$data/server/pictures/cat-$i.png"
      sep=","; [ "$i" = 99 ] && sep=""
      echo "  { \"Name\": \"Game $i\", \"IconUrl\": \"{server}/pictures/cat-$i.png\", \"GameUrl\": \"{server}/store/pocket-reef.html\", \"Stars\": 4, \"IsGameInBrawser\": false }$sep"
    done
    echo '] }'
  } > "$data/server/config/moregames.json"
  run "catalogue, first run" "$data" --seconds 40
  run "catalogue, second run (unchanged)" "$data" --seconds 40
fi

if [ "$what" = pictures ] || [ "$what" = both ]; then
  data="$work/pictures"
  mkdir -p "$data/server/pictures"
  for f in src/MergeArena/content/server/pictures/*; do
    name=$(basename "$f")
    case "$name" in
      *.png) convert -size 8192x8192 gradient:skyblue-orange png24:"$data/server/pictures/$name" ;;
      *.jpg) convert -size 8192x8192 gradient:skyblue-orange -quality 70 "$data/server/pictures/$name" ;;
    esac
  done
  run "every picture at 8192 px" "$data" --autoplay 1 --tour --seconds 120
fi
