#!/usr/bin/env bash
# Walks the README as a new developer would: takes every command of its sh/bash code blocks, in
# order, and runs each one that can run unattended, from the top of a fresh clone of this
# repository's committed HEAD. Plain code blocks (output samples, usage lines) are not commands.
#
#   bash tools/walk-readme.sh            every command that can run unattended (an hour and more:
#                                        the tests and their long runs, the benchmarks, a publish)
#   bash tools/walk-readme.sh --fast     only the quick ones: --help and --version lines, short
#                                        offscreen and headless runs, the linter (CI runs this)
#   --here                               walk this checkout instead of a fresh clone (CI, which
#                                        is a fresh clone already)
#   --keep                               keep the clone and the logs (their folder is printed)
#   --only TEXT                          run only the commands that contain TEXT (repeatable);
#                                        the others are skipped, saying so
#
# A command that needs a display gets one from Xvfb (xvfb-run) when there is none; a window that
# only a person would close is closed after a while with Ctrl+C (SIGINT), which the game takes as
# closing it (exit code 0; `dotnet run` hands Ctrl+C to the game and waits for it). A command that cannot run unattended is skipped, with the reason. The walk
# never touches the developer's own data folder: XDG_DATA_HOME points into the walk's folder.
# Exit code 0 when every command that ran succeeded, 1 otherwise, 2 for bad usage.
set -uo pipefail

fast=0 here=0 keep=0
only=()
while [ $# -gt 0 ]; do
  case "$1" in
    --fast) fast=1 ;;
    --here) here=1 ;;
    --keep) keep=1 ;;
    --only) [ $# -ge 2 ] || { echo "walk-readme: --only needs a text (see --help)" >&2; exit 2; }; only+=("$2"); shift ;;
    -h|--help) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "walk-readme: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
  shift
done

repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/readme-walk.XXXXXX")
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  if [ "$keep" -eq 1 ]; then echo "walk-readme: kept $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

if [ "$here" -eq 1 ]; then
  top="$repo"
else
  echo "walk-readme: cloning $repo (committed HEAD) into $work/clone"
  git clone --quiet --no-hardlinks "$repo" "$work/clone" || { echo "walk-readme: the clone failed" >&2; exit 1; }
  top="$work/clone"
fi
cd "$top" || exit 1
export XDG_DATA_HOME="$work/data-home" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$XDG_DATA_HOME" "$work/logs"

# The commands: continuation lines joined, comments and blank lines dropped.
mapfile -t commands < <(awk '
  /^```(sh|bash)[[:space:]]*$/ { inside = 1; next }
  /^```/ { inside = 0; next }
  inside {
    line = $0
    sub(/[[:space:]]+#[[:space:]].*$/, "", line)
    if (line ~ /^[[:space:]]*#/ || line ~ /^[[:space:]]*$/) { if (pending == "") next; line = "" }
    if (line ~ /\\$/) { sub(/\\$/, "", line); pending = pending line; next }
    print pending line
    pending = ""
  }' README.md)

display_prefix=""
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  if command -v xvfb-run >/dev/null; then display_prefix="xvfb-run -a -s '-screen 0 1280x1024x24'"; else display_prefix="none"; fi
fi

ran=0 failed=0 skipped=0 fingerprint=""

# What kind of command it is: prints "run SECONDS", "window SECONDS" (a window closed with SIGTERM
# after that long), "server" or "skip REASON".
classify() {
  local c="$1"
  if [ ${#only[@]} -gt 0 ]; then
    local wanted=0 text
    for text in "${only[@]}"; do [[ "$c" == *"$text"* ]] && wanted=1; done
    [ "$wanted" -eq 1 ] || { echo "skip not asked for (--only)"; return; }
  fi
  case "$c" in
    *walk-readme.sh*) echo "skip this walk itself"; return ;;
    *"<"*">"*) if [[ "$c" == *"<the printed fingerprint>"* ]]; then [ -n "$fingerprint" ] && echo "window 25" || echo "skip no configuration server gave a fingerprint"; else echo "skip it holds a placeholder to fill in"; fi; return ;;
    *tools/ConfigServer*) [ "$fast" -eq 1 ] && echo "skip a server: not in the fast walk" || echo "server"; return ;;
    openssl*|curl*) [ -n "$server_pid" ] && echo "run 60" || echo "skip no configuration server is running"; return ;;
    *"dotnet test"*) [ "$fast" -eq 1 ] && echo "skip the tests are not part of the fast walk" || echo "run 3600"; return ;;
    *bench/Benchmarks*) echo "skip the BenchmarkDotNet suites take hours; run them by hand"; return ;;
    *"--help"*|*"--version"*|*"--list-codes"*) echo "run 300"; return ;;
    *bench/Quick*|*bench/AllocProbe*|*"dotnet publish"*|*tools/LevelCheck*) [ "$fast" -eq 1 ] && echo "skip slow: not in the fast walk" || echo "run 3600"; return ;;
    *tools/ConfigLint*|*tools/ProjectGraph*|*tools/SceneDoc*|*tools/Insights*) echo "run 300"; return ;;
    *bench/InsightsImport*) [ "$fast" -eq 1 ] && echo "skip slow: not in the fast walk" || echo "run 600"; return ;;
    *src/Game*--headless*|*src/Game*--offscreen*)
      if [[ "$c" == *"--input session.json"* && ! -f session.json ]]; then echo "skip no session.json was recorded before it"; return; fi
      if [ "$fast" -eq 1 ] && [[ ! "$c" =~ --frames\ ([0-9]{1,3})( |$) ]]; then echo "skip a long run: not in the fast walk"; return; fi
      echo "run 600"; return ;;
    *src/Game*)
      [ "$fast" -eq 1 ] && { echo "skip a window: not in the fast walk"; return; }
      [ "$display_prefix" = "none" ] && { echo "skip a window, and neither a display nor xvfb-run"; return; }
      echo "window 20"; return ;;
    *) echo "skip not a command this walk knows how to run unattended"; return ;;
  esac
}

