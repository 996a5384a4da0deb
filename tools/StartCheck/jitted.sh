#!/usr/bin/env bash
# What the JIT compiles in a start of the developer's build, to the menu's first frame and a moment
# after (a script: wait 0.05 s, quit), on a private Xvfb with software OpenGL, from the runtime's own
# list (DOTNET_JitStdOutFile with DOTNET_JitDisasmSummary): how many methods at which tier, how many
# of them are our own code (which ReadyToRun should hold) and how many the framework's generic code
# made for particular types (which no ReadyToRun image of ours can hold), and the generic types
# with the most methods compiled.
#
#   tools/StartCheck/jitted.sh            (builds what `dotnet run --project src/Pipit` runs)
#   tools/StartCheck/jitted.sh PROGRAM    (a built program)
#   PIPIT_JIT_ENV="DOTNET_TieredPGO=0" tools/StartCheck/jitted.sh   (runtime settings for the run, comma-separated)
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d -t pipit-jitted.XXXXXX)
program=${1:-}
if [ -z "$program" ]; then
  dotnet build src/Pipit -o "$work/dev" >/dev/null
  program="$work/dev/Pipit"
fi

printf 'wait 0.05\nquit\n' > "$work/menu.steps"
. tools/StartCheck/desktop.sh
desktop_open "$work"

env=()
[ -n "${PIPIT_JIT_ENV:-}" ] && IFS=, read -r -a env <<<"$PIPIT_JIT_ENV"
env "${env[@]}" DOTNET_JitStdOutFile="$work/jitted.txt" DOTNET_JitDisasmSummary=1 \
  "$program" --data-dir "$work/data" --stats --script "$work/menu.steps" 2>/dev/null | grep '^stats start' || true

list="$work/jitted.txt"
# "  12: JIT compiled Namespace.Type`1[Args]:Method(Params) [Tier0, IL size=.., code size=..]"
methods() { sed -n 's/^ *[0-9]*: JIT compiled \(.*\) \[\([^,]*\),.*/\1\t\2/p' "$list"; }
echo "methods compiled: $(methods | wc -l)"
echo "by tier:"
methods | cut -f2 | sort | uniq -c | sort -rn | sed 's/^/  /'
echo "our own code (Pipit.*, not inside a framework type): $(methods | cut -f1 | grep -c '^Pipit\.' || true)"
methods | cut -f1 | grep '^Pipit\.' | sed 's/(.*//' | head -30 | sed 's/^/  /'
echo "framework generic code made for particular types (a type argument not shared): $(methods | cut -f1 | grep -v '^Pipit\.' | grep -E '\[' | grep -cvE '^[^[]*\[(System\.__Canon,?)+\]:' || true)"
echo "  of them over one of our types: $(methods | cut -f1 | grep -v '^Pipit\.' | grep -cE '\[.*Pipit\.' || true)"
echo "generic types with the most methods compiled (type arguments dropped):"
methods | cut -f1 | grep -v '^Pipit\.' | sed -E 's/:.*//' | grep -E '`[0-9]+\[' | sed -E 's/\[.*//' | sort | uniq -c | sort -rn | head -15 | sed 's/^/  /'
echo "whole list: $list"
