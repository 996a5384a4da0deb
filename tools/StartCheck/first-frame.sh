#!/usr/bin/env bash
# The first frame of each build beside the bare raylib window, in one interleaved run on a private
# Xvfb with software OpenGL: to the menu and out after 2 s, read from the "stats start" line of --stats.
#
#   tools/StartCheck/first-frame.sh [ROUNDS]                  (default 10; the developer's build)
#   PIPIT_BUILDS="dev release aot" tools/StartCheck/first-frame.sh 10
#   PIPIT_BUILDS="dev dev:DOTNET_TieredPGO=0 dev:DOTNET_GCgen0size=0x400000" ...
#   PIPIT_LEVELS=1 ...                                        (each build through every level too)
#
# Builds: "dev" is what `dotnet run --project src/Pipit` builds and starts (`dotnet build`, its
# configuration and properties), "release" `dotnet build -c Release`, "aot" the shipped Native AOT
# program of `tools/release.sh --only linux` (built if out/release/stage has none), or a path to a
# built program. After a colon, environment settings for that build's runs (comma-separated).
# Each round runs the bare window, then every build in turn. Prints per build the medians and
# ranges of: first frame with content, the menu complete, their ratio to the bare window's first
# frame, how many first menu frames were complete, and resident memory at the menu and its peak.
# With PIPIT_LEVELS=1 each build also plays every level and back to the menu in each round, and
# a second table gives resident memory after every level and its peak, over the bare window's peak.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-10}
read -r -a builds <<<"${PIPIT_BUILDS:-dev}"
work=$(mktemp -d -t pipit-first-frame.XXXXXX)

dotnet build -c Release tools/StartCheck/BareWindow -o "$work/bare" >/dev/null
program_of() {
  case "$1" in
    dev) [ -d "$work/dev" ] || { s=$(date +%s.%N); dotnet build src/Pipit -o "$work/dev" >/dev/null; echo "dev build: $(echo "$(date +%s.%N) - $s" | bc) s" >&2; }
         echo "$work/dev/Pipit" ;;
    release) [ -d "$work/release" ] || dotnet build -c Release src/Pipit -o "$work/release" >/dev/null; echo "$work/release/Pipit" ;;
    aot) [ -x out/release/stage/pipit-linux-x64/Pipit ] || tools/release.sh --only linux >/dev/null; echo "$PWD/out/release/stage/pipit-linux-x64/Pipit" ;;
    *) echo "$1" ;;
  esac
}
declare -A program
for b in "${builds[@]}"; do program[$b]=$(program_of "${b%%:*}"); done
assets=$(dirname "${program[${builds[0]}]}")/assets

printf 'wait 2\nquit\n' > "$work/menu.steps"
{
  printf 'wait 1\ntap Levels\n'
  for level in $(seq 0 12); do printf 'wait 1\ntap Level %s\nwait 4\ntap Back\n' "$level"; done
  printf 'wait 1\ntap Back\nwait 2\nquit\n'
} > "$work/levels.steps"
. tools/StartCheck/desktop.sh
desktop_open "$work"

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  dotnet "$work/bare/BareWindow.dll" "$assets" 2 | grep '^stats start' >> "$work/bare.txt"
  for i in "${!builds[@]}"; do
    b=${builds[$i]} data=$(mktemp -d "$work/data.XXXXXX") env=()
    [[ "$b" == *:* ]] && IFS=, read -r -a env <<<"${b#*:}"
    env "${env[@]}" "${program[$b]}" --data-dir "$data" --stats --script "$work/menu.steps" 2>/dev/null \
      | grep '^stats start' >> "$work/build$i.txt" || echo "stats start failed" >> "$work/build$i.txt"
    [ -n "${PIPIT_LEVELS:-}" ] || continue
    data=$(mktemp -d "$work/data.XXXXXX")
    env "${env[@]}" "${program[$b]}" --data-dir "$data" --stats --script "$work/levels.steps" 2>/dev/null \
      | grep '^stats start' >> "$work/levels$i.txt" || echo "stats start failed" >> "$work/levels$i.txt"
  done
  echo "round $r done" >&2
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"

field() { sed -n "s/.* $1=\([-0-9.]*\).*/\1/p"; }
# median (low-high) of a column of numbers
spread() { sort -n | awk '{a[NR]=$1} END {m=(NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2); printf "%s (%s-%s)", m, a[1], a[NR]}'; }
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
bare_first=$(field first_frame_ms < "$work/bare.txt" | median)
bare_rss=$(field rss_mb < "$work/bare.txt" | median)
bare_peak=$(field rss_peak_mb < "$work/bare.txt" | median)
# each run's figure over the bare window's median, as median (low-high)
ratio() { awk -v b="$1" '{printf "%.2f\n", $1 / b}' | spread; }
echo "$rounds rounds; bare window: first frame $(field first_frame_ms < "$work/bare.txt" | spread) ms, RSS $(field rss_mb < "$work/bare.txt" | spread) MB, peak $(field rss_peak_mb < "$work/bare.txt" | spread) MB"
echo "| build | first content ms | x bare | menu complete ms | x bare | complete in its first frame | RSS at the menu MB | x bare | peak MB | x bare |"
echo "|---|---|---|---|---|---|---|---|---|---|"
for i in "${!builds[@]}"; do
  f="$work/build$i.txt"
  complete=$(awk '{s=""; c=""; for (i=1;i<=NF;i++) {if ($i ~ /^first_scene_ms=/) s=$i; if ($i ~ /^first_complete_ms=/) c=$i} sub(/.*=/,"",s); sub(/.*=/,"",c); if (s != "" && s == c) n++} END {print n+0}' "$f")
  echo "| ${builds[$i]} | $(field first_scene_ms < "$f" | spread) | x$(field first_scene_ms < "$f" | ratio "$bare_first") | $(field first_complete_ms < "$f" | spread) | x$(field first_complete_ms < "$f" | ratio "$bare_first") | $complete of $(wc -l < "$f") | $(field rss_mb < "$f" | spread) | x$(field rss_mb < "$f" | ratio "$bare_rss") | $(field rss_peak_mb < "$f" | spread) | x$(field rss_peak_mb < "$f" | ratio "$bare_peak") |"
done
if [ -n "${PIPIT_LEVELS:-}" ]; then
  echo "| build | RSS after every level MB | x bare peak | peak over every level MB | x bare peak |"
  echo "|---|---|---|---|---|"
  for i in "${!builds[@]}"; do
    f="$work/levels$i.txt"
    echo "| ${builds[$i]} | $(field rss_mb < "$f" | spread) | x$(field rss_mb < "$f" | ratio "$bare_peak") | $(field rss_peak_mb < "$f" | spread) | x$(field rss_peak_mb < "$f" | ratio "$bare_peak") |"
  done
fi
echo "raw lines in $work"