run_one() {
  local kind="$1" limit="$2" c="$3" log="$4" status
  local line="$c"
  if [[ "$line" == *"<the printed fingerprint>"* ]]; then line="${line//<the printed fingerprint>/$fingerprint}"; fi
  if [ "$kind" = "window" ]; then
    # The window runs until closed: Ctrl+C closes it as a person would, and that is exit code 0.
    local prefix=""
    [ -n "$display_prefix" ] && prefix="$display_prefix"
    eval "$prefix timeout --preserve-status -s INT $limit $line" >"$log" 2>&1
    status=$?
  else
    eval "timeout -s TERM $limit $line" >"$log" 2>&1
    status=$?
  fi
  return $status
}

start_server() {
  local c="$1" log="$2"
  mkdir -p config-root
  cp -n src/Game/assets/streaming/gbcfg.json src/Game/assets/streaming/adcfg.json config-root/ 2>/dev/null
  eval "$c" >"$log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 120); do
    if grep -q "listening on" "$log"; then
      fingerprint=$(grep -o 'fingerprint [0-9A-F]\{64\}' "$log" | head -1 | cut -d' ' -f2)
      return 0
    fi
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 1
  done
  kill "$server_pid" 2>/dev/null
  server_pid=""
  return 1
}

if [ "$fast" -eq 0 ] || [ "$here" -eq 0 ]; then
  echo "walk-readme: building the solution once, so each dotnet run starts at once"
  dotnet build BallGame.slnx -nologo -clp:ErrorsOnly >"$work/logs/build.log" 2>&1 || { echo "walk-readme: the build failed; see $work/logs/build.log" >&2; keep=1; exit 1; }
fi

n=0
for c in "${commands[@]}"; do
  n=$((n + 1))
  read -r kind arg <<<"$(classify "$c")"
  log="$work/logs/$n.log"
  case "$kind" in
    skip)
      skipped=$((skipped + 1))
      printf 'skip  %-60s %s\n' "($arg)" "$c" ;;
    server)
      started=$(date +%s)
      if start_server "$c" "$log"; then
        ran=$((ran + 1)); printf 'ok    %4ds  %s  (serving in the background)\n' $(( $(date +%s) - started )) "$c"
      else
        failed=$((failed + 1)); printf 'FAIL  %4ds  %s  (see %s)\n' $(( $(date +%s) - started )) "$c" "$log"; keep=1
      fi ;;
    run|window)
      started=$(date +%s)
      run_one "$kind" "$arg" "$c" "$log"
      status=$?
      took=$(( $(date +%s) - started ))
      if [ "$status" -eq 0 ]; then
        ran=$((ran + 1)); printf 'ok    %4ds  %s\n' "$took" "$c"
      else
        failed=$((failed + 1)); keep=1
        [ "$status" -eq 124 ] && why="still running after ${arg}s" || why="exit code $status"
        printf 'FAIL  %4ds  %s  (%s; see %s)\n' "$took" "$c" "$why" "$log"
        tail -n 5 "$log" | sed 's/^/      | /'
      fi ;;
  esac
done

echo "readme walk: $ran commands ran, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
