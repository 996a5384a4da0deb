#!/usr/bin/env bash
# Peak memory of the real program given a 2 MB PNG that claims 1x1 and inflates to 2,040 MiB,
# as a cross-promotion picture: downloaded (refused by the web client) and already in the cache
# (refused by the picture decoders), against a start with only good pictures. Needs Xvfb and a
# build (dotnet build). Prints the peak RSS of each run; the runs' folders stay in $WORK.
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${WORK:-$(mktemp -d -t pipit-bomb-rss.XXXXXX)}
GAME=src/Pipit/bin/Debug/net10.0/Pipit.dll
SERVER=tools/StandInServer/bin/Debug/net10.0/Pipit.StandInServer.dll
[ -f "$GAME" ] && [ -f "$SERVER" ] || { echo "build first: dotnet build" >&2; exit 1; }

exec 3> "$WORK/display"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
trap 'kill $XVFB ${SERVERPID:-} 2>/dev/null || true' EXIT
for _ in $(seq 50); do [ -s "$WORK/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$WORK/display")"

start_server() { # $@: the server's switches
  dotnet "$SERVER" --port 0 "$@" > "$WORK/server.out" 2>&1 &
  SERVERPID=$!
  for _ in $(seq 100); do grep -q '^}' "$WORK/server.out" 2>/dev/null && break; sleep 0.1; done
  sed -n '/^{/,/^}/p' "$WORK/server.out" > "$WORK/settings.json"
}
stop_server() { kill "$SERVERPID"; wait "$SERVERPID" 2>/dev/null || true; unset SERVERPID; }

run() { # $1: name, $2: data folder, $3: script
  printf '%s\n' "$3" > "$WORK/$1.pipit"
  /usr/bin/time -v dotnet "$GAME" --data-dir "$2" --settings "$WORK/settings.json" --script "$WORK/$1.pipit" \
    > "$WORK/$1.out" 2> "$WORK/$1.err" || echo "$1: exit $?"
  echo "$1: peak RSS $(grep 'Maximum resident' "$WORK/$1.err" | awk '{print $NF}') KB, exit $(grep 'Exit status' "$WORK/$1.err" | awk '{print $NF}')"
}

OPEN_PANEL='wait-log cross-promotion: all 31 pictures loaded 30
tap Promo more games
wait 3
quit'

start_server
run good "$WORK/good" "$OPEN_PANEL"
stop_server

start_server --bomb 9
curl -s "$(sed -n 's/.*"url": "\(.*\)\/crosspromo.json".*/\1/p' "$WORK/settings.json")/crosspromo/images/9.png" -o "$WORK/bomb.png"
echo "bomb picture: $(stat -c %s "$WORK/bomb.png") bytes"
run downloaded "$WORK/downloaded" 'wait-log inflates to more than its 1x1 header allows 30
wait 5
quit'
stop_server

# A cache from a start with good pictures, picture 9 replaced by the bomb, then a start without the server.
cp -r "$WORK/good" "$WORK/cached"
rm -f "$WORK/cached/pipit.lock"
name=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["pipit"]["image9app2"])' "$WORK/cached/crosspromo.json")
cp "$WORK/bomb.png" "$WORK/cached/pipit_${name}_v1.png"
run cached "$WORK/cached" 'wait-log cross-promotion: all 31 pictures loaded 30
tap Promo more games
wait-log inflates to more than its 1x1 header allows 10
wait 3
quit'
grep -h "inflates to more than" "$WORK"/downloaded/pipit.log "$WORK"/cached/pipit.log | sed 's/^/  log: /'
echo "folders in $WORK"
