#!/usr/bin/env bash
# Starts Pipit and a bare raylib window many times each, side by side, on a private Xvfb with
# software OpenGL, optionally with busy loops on every core, and counts how each start ended.
#
#   tools/StartCheck/start-check.sh [STARTS] [AT_ONCE] [BUSY_LOOPS]     (defaults 1000 4 16)
#
# A start is a script of "wait 0.3" and "quit"; exit 0 is a good start, 128+N a crash by signal N.
set -euo pipefail
cd "$(dirname "$0")/../.."
starts=${1:-1000} at_once=${2:-4} busy=${3:-16}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-start-check.XXXXXX")

dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null
printf 'wait 0.3\nquit\n' > "$work/steps.pipit"

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
loops=()
cleanup() { kill "${loops[@]}" "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1 WORK="$work"
for _ in $(seq "$busy"); do sh -c 'while :; do :; done' & loops+=($!); done

one() {
  local data; data=$(mktemp -d "$WORK/data.XXXXXX")
  set +e
  dotnet "$WORK/pipit/Pipit.dll" --data-dir "$data" --script "$WORK/steps.pipit" >"$data/out" 2>&1
  echo "pipit $?" >> "$WORK/results"
  dotnet "$WORK/bare/BareWindow.dll" >/dev/null 2>&1
  echo "bare $?" >> "$WORK/results"
  rm -rf "$data"
}
export -f one
seq "$starts" | xargs -P "$at_once" -I{} bash -c one
echo "exit statuses of $starts starts each ($at_once at once, $busy busy loops):"
sort "$work/results" | uniq -c
