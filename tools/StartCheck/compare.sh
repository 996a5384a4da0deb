#!/usr/bin/env bash
# Start-up time and memory of Pipit beside a bare raylib window that opens, loads a font and the
# menu's four pictures and draws, in one interleaved run on a private Xvfb with software OpenGL:
# first-frame.sh with one Release build, to the menu and through every level.
#
#   tools/StartCheck/compare.sh [ROUNDS] [REVISION]      (defaults 7 and the working tree)
#   PIPIT_PROGRAM=out/release/stage/pipit-linux-x64/Pipit tools/StartCheck/compare.sh 7
#                                                         (a built program instead, e.g. the release)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-7} rev=${2:-}
build=${PIPIT_PROGRAM:-release}
if [ -z "${PIPIT_PROGRAM:-}" ] && [ -n "$rev" ]; then
  work=$(mktemp -d "${TMPDIR:-/tmp}/pipit-compare.XXXXXX")
  mkdir "$work/src" && git archive "$rev" | tar -x -C "$work/src"
  dotnet build -c Release "$work/src/src/Pipit" -o "$work/pipit" >/dev/null
  build=$work/pipit/Pipit
fi
PIPIT_BUILDS="$build" PIPIT_LEVELS=1 exec tools/StartCheck/first-frame.sh "$rounds"
