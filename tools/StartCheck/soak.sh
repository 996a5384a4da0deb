#!/usr/bin/env bash
# Plays the real program in a real window for MINUTES of wall time at SCALE times game speed and
# samples its memory: every level many times, the mixed level, the sticker book, the parent area,
# the progress page and the cross-promotion panel (tools/StartCheck/soak_script.py writes the
# steps). For the first half the stand-in server serves documents, pictures and ads; then it is
# stopped, and the rest is played offline. Private Xvfb with software OpenGL; sound into a private
# PulseAudio null sink when PulseAudio is installed (silent otherwise).
#
#   tools/StartCheck/soak.sh [MINUTES] [SCALE]        (defaults 35 and 10)
#
# Writes the samples to $work/samples.tsv (wall seconds, VmRSS MB, from /proc every 5 s) and
# $work/smaps.tsv (every 30 s: the resident C heap's main area, anonymous mappings, JIT code); the game
# itself (--stats) writes a memory line to its debug log every 10 s: managed heap, the C heap and
# what the window host holds. Prints the curve at the end, RSS by quarter (tools/StartCheck/soak_plot.py)
# and draws it to $work/soak.png.
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-35} scale=${2:-10}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-soak.XXXXXX")
echo "soak: $minutes min at x$scale in $work"

# PIPIT_DLL=path/to/Pipit.dll plays a build made elsewhere (e.g. to compare two builds side by side).
if [ -n "${PIPIT_DLL:-}" ]; then program=(dotnet "$PIPIT_DLL"); else
  dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
  program=(dotnet "$work/pipit/Pipit.dll")
fi
dotnet build -c Release tools/StandInServer -o "$work/standin" >/dev/null
# PIPIT_HEAP_SITES=1 preloads tools/StartCheck/heap_sites.c (built here with cc) into the game: the
# main thread's blocks in the C heap by where they were asked for, every 60 s to
# $work/heap-sites.SECONDS; tools/StartCheck/heap_sites.py EARLIER LATER compares two.
if [ "${PIPIT_HEAP_SITES:-}" = 1 ]; then
  cc -O2 -shared -fPIC -o "$work/heap_sites.so" tools/StartCheck/heap_sites.c -ldl -lpthread
  program=(env LD_PRELOAD="$work/heap_sites.so" HEAP_SITES_OUT="$work/heap-sites" "${program[@]}")
fi

pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  if [ -n "${PULSE_SERVER:-}" ]; then pulseaudio --kill 2>/dev/null || true; fi
}
trap cleanup EXIT

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
pids+=($!)
while [ ! -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1

if command -v pulseaudio >/dev/null && command -v pactl >/dev/null; then
  export XDG_RUNTIME_DIR="$work/pulse-run"
  mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
  if pulseaudio -D -n --exit-idle-time=-1 --system=false --load=module-native-protocol-unix \
      --load="module-null-sink sink_name=soak" 2>"$work/pulse.err"; then
    export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native"
    for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
    pactl set-default-sink soak >/dev/null 2>&1 || true
  else
    echo "soak: pulseaudio did not start, playing silently"
  fi
fi

dotnet "$work/standin/Pipit.StandInServer.dll" --port 0 >"$work/standin.out" 2>&1 &
standin=$!
pids+=($standin)
for _ in $(seq 300); do grep -q "listening on" "$work/standin.out" && break; sleep 0.1; done
address=$(sed -n 's/.*listening on \(http[^ ]*\) .*/\1/p' "$work/standin.out" | head -1)
address=${address%.}
document=$(sed -n 's/.*"url": "\([^"]*\)".*/\1/p' "$work/standin.out" | head -1)
app=$(sed -n 's/.*"AppID": "\([^"]*\)".*/\1/p' "$work/standin.out" | head -1)
[ -n "$address" ] || { echo "soak: the stand-in server did not start"; cat "$work/standin.out"; exit 1; }
cat >"$work/settings.json" <<EOF
{
  "crossPromotion": { "url": "$document", "AppID": "$app" },
  "ads": {
    "url": "$address/ads/config.json",
    "probeUrl": "$address/probe",
    "networkUrl": "$address/adnet/ad",
    "numberOfActivitiesBetweenAds": 4,
    "numberOfScenesBetweenAds": 1000
  }
}
EOF

# One pass in a repeat block, played until the watchdog below ends the game.
python3 tools/StartCheck/soak_script.py >"$work/soak.pipit"
mkdir -p "$work/data"

start=$(date +%s)
"${program[@]}" --data-dir "$work/data" --settings "$work/settings.json" \
  --script "$work/soak.pipit" --time-scale "$scale" --stats >"$work/game.out" 2>"$work/game.err" &
game=$!
pids+=($game)

printf 'wall_s\trss_mb\n' >"$work/samples.tsv"
printf 'wall_s\theap_mb\tanon_mb\tjit_mb\n' >"$work/smaps.tsv"
half=$(( minutes * 30 )) offline=0 next_smaps=0
while kill -0 "$game" 2>/dev/null; do
  now=$(( $(date +%s) - start ))
  rss=$(awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$game/status" 2>/dev/null || true)
  [ -n "$rss" ] && printf '%s\t%s\n' "$now" "$rss" >>"$work/samples.tsv"
  # Where the resident memory is, every 30 s: the C heap's main area (the main thread's blocks),
  # anonymous mappings (other threads' heaps, large blocks, the managed heap) and the JIT's code.
  if [ "$now" -ge "$next_smaps" ]; then
    awk -v t="$now" '/^[0-9a-f]+-[0-9a-f]+ / { name = $6 }
      /^Rss:/ { if (name == "[heap]") h += $2; else if (name == "") a += $2; else if (name ~ /doublemapper/) j += $2 }
      END { printf "%s\t%.1f\t%.1f\t%.1f\n", t, h / 1024, a / 1024, j / 1024 }' "/proc/$game/smaps" >>"$work/smaps.tsv" 2>/dev/null || true
    next_smaps=$(( now + 30 ))
  fi
  if [ "$offline" = 0 ] && [ "$now" -ge "$half" ]; then
    kill "$standin" 2>/dev/null || true
    offline=1
    echo "soak: stand-in server stopped at ${now} s; offline from here"
  fi
  if [ "$now" -ge $(( minutes * 60 )) ]; then
    echo "soak: $minutes min are up; closing the game"
    kill -TERM "$game" 2>/dev/null || true
    break
  fi
  sleep 5
done
set +e
wait "$game"
code=$?
set -e
echo "soak: the game ended with $code after $(( $(date +%s) - start )) s"
[ -s "$work/game.err" ] && { echo "standard error:"; tail -5 "$work/game.err"; }

# The curve: first sample, then about every 5 minutes, and the last.
echo "RSS (MB) by wall time:"
awk -F'\t' 'NR == 2 { print; next_at = 300 } NR > 2 && $1 >= next_at { print; next_at += 300 } { last = $0 } END { print last }' \
  "$work/samples.tsv"
echo "the game's own lines, about every 5 minutes:"
grep '^memory t_s' "$work/data/pipit.log" | awk '{ split($2, t, "="); if (NR == 1 || t[2] >= next_at) { print; next_at = t[2] + 300 } last = $0 } END { print last }'
grep '^stats start' "$work/game.out" || true
log="$work/data/pipit.log"
if [ -f "$log" ]; then
  echo "played (from the debug log):"
  for what in "scene GameScene" "scene StickerScene" "opening progress" "Showing" "Ad loaded" "cross-promotion: all"; do
    printf '  %-22s %s\n' "$what" "$(grep -c "$what" "$log" || true)"
  done
fi
# Quarters of the run after its first 30 s, the ratio of the last to the first, the peak; the plot
# (RSS, the managed heap, the C heap's in-use and free-but-kept bytes) when ImageMagick is there.
plot=()
command -v convert >/dev/null && plot=("$work/soak.png" "soak: $minutes min at x$scale")
python3 tools/StartCheck/soak_plot.py "$work/samples.tsv" "$log" "${plot[@]}" || true
echo "soak: everything is in $work"
