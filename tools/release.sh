#!/usr/bin/env bash
# Builds Pipit's release archives from a clean checkout, into out/release/:
#
#   pipit-VERSION-linux-x64.tar.gz     Native AOT when it builds and runs here, else self-contained
#                                      (the .NET runtime inside); desktop entry, icons, metainfo
#   pipit_VERSION_amd64.deb            the same build as a Debian package (needs dpkg-deb)
#   pipit-VERSION-windows-x64.zip      self-contained, cross-published
#   pipit-VERSION-macos-arm64.zip      self-contained Pipit.app, cross-published
#   pipit-VERSION-macos-x64.zip        the same for Intel Macs
#
# Each archive unpacks into a folder without the version in its name (pipit-linux-x64/ ...), so a
# newer one unpacked where the old one was replaces it and the menu entry starts the new program.
# Each build is checked as far as this machine can: every file the game opens is in it, the
# native libraries of its platform are beside the program, the binaries are for its platform, the
# macOS ones run on the macOS their Info.plist declares, Pipit.exe carries the icon; the Linux one
# is also started once without any .NET on the path, and the Debian package is checked by lintian.
#
# Usage: tools/release.sh [--only linux|windows|macos]... [--no-aot] [--out DIR]
#   --no-aot    build the Linux archive self-contained without Native AOT
# Needs the .NET 10 SDK; Native AOT also needs clang and zlib's headers (apt-get install clang
# zlib1g-dev); without them the Linux build falls back, and says so.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=$root/out/release
only=()
aot=auto
while [ $# -gt 0 ]; do
  case "$1" in
    --only) only+=("$2"); shift 2 ;;
    --no-aot) aot=no; shift ;;
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    -h|--help) sed -n '2,23p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
wanted() { [ ${#only[@]} = 0 ] || [[ " ${only[*]} " == *" $1 "* ]]; }

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Pipit/Pipit.csproj | head -n 1)
[ -n "$version" ] || { echo "release: no <Version> in src/Pipit/Pipit.csproj" >&2; exit 1; }
id=example.pipit.Pipit
# Archives are the same from run to run: files sorted, owned by root, dated by the last commit.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
stage=$out/stage
mkdir -p "$out"
rm -rf "$stage"
mkdir -p "$stage"
say() { echo "release: $*"; }
fail() { echo "release: $*" >&2; exit 1; }

# Self-contained, one file for the program and the runtime, trimmed and precompiled (ReadyToRun:
# trimming drops the framework's own precompiled code, and jitting all of it at start costs about
# 200 ms); raylib and SQLite stay beside it as their own libraries. The Linux fallback is built the
# same way, so its run here vouches for the Windows and macOS builds as far as anything here can.
jit_flags=(-c Release --self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:DebugType=none)

publish() { # RID DIR [extra msbuild flags...]
  local rid=$1 dir=$2
  shift 2
  dotnet publish src/Pipit -r "$rid" -o "$dir" -p:SourceRevisionId= "$@" -nologo -v:q -clp:NoSummary
}

# Every file the game reads is in the build: settings.json and the whole assets tree, byte for byte,
# beside the program or, in a macOS app, in its Resources.
check_files() { # DIR RESOURCES PROGRAM LIBRARY...
  local dir=$1 res=$2 program=$3
  shift 3
  [ -f "$dir/$program" ] || fail "$dir: no $program"
  [ -f "$res/settings.json" ] || fail "$res: no settings.json"
  cmp -s src/Pipit/settings.json "$res/settings.json" || fail "$res: settings.json differs from src/Pipit/settings.json"
  diff -r -q assets "$res/assets" >/dev/null || fail "$res: assets differ from the repository's: $(diff -r -q assets "$res/assets" | head -n 3)"
  for lib in "$@"; do [ -f "$dir/$lib" ] || fail "$dir: no $lib beside $program"; done
  if find "$dir" -name '*.pdb' -o -name '*.dbg' | grep -q .; then fail "$dir: debug symbols left in the build"; fi
}

# The binaries are for the platform (when `file` is there to tell).
check_kind() { # FILE PATTERN
  command -v file >/dev/null 2>&1 || return 0
  local what
  what=$(file -b "$1")
  [[ "$what" =~ $2 ]] || fail "$1 is \"$what\", not $2"
}

# Started with no .NET to be found: an empty DOTNET_ROOT, a PATH without dotnet, a HOME of its own.
runs_without_dotnet() { # DIR
  local empty
  empty=$(mktemp -d)
  local ok=1
  if env -i PATH="$empty" HOME="$empty" DOTNET_ROOT="$empty" "$1/Pipit" --version >"$empty/version" 2>&1 \
    && [ "$(cat "$empty/version")" = "Pipit $version" ]; then ok=0; fi
  rm -rf "$empty"
  return $ok
}

# Apple Silicon runs no arm64 code without a signature (ad hoc is enough): each Mach-O file must
# carry one (LC_CODE_SIGNATURE among its load commands). Needs python3 to read them.
check_signed() { # FILE...
  command -v python3 >/dev/null 2>&1 || { say "python3 not installed; code signatures not checked"; return 0; }
  python3 - "$@" <<'PY' || fail "unsigned arm64 code in the macOS build"
import struct, sys
bad = []
for path in sys.argv[1:]:
    with open(path, "rb") as f:
        head = f.read(1 << 16)
    ncmds = struct.unpack_from("<I", head, 16)[0]
    offset, signed = 32, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", head, offset)
        signed |= cmd == 0x1D
        offset += size
    if not signed:
        bad.append(path)
for path in bad:
    print(f"release: {path} has no code signature", file=sys.stderr)
sys.exit(1 if bad else 0)
PY
}

find_clang() {
  local c
  for c in clang clang-20 clang-19 clang-18 clang-17 clang-16 clang-15 clang-14; do
    command -v "$c" >/dev/null 2>&1 && { echo "$c"; return 0; }
  done
  return 1
}

# The lowest macOS of every Mach-O file in the app against its Info.plist's LSMinimumSystemVersion.
check_minos() { # APP
  command -v python3 >/dev/null 2>&1 || { say "python3 not installed; the macOS minimum versions not checked"; return 0; }
  python3 tools/release/macho-minos.py "$1" >"$stage/minos.txt" 2>&1 || { cat "$stage/minos.txt" >&2; fail "a Mach-O file of $1 needs a newer macOS than its Info.plist declares"; }
  sed 's/^/release:   /' "$stage/minos.txt"
}

size() { stat -c %s "$1" | awk '{ printf "%.1f MB", $1 / 1000000 }'; }

reproducible_tar() { # ARCHIVE FOLDER-IN-STAGE
  tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
    -cf - "$2" | gzip -n -9 > "$1"
}

reproducible_zip() { # ARCHIVE FOLDER-IN-STAGE
  command -v zip >/dev/null 2>&1 || fail "zip is needed for the $2 archive (apt-get install zip)"
  rm -f "$1"
  find "$stage/$2" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  (cd "$stage" && find "$2" -print | LC_ALL=C sort | zip -q -X -y -9 "$1" -@)
}

linux() {
  local name=pipit-linux-x64 archive=$out/pipit-$version-linux-x64.tar.gz dir kind="" why=""
  dir=$stage/$name
  if [ "$aot" = no ]; then
    why="--no-aot given"
  elif ! clang=$(find_clang); then
    why="no clang on this machine (apt-get install clang zlib1g-dev)"
  elif ! { [ -f /usr/include/zlib.h ] || [ -f /usr/local/include/zlib.h ]; }; then
    why="no zlib headers on this machine (apt-get install zlib1g-dev)"
  else
    say "linux-x64: Native AOT with $clang"
    if ! publish linux-x64 "$dir" -c Release --self-contained -p:PublishAot=true -p:CppCompilerAndLinker="$clang" -p:StripSymbols=true -p:DebugType=none; then
      why="the Native AOT publish failed"
    elif ! runs_without_dotnet "$dir"; then
      why="the Native AOT build did not start here"
    else
      kind=aot
    fi
  fi
  if [ -z "$kind" ]; then
    say "linux-x64: Native AOT not used: $why; building it self-contained with the .NET runtime inside"
    rm -rf "$dir"
    publish linux-x64 "$dir" "${jit_flags[@]}"
    runs_without_dotnet "$dir" || fail "linux-x64: the self-contained build does not start without .NET"
    kind=self-contained
  fi
  rm -f "$dir"/*.dbg "$dir"/*.pdb
  check_files "$dir" "$dir" Pipit libraylib.so libe_sqlite3.so
  check_kind "$dir/Pipit" 'ELF 64-bit.*x86-64'
  check_kind "$dir/libraylib.so" 'ELF 64-bit.*x86-64'

  # The desktop entry, the icon at the usual sizes and as SVG, the metainfo, the script that puts
  # them in the user's menu.
  local share=$dir/share
  mkdir -p "$share/applications" "$share/metainfo" "$share/icons/hicolor/scalable/apps"
  cp tools/release/pipit.desktop "$share/applications/$id.desktop"
  grep -q "<release version=\"$version\"" tools/release/pipit.metainfo.xml \
    || fail "tools/release/pipit.metainfo.xml has no <release> entry for $version"
  cp tools/release/pipit.metainfo.xml "$share/metainfo/$id.metainfo.xml"
  cp assets/icon/pipit.svg "$share/icons/hicolor/scalable/apps/$id.svg"
  for s in 16 24 32 48 64 128 256 512; do
    mkdir -p "$share/icons/hicolor/${s}x$s/apps"
    cp "assets/icon/pipit-$s.png" "$share/icons/hicolor/${s}x$s/apps/$id.png"
  done
  install -m 755 tools/release/install-desktop-entry.sh "$dir/install-desktop-entry.sh"
  # The menu entry the script writes starts this very program.
  local menu
  menu=$(mktemp -d)
  XDG_DATA_HOME=$menu "$dir/install-desktop-entry.sh" >/dev/null
  grep -qxF "Exec=\"$dir/Pipit\"" "$menu/applications/$id.desktop" || fail "install-desktop-entry.sh wrote no Exec line for $dir/Pipit"
  [ -f "$menu/icons/hicolor/256x256/apps/$id.png" ] || fail "install-desktop-entry.sh put no icon in place"
  if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate --no-hints "$share/applications/$id.desktop" "$menu/applications/$id.desktop" || fail "desktop-file-validate does not accept the desktop entry"
  else
    say "linux-x64: desktop-file-validate not installed (apt-get install desktop-file-utils); desktop entry not validated"
  fi
  rm -rf "$menu"
  if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net --explain "$share/metainfo/$id.metainfo.xml" >"$stage/appstream.txt" 2>&1 \
      || { cat "$stage/appstream.txt" >&2; fail "appstreamcli does not accept the metainfo"; }
    say "linux-x64: appstreamcli validate: $(tail -n 1 "$stage/appstream.txt")"
  else
    say "linux-x64: appstreamcli not installed (apt-get install appstream); metainfo not validated"
  fi
  printf 'Pipit %s linux-x64 %s\n' "$version" "$kind" > "$dir/build.txt"
  reproducible_tar "$archive" "$name"
  say "linux-x64: $archive ($kind, $(size "$archive"))"
  debian "$dir"
}

# The Debian package of the Linux build: the program under /usr/lib/pipit, started as
# /usr/games/pipit (a link: the program finds its files beside its real path), the menu entry,
# icons and metainfo where the system looks for them. Depends: the libraries the window library
# loads at run time; sound is recommended (without it the game plays silently).
debian() { # BUILD
  command -v dpkg-deb >/dev/null 2>&1 || { say "deb: dpkg-deb not installed; no Debian package"; return 0; }
  local build=$1 root=$stage/deb package=$out/pipit_${version}_amd64.deb
  rm -rf "$root"
  mkdir -p "$root/DEBIAN" "$root/usr/lib/pipit" "$root/usr/games" "$root/usr/share/applications" \
    "$root/usr/share/metainfo" "$root/usr/share/doc/pipit" "$root/usr/share/man/man6"
  cp -r "$build/Pipit" "$build/libraylib.so" "$build/libe_sqlite3.so" "$build/settings.json" "$build/assets" "$root/usr/lib/pipit/"
  ln -s ../lib/pipit/Pipit "$root/usr/games/pipit"
  sed -e 's|^Exec=.*|Exec=/usr/games/pipit|' -e 's|^TryExec=.*|TryExec=/usr/games/pipit|' \
    "$build/share/applications/$id.desktop" > "$root/usr/share/applications/$id.desktop"
  cp "$build/share/metainfo/$id.metainfo.xml" "$root/usr/share/metainfo/"
  cp -r "$build/share/icons" "$root/usr/share/"
  sed "s/@VERSION@/$version/" tools/release/debian/copyright > "$root/usr/share/doc/pipit/copyright"
  printf 'pipit (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- The Pipit makers <support@pipit.example>  %s\n' \
    "$version" "$version" "$(LC_ALL=C date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -n -9 > "$root/usr/share/doc/pipit/changelog.gz"
  sed "s/@VERSION@/$version/" tools/release/debian/pipit.6 | gzip -n -9 > "$root/usr/share/man/man6/pipit.6.gz"
  # Debian ships shared libraries without their symbols; the NuGet packages' copies keep them.
  if command -v strip >/dev/null 2>&1; then
    strip --strip-unneeded "$root/usr/lib/pipit/libraylib.so" "$root/usr/lib/pipit/libe_sqlite3.so"
  fi
  mkdir -p "$root/usr/share/lintian/overrides"
  cp tools/release/debian/lintian-overrides "$root/usr/share/lintian/overrides/pipit"
  find "$root/usr" -type d -exec chmod 755 {} +
  find "$root/usr" -type f -exec chmod 644 {} +
  chmod 755 "$root/usr/lib/pipit/Pipit"
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$(du -sk --apparent-size "$root/usr" | cut -f1)/" \
    tools/release/debian/control > "$root/DEBIAN/control"
  (cd "$root" && find usr -type f | LC_ALL=C sort | xargs md5sum > DEBIAN/md5sums)
  find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  dpkg-deb --root-owner-group -Zxz --build "$root" "$package" >/dev/null
  say "deb: $package ($(size "$package"))"
  if command -v lintian >/dev/null 2>&1; then
    lintian --info --display-info "$package" >"$out/lintian.txt" 2>&1 || true
    if grep -q '^E: ' "$out/lintian.txt"; then cat "$out/lintian.txt" >&2; fail "lintian finds errors in $package"; fi
    say "deb: lintian: $(grep -c '^W: ' "$out/lintian.txt") warnings, $(grep -c '^I: ' "$out/lintian.txt") notes, no errors (all in $out/lintian.txt)"
  else
    say "deb: lintian not installed (apt-get install lintian); package not checked"
  fi
}

windows() {
  local name=pipit-windows-x64 archive=$out/pipit-$version-windows-x64.zip dir
  dir=$stage/$name
  say "windows-x64: self-contained"
  publish win-x64 "$dir" "${jit_flags[@]}"
  check_files "$dir" "$dir" Pipit.exe raylib.dll e_sqlite3.dll
  check_kind "$dir/Pipit.exe" 'PE32\+ executable \(GUI\) x86-64'
  check_kind "$dir/raylib.dll" 'PE32\+ executable \(DLL\).*x86-64'
  check_kind "$dir/e_sqlite3.dll" 'PE32\+ executable \(DLL\).*x86-64'
  if command -v python3 >/dev/null 2>&1; then
    python3 tools/release/pe-icon.py "$dir/Pipit.exe" || fail "Pipit.exe carries no icon"
  fi
  reproducible_zip "$archive" "$name"
  say "windows-x64: $archive ($(size "$archive"))"
}

# The lowest macOS the app declares: what the raylib library of the Raylib-cs package is built for
# (its LC_BUILD_VERSION), since raylib cannot be built for macOS here; check_minos holds every
# Mach-O file of the app to it.
macos_minimum=15.0

macos() { # arm64|x64
  local arch=$1 name archive dir app kind
  name=pipit-macos-$arch
  archive=$out/pipit-$version-macos-$arch.zip
  app=$stage/$name/Pipit.app
  dir=$app/Contents/MacOS
  kind=$([ "$arch" = arm64 ] && echo arm64 || echo x86_64)
  say "osx-$arch: self-contained Pipit.app"
  publish "osx-$arch" "$dir" "${jit_flags[@]}"
  # Code signing wants only code in Contents/MacOS: the game's files go to Contents/Resources.
  mkdir -p "$app/Contents/Resources"
  mv "$dir/assets" "$dir/settings.json" "$app/Contents/Resources/"
  check_files "$dir" "$app/Contents/Resources" Pipit libraylib.dylib libe_sqlite3.dylib
  check_kind "$dir/Pipit" "Mach-O 64-bit.*$kind"
  check_kind "$dir/libraylib.dylib" "Mach-O 64-bit.*$kind"
  check_kind "$dir/libe_sqlite3.dylib" "Mach-O 64-bit.*$kind"
  [ "$arch" = arm64 ] && check_signed "$dir/Pipit" "$dir/libraylib.dylib" "$dir/libe_sqlite3.dylib"
  cp assets/icon/pipit.icns "$app/Contents/Resources/Pipit.icns"
  cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Pipit</string>
  <key>CFBundleDisplayName</key><string>Pipit</string>
  <key>CFBundleIdentifier</key><string>$id</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Pipit</string>
  <key>CFBundleIconFile</key><string>Pipit</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.kids-games</string>
  <key>LSMinimumSystemVersion</key><string>$macos_minimum</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
  check_minos "$app"
  reproducible_zip "$archive" "$name"
  say "osx-$arch: $archive ($(size "$archive"))"
}

say "Pipit $version"
wanted linux && linux
wanted windows && windows
wanted macos && { macos arm64; macos x64; }
say "done: $(cd "$out" && ls -1 pipit-"$version"-* pipit_"$version"_* 2>/dev/null | tr '\n' ' ')"
