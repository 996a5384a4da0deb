#!/usr/bin/env bash
# Rebuild every asset of the game under assets/ from its sources.
# Needs the Debian packages listed in tools/assets/README.md; fetches the
# pinned npm packages into tools/assets/node_modules when they are missing.
# Usage: bash tools/assets/build.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
assets="$root/assets"
export LC_ALL=C.UTF-8 SOURCE_DATE_EPOCH=0 PYTHONDONTWRITEBYTECODE=1

if [ ! -d "$here/node_modules/@iconify-json/fluent-emoji" ] ||
   [ ! -d "$here/node_modules/@fontsource/fredoka" ]; then
  (cd "$here" && npm ci --no-audit --no-fund --silent)
fi

# Generated folders are rebuilt from nothing; hand-written files (README.md,
# CREDITS.md) stay.
rm -rf "$assets/audio" "$assets/pictures" "$assets/"[0-9]*x "$assets/icon" "$assets/fonts" "$assets/data" "$assets/licenses"
mkdir -p "$assets"

python3 "$here/catalog.py" "$assets"
bash "$here/fonts.sh" "$assets"            # before the pictures: they use the fonts
bash "$here/licenses.sh" "$assets"
python3 "$here/voice.py" "$assets" &
bash "$here/sounds.sh" "$assets" &
python3 "$here/music.py" "$assets" &
python3 "$here/pictures.py" "$assets" &
fail=0
for job in $(jobs -p); do wait "$job" || fail=1; done
[ "$fail" = 0 ] || { echo "asset build failed" >&2; exit 1; }
du -sh "$assets" | awk '{print "assets: " $1}'
