#!/usr/bin/env bash
# How the game's screens and its start grow with what the data folder holds, in one interleaved run
# on a private Xvfb with software OpenGL. Each data folder is made by the game itself (a start and a
# quit) and then seeded with sqlite3: N stickers in the first child's book (random pictures and
# places on the page), or N question-history rows of the first child spread over the last 360 days.
#
#   tools/StartCheck/scale.sh [ROUNDS] [PARTS]       (3, "stickers history")
#   STICKERS="0 50 500 5000" ROWS="0 10000 100000"  (the sizes, these by default)
#   PIPIT_REVISIONS="main HEAD"                      (builds side by side in every round; default the tree)
#
# stickers: level 1 played to the sticker book, 15 s there, a sticker placed, back to the level
#   screen. Per size: the book's main-thread ms a frame over the visit and when still (steady),
#   drawn p50/p95, its longest frame, bytes allocated over the visit, RSS at exit.
# history: the bare window, then the game to the menu, the progress page opened behind the gate and
#   read. Per size: the first frame and the menu complete as ratios to the bare window of the same
#   round, the menu's longest frame once it is up (the settings, the gate and the page opening:
#   --stats' late figures, wall and main thread) and the wall time from the gate's answer to the
#   page's figures (a build without the page's "filled" line waits 30 s for it and gives its start
#   figures only).
# Particle bursts have their own tool: tools/StartCheck/bursts.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3} parts=${2:-stickers history}
stickers=${STICKERS:-0 50 500 5000} rows=${ROWS:-0 10000 100000}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-scale.XXXXXX")
revisions=${PIPIT_REVISIONS:-tree}
for rev in $revisions; do
  if [ "$rev" = tree ]; then src=.; else mkdir "$work/src-$rev" && git archive "$rev" | tar -x -C "$work/src-$rev" && src="$work/src-$rev"; fi
  dotnet build -c Release "$src/src/Pipit" -o "$work/pipit-$rev" >/dev/null
done
first=${revisions%% *}
dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true' EXIT
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1

# A data folder as the game makes it, with its tables in their present shape.
mkdir "$work/template" && echo '{}' > "$work/template/settings.json"
printf 'wait 1\nquit\n' > "$work/quit.pipit"
dotnet "$work/pipit-$first/Pipit.dll" --data-dir "$work/template" --script "$work/quit.pipit" >/dev/null 2>&1
rm -f "$work/template/pipit.log" "$work/template/pipit.lock"

