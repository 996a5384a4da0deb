#!/usr/bin/env bash
# The real program under faults that come during play, each in a data folder of its own, with the
# book read with sqlite3 afterwards (tools/StoreCheck/store_script.py writes the play):
#   lock     another program (the sqlite3 shell) holds pipit.db for 25 s from the first question
#   full     a 3 MB disk (tmpfs, needs root) filled after the first sticker, freed after the third
#   history  one page of question_history overwritten before the start
#   deleted  the data folder deleted after the first sticker; a second copy started then
#
#   tools/StoreCheck/faults.sh [lock|full|history|deleted]...     (all four by default)
source "$(dirname "$0")/common.sh"
scale=3

play() { # play DIR ROUNDS [extra options]: the program in the background; its debug lines in DIR/err
  local dir=$1 rounds=$2; shift 2
  python3 $here/store_script.py "$rounds" show >"$dir/play.pipit"
  (cd "$dir" && exec "$pipit" --data-dir "$dir/data" --time-scale ${scale_for:-$scale} --script "$dir/play.pipit" --stats "$@" >"$dir/out" 2>"$dir/err") &
  played=$!
}

# lines DIR PATTERN: the debug lines that match, and the count the book read as it opened ("stickers started", then N).
lines() { awk -v p="$2" 'after && /^-?[0-9]+$/ { print "    log: the book opens with " $0 " stickers"; after = 0 } /^stickers started$/ { after = 1 } $0 ~ p { print "    log: " $0 }' "$1/err"; }

lock() {
  local dir=$work/lock; rm -rf "$dir"; mkdir -p "$dir"
  scale_for=5 play "$dir" 4
  wait_for "$dir/err" "not to ads"
  echo "lock: the first question is up; the sqlite3 shell takes pipit.db for 25 s"
  local t0=$SECONDS
  printf 'BEGIN EXCLUSIVE;\nINSERT INTO settings VALUES (%s, 0, 1);\n.shell sleep 25\nROLLBACK;\n' "'held'" | sqlite3 "$dir/data/pipit.db"
  echo "lock: let go after $((SECONDS - t0)) s; stickers placed meanwhile: $(grep -c 'sticker placed' "$dir/err")"
  wait $played && echo "lock: exit 0" || echo "lock: exit $?"
  lines "$dir" "cannot write|written again|is stored|no number left|sticker placed"
  grep -E "scene=StickerScene" "$dir/out" | sed 's/^/    stats: /' || true
  book "$dir/data/pipit.db" | sed 's/^/    sqlite3: /'
}

full() {
  local dir=$work/full; rm -rf "$dir"; mkdir -p "$dir/data"
  mount -t tmpfs -o size=3m tmpfs "$dir/data"
  play "$dir" 4
  wait_for "$dir/err" "sticker 1 is stored"
  dd if=/dev/zero of="$dir/data/filler" bs=4k 2>/dev/null || true
  echo "full: the disk is full after the first sticker ($(df -k "$dir/data" | awk 'NR==2 {print $4}') KB free)"
  until [ "$(grep -c 'sticker placed' "$dir/err")" -ge 3 ]; do sleep 0.2; done
  sleep 2
  rm "$dir/data/filler"
  echo "full: space again after the third sticker"
  wait $played && echo "full: exit 0" || echo "full: exit $?"
  lines "$dir" "cannot write|written again|is stored|could not"
  book "$dir/data/pipit.db" | sed 's/^/    sqlite3: /'
  umount "$dir/data"
}

history() {
  local dir=$work/history; rm -rf "$dir"; mkdir -p "$dir"
  play "$dir" 2; wait $played
  # A long history from earlier runs, so that it spans many pages.
  sqlite3 "$dir/data/pipit.db" "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 600)
    INSERT INTO question_history (at, day, level, game, first_try, tries, seconds)
    SELECT printf('2026-12-%02dT10:00:00', 1 + i % 20), printf('2026-12-%02d', 1 + i % 20), 1, 'SizeGame', i % 2, 1 + i % 3, 4.5 FROM n;
    PRAGMA wal_checkpoint(TRUNCATE);" >/dev/null
  echo "history: before the damage"; book "$dir/data/pipit.db" | sed 's/^/    sqlite3: /'
  local page
  page=$(sqlite3 "$dir/data/pipit.db" "SELECT pageno FROM dbstat WHERE name = 'question_history' AND pagetype = 'leaf' ORDER BY pageno LIMIT 1 OFFSET 4")
  head -c 4096 /dev/urandom | dd of="$dir/data/pipit.db" bs=4096 seek=$((page - 1)) conv=notrunc 2>/dev/null
  echo "history: page $page (a leaf of question_history) overwritten; quick_check says: $(sqlite3 "$dir/data/pipit.db" 'PRAGMA quick_check' | head -1)"
  play "$dir" 1; wait $played && echo "history: exit 0" || echo "history: exit $?"
  lines "$dir" "damaged|kept as"
  ls "$dir/data" | sed 's/^/    file: /'
  book "$dir/data/pipit.db" | sed 's/^/    sqlite3: /'
}

deleted() {
  local dir=$work/deleted; rm -rf "$dir"; mkdir -p "$dir"
  play "$dir" 3
  wait_for "$dir/err" "sticker 1 is stored"
  rm -rf "$dir/data"
  echo "deleted: the data folder is gone after the first sticker"
  sleep 3
  local code=0
  echo quit >"$dir/quit.pipit"
  "$pipit" --data-dir "$dir/data" --script "$dir/quit.pipit" 2>"$dir/second.err" || code=$?
  echo "deleted: a second copy on the re-made folder: exit $code: $(cat "$dir/second.err")"
  wait $played && echo "deleted: exit 0" || echo "deleted: exit $?"
  lines "$dir" "has gone|is stored|could not"
  ls "$dir/data" | sed 's/^/    file: /'
  echo "    pipit.log made again, its first line: $(head -1 "$dir/data/pipit.log")"
  book "$dir/data/pipit.db" | sed 's/^/    sqlite3: /'
}

for fault in "${@:-lock full history deleted}"; do for f in $fault; do $f; done; done
echo "store check in $work"
