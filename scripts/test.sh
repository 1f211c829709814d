#!/usr/bin/env bash
# Runs every test of the solution.
#
# First it checks for every program and library the tests call. As root on Debian or Ubuntu it
# installs what is missing (apt-get update, then apt-get install); otherwise it names what is
# missing, and the tests that need it are reported skipped with their reason.
# Then it runs `dotnet test` for the whole solution (under xvfb-run when there is no display),
# names every failed and skipped test, and ends with the line "N passed, N failed, N skipped".
#
#   bash scripts/test.sh                  check, install, run every test
#   bash scripts/test.sh --prerequisites  only check and install
#   bash scripts/test.sh -- ARGS...       pass ARGS to dotnet test (e.g. --filter ...)
#
# Before the tests it starts a throwaway PostgreSQL cluster (scripts/test-postgres.sh; installs
# Debian's postgresql as root when it is missing) and hands it to them in MERGEARENA_TEST_POSTGRES.
#
# TEST_SH_ROOT, when set, is a folder that stands for / in the file checks (the script's own test
# uses it together with a PATH of stand-ins).
set -uo pipefail
cd "$(dirname "$0")/.."

root="${TEST_SH_ROOT:-}"

# ---- prerequisites: each check adds what it misses to these lists --------------------------
missing=()    # what is missing, as people call it
packages=()   # the Debian packages that bring it

add_missing() {   # add_missing WHAT PACKAGE
  missing+=("$1")
  local p
  for p in "${packages[@]}"; do [ "$p" = "$2" ] && return; done
  packages+=("$2")
}

need_program() {  # need_program PROGRAM PACKAGE: PROGRAM must be on PATH
  type -P "$1" >/dev/null 2>&1 || add_missing "$1" "$2"   # a file, not a shell builtin (kill)
}

need_library() {  # need_library SONAME PACKAGE: the dynamic loader must know SONAME
  local ldconfig
  ldconfig=$(type -P ldconfig || echo /sbin/ldconfig)   # /sbin is not on every user's PATH
  "$ldconfig" -p 2>/dev/null | grep -q "^[[:space:]]*$1 " || add_missing "$1" "$2"
}

need_file() {     # need_file PACKAGE GLOB...: one of the files must exist
  local package=$1 f
  shift
  for f in "$@"; do
    compgen -G "$root$f" >/dev/null && return
  done
  add_missing "${1##*/}" "$package"
}

check_prerequisites() {
  missing=(); packages=()
  need_program xvfb-run xvfb        # a virtual display for the window tests
  need_program Xvfb xvfb
  need_program xauth xauth          # xvfb-run needs it; xvfb only recommends it
  need_program xdotool xdotool      # the play test drives the real pointer
  need_program sqlite3 sqlite3      # store tests read prefs.db with SQLite's own tool
  need_program import imagemagick   # the play test's screenshots
  need_program kill procps          # the server's test stops it with a signal
  need_library libGL.so.1 libgl1    # the game's window (OpenGL through raylib)
  need_library libX11.so.6 libx11-6
  need_library libXrandr.so.2 libxrandr2
  need_library libXinerama.so.1 libxinerama1
  need_library libXcursor.so.1 libxcursor1
  need_library libXi.so.6 libxi6
  need_file libgl1-mesa-dri '/usr/lib/*/dri/swrast_dri.so' '/usr/lib/dri/swrast_dri.so'   # software GL
  need_file fonts-dejavu-core '/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf'           # the game's text
}

