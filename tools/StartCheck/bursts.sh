#!/usr/bin/env bash
# Particle bursts on a still question beside the renderer's yardsticks, in one interleaved run on a
# private Xvfb with software OpenGL: the bare window, 1,000 plain sprites, and Pipit with 1, 10 and
# 100 bursts at once (the script's send step, again as each lot fades). Prints each run's drawn-frame
# p50/p95 and main-thread ms a frame, and the medians over the rounds.
#
#   tools/StartCheck/bursts.sh [ROUNDS] [WIDTHxHEIGHT] [COUNTS]   (3, 1280x720, "1 10 100")
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3} size=${2:-1280x720} counts=${3:-1 10 100}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-bursts.XXXXXX")
dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null
for n in $counts; do
  # A burst lives 1.1 s: a new lot as the last one is gone keeps N in the air.
  printf 'wait 6\ntap Levels\nwait 1\ntap Level 1\nwait 3\nrepeat 12\nsend OnParticle 0 0 %s\nwait 1.1\nend\nquit\n' "$n" > "$work/bursts-$n.pipit"
done

Xvfb -displayfd 3 -screen 0 "${size}x24" -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true' EXIT
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1 BARE_WINDOW_SIZE="$size"

line() { grep "^stats scene=$2 " "$1" | sed 's/.*drawn_ms_p50=\([0-9.]*\) drawn_ms_p95=\([0-9.]*\).*cpu_ms_per_frame=\([0-9.]*\).*/\1 \2 \3/;s/.*drawn_ms_p50=\([0-9.]*\) drawn_ms_p95=\([0-9.]*\)$/\1 \2 -/' | tail -1; }
for r in $(seq "$rounds"); do
  dotnet "$work/bare/BareWindow.dll" "$work/pipit/assets" 8 0 > "$work/out" 2>/dev/null || true
  echo "bare $(line "$work/out" sprites0)" >> "$work/figures"
  dotnet "$work/bare/BareWindow.dll" "$work/pipit/assets" 8 1000 > "$work/out" 2>/dev/null || true
  echo "sprites $(line "$work/out" sprites1000)" >> "$work/figures"
  for n in $counts; do
    data=$(mktemp -d "$work/data.XXXXXX")
    echo '{}' > "$data/settings.json"
    dotnet "$work/pipit/Pipit.dll" --data-dir "$data" --window "$size" --stats --script "$work/bursts-$n.pipit" > "$work/out" 2>/dev/null || true
    echo "bursts-$n $(line "$work/out" GameScene)" >> "$work/figures"
  done
  echo "round $r done" >&2
done
cat "$work/figures"
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
range() { sort -n | awk 'NR==1{lo=$1} {hi=$1} END {printf "%s-%s", lo, hi}'; }
col() { awk -v n="$1" -v c="$2" '$1==n {print $c}' "$work/figures"; }
bare=$(col bare 3 | median)
echo "medians of $rounds rounds at $size (p95 ms, range; ratio to the bare window's p95 $bare ms; main-thread ms a frame):"
for name in bare sprites $(for n in $counts; do echo "bursts-$n"; done); do
  p95=$(col "$name" 3 | median)
  awk -v n="$name" -v p="$p95" -v r="$(col "$name" 3 | range)" -v m="$(col "$name" 2 | median)" -v b="$bare" -v c="$(col "$name" 4 | median)" \
    'BEGIN {printf "| %s | p50 %s | p95 %s (%s) | x%.2f bare | main %s |\n", n, m, p, r, p / b, c}'
done
echo "raw lines in $work"
