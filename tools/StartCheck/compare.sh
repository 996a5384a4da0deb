#!/usr/bin/env bash
# Start-up time and memory of Pipit beside a bare raylib window that opens, loads a font and the
# menu's four pictures and draws, in one interleaved run on a private Xvfb with software OpenGL.
#
#   tools/StartCheck/compare.sh [ROUNDS] [REVISION]      (defaults 7 and the working tree)
#   PIPIT_PROGRAM=out/release/stage/pipit-linux-x64/Pipit tools/StartCheck/compare.sh 7
#                                                         (a built program instead, e.g. the release)
#
# Each round runs, in turn: the bare window, Pipit to the menu, the bare window again, and Pipit
# through every level and back to the menu. It prints the medians and their ratios to the bare
# window's medians, read from the "stats start" lines of --stats.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-7} rev=${2:-}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-compare.XXXXXX")
src=.
if [ -n "$rev" ]; then
  mkdir "$work/src" && git archive "$rev" | tar -x -C "$work/src" && src="$work/src"
  # Measure the old revision with today's bare window and figures.
  cp tools/StartCheck/BareWindow/Program.cs "$work/src/tools/StartCheck/BareWindow/Program.cs"
fi
dotnet build -c Release "$src/src/Pipit" -o "$work/pipit" >/dev/null
dotnet build -c Release "$src/tools/StartCheck/BareWindow" -o "$work/bare" >/dev/null

printf 'wait 2\nquit\n' > "$work/menu.steps"
{
  printf 'wait 1\ntap Levels\n'
  for level in $(seq 0 12); do printf 'wait 1\ntap Level %s\nwait 4\ntap Back\n' "$level"; done
  printf 'wait 1\ntap Back\nwait 2\nquit\n'
} > "$work/levels.steps"

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true' EXIT
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1

field() { sed -n "s/.*stats start.* $1=\([-0-9.]*\).*/\1/p" | tail -1; }
run_pipit() {
  local data; data=$(mktemp -d "$work/data.XXXXXX")
  if [ -n "${PIPIT_PROGRAM:-}" ]; then program=("$PIPIT_PROGRAM"); else program=(dotnet "$work/pipit/Pipit.dll"); fi
  "${program[@]}" --data-dir "$data" --stats --script "$1" 2>/dev/null | grep '^stats start' || echo "stats start failed"
}
for r in $(seq "$rounds"); do
  dotnet "$work/bare/BareWindow.dll" "$work/pipit/assets" 2 >> "$work/bare.txt"
  run_pipit "$work/menu.steps" >> "$work/menu.txt"
  dotnet "$work/bare/BareWindow.dll" "$work/pipit/assets" 2 >> "$work/bare.txt"
  run_pipit "$work/levels.steps" >> "$work/levels.txt"
  echo "round $r done" >&2
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
of() { while read -r l; do echo "$l" | field "$2"; done < "$work/$1.txt" | median; }
bare_first=$(of bare first_frame_ms) bare_peak=$(of bare rss_peak_mb)
row() { awk -v n="$1" -v v="$2" -v b="$3" -v u="$4" 'BEGIN {printf "| %s | %s %s | x%.2f bare (%s %s) |\n", n, v, u, v / b, b, u}'; }
echo "medians of $rounds rounds${rev:+ at $rev}:"
echo "| figure | Pipit | ratio (bare) |"
echo "|---|---|---|"
row "first frame with content" "$(of menu first_scene_ms)" "$bare_first" ms
row "menu complete" "$(of menu first_complete_ms)" "$bare_first" ms
row "peak RSS at the menu" "$(of menu rss_peak_mb)" "$bare_peak" MB
row "RSS after every level" "$(of levels rss_mb)" "$bare_peak" MB
row "peak RSS over every level" "$(of levels rss_peak_mb)" "$bare_peak" MB
echo "raw lines in $work"
