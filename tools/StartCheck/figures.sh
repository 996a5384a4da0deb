#!/usr/bin/env bash
# The performance section's quiet-machine figures in one run: the first frame and memory of the
# developer's and the shipped build, the start's CPU, the still menu's music, the bubble screen's
# frame and particle bursts, each beside the bare window. Needs the shipped build in
# out/release/stage (tools/release.sh --only linux); takes about 20 minutes.
#
#   tools/StartCheck/figures.sh [OUT]          (every tool's whole output is kept in OUT)
set -uo pipefail
cd "$(dirname "$0")/../.."
out=${1:-$(mktemp -d -t pipit-figures.XXXXXX)}
mkdir -p "$out"
aot=$PWD/out/release/stage/pipit-linux-x64/Pipit
[ -x "$aot" ] || tools/release.sh --only linux > /dev/null
[ -d "$out/dev" ] || dotnet build src/Pipit -o "$out/dev" > /dev/null
dev=$out/dev/Pipit
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "== first frame"; PIPIT_BUILDS="dev aot" tools/StartCheck/first-frame.sh 7 > "$out/first.txt" 2>&1; tail -5 "$out/first.txt"
echo "== start"; PIPIT_PROGRAMS="bare $aot $dev" tools/StartCheck/thread-cpu.sh 5 8 0 > "$out/start.txt" 2>&1; grep -A3 ':$' "$out/start.txt" | grep 'process\|:$'
echo "== music"; PIPIT_PROGRAMS="$aot $dev" tools/StartCheck/thread-cpu.sh 3 20 20 > "$out/music.txt" 2>&1; grep -v llvmpipe "$out/music.txt" | tail -16
echo "== bubble screen"; PIPIT_PROGRAM=$aot tools/StartCheck/bubble-frame.sh 5 > "$out/bubble.txt" 2>&1; tail -6 "$out/bubble.txt"
echo "== bursts"; tools/StartCheck/bursts.sh 3 > "$out/bursts.txt" 2>&1; tail -7 "$out/bursts.txt"
echo "load: $(cut -d' ' -f1-3 /proc/loadavg); every output in $out"