# The stickers' keys are the book's (StickerBook): the count, and per sticker its picture (1 to 20)
# and its place, where the page puts a sticker's centre (x -4.7 to 8.3, y -0.9 to 2.9).
seed_stickers() {
  sqlite3 "$1/pipit.db" <<SQL
BEGIN;
WITH RECURSIVE n(k) AS (SELECT 1 WHERE $2 > 0 UNION ALL SELECT k + 1 FROM n WHERE k < $2)
INSERT INTO settings (key, kind, value)
  SELECT 'savedStickerListNumber' || k, 0, 1 + abs(random()) % 20 FROM n
  UNION ALL SELECT 'savedSticker' || k || 'x', 1, -4.7 + (abs(random()) % 1300) / 100.0 FROM n
  UNION ALL SELECT 'savedSticker' || k || 'y', 1, -0.9 + (abs(random()) % 380) / 100.0 FROM n
  UNION ALL SELECT 'savedSticker' || k || 'z', 1, 0.0 FROM n;
INSERT INTO settings (key, kind, value) SELECT 'numberOfStickers', 0, $2 WHERE $2 > 0;
COMMIT;
SQL
}
# The first child's questions, as QuestionHistoryStore writes them, over every mini-game.
seed_history() {
  sqlite3 "$1/pipit.db" <<SQL
BEGIN;
WITH RECURSIVE n(k) AS (SELECT 1 WHERE $2 > 0 UNION ALL SELECT k + 1 FROM n WHERE k < $2),
g(i, name) AS (VALUES (0, 'BubbleGame'), (1, 'SizeGame'), (2, 'MostLeastGame'), (3, 'MissingNumGame'),
  (4, 'NextPatternGame'), (5, 'FirstLetterGame'), (6, 'SpellGame'), (7, 'ShapeGame'), (8, 'NumberMatchGame'),
  (9, 'ObjectMatchGame'), (10, 'ColorMatchGame'), (11, 'PatternGame')),
r(k, at) AS (SELECT k, strftime('%Y-%m-%dT%H:%M:%S', julianday('now', 'localtime') - k * 360.0 / $2) FROM n)
INSERT INTO question_history (at, day, level, game, first_try, tries, seconds, child)
  SELECT at, substr(at, 1, 10), k % 12, name, k % 3 > 0, 1 + (k % 3 = 0), 5.0 + k % 20, 1 FROM r JOIN g ON g.i = k % 12;
COMMIT;
SQL
}
folder() { # KIND N: a fresh seeded copy of the template
  local data; data=$(mktemp -d "$work/data.XXXXXX")
  cp "$work/template/"* "$data/"
  "seed_$1" "$data" "$2"
  echo "$data"
}
# Standard error with a wall-clock stamp (ms) on each line, as the game writes it.
stamp() { python3 -u -c 'import sys, time
for line in sys.stdin: sys.stdout.write("%.1f %s" % (time.monotonic() * 1000, line))'; }

# Level 1 (which is bigger): five questions, each of its three choices tapped in turn.
{
  printf 'wait 4\ntap Levels\nwait 1.5\ntap Level 1\nwait 1\n'
  for _ in 1 2 3 4 5; do printf 'wait 2.5\ntap -3.8 -0.4\nwait 0.4\ntap 1.1 -0.4\nwait 0.4\ntap 6.0 -0.4\nwait 3\n'; done
  printf 'wait-log stickers started 30\nwait 15\npress 0.5 -3\ndrag 1 1 0.4\nrelease\nwait 5\nquit\n'
} > "$work/stickers.pipit"
printf 'wait 5\ntap Settings\nwait 1\ntap Progress\nwait 1\ntap Gate key 1\ntap Gate key 9\ntap Gate key 8\ntap Gate key 0\ntap Gate OK\nwait-log progress page filled 30\nwait 2\nquit\n' > "$work/history.pipit"

field() { sed -n "s/.* $1=\([-0-9.]*\).*/\1/p" | tail -1; }
for r in $(seq "$rounds"); do
  if [[ " $parts " == *" stickers "* ]]; then
    for n in $stickers; do
      for rev in $revisions; do
        data=$(folder stickers "$n")
        dotnet "$work/pipit-$rev/Pipit.dll" --data-dir "$data" --stats --script "$work/stickers.pipit" > "$work/out" 2>/dev/null || true
        s=$(grep '^stats scene=StickerScene ' "$work/out" | tail -1) || s=""
        if [ -z "$s" ]; then echo "stickers $rev $n: the book was not reached" >&2; continue; fi
        frames=$(echo "$s" | field frames)
        echo "stickers-$rev $n $(echo "$s" | field cpu_ms_per_frame) $(echo "$s" | field steady_cpu_ms_per_frame)" \
          "$(echo "$s" | field drawn_ms_p50) $(echo "$s" | field drawn_ms_p95) $(echo "$s" | field drawn_ms_max)" \
          "$(echo "$s" | field alloc_bytes_per_frame | awk -v f="$frames" '{printf "%.0f", $1 * f}')" \
          "$(grep '^stats start' "$work/out" | field rss_mb)" >> "$work/figures"
      done
    done
  fi
  if [[ " $parts " == *" history "* ]]; then
    for n in $rows; do
      dotnet "$work/bare/BareWindow.dll" "$work/pipit-$first/assets" 2 > "$work/out" 2>/dev/null || true
      bare=$(grep '^stats start' "$work/out" | field first_frame_ms)
      for rev in $revisions; do
        data=$(folder history "$n")
        dotnet "$work/pipit-$rev/Pipit.dll" --data-dir "$data" --stats --script "$work/history.pipit" 2> >(stamp > "$work/err") > "$work/out" || true
        sleep 0.2
        start=$(grep '^stats start' "$work/out") || start=""
        menu=$(grep '^stats scene=MainScene ' "$work/out" | tail -1) || menu=""
        asked=$(grep -m1 'opening progress' "$work/err" | cut -d' ' -f1) || asked=""
        filled=$(sed -n '/opening progress/,$p' "$work/err" | grep -m1 'progress page filled' | cut -d' ' -f1) || filled=""
        if [ -z "$start" ]; then echo "history $rev $n: no start figures" >&2; continue; fi
        # A build older than the page's "filled" line gives its start figures only.
        wait_ms=-
        [ -n "$asked" ] && [ -n "$filled" ] && wait_ms=$(awk -v a="$asked" -v b="$filled" 'BEGIN {printf "%.1f", b - a}')
        late=$(echo "$menu" | field late_wall_ms_max) late_cpu=$(echo "$menu" | field late_cpu_ms_max)
        echo "history-$rev $n $bare $(echo "$start" | field first_frame_ms) $(echo "$start" | field first_complete_ms)" \
          "${late:--} ${late_cpu:--} $wait_ms" >> "$work/figures"
      done
    done
  fi
  echo "round $r done" >&2
done
cat "$work/figures"

spread() { grep -v '^-$' | sort -n | awk '{a[NR]=$1} END {if (NR == 0) {printf "-"; exit} m=(NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2); printf "%s (%s-%s)", m, a[1], a[NR]}'; }
col() { awk -v k="$1" -v n="$2" -v c="$3" '$1==k && $2==n {print $c}' "$work/figures"; }
ratio() { awk -v k="$1" -v n="$2" -v c="$3" '$1==k && $2==n && $3 > 0 && $c != "-" {printf "%.2f\n", $c / $3}' "$work/figures"; }
echo "uptime at the end: $(uptime)"
if [[ " $parts " == *" stickers "* ]]; then
  echo "sticker book, medians of $rounds rounds (range):"
  echo "| build | stickers | main-thread ms a frame, visit | when still | drawn p50 ms | drawn p95 ms | longest frame ms | allocated over the visit, kB | RSS at exit, MB |"
  echo "|---|---|---|---|---|---|---|---|---|"
  for n in $stickers; do for rev in $revisions; do
    k=stickers-$rev
    echo "| $rev | $n | $(col "$k" "$n" 3 | spread) | $(col "$k" "$n" 4 | spread) | $(col "$k" "$n" 5 | spread) | $(col "$k" "$n" 6 | spread) | $(col "$k" "$n" 7 | spread) | $(col "$k" "$n" 8 | awk '{printf "%.0f\n", $1 / 1000}' | spread) | $(col "$k" "$n" 9 | spread) |"
  done; done
fi
if [[ " $parts " == *" history "* ]]; then
  echo "start and progress page, medians of $rounds rounds (range); ratios to the bare window's first frame in the same round:"
  echo "| build | history rows | bare first frame ms | first frame | menu complete | longest menu frame once up (settings, gate, page) ms (main-thread ms) | gate answered to figures shown ms |"
  echo "|---|---|---|---|---|---|---|"
  for n in $rows; do for rev in $revisions; do
    k=history-$rev
    echo "| $rev | $n | $(col "$k" "$n" 3 | spread) | x$(ratio "$k" "$n" 4 | spread) | x$(ratio "$k" "$n" 5 | spread) | $(col "$k" "$n" 6 | spread) ($(col "$k" "$n" 7 | spread)) | $(col "$k" "$n" 8 | spread) |"
  done; done
fi
echo "raw lines in $work"
