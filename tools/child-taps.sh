#!/usr/bin/env bash
# A child who taps everything: the real program in a real window (a private Xvfb each run), the
# child lock on, random clicks all over the window for SECONDS (90 by default), Escape after every
# 12th. For each seed it prints the taps, the Escapes, how often the gate was asked to close the
# window, whether the lock was switched off, and whether the window was still open at the end.
# Exit status 1 when any run ended with the window closed.
#
# Usage: tools/child-taps.sh [SEED...]          (default seeds 1 to 10)
#   SECONDS_PER_RUN=90  PIPIT_DLL=path/to/Pipit.dll (default: the Debug build of src/Pipit)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${PIPIT_DLL:-$root/src/Pipit/bin/Debug/net10.0/Pipit.dll}
seconds=${SECONDS_PER_RUN:-90}
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5 6 7 8 9 10)
[ -f "$dll" ] || { echo "child-taps: no program at $dll (dotnet build src/Pipit)" >&2; exit 2; }
command -v xdotool >/dev/null || { echo "child-taps: xdotool is not installed" >&2; exit 2; }

closed=0
printf '%-5s %-5s %-8s %-11s %-9s %s\n' seed taps escapes exit-gate lock-off window
for seed in "${seeds[@]}"; do
  work=$(mktemp -d -t pipit-child-taps-XXXXXX)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
  xvfb=$!
  while [ ! -s "$work/display" ]; do sleep 0.1; done
  export DISPLAY=:$(cat "$work/display")
  echo '{ "parent": { "lockExit": true } }' >"$work/lock.json"
  dotnet "$dll" --data-dir "$work/data" --settings "$work/lock.json" >"$work/out.txt" 2>&1 &
  game=$!
  for _ in $(seq 100); do xdotool search --name '^Pipit$' >/dev/null 2>&1 && break; sleep 0.2; done
  sleep 2

  RANDOM=$seed
  taps=0 escapes=0
  end=$((SECONDS + seconds))
  while [ $SECONDS -lt $end ] && kill -0 $game 2>/dev/null; do
    xdotool mousemove $((RANDOM % 1280)) $((RANDOM % 720)) click 1 2>/dev/null || true
    taps=$((taps + 1))
    if [ $((taps % 12)) -eq 0 ]; then
      xdotool key Escape 2>/dev/null || true
      escapes=$((escapes + 1))
    fi
    sleep 0.2
  done

  if kill -0 $game 2>/dev/null && xdotool search --name '^Pipit$' >/dev/null 2>&1; then window=open; else window=CLOSED; closed=$((closed + 1)); fi
  gate=$(grep -c "asking the gate" "$work/out.txt" || true)
  lockoff=$(grep -c "^child lock off" "$work/out.txt" || true)
  printf '%-5s %-5s %-8s %-11s %-9s %s\n' "$seed" "$taps" "$escapes" "$gate" "$lockoff" "$window"
  kill $game 2>/dev/null || true
  wait $game 2>/dev/null || true
  kill $xvfb 2>/dev/null || true
  wait $xvfb 2>/dev/null || true
  [ "$window" = open ] && rm -rf "$work" || echo "  (kept $work)"
done
[ $closed -eq 0 ]
