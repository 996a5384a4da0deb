#!/usr/bin/env bash
# CPU time of each of the game's threads on the main menu with its music playing (a still screen),
# read from /proc/PID/task/*/stat between SKIP and SKIP+SECONDS after the start, in ROUNDS runs, on
# a private Xvfb with software OpenGL and a private PulseAudio null sink.
#
#   tools/StartCheck/music-cpu.sh [ROUNDS] [SECONDS] [SKIP]           (defaults 5, 30, 8)
#   PIPIT_PROGRAMS="a/Pipit b/Pipit.dll" tools/StartCheck/music-cpu.sh (built programs instead, taken
#                                                  in turn in each round, e.g. before and after)
#
# Prints, per program and thread name, the median and the range over the rounds in percent of
# one core, and the whole process's ("all").
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5} seconds=${2:-30} skip=${3:-8}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-music-cpu.XXXXXX")
[ -n "${PIPIT_PROGRAMS:-}" ] || dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null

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
export XDG_RUNTIME_DIR="$work/pulse-run"
mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
pulseaudio -D -n --exit-idle-time=-1 --system=false --load=module-native-protocol-unix \
  --load="module-null-sink sink_name=cpu" 2>"$work/pulse.err" || { echo "pulseaudio did not start"; exit 1; }
export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native"
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink cpu >/dev/null

ticks=$(getconf CLK_TCK)
# One line per thread: name (spaces as _), utime+stime in ticks.
threads() {
  for t in /proc/"$1"/task/*; do
    local name stat
    name=$(tr ' ' '_' 2>/dev/null <"$t/comm") || continue
    stat=$(cat "$t/stat" 2>/dev/null) || continue
    echo "$name $(echo "${stat##*) }" | awk '{ print $12 + $13 }')"
  done | awk '{ s[$1] += $2 } END { for (n in s) print n, s[n] }'
}
printf 'wait %s\nquit\n' $(( skip + seconds + 5 )) >"$work/still.pipit"
read -r -a programs <<<"${PIPIT_PROGRAMS:-$work/pipit/Pipit.dll}"
for r in $(seq "$rounds"); do
  for i in "${!programs[@]}"; do
    p=${programs[$i]} data="$work/data$r-$i"
    mkdir -p "$data"
    if [[ "$p" == *.dll ]]; then program=(dotnet "$p"); else program=("$p"); fi
    "${program[@]}" --data-dir "$data" --script "$work/still.pipit" >/dev/null 2>"$data/err" &
    game=$!
    sleep "$skip"
    threads "$game" >"$data/a"
    sleep "$seconds"
    threads "$game" >"$data/b"
    wait "$game" || true
    grep -q "no sound device" "$data/pipit.log" && echo "round $r, $p: no sound device" >&2
    # Per thread: percent of one core between the two samples; "all" for the process.
    join -a 2 -e 0 -o 0,1.2,2.2 <(sort "$data/a") <(sort "$data/b") \
      | awk -v t="$ticks" -v s="$seconds" '{ p = 100 * ($3 - $2) / t / s; all += p; printf "%s %.2f\n", $1, p } END { printf "all %.2f\n", all }' >>"$work/pct$i"
  done
  echo "round $r done" >&2
done
for i in "${!programs[@]}"; do
  echo "${programs[$i]}:"
  echo "| thread | % of a core, median | range over $rounds rounds |"
  echo "|---|---|---|"
  awk '{ v[$1] = v[$1] " " $2 } END { for (n in v) print n, v[n] }' "$work/pct$i" | while read -r name values; do
    sorted=$(echo "$values" | tr ' ' '\n' | sort -n)
    n=$(echo "$sorted" | wc -l)
    med=$(echo "$sorted" | awk -v n="$n" '{ a[NR] = $1 } END { print (n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2) }')
    printf '| %s | %.2f | %s to %s |\n' "$name" "$med" "$(echo "$sorted" | head -1)" "$(echo "$sorted" | tail -1)"
  done | sort -t'|' -k3 -rn | awk -F'|' '$3 + 0 >= 0.05 || $2 ~ /all/'
done
echo "raw figures in $work"
