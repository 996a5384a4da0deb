#!/usr/bin/env bash
# Managed bytes allocated by the main thread per 1000 steady frames on each screen of the real
# program in a real window (the "steady_alloc_bytes_per_1000_frames" of --stats: the first seconds
# of each scene and after each tap left out), with ads off as shipped and with ads from the
# stand-in server. Each screen is its own run, on a private Xvfb, started 2 s apart (PIPIT_STAGGER):
# fourteen start-ups at once could push start-up's own last work (a failed network check and its
# log line) past a screen's first seconds, into the frames counted.
#
#   tools/StartCheck/steady-alloc.sh [SECONDS]        (40 s on each screen by default; 28 s of a bubble round)
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-40}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-steady.XXXXXX")
dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
dotnet build -c Release tools/StandInServer -o "$work/standin" >/dev/null

pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done' EXIT
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
pids+=($!)
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1

dotnet "$work/standin/Pipit.StandInServer.dll" --port 0 >"$work/standin.out" 2>&1 &
pids+=($!)
for _ in $(seq 300); do grep -q "listening on" "$work/standin.out" && break; sleep 0.1; done
address=$(sed -n 's/.*listening on \(http[^ ]*\) .*/\1/p' "$work/standin.out" | head -1)
address=${address%.}
cat >"$work/ads-on.json" <<JSON
{ "ads": { "url": "$address/ads/config.json", "probeUrl": "$address/probe", "networkUrl": "$address/adnet/ad",
           "numberOfActivitiesBetweenAds": 1000, "numberOfScenesBetweenAds": 1000 } }
JSON
echo '{}' >"$work/ads-off.json"

gate='tap Gate key 1
tap Gate key 9
tap Gate key 8
tap Gate key 0
tap Gate OK'
question='wait 2.5
tap -3.8 -0.4
wait 0.4
tap 1.1 -0.4
wait 0.4
tap 6.0 -0.4
wait 3'
# Each screen is opened once start-up's own work is over (the first loads of the ads, the banner);
# the menu gets a tap on its empty sky, so that its steady frames count from then too.
declare -A screens=(
  [menu]="wait 8
tap 0 5.2"
  [settings]="wait 8
tap Settings"
  [progress]="wait 8
tap Settings
wait 0.7
tap Progress
wait 0.7
$gate
wait-log opening progress 20"
  [levels]="wait 8
tap Levels"
  [question]="wait 8
tap Levels
wait 1
tap Level 1"
  [bubbles]="wait 8
tap Levels
wait 1
tap Level 0"
  [stickers]="wait 8
tap Levels
wait 1
tap Level 1
$question
$question
$question
$question
$question
wait-log stickers started 30"
)
runs=()
for ads in off on; do
  for screen in "${!screens[@]}"; do
    name="$screen-ads-$ads"
    # A bubble round lets its last bubble go 30 s in and then raises its score panel (a tween, the
    # routine that ends the question: some 0.9 kB); the shown round ends 2 s before that.
    wait=$seconds; [ "$screen" = bubbles ] && [ "$wait" -gt 28 ] && wait=28
    printf '%s\nwait %s\nquit\n' "${screens[$screen]}" "$wait" >"$work/$name.pipit"
    mkdir -p "$work/$name"
    dotnet "$work/pipit/Pipit.dll" --data-dir "$work/$name" --settings "$work/ads-$ads.json" --stats \
      --script "$work/$name.pipit" >"$work/$name.out" 2>"$work/$name.err" &
    runs+=("$!:$name")
    sleep "${PIPIT_STAGGER:-2}"
  done
done
for r in "${runs[@]}"; do wait "${r%%:*}" || echo "$r ended with $?" >&2; done

echo "| screen | ads | scene | steady frames | bytes per 1000 steady frames |"
echo "|---|---|---|---|---|"
for r in "${runs[@]}"; do
  name=${r#*:} screen=${name%-ads-*} ads=${name##*-}
  # The scene the screen is in: the one with the most steady frames.
  grep '^stats scene=' "$work/$name.out" | sed 's/.*scene=\([^ ]*\).* steady_frames=\([0-9]*\) steady_alloc_bytes_per_1000_frames=\([0-9]*\).*/\2 \1 \3/' \
    | sort -n | tail -1 | awk -v s="$screen" -v a="$ads" '{ printf "| %s | %s | %s | %s | %s |\n", s, a, $2, $1, $3 }'
done | sort
echo "raw lines in $work"
