#!/usr/bin/env python3
"""Render every spoken clip: Festival (HTS voice) -> trim -> level -> OGG.

Usage: voice.py ASSETS_DIR [path-substring ...]
"""
import os
import re
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import catalog  # noqa: E402

VOICE = "(voice_cmu_us_slt_arctic_hts)"
RATE = 22050
TARGET_RMS_DB = -18.0
PEAK_CEIL_DB = -2.0
PRE_S, POST_S = 0.08, 0.12


def run(args, **kw):
    return subprocess.run(args, check=True, capture_output=True, **kw)


def duration(wav):
    return float(run(["soxi", "-D", wav]).stdout.decode().strip())


def levels(wav):
    """(rms dB, peak dB) of a file, from sox's stats effect."""
    err = run(["sox", wav, "-n", "stats"]).stderr.decode()
    rms = float(re.search(r"RMS lev dB\s+(-?[\d.]+)", err).group(1))
    pk = float(re.search(r"Pk lev dB\s+(-?[\d.]+)", err).group(1))
    return rms, pk


def render(item, assets, work):
    _group, path, text, _ref = item
    base = os.path.join(work, path.replace("/", "_"))
    raw = base + ".raw.wav"
    run(["text2wave", "-eval", VOICE, "-o", raw], input=(text + "\n").encode())
    total = duration(raw)
    # Length of the sound once leading (resp. trailing) silence below -50 dB is cut.
    fwd, rev = base + ".f.wav", base + ".r.wav"
    run(["sox", "-R", raw, fwd, "silence", "1", "0.005", "-50d"])
    run(["sox", "-R", raw, rev, "reverse", "silence", "1", "0.005", "-50d"])
    lead = total - duration(fwd)
    trail = total - duration(rev)
    start = max(0.0, lead - PRE_S)
    end = min(total, total - trail + POST_S)
    mid = base + ".mid.wav"
    run(["sox", "-R", raw, mid, "trim", f"{start:.4f}", f"={end:.4f}",
         "gain", "-3", "rate", "-v", str(RATE), "channels", "1"])
    rms, pk = levels(mid)
    gain = min(TARGET_RMS_DB - rms, PEAK_CEIL_DB - pk)
    out = os.path.join(assets, path + ".ogg")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    run(["sox", "-R", mid, "-C", "3", out, "gain", f"{gain:.2f}"])
    for f in (raw, fwd, rev, mid):
        os.remove(f)
    return path


def main():
    assets = os.path.abspath(sys.argv[1])
    only = sys.argv[2:]
    items = [c for c in catalog.spoken_clips()
             if not only or any(o in c[1] for o in only)]
    with tempfile.TemporaryDirectory() as work:
        with ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            for p in pool.map(lambda it: render(it, assets, work), items):
                pass
    print(f"voice: {len(items)} clips")


if __name__ == "__main__":
    main()
