#!/usr/bin/env python3
"""Exits 0 when a Windows program (PE file) carries an icon: an RT_GROUP_ICON among its resources.

Usage: pe-icon.py FILE.exe
"""
import struct
import sys

RT_GROUP_ICON = 14


def resource_types(data):
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    optional = struct.unpack_from("<H", data, pe + 20)[0]
    magic = struct.unpack_from("<H", data, pe + 24)[0]
    directories = pe + 24 + (112 if magic == 0x20B else 96)
    rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]  # the resource directory
    if rva == 0:
        return []
    table = pe + 24 + optional
    for i in range(sections):
        at = table + 40 * i
        size, address, _, raw = struct.unpack_from("<IIII", data, at + 8)
        if address <= rva < address + max(size, 1):
            root = raw + rva - address
            named, ids = struct.unpack_from("<HH", data, root + 12)
            return [struct.unpack_from("<I", data, root + 16 + 8 * j)[0] for j in range(named, named + ids)]
    return []


def main(argv):
    if len(argv) != 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    with open(argv[1], "rb") as f:
        data = f.read()
    try:
        types = resource_types(data)
    except (ValueError, struct.error) as e:
        print(f"{argv[1]}: {e}", file=sys.stderr)
        return 1
    if RT_GROUP_ICON not in types:
        print(f"{argv[1]}: no icon among its resources (types {types})", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
