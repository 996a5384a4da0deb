#!/usr/bin/env bash
# Measures the Linux builds side by side in one run: Native AOT, self-contained (the .NET runtime
# inside, jitted) and framework-dependent (needs an installed .NET). For each: the archive size,
# the first-frame time from the program's --stats lines, and the memory in use at the main menu
# (resident and proportional set sizes, from /proc). Runs are interleaved, ROUNDS of each, and the
# median is printed. Needs a display or Xvfb.
#
# Usage: tools/release-figures.sh [ROUNDS]   (default 5)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
rounds=${1:-5}
work=$root/out/figures
rm -rf "$work"
mkdir -p "$work"

tools/release.sh --only linux --out "$work/aot" >/dev/null
tools/release.sh --only linux --no-aot --out "$work/self-contained" >/dev/null
grep -q " aot$" "$work"/aot/stage/*/build.txt || { echo "figures: Native AOT could not be built here" >&2; exit 1; }
dotnet publish src/Pipit -c Release -r linux-x64 --no-self-contained -p:DebugType=none \
  -o "$work/framework-dependent/stage/pipit" -nologo -v:q -clp:NoSummary >/dev/null
tar -C "$work/framework-dependent/stage" -czf "$work/framework-dependent/pipit.tar.gz" pipit

xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  # -displayfd: Xvfb picks a free display itself and writes its number when it is ready.
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
  xvfb=$!
  trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true' EXIT
  while [ ! -s "$work/display" ]; do sleep 0.1; done
  export DISPLAY=":$(cat "$work/display")"
fi

printf 'wait 2\nscreenshot menu.png\nwait 1.5\nquit\n' > "$work/menu.pipit"

# One run: prints "first_frame_ms rss_kb pss_kb".
measure() { # PROGRAM...
  local run
  run=$(mktemp -d "$work/run.XXXX")
  (cd "$run" && exec env HOME="$run" LIBGL_ALWAYS_SOFTWARE=1 "$@" --script "$work/menu.pipit" --stats >stdout 2>stderr) &
  local pid=$!
  while [ ! -f "$run/menu.png" ] && kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  sleep 0.5
  # The program is the child of the subshell's exec: the same process.
  local rss pss
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
  pss=$(awk '/^Pss:/ {print $2}' "/proc/$pid/smaps_rollup" 2>/dev/null || echo 0)
  wait "$pid" || { echo "figures: a run failed: $(tail -n 3 "$run/stderr")" >&2; exit 1; }
  local first
  first=$(sed -n 's/^stats start first_frame_ms=\([0-9.]*\).*/\1/p' "$run/stdout")
  echo "$first $rss $pss"
  rm -rf "$run"
}

kinds=(aot self-contained framework-dependent)
declare -A program archive
program[aot]=$(echo "$work"/aot/stage/pipit-linux-x64/Pipit)
program[self-contained]=$(echo "$work"/self-contained/stage/pipit-linux-x64/Pipit)
program[framework-dependent]="dotnet $work/framework-dependent/stage/pipit/Pipit.dll"
archive[aot]=$(echo "$work"/aot/pipit-*-linux-x64.tar.gz)
archive[self-contained]=$(echo "$work"/self-contained/pipit-*-linux-x64.tar.gz)
archive[framework-dependent]=$work/framework-dependent/pipit.tar.gz

for r in $(seq 1 "$rounds"); do
  for k in "${kinds[@]}"; do
    # shellcheck disable=SC2086
    measure ${program[$k]} >> "$work/$k.txt"
  done
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
printf '%-22s %12s %16s %16s %16s\n' build "archive (MB)" "first frame (ms)" "RSS menu (MB)" "PSS menu (MB)"
for k in "${kinds[@]}"; do
  size=$(stat -c %s "${archive[$k]}")
  first=$(cut -d' ' -f1 "$work/$k.txt" | median)
  rss=$(cut -d' ' -f2 "$work/$k.txt" | median)
  pss=$(cut -d' ' -f3 "$work/$k.txt" | median)
  awk -v k="$k" -v s="$size" -v f="$first" -v r="$rss" -v p="$pss" \
    'BEGIN { printf "%-22s %12.1f %16.0f %16.1f %16.1f\n", k, s / 1000000, f, r / 1024, p / 1024 }'
done
echo "(median of $rounds runs each, interleaved; first frame from --stats, memory 0.5 s after the menu was drawn)"
