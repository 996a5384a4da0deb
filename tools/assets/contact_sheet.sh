#!/usr/bin/env bash
# A contact sheet of every picture, each on a grey tile with its name.
# Usage: contact_sheet.sh ASSETS_DIR OUT.png [TILE_PX]   (needs ImageMagick's montage)
set -euo pipefail
out=$(realpath -m "$2")
px=${3:-96}
cd "$1/pictures"
list=$(find . -name '*.png' | sed 's|^\./||' | LC_ALL=C sort)
n=$(echo "$list" | wc -l)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
montage -background '#c9ced6' -fill '#222' -pointsize 10 -label '%d/%t' \
  $list -geometry "${px}x${px}+4+14" -tile 16x -depth 8 "$tmp/sheet.png"
pngquant --quality 60-90 --speed 1 --strip --force --output "$out" "$tmp/sheet.png"
echo "contact sheet: $n pictures -> $out ($(du -k "$out" | cut -f1) KB)"
