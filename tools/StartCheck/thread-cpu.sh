#!/usr/bin/env bash
# CPU time of each of the game's threads on the main menu with its music playing, read from
# /proc/PID/task/*/stat between SKIP and SKIP+SECONDS after the start, in ROUNDS runs, on a private
# Xvfb with software OpenGL and a private PulseAudio null sink. SKIP 0 measures the start; a SKIP
# past the mascot's first breaths (20 s) measures the still menu with its tune. The game runs
# without a script (the pointer left where Xvfb puts it) and is ended with SIGTERM.
#
#   tools/StartCheck/thread-cpu.sh [ROUNDS] [SECONDS] [SKIP]           (defaults 5, 30, 20)
#   PIPIT_PROGRAMS="a/Pipit b/Pipit.dll" tools/StartCheck/thread-cpu.sh (built programs instead, taken
#                                                  in turn in each round, e.g. before and after)
#   PIPIT_PROGRAMS="bare pipit" ...                 "bare" is the bare raylib window of compare.sh (it
#                                                  loads the font and the menu's pictures and draws
#                                                  every frame), "pipit" the working tree's build
#
# Prints, per program and thread name, the median and the range over the rounds in percent of
# one core, and the whole process's ("process", ended threads included).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5} seconds=${2:-30} skip=${3:-20}
work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-music-cpu.XXXXXX")
dotnet build -c Release src/Pipit -o "$work/pipit" >/dev/null
[[ " ${PIPIT_PROGRAMS:-} " == *" bare "* ]] && dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null

. tools/StartCheck/desktop.sh
desktop_open "$work"
desktop_sound "$work" cpu

ticks=$(getconf CLK_TCK)
# One line per thread: name (spaces as _), utime+stime in ticks.
threads() {
  for t in /proc/"$1"/task/*; do
    local name stat
    name=$(tr ' ' '_' 2>/dev/null <"$t/comm") || continue
    stat=$(cat "$t/stat" 2>/dev/null) || continue
    echo "$name $(echo "${stat##*) }" | awk '{ print $12 + $13 }')"
  done | awk '{ s[$1] += $2 } END { for (n in s) print n, s[n] }'
  # The whole process, threads that have ended included.
  local stat; stat=$(cat "/proc/$1/stat" 2>/dev/null) && echo "process $(echo "${stat##*) }" | awk '{ print $12 + $13 }')"
}
read -r -a programs <<<"${PIPIT_PROGRAMS:-pipit}"
for r in $(seq "$rounds"); do
  for i in "${!programs[@]}"; do
    p=${programs[$i]} data="$work/data$r-$i"
    mkdir -p "$data"
    case "$p" in
      bare) program=(dotnet "$work/bare/BareWindow.dll" "$work/pipit/assets" $(( skip + seconds + 5 ))) ;;
      pipit) program=(dotnet "$work/pipit/Pipit.dll" --data-dir "$data") ;;
      *.dll) program=(dotnet "$p" --data-dir "$data") ;;
      *) program=("$p" --data-dir "$data") ;;
    esac
    "${program[@]}" >/dev/null 2>"$data/err" &
    game=$!
    sleep "$skip"
    threads "$game" >"$data/a"
    sleep "$seconds"
    threads "$game" >"$data/b"
    # No script (a script playing keeps the loop at full rate): the game is asked to end as the system would.
    [ "$p" = bare ] || kill -TERM "$game" 2>/dev/null || true
    wait "$game" || true
    grep -qs "no sound device" "$data/pipit.log" && echo "round $r, $p: no sound device" >&2
    # Per thread: percent of one core between the two samples.
    join -a 2 -e 0 -o 0,1.2,2.2 <(sort "$data/a") <(sort "$data/b") \
      | awk -v t="$ticks" -v s="$seconds" '{ printf "%s %.2f\n", $1, 100 * ($3 - $2) / t / s }' >>"$work/pct$i"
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
  done | sort -t'|' -k3 -rn | awk -F'|' '$3 + 0 >= 0.05 || $2 ~ /process/'
done
echo "raw figures in $work"
