#!/usr/bin/env bash
# Tries the Debian package as a family would: installs it with apt-get, starts the installed program
# by its menu entry's command from another folder (on a private Xvfb, until the main menu is drawn),
# removes the package, and checks that the family's data is still there. Needs root, apt-get, Xvfb.
#
# Usage: tools/release/try-deb.sh out/release/pipit_VERSION_amd64.deb
set -euo pipefail
[ $# = 1 ] && [ -f "$1" ] || { echo "usage: $0 PACKAGE.deb" >&2; exit 2; }
folder=$(cd "$(dirname "$1")" && pwd)
package=$(basename "$1")
id=example.pipit.Pipit
work=$(mktemp -d)
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "try-deb: $*" >&2; exit 1; }

echo "try-deb: apt-get install ./$package"
(cd "$folder" && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "./$package" >/dev/null)
dpkg -s pipit | grep -E '^(Status|Version):' | sed 's/^/try-deb:   /'
entry=/usr/share/applications/$id.desktop
[ -f "$entry" ] || fail "no menu entry $entry"
[ -f /usr/share/metainfo/$id.metainfo.xml ] || fail "no metainfo"
[ -f /usr/share/icons/hicolor/256x256/apps/$id.png ] || fail "no icon"
# The entry's command: a plain path, no field codes.
command=$(sed -n 's/^Exec=//p' "$entry")
echo "try-deb: the menu's command: $command"
[ -x "$command" ] || fail "the menu's command $command is not an installed program"

mkdir -p "$work/home" "$work/elsewhere"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || fail "Xvfb did not start"
printf 'wait-log scene MainScene 60\nwait 1\nscreenshot menu.png\nquit\n' > "$work/menu.pipit"
echo "try-deb: started from $work/elsewhere"
(cd "$work/elsewhere" && env -i PATH=/usr/bin:/bin HOME="$work/home" DISPLAY=":$(cat "$work/display")" LIBGL_ALWAYS_SOFTWARE=1 \
  timeout 120 $command --script "$work/menu.pipit" >"$work/out" 2>&1) || { cat "$work/out" >&2; fail "the installed program did not run to its menu"; }
data=$work/home/.local/share/pipit
grep -q "scene MainScene" "$data/pipit.log" || fail "the log shows no main menu"
! grep -q "no assets folder found" "$data/pipit.log" || fail "the installed program did not find its assets"
[ -s "$work/elsewhere/menu.png" ] || fail "no screenshot of the menu"
echo "try-deb:   $(head -n 1 "$data/pipit.log")"
echo "try-deb:   the menu drawn, exit 0, data in $data: $(cd "$data" && ls | tr '\n' ' ')"

echo "try-deb: apt-get remove pipit"
DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq pipit >/dev/null
! dpkg -s pipit >/dev/null 2>&1 || dpkg -s pipit | grep -q '^Status: deinstall' || fail "pipit is still installed"
for f in /usr/games/pipit /usr/lib/pipit "$entry"; do [ ! -e "$f" ] || fail "$f is left after the removal"; done
[ -s "$data/pipit.db" ] || fail "the removal took the family's data"
echo "try-deb:   removed; the family's data is still there ($(du -sk "$data" | cut -f1) KB in $data)"
