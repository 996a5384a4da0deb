#!/bin/sh
# Puts Pipit in this user's applications menu (with its icon), started from the folder this
# script is in. Run it again after moving the folder; "--remove" takes the entry away.
set -eu
id=example.pipit.Pipit
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/$id.desktop"
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$data/metainfo/$id.metainfo.xml" "$data/icons/hicolor/scalable/apps/$id.svg"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x$s/apps/$id.png"; done
  echo "Pipit is no longer in the applications menu."
  exit 0
fi

# The desktop-entry rules, in the order a reader undoes them: inside the double quotes of Exec,
# \ " ` and $ take a backslash; % is doubled (a single one starts a field code); then, as in every
# string value, each backslash is doubled. TryExec is a plain string: only the last rule applies.
program=$(printf '%s' "$here/Pipit" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
try_exec=$(printf '%s' "$here/Pipit" | sed -e 's/\\/\\\\/g')
# GLib-based menus look for the program before they undo the %%, and hide an entry whose program
# they cannot find: a folder with a % in its name is started through env, which they do find.
case "$here" in
  *%*) command="/usr/bin/env \"$program\"" ;;
  *) command="\"$program\"" ;;
esac

mkdir -p "$data/applications" "$data/metainfo" "$data/icons/hicolor/scalable/apps"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x$s/apps"
  cp "$here/share/icons/hicolor/${s}x$s/apps/$id.png" "$data/icons/hicolor/${s}x$s/apps/"
done
cp "$here/share/icons/hicolor/scalable/apps/$id.svg" "$data/icons/hicolor/scalable/apps/"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$command" ;;
    TryExec=*) printf 'TryExec=%s\n' "$try_exec" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/$id.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Pipit is in the applications menu (Education and Games). To take it away: $0 --remove"
