#!/usr/bin/env bash
# Kills the real program with SIGKILL COUNT times at a random moment of a scripted play that
# writes stickers and question history (tools/StoreCheck/store_script.py), all runs on one data
# folder. After each kill: PRAGMA integrity_check must be ok, and everything the runs so far
# reported on disk must be in the file ("sticker K is stored": its picture key is there; "question
# of T is in the history": as many rows at T as lines said so).
#
#   tools/StoreCheck/kills.sh [COUNT] [MIN_S] [MAX_S]      (200 kills, 1.5 to 12 s after the start)
source "$(dirname "$0")/common.sh"
count=${1:-200} lo=${2:-1.5} hi=${3:-12}
dir=$work/kills; rm -rf "$dir"; mkdir -p "$dir"
python3 $here/store_script.py 40 >"$dir/play.pipit"
: >"$dir/reported"
failures=0 stickers=0 questions=0
for i in $(seq 1 "$count"); do
  "$pipit" --data-dir "$dir/data" --time-scale 6 --script "$dir/play.pipit" >/dev/null 2>"$dir/err" &
  pid=$!
  sleep "$(python3 -c "import random; print(round(random.uniform($lo, $hi), 2))")"
  kill -9 $pid 2>/dev/null || true
  wait $pid 2>/dev/null || true
  grep -E "^sticker [0-9]+ is stored$|^question of .* is in the history$" "$dir/err" >>"$dir/reported" || true
  db=$dir/data/pipit.db
  integrity=$(sqlite3 "$db" "PRAGMA integrity_check" 2>&1 | tr '\n' ' ')
  missing=$(python3 - "$db" "$dir/reported" <<'PY'
import sqlite3, sys, collections
c = sqlite3.connect(f"file:{sys.argv[1]}?mode=ro", uri=True)
keys = {k for (k,) in c.execute("SELECT key FROM settings")}
rows = collections.Counter(a for (a,) in c.execute("SELECT at FROM question_history"))
said = collections.Counter()
lost = []
for line in open(sys.argv[2]):
    line = line.strip()
    if line.startswith("sticker "):
        k = line.split()[1]
        if f"savedStickerListNumber{k}" not in keys: lost.append(line)
    else:
        said[line[len("question of "):-len(" is in the history")]] += 1
lost += [f"{n - rows[t]} question(s) of {t}" for t, n in said.items() if rows[t] < n]
print("; ".join(lost))
PY
)
  stickers=$(grep -c "^sticker" "$dir/reported" || true)
  questions=$(grep -c "^question" "$dir/reported" || true)
  if [ "$integrity" != "ok " ] || [ -n "$missing" ]; then
    failures=$((failures + 1))
    echo "kill $i: integrity_check: $integrity lost: $missing"
  fi
  [ $((i % 20)) -eq 0 ] && echo "kill $i: integrity_check ok so far; reported on disk: $stickers stickers, $questions questions; $(sqlite3 "$db" "SELECT value FROM settings WHERE key = 'numberOfStickers'") in the book, $(sqlite3 "$db" "SELECT count(*) FROM question_history") history rows"
done
echo "kills: $count, failures: $failures; reported on disk over all runs: $stickers stickers, $questions questions"
book "$dir/data/pipit.db" | tail -3
[ "$failures" -eq 0 ]
