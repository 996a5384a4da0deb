#!/usr/bin/env bash
# Builds Pipit's release archives from a clean checkout, into out/release/:
#
#   pipit-VERSION-linux-x64.tar.gz     Native AOT when it builds and runs here, else self-contained
#                                      (the .NET runtime inside); desktop entry, icons, metainfo
#   pipit-VERSION-windows-x64.zip      self-contained, cross-published
#   pipit-VERSION-macos-arm64.zip      self-contained Pipit.app, cross-published
#   pipit-VERSION-macos-x64.zip        the same for Intel Macs
#
# Each build is checked as far as this machine can: every file the game opens is in it, the
# native libraries of its platform are beside the program, the binaries are for its platform;
# the Linux one is also started once without any .NET on the path.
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
    -h|--help) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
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

# Every file the game reads is in the build: settings.json and the whole assets tree, byte for byte.
check_files() { # DIR PROGRAM LIBRARY...
  local dir=$1 program=$2
  shift 2
  [ -f "$dir/$program" ] || fail "$dir: no $program"
  [ -f "$dir/settings.json" ] || fail "$dir: no settings.json beside $program"
  cmp -s src/Pipit/settings.json "$dir/settings.json" || fail "$dir: settings.json differs from src/Pipit/settings.json"
  diff -r -q assets "$dir/assets" >/dev/null || fail "$dir: assets differ from the repository's: $(diff -r -q assets "$dir/assets" | head -n 3)"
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
  if env -i PATH="$empty" HOME="$empty" DOTNET_ROOT="$empty" "$1/Pipit" --help >"$empty/help" 2>&1 \
    && [ "$(head -n 1 "$empty/help")" = "Pipit $version" ]; then ok=0; fi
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
  local name=pipit-$version-linux-x64 dir kind="" why=""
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
  check_files "$dir" Pipit libraylib.so libe_sqlite3.so
  check_kind "$dir/Pipit" 'ELF 64-bit.*x86-64'
  check_kind "$dir/libraylib.so" 'ELF 64-bit.*x86-64'

  # The desktop entry, the icon at the usual sizes and as SVG, the metainfo, the script that puts
  # them in the user's menu.
  local share=$dir/share
  mkdir -p "$share/applications" "$share/metainfo" "$share/icons/hicolor/scalable/apps"
  cp tools/release/pipit.desktop "$share/applications/$id.desktop"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)/" \
    tools/release/pipit.metainfo.xml > "$share/metainfo/$id.metainfo.xml"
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
    desktop-file-validate "$share/applications/$id.desktop" "$menu/applications/$id.desktop" || fail "desktop-file-validate does not accept the desktop entry"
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
  reproducible_tar "$out/$name.tar.gz" "$name"
  say "linux-x64: $out/$name.tar.gz ($kind, $(du -k "$out/$name.tar.gz" | cut -f1) KB)"
}

windows() {
  local name=pipit-$version-windows-x64 dir
  dir=$stage/$name
  say "windows-x64: self-contained"
  publish win-x64 "$dir" "${jit_flags[@]}"
  check_files "$dir" Pipit.exe raylib.dll e_sqlite3.dll
  check_kind "$dir/Pipit.exe" 'PE32\+ executable \(GUI\) x86-64'
  check_kind "$dir/raylib.dll" 'PE32\+ executable \(DLL\).*x86-64'
  check_kind "$dir/e_sqlite3.dll" 'PE32\+ executable \(DLL\).*x86-64'
  reproducible_zip "$out/$name.zip" "$name"
  say "windows-x64: $out/$name.zip ($(du -k "$out/$name.zip" | cut -f1) KB)"
}

macos() { # arm64|x64
  local arch=$1 name dir app kind
  name=pipit-$version-macos-$arch
  app=$stage/$name/Pipit.app
  dir=$app/Contents/MacOS
  kind=$([ "$arch" = arm64 ] && echo arm64 || echo x86_64)
  say "osx-$arch: self-contained Pipit.app"
  publish "osx-$arch" "$dir" "${jit_flags[@]}"
  check_files "$dir" Pipit libraylib.dylib libe_sqlite3.dylib
  check_kind "$dir/Pipit" "Mach-O 64-bit.*$kind"
  check_kind "$dir/libraylib.dylib" "Mach-O 64-bit.*$kind"
  check_kind "$dir/libe_sqlite3.dylib" "Mach-O 64-bit.*$kind"
  [ "$arch" = arm64 ] && check_signed "$dir/Pipit" "$dir/libraylib.dylib" "$dir/libe_sqlite3.dylib"
  mkdir -p "$app/Contents/Resources"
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
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
  reproducible_zip "$out/$name.zip" "$name"
  say "osx-$arch: $out/$name.zip ($(du -k "$out/$name.zip" | cut -f1) KB)"
}

say "Pipit $version"
wanted linux && linux
wanted windows && windows
wanted macos && { macos arm64; macos x64; }
say "done: $(cd "$out" && ls -1 pipit-"$version"-* 2>/dev/null | tr '\n' ' ')"
