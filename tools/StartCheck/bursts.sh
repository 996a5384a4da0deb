#!/usr/bin/env bash
# Particle bursts on a still question beside the renderer's yardsticks: bubble-frame.sh with Pipit
# on level 1's still question and 1, 10 and 100 bursts at once (the script's send step, again as
# each lot fades), in one interleaved run on a private Xvfb with software OpenGL.
#
#   tools/StartCheck/bursts.sh [ROUNDS] [WIDTHxHEIGHT] [COUNTS]   (3, 1280x720, "1 10 100")
set -euo pipefail
cd "$(dirname "$0")/../.."
PIPIT_BURSTS=${3:-1 10 100} exec tools/StartCheck/bubble-frame.sh "${1:-3}" "${2:-1280x720}"
