#!/usr/bin/env bash
# A contact sheet of every picture, each on a grey tile with its name.
# Usage: contact_sheet.sh ASSETS_DIR OUT.png   (needs ImageMagick's montage)
set -euo pipefail
cd "$1"
list=$(find pictures -name '*.png' | LC_ALL=C sort)
n=$(echo "$list" | wc -l)
montage -background '#c9ced6' -fill '#222' -pointsize 10 -label '%d/%t' \
  $list -geometry 96x96+4+14 -tile 16x -define png:exclude-chunks=date,time "$2"
echo "contact sheet: $n pictures -> $2"
