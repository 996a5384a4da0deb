#!/usr/bin/env bash
# A level's drawn frames beside the renderer's yardsticks, in one interleaved run on a private
# Xvfb with software OpenGL: the bare window (a cleared window, no sprite), 1,000 plain sprites, and
# Pipit in a bubble round, or on level 1's still question with particle bursts (PIPIT_BURSTS).
# Prints each run's drawn-frame p50/p95 and main-thread ms a frame, and the medians over the rounds.
#
#   tools/StartCheck/bubble-frame.sh [ROUNDS] [WIDTHxHEIGHT] [SECONDS]   (5, 1280x720, 20)
#   PIPIT_REVISIONS="main HEAD" tools/StartCheck/bubble-frame.sh 5        (two builds side by side)
#   PIPIT_PROGRAM=out/release/stage/pipit-linux-x64/Pipit tools/StartCheck/bubble-frame.sh
#                                                  (a built program beside the working tree's, e.g. the release;
#                                                  several, space-separated, are built-1, built-2 ...)
#   LP_NUM_THREADS=0 tools/StartCheck/bubble-frame.sh   (the renderer on the main thread: Pipit's main-thread
#                                                  ms a frame is then the whole frame's work, whatever the load)
#   PIPIT_BURSTS="1 10 100" tools/StartCheck/bubble-frame.sh 3            (N bursts at once, a new lot as
#                                                  each fades, instead of the bubble round; bursts.sh)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5} size=${2:-1280x720} seconds=${3:-20}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-frames.XXXXXX")
revisions=${PIPIT_REVISIONS:-tree}
for rev in $revisions; do
  if [ "$rev" = tree ]; then src=.; else mkdir "$work/src-$rev" && git archive "$rev" | tar -x -C "$work/src-$rev" && src="$work/src-$rev"; fi
  dotnet build -c Release "$src/src/Pipit" -o "$work/pipit-$rev" >/dev/null
done
dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null
# Each program as a name and a command.
names=() commands=()
for rev in $revisions; do names+=("pipit-$rev"); commands+=("dotnet $work/pipit-$rev/Pipit.dll"); done
built=(${PIPIT_PROGRAM:-})
for i in "${!built[@]}"; do
  if [ "${#built[@]}" = 1 ]; then names+=(built); else names+=("built-$((i + 1))"); fi
  commands+=("${built[$i]}")
done
# Each script as a name; a bubble round lasts 34 s, its frames from 2 s after it starts.
plays=()
if [ -n "${PIPIT_BURSTS:-}" ]; then
  for n in $PIPIT_BURSTS; do
    # A burst lives 1.1 s: a new lot as the last one is gone keeps N in the air.
    printf 'wait 6\ntap Levels\nwait 1\ntap Level 1\nwait 3\nrepeat 12\nsend OnParticle 0 0 %s\nwait 1.1\nend\nquit\n' "$n" > "$work/bursts-$n.pipit"
    plays+=("bursts-$n")
  done
else
  printf 'wait 6\ntap Levels\nwait 1\ntap Level 0\nwait %s\nquit\n' "$seconds" > "$work/bubbles.pipit"
  plays+=(bubbles)
fi
# A run's name: the program's with one script, the script's with one program, else both.
run_name() {
  if [ "${#plays[@]}" = 1 ]; then echo "$1"; elif [ "${#names[@]}" = 1 ]; then echo "$2"; else echo "$1/$2"; fi
}

. tools/StartCheck/desktop.sh
desktop_open "$work" "$size"
export BARE_WINDOW_SIZE="$size"

line() { grep "^stats scene=$2 " "$1" | sed 's/.*drawn_ms_p50=\([0-9.]*\) drawn_ms_p95=\([0-9.]*\).*cpu_ms_per_frame=\([0-9.]*\).*/\1 \2 \3/;s/.*drawn_ms_p50=\([0-9.]*\) drawn_ms_p95=\([0-9.]*\)$/\1 \2 -/' | tail -1; }
for r in $(seq "$rounds"); do
  dotnet "$work/bare/BareWindow.dll" "$work/pipit-${revisions%% *}/assets" 8 0 > "$work/out" 2>/dev/null || true
  echo "bare $(line "$work/out" sprites0)" >> "$work/figures"
  dotnet "$work/bare/BareWindow.dll" "$work/pipit-${revisions%% *}/assets" 8 1000 > "$work/out" 2>/dev/null || true
  echo "sprites $(line "$work/out" sprites1000)" >> "$work/figures"
  for i in "${!names[@]}"; do
    for play in "${plays[@]}"; do
      data=$(mktemp -d "$work/data.XXXXXX")
      echo '{}' > "$data/settings.json"
      ${commands[$i]} --data-dir "$data" --window "$size" --stats --script "$work/$play.pipit" > "$work/out" 2>/dev/null || true
      echo "$(run_name "${names[$i]}" "$play") $(line "$work/out" GameScene)" >> "$work/figures"
    done
  done
  echo "round $r done" >&2
done
cat "$work/figures"
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
range() { sort -n | awk 'NR==1{lo=$1} {hi=$1} END {printf "%s-%s", lo, hi}'; }
col() { awk -v n="$1" -v c="$2" '$1==n {print $c}' "$work/figures"; }
bare=$(col bare 3 | median)
echo "medians of $rounds rounds at $size (p95 ms, range; ratio to the bare window's p95 $bare ms; main-thread ms a frame):"
runs=(bare sprites)
for i in "${!names[@]}"; do for play in "${plays[@]}"; do runs+=("$(run_name "${names[$i]}" "$play")"); done; done
for name in "${runs[@]}"; do
  p95=$(col "$name" 3 | median)
  awk -v n="$name" -v p="$p95" -v r="$(col "$name" 3 | range)" -v m="$(col "$name" 2 | median)" -v b="$bare" -v c="$(col "$name" 4 | median)" \
    'BEGIN {printf "| %s | p50 %s | p95 %s (%s) | x%.2f bare | main %s |\n", n, m, p, r, p / b, c}'
done
echo "raw lines in $work"
