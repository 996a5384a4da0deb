#!/usr/bin/env bash
# The bubble screen's frame beside the renderer's yardsticks, in one interleaved run on a private
# Xvfb with software OpenGL: the bare window (a cleared window, no sprite), 1,000 plain sprites, and
# Pipit in a bubble round. Prints each run's drawn-frame p50/p95 and the medians over the rounds.
#
#   tools/StartCheck/bubble-frame.sh [ROUNDS] [WIDTHxHEIGHT] [SECONDS]   (5, 1280x720, 20)
#   PIPIT_REVISIONS="main HEAD" tools/StartCheck/bubble-frame.sh 5        (two builds side by side)
#   PIPIT_PROGRAM=out/release/stage/pipit-linux-x64/Pipit tools/StartCheck/bubble-frame.sh
#                                                  (a built program beside the working tree's, e.g. the release;
#                                                  several, space-separated, are built-1, built-2 ...)
#   LP_NUM_THREADS=0 tools/StartCheck/bubble-frame.sh   (the renderer on the main thread: Pipit's main-thread
#                                                  CPU a frame, the last column, is then the whole frame's work)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5} size=${2:-1280x720} seconds=${3:-20}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-bubble.XXXXXX")
revisions=${PIPIT_REVISIONS:-tree}
for rev in $revisions; do
  if [ "$rev" = tree ]; then src=.; else mkdir "$work/src-$rev" && git archive "$rev" | tar -x -C "$work/src-$rev" && src="$work/src-$rev"; fi
  dotnet build -c Release "$src/src/Pipit" -o "$work/pipit-$rev" >/dev/null
done
dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null
# The yardsticks draw the game's own pictures, from the first build's assets.
assets=$work/pipit-${revisions%% *}/assets
shipped=${PIPIT_PROGRAM:-}
built_name() { if [ "$(echo $shipped | wc -w)" = 1 ]; then echo built; else echo "built-$1"; fi; }
# A bubble round lasts 34 s; its frames from 2 s after it starts.
printf 'wait 6\ntap Levels\nwait 1\ntap Level 0\nwait %s\nquit\n' "$seconds" > "$work/bubbles.pipit"

Xvfb -displayfd 3 -screen 0 "${size}x24" -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true' EXIT
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1 BARE_WINDOW_SIZE="$size"

line() { grep "^stats scene=$2 " "$1" | sed -e 's/.*drawn_ms_p50=\([0-9.]*\) drawn_ms_p95=\([0-9.]*\)/\1 \2 &/' -e 's/ stats .*steady_cpu_ms_per_frame=\([0-9.]*\).*/ \1/' -e 's/ stats .*//' | tail -1; }
for r in $(seq "$rounds"); do
  dotnet "$work/bare/BareWindow.dll" "$assets" 8 0 > "$work/out" 2>/dev/null || true
  echo "bare $(line "$work/out" sprites0)" >> "$work/figures"
  dotnet "$work/bare/BareWindow.dll" "$assets" 8 1000 > "$work/out" 2>/dev/null || true
  echo "sprites $(line "$work/out" sprites1000)" >> "$work/figures"
  for rev in $revisions; do
    data=$(mktemp -d "$work/data.XXXXXX")
    echo '{}' > "$data/settings.json"
    dotnet "$work/pipit-$rev/Pipit.dll" --data-dir "$data" --window "$size" --stats --script "$work/bubbles.pipit" > "$work/out" 2>/dev/null || true
    echo "pipit-$rev $(line "$work/out" GameScene)" >> "$work/figures"
  done
  n=0
  for program in $shipped; do
    n=$((n + 1))
    data=$(mktemp -d "$work/data.XXXXXX")
    echo '{}' > "$data/settings.json"
    "$program" --data-dir "$data" --window "$size" --stats --script "$work/bubbles.pipit" > "$work/out" 2>/dev/null || true
    echo "$(built_name $n) $(line "$work/out" GameScene)" >> "$work/figures"
  done
  echo "round $r done" >&2
done
cat "$work/figures"
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
range() { sort -n | awk 'NR==1{lo=$1} {hi=$1} END {printf "%s-%s", lo, hi}'; }
col() { awk -v n="$1" -v c="$2" '$1==n {print $c}' "$work/figures"; }
bare=$(col bare 3 | median)
echo "medians of $rounds rounds at $size (p95 ms, range; ratio to the bare window's p95 $bare ms):"
n=0
for name in bare sprites $(for rev in $revisions; do echo "pipit-$rev"; done) $(for p in $shipped; do n=$((n + 1)); built_name $n; done); do
  p95=$(col "$name" 3 | median)
  cpu=$(col "$name" 4 | sort -n | awk '{a[NR]=$1} END {if (NR) print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}')
  awk -v n="$name" -v p="$p95" -v r="$(col "$name" 3 | range)" -v m="$(col "$name" 2 | median)" -v b="$bare" -v c="$cpu" \
    'BEGIN {printf "| %s | p50 %s | p95 %s (%s) | x%.2f bare |%s\n", n, m, p, r, p / b, c == "" ? "" : " main-thread CPU " c " ms a frame |"}'
done
echo "raw lines in $work"
