#!/usr/bin/env python3
"""Loudness, peak, length and size of the spoken clips, per language.

Usage: voice_figures.py ASSETS_DIR
"""
import os
import re
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import catalog  # noqa: E402


def stats(path):
    err = subprocess.run(["sox", path, "-n", "stats"], check=True, capture_output=True).stderr.decode()
    get = lambda name: float(re.search(name + r"\s+(-?[\d.]+)", err).group(1))
    return get("RMS lev dB"), get("Pk lev dB"), get("Length s")


def main():
    assets = os.path.abspath(sys.argv[1])
    print("| language | clips | RMS dBFS mean (min … max) | highest peak dBFS | length s mean (min … max) | total s | size KB |")
    print("|---|---|---|---|---|---|---|")
    for lang in catalog.LANGUAGES:
        rows = []
        size = 0
        for _group, path, _text, _ref in catalog.spoken_clips(assets, lang):
            f = os.path.join(assets, path + ".ogg")
            rows.append(stats(f))
            size += os.path.getsize(f)
        rms = [r[0] for r in rows]
        pk = [r[1] for r in rows]
        ln = [r[2] for r in rows]
        print(f"| {lang} | {len(rows)} | {sum(rms)/len(rms):.1f} ({min(rms):.1f} … {max(rms):.1f}) | {max(pk):.1f} "
              f"| {sum(ln)/len(ln):.2f} ({min(ln):.2f} … {max(ln):.2f}) | {sum(ln):.0f} | {size/1024:.0f} |")


if __name__ == "__main__":
    main()
