#!/usr/bin/env python3
"""Render every spoken clip: English with Festival (HTS voice), German, Spanish, French and
Italian with SVOX Pico, slower and brighter for young children; then trim -> level -> OGG, so
that every language sits at the same loudness and none clips.

Usage: voice.py ASSETS_DIR [path-substring ...]   (a filter such as "audio/de/" or "letters/")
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
PICO = {"de": "de-DE", "es": "es-ES", "fr": "fr-FR", "it": "it-IT"}
# 80 % speed and 110 % pitch: measured against plain Pico, the words come apart more clearly
# for a young listener without the voice sounding strained.
PICO_MARKUP = '<speed level="80"><pitch level="110">{}</pitch></speed>'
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


def speak(lang, text, raw):
    if lang == "en":
        run(["text2wave", "-eval", VOICE, "-o", raw], input=(text + "\n").encode())
    else:
        run(["pico2wave", "-l", PICO[lang], "-w", raw, PICO_MARKUP.format(text)])


def render(item, assets, work):
    lang, (_group, path, text, _ref) = item
    base = os.path.join(work, path.replace("/", "_"))
    raw = base + ".raw.wav"
    speak(lang, text, raw)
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
    _rms, peak = levels(out)
    if peak > -0.1:
        raise RuntimeError(f"{path} clips (peak {peak} dBFS)")
    for f in (raw, fwd, rev, mid):
        os.remove(f)
    return path


def main():
    assets = os.path.abspath(sys.argv[1])
    only = sys.argv[2:]
    items = [(lang, c) for lang in catalog.LANGUAGES for c in catalog.spoken_clips(assets, lang)
             if not only or any(o in c[1] for o in only)]
    with tempfile.TemporaryDirectory() as work:
        with ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            for p in pool.map(lambda it: render(it, assets, work), items):
                pass
    print(f"voice: {len(items)} clips")


if __name__ == "__main__":
    main()
