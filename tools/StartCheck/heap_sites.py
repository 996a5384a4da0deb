#!/usr/bin/env python3
"""Compares two dumps of tools/StartCheck/heap_sites.c (PIPIT_HEAP_SITES=1 tools/StartCheck/soak.sh):
what the main thread holds in the C heap's main area, by library (the first frame outside the C
library) and the sites whose holding grew most between them.

    heap_sites.py EARLIER LATER [ROWS]
"""
import collections
import re
import sys


def read(path):
    total, sites = "", {}
    with open(path) as f:
        for line in f:
            if line.startswith("total"):
                total = line.strip()
                continue
            parts = line.rstrip("\n").split("\t")
            sites["\t".join(parts[2:])] = (int(parts[0]), int(parts[1]))
    return total, sites


def library(site):
    for frame in site.split("\t"):
        m = re.match(r"([^+]+)\+", frame)
        if m and not m[1].startswith("libc.so"):
            return m[1]
    return "?"


def by_library(sites):
    out = collections.Counter()
    for site, (b, _) in sites.items():
        out[library(site)] += b
    return out


def main():
    rows = int(sys.argv[3]) if len(sys.argv) > 3 else 20
    (ta, a), (tb, b) = read(sys.argv[1]), read(sys.argv[2])
    print(f"{sys.argv[1]}: {ta}\n{sys.argv[2]}: {tb}")
    la, lb = by_library(a), by_library(b)
    print("by library (MB, earlier -> later):")
    for lib, _ in lb.most_common(8):
        print(f"  {lib:28s} {la[lib] / 1048576:7.2f} -> {lb[lib] / 1048576:7.2f}")
    print("sites that grew most (kB, blocks earlier -> later, frames):")
    grown = sorted(set(a) | set(b), key=lambda s: a.get(s, (0, 0))[0] - b.get(s, (0, 0))[0])
    for site in grown[:rows]:
        (xb, xn), (yb, yn) = a.get(site, (0, 0)), b.get(site, (0, 0))
        if yb <= xb:
            break
        print(f"  {(yb - xb) / 1024:8.0f} {xn:6d} -> {yn:<6d} {site.replace(chr(9), '  ')[:240]}")


if __name__ == "__main__":
    main()
