#!/usr/bin/env bash
# Fonts: Andika (from Debian's fonts-sil-andika), shipped unmodified, and
# Fredoka for titles (the npm package ships WOFF2; decompressed to TTF).
# Usage: fonts.sh ASSETS_DIR
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out="$1/fonts"
mkdir -p "$out" "$1/licenses"
cp /usr/share/fonts/truetype/andika/Andika-Regular.ttf "$out/"
cp /usr/share/fonts/truetype/andika/Andika-Bold.ttf "$out/"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cp "$here/node_modules/@fontsource/fredoka/files/fredoka-latin-600-normal.woff2" "$tmp/Fredoka.woff2"
woff2_decompress "$tmp/Fredoka.woff2" >/dev/null
cp "$tmp/Fredoka.ttf" "$out/Fredoka.ttf"
cp "$here/node_modules/@fontsource/fredoka/LICENSE" "$1/licenses/OFL-Fredoka.txt"
# Andika's licence text, as Debian ships it in the package's copyright file.
awk '/^License: OFL-1.1-RFN$/ {n++; if (n == 3) {on = 1; next}} on' \
  /usr/share/doc/fonts-sil-andika/copyright | sed -e 's/^ //' -e 's/^\.$//' > "$1/licenses/OFL-Andika.txt"
echo "fonts: Andika Regular, Andika Bold, Fredoka"
