#!/usr/bin/env bash
# Licence texts of the third-party sources, into assets/licenses/.
# (The two font licences are written by fonts.sh.)
# Usage: licenses.sh ASSETS_DIR
set -euo pipefail
out="$1/licenses"
mkdir -p "$out"
cp /usr/share/doc/festvox-us-slt-hts/copyright "$out/voice-cmu-us-slt-arctic-hts.txt"
cp /usr/share/doc/fluid-soundfont-gm/copyright "$out/MIT-FluidR3-soundfont.txt"
# The voices of German, Spanish, French and Italian: SVOX Pico's language data, Apache-2.0.
{ cat /usr/share/doc/libttspico-data/copyright; echo; zcat /usr/share/doc/libttspico-data/NOTICE.gz; echo; cat /usr/share/common-licenses/Apache-2.0; } \
  > "$out/Apache-2.0-svox-pico.txt"
cat > "$out/MIT-Fluent-Emoji.txt" <<'MIT'
MIT License

Copyright (c) Microsoft Corporation.

Permission is hereby granted, free of charge, to any person obtaining a copy
of this software and associated documentation files (the "Software"), to deal
in the Software without restriction, including without limitation the rights
to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
copies of the Software, and to permit persons to whom the Software is
furnished to do so, subject to the following conditions:

The above copyright notice and this permission notice shall be included in all
copies or substantial portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
SOFTWARE
MIT
echo "licenses: written"