install_prerequisites() {
  check_prerequisites
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing ${packages[*]} (for ${missing[*]})"
    export DEBIAN_FRONTEND=noninteractive
    # Every program is named on its own above, so recommended packages are not needed.
    if ! { apt-get update -qq && apt-get install -y -qq --no-install-recommends "${packages[@]}"; } >/dev/null; then
      echo "error: apt-get could not install ${packages[*]}" >&2
      return 1
    fi
    check_prerequisites
    if [ ${#missing[@]} -gt 0 ]; then
      echo "error: still missing after installing: ${missing[*]} (packages ${packages[*]})" >&2
      return 1
    fi
  else
    echo "MISSING: ${missing[*]}" >&2
    echo "  install the Debian packages ${packages[*]} (run this script as root to install them);" >&2
    echo "  the tests that need them are reported skipped" >&2
  fi
  return 0
}

if ! command -v dotnet >/dev/null 2>&1; then
  echo "error: dotnet (the .NET 10 SDK) is not on PATH" >&2
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

only_prerequisites=0
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --prerequisites) only_prerequisites=1 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "usage: bash scripts/test.sh [--prerequisites] [-- DOTNET-TEST-ARGS...]" >&2; exit 2 ;;
  esac
  shift
done

if ! install_prerequisites; then
  [ $only_prerequisites = 1 ] && exit 1
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi
[ $only_prerequisites = 1 ] && exit 0

# ---- the tests ---------------------------------------------------------------------------
results=$(mktemp -d)
# A throwaway PostgreSQL cluster for the leaderboard's PostgreSQL tests, removed at the end
# whatever happens (scripts/test-postgres.sh).
. scripts/test-postgres.sh
trap 'rm -rf "$results"; stop_test_postgres' EXIT
trap 'exit 130' INT TERM HUP
start_test_postgres
# Built first with warnings as errors, as CI does, so a change that adds one is stopped here.
no_build=0
for a in "${extra[@]}"; do [ "$a" = --no-build ] && no_build=1; done
if [ $no_build = 0 ]; then
  if ! dotnet build MergeArena.slnx --nologo -v q -c Debug -warnaserror; then
    echo "the build failed (warnings count as errors); see above"
    echo "0 passed, 1 failed, 0 skipped"
    exit 1
  fi
  extra+=(--no-build)
fi
run=(dotnet test MergeArena.slnx --nologo -v q --results-directory "$results" --logger trx
     --logger "console;verbosity=minimal" "${extra[@]}")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1 && command -v xauth >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
fi
"${run[@]}" 2>&1 | grep -v '^Results File: '
status=${PIPESTATUS[0]}

# One line per test result in the TRX files: outcome, name and (for a skipped test) the reason.
summary=$(cat "$results"/*.trx 2>/dev/null | awk '
  function attr(line, name,   m) {
    if (match(line, name "=\"[^\"]*\"")) return substr(line, RSTART + length(name) + 2, RLENGTH - length(name) - 3)
    return ""
  }
  function text(s) {
    gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\047", s); gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&amp;/, "\\&", s)
    return s
  }
  /<UnitTestResult / {
    if (pending != "") print pending; pending = ""
    outcome = attr($0, "outcome"); name = text(attr($0, "testName"))
    if (outcome == "NotExecuted") pending = "skipped\t" name "\t"
    else print (outcome == "Passed" ? "Passed" : "Failed") "\t" name
    next
  }
  pending != "" && /<Message>/ {
    m = $0; sub(/.*<Message>/, "", m); sub(/<\/Message>.*/, "", m)
    print pending text(m); pending = ""; next
  }
  pending != "" && /<\/UnitTestResult>/ { print pending; pending = "" }
  END { if (pending != "") print pending }')

count() { printf '%s\n' "$summary" | grep -c "^$1	" ; }
passed=$(count Passed); failed=$(count Failed); skipped=$(count skipped)

if [ "$skipped" -gt 0 ]; then
  echo "skipped tests:"
  printf '%s\n' "$summary" | awk -F'\t' '$1 == "skipped" { print "  skipped " $2 ": " $3 }'
fi
if [ "$failed" -gt 0 ]; then
  echo "failed tests:"
  printf '%s\n' "$summary" | awk -F'\t' '$1 == "Failed" { print "  FAILED " $2 }'
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A build error or a test host that died: nothing in the results says which test.
  echo "the test run itself failed (exit $status); see its output above"
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
