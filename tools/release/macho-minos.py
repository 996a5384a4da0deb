#!/usr/bin/env python3
"""Every Mach-O file of an app bundle runs on the macOS its Info.plist declares.

Usage: macho-minos.py APP.app

Reads LSMinimumSystemVersion from APP.app/Contents/Info.plist, finds every Mach-O file in the
bundle by its magic number, and reads each one's minimum from LC_BUILD_VERSION (platform macOS) or
LC_VERSION_MIN_MACOSX, for every architecture of a universal file. Prints one line per file and
architecture; exits 1 when a file needs a newer macOS than declared, has no minimum, or when the
bundle holds no Mach-O file at all.
"""
import os
import plistlib
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1
CPU = {0x01000007: "x86_64", 0x0100000C: "arm64"}


def version(packed):
    return (packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF)


def text(v):
    return ".".join(str(p) for p in (v if v[2] else v[:2]))


def thin(data, base):
    """(architecture, minimum or None) of the 64-bit Mach-O image at base."""
    magic, cpu, _, _, ncmds, _ = struct.unpack_from("<IiiIII", data, base)
    if magic != 0xFEEDFACF:
        raise ValueError(f"not a 64-bit little-endian Mach-O image (magic {magic:#x})")
    offset, found = base + 32, None
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, offset + 8)
            if platform == PLATFORM_MACOS:
                found = version(minos)
        elif cmd == LC_VERSION_MIN_MACOSX:
            found = version(struct.unpack_from("<I", data, offset + 8)[0])
        offset += size
    return CPU.get(cpu & 0xFFFFFFFF, hex(cpu & 0xFFFFFFFF)), found


def images(data):
    """Every image of a file: one for a thin file, one per architecture for a universal one."""
    magic = struct.unpack_from(">I", data, 0)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):
        count = struct.unpack_from(">I", data, 4)[0]
        wide = magic == 0xCAFEBABF
        for i in range(count):
            if wide:
                offset = struct.unpack_from(">Q", data, 8 + i * 32 + 8)[0]
            else:
                offset = struct.unpack_from(">I", data, 8 + i * 20 + 8)[0]
            yield thin(data, offset)
    else:
        yield thin(data, 0)


MAGICS = {b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe", b"\xca\xfe\xba\xbf"}


def machos(bundle):
    for folder, _, names in os.walk(bundle):
        for name in sorted(names):
            path = os.path.join(folder, name)
            with open(path, "rb") as f:
                if f.read(4) in MAGICS:
                    yield path


def main(argv):
    if len(argv) != 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    bundle = argv[1]
    with open(os.path.join(bundle, "Contents", "Info.plist"), "rb") as f:
        declared_text = plistlib.load(f).get("LSMinimumSystemVersion")
    if not declared_text:
        print(f"{bundle}: Info.plist has no LSMinimumSystemVersion", file=sys.stderr)
        return 1
    parts = [int(p) for p in declared_text.split(".")]
    declared = tuple((parts + [0, 0])[:3])
    bad, seen = 0, 0
    for path in machos(bundle):
        name = os.path.relpath(path, bundle)
        with open(path, "rb") as f:
            data = f.read()
        try:
            found = list(images(data))
        except (ValueError, struct.error) as e:
            print(f"{name}: {e}", file=sys.stderr)
            bad += 1
            continue
        seen += 1
        for arch, minos in found:
            if minos is None:
                print(f"{name} ({arch}): no minimum macOS version in its load commands", file=sys.stderr)
                bad += 1
            elif minos > declared:
                print(f"{name} ({arch}): needs macOS {text(minos)}, Info.plist declares {declared_text}", file=sys.stderr)
                bad += 1
            else:
                print(f"{name} ({arch}): macOS {text(minos)}, declared {declared_text}")
    if not seen:
        print(f"{bundle}: no Mach-O file in the bundle", file=sys.stderr)
        bad += 1
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
