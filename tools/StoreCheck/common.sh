# Shared by faults.sh and kills.sh: a release build of the program and a private Xvfb.
# Sets $work, $pipit (the program) and DISPLAY; stops what it started on exit.
set -euo pipefail
cd "$(dirname "$0")/../.."
here=tools/StoreCheck
work=${STORE_CHECK_DIR:-$(mktemp -d "${TMPDIR:-/tmp}/pipit-store-check.XXXXXX")}
mkdir -p "$work"
if [ ! -x "$work/pipit/Pipit" ]; then dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null; fi
pipit="$work/pipit/Pipit"

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
rm -f "$work/display"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
pids+=($!)
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1

# wait_for FILE TEXT [SECONDS]: until a line of FILE contains TEXT.
wait_for() {
  local end=$((SECONDS + ${3:-120}))
  until grep -qF -- "$2" "$1" 2>/dev/null; do
    [ $SECONDS -lt $end ] || { echo "timed out waiting for '$2' in $1" >&2; return 1; }
    sleep 0.1
  done
}

# book DB: the book as sqlite3 reads it.
book() {
  sqlite3 "$1" "SELECT 'count ' || value FROM settings WHERE key = 'numberOfStickers';
    SELECT 'sticker ' || substr(key, 23) || ': picture ' || value FROM settings WHERE key LIKE 'savedStickerListNumber%' ORDER BY CAST(substr(key, 23) AS INTEGER);
    SELECT 'history rows ' || count(*) FROM question_history;
    SELECT 'integrity_check ' || group_concat(integrity_check) FROM pragma_integrity_check;"
}
