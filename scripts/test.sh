#!/usr/bin/env bash
# Runs every test of the solution. On a fresh Debian/Ubuntu machine it first installs what the
# tests use (a virtual display for the window tests, xdotool, sqlite3, ImageMagick).
# Prints the test runner's own output and ends with the line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

need=()
for tool in xvfb-run:xvfb xdotool:xdotool sqlite3:sqlite3 identify:imagemagick; do
  command -v "${tool%%:*}" >/dev/null 2>&1 || need+=("${tool##*:}")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null && apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
      || echo "warning: could not install ${need[*]}; tests that need them will say so"
  else
    echo "note: missing ${need[*]} (install them for the window tests)"
  fi
fi

out=$(mktemp)
run=(dotnet test MergeArena.slnx --nologo -v q --logger "console;verbosity=minimal")
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
fi
"${run[@]}" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(grep -Eo 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$out" | sed -E 's/[^0-9]+/ /g')
rm -f "$out"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi   # a build error counts as a failure
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
