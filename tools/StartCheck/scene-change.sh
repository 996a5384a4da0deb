#!/usr/bin/env bash
# The frame of a scene change: each visit's first frame (the "opening" figures of --stats, by scene)
# and the managed heap's collections at scene changes (their pauses, from the debug log), over the
# soak's play (tools/StartCheck/soak.sh at x10), for one or more builds in interleaved rounds.
#
#   PIPIT_DLLS="before/Pipit.dll after/Pipit.dll" tools/StartCheck/scene-change.sh [MINUTES] [ROUNDS]
#                                               (defaults 2 and 1; without PIPIT_DLLS this tree's build)
#
# It measures time: on a shared machine run it under the common lock (flock FILE tools/StartCheck/...).
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-2} rounds=${2:-1}
read -r -a dlls <<<"${PIPIT_DLLS:-}"
if [ ${#dlls[@]} = 0 ]; then
  out=$(mktemp -d "${TMPDIR:-/tmp}/pipit-scenes.XXXXXX")
  dotnet build -c Release src/Pipit -o "$out/pipit" >/dev/null
  dlls=("$out/pipit/Pipit.dll")
fi

printf '%-5s %-40s %-14s %8s %8s %8s %8s   %s\n' round build scene openings p50_ms p95_ms max_ms "heap collections: count, pause median / max ms"
for round in $(seq "$rounds"); do
  for dll in "${dlls[@]}"; do
    echo "scene-change: round $round, $dll, load $(cut -d' ' -f1-3 /proc/loadavg)" >&2
    work=$(PIPIT_DLL="$dll" tools/StartCheck/soak.sh "$minutes" 10 2>&1 | sed -n 's/^soak: .* in \(.*\)$/\1/p' | head -1)
    [ -f "$work/game.out" ] || { echo "scene-change: no stats from $dll" >&2; continue; }
    pauses=$(sed -n 's/^heap collected at a scene change: .*paused \([0-9.]*\) ms.*/\1/p' "$work/data/pipit.log" | sort -n |
      awk '{ v[NR] = $1 } END { if (NR) printf "%d, %.1f / %.1f", NR, v[int((NR + 1) / 2)], v[NR]; else printf "0" }')
    grep '^stats scene=' "$work/game.out" | awk -v r="$round" -v b="$(basename "$(dirname "$dll")")" -v p="$pauses" '
      { for (i = 2; i <= NF; i++) { split($i, kv, "="); f[kv[1]] = kv[2] }
        if (f["openings"] == "") next
        printf "%-5s %-40s %-14s %8s %8.1f %8.1f %8.1f   %s\n", r, b, f["scene"], f["openings"], f["opening_ms_p50"], f["opening_ms_p95"], f["opening_ms_max"], p; p = "" }'
  done
done
