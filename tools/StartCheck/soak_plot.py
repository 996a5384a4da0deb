#!/usr/bin/env python3
"""Sums up and plots a soak (soak.sh): RSS by wall time from samples.tsv, and the game's own memory
lines from its debug log (managed heap now and after the last collection, the C heap's in-use and
free-but-kept bytes), and from smaps.tsv beside SAMPLES.TSV when it is there (soak.sh writes it every
30 s) the resident C heap's main area, the anonymous mappings and the JIT's code.

    soak_plot.py SAMPLES.TSV PIPIT.LOG [OUT.PNG] [TITLE] [OTHER_SAMPLES.TSV OTHER_NAME]

Prints RSS over the quarters of the run after its first 30 s (mean, min-max), the ratio of the
last quarter to the first, and the peak. With OUT.PNG, draws the curves with ImageMagick's
`convert` (no Python packages needed); with another run's samples, its RSS in grey beside them.
"""
import os
import re
import subprocess
import sys

SKIP_S = 30


def read_samples(path):
    out = []
    with open(path) as f:
        next(f, None)
        for line in f:
            parts = line.split()
            if len(parts) == 2:
                out.append((float(parts[0]), float(parts[1])))
    return out


def read_smaps(samples_path):
    """Columns of smaps.tsv beside the samples: {name: [(wall_s, MB)]}, empty when there is none."""
    path = os.path.join(os.path.dirname(samples_path) or ".", "smaps.tsv")
    cols = {}
    try:
        with open(path) as f:
            names = f.readline().split()[1:]
            cols = {n: [] for n in names}
            for line in f:
                parts = line.split()
                if len(parts) == len(names) + 1:
                    for n, v in zip(names, parts[1:]):
                        cols[n].append((float(parts[0]), float(v)))
    except FileNotFoundError:
        pass
    return cols


def read_memory_lines(path):
    out = []
    try:
        with open(path, errors="replace") as f:
            for line in f:
                if not line.startswith("memory t_s="):
                    continue
                fields = dict(re.findall(r"(\w+)=([0-9.]+)", line))
                out.append(fields)
    except FileNotFoundError:
        pass
    return out


def quarters(samples):
    kept = [(t, v) for t, v in samples if t >= SKIP_S]
    if len(kept) < 8:
        return None
    start, end = kept[0][0], kept[-1][0]
    span = (end - start) / 4
    qs = []
    for i in range(4):
        lo, hi = start + i * span, start + (i + 1) * span
        vals = [v for t, v in kept if lo <= t < hi or (i == 3 and t == end)]
        qs.append((sum(vals) / len(vals), min(vals), max(vals)))
    return qs, max(v for _, v in kept)


def plot(samples, lines, out, title, other=None, other_name="", smaps=None):
    w, h, left, right, top, bottom = 1240, 640, 80, 220, 50, 60
    pw, ph = w - left - right, h - top - bottom
    series = [("RSS", "#1f4e9c", [(t, v) for t, v in samples])]
    if other:
        series.append((f"RSS, {other_name}", "#999999", other))
    if lines:
        t0 = 0.0

        def pick(key):
            return [(float(l["t_s"]) + t0, float(l[key])) for l in lines if key in l and "t_s" in l]

        series += [
            ("C heap in use", "#c0392b", pick("native_used_mb")),
            ("C heap free-but-kept", "#e67e22", pick("native_free_mb")),
            ("managed heap", "#27ae60", pick("managed_mb")),
            ("managed after a collection", "#8e44ad", pick("after_gc_mb")),
        ]
    if smaps and smaps.get("heap_mb"):
        series.append(("C heap, main area (smaps)", "#7f8c8d", smaps["heap_mb"]))
    tmax = max(t for _, _, pts in series for t, _ in pts) or 1
    vmax = max(v for _, _, pts in series for _, v in pts) * 1.08 or 1
    x = lambda t: left + pw * t / tmax
    y = lambda v: top + ph * (1 - v / vmax)
    mvg = [f"viewbox 0 0 {w} {h}", "fill white", f"rectangle 0 0 {w} {h}",
           "stroke #888 stroke-width 1 fill none", f"rectangle {left} {top} {left + pw} {top + ph}",
           "font-size 14"]
    step = 50 if vmax > 200 else 25 if vmax > 80 else 10
    v = 0
    while v <= vmax:
        mvg += ["stroke #ddd", f"line {left} {y(v):.1f} {left + pw} {y(v):.1f}",
                "stroke none fill #444", f"text {left - 45} {y(v) + 5:.1f} '{v:g}'", "fill none"]
        v += step
    minutes = tmax / 60
    tick = 10 if minutes > 40 else 5 if minutes > 15 else 1
    m = 0
    while m <= minutes:
        mvg += ["stroke none fill #444", f"text {x(m * 60) - 8:.1f} {top + ph + 20} '{m}'", "fill none"]
        m += tick
    q = quarters(samples)
    if q:
        kept = [t for t, _ in samples if t >= SKIP_S]
        span = (kept[-1] - kept[0]) / 4
        for i in (0, 3):
            lo, hi = kept[0] + i * span, kept[0] + (i + 1) * span
            mean = q[0][i][0]
            mvg += ["stroke #1f4e9c stroke-width 3", f"line {x(lo):.1f} {y(mean):.1f} {x(hi):.1f} {y(mean):.1f}", "stroke-width 1"]
    for i, (name, colour, pts) in enumerate(series):
        if len(pts) > 1:
            path = " ".join(f"{x(t):.1f},{y(v):.1f}" for t, v in pts)
            mvg += [f"stroke {colour} stroke-width 1.5 fill none", f"polyline {path}"]
        mvg += ["stroke none", f"fill {colour}", f"text {left + pw + 10} {top + 20 + 22 * i} '{name}'", "fill none"]
    mvg += ["stroke none fill black font-size 16", f"text {left} {top - 18} '{title}'",
            "font-size 14", f"text {left + pw / 2 - 60} {h - 15} 'wall time (min)'",
            f"text 10 {top - 18} 'MB'"]
    subprocess.run(["convert", "mvg:-", out], input="\n".join(mvg).encode(), check=True)


def main():
    samples = read_samples(sys.argv[1])
    lines = read_memory_lines(sys.argv[2]) if len(sys.argv) > 2 else []
    q = quarters(samples)
    if q is None:
        print("soak: too few samples for quarters")
    else:
        (qs, peak) = q
        for i, (mean, lo, hi) in enumerate(qs):
            print(f"quarter {i + 1}: RSS {mean:.1f} MB ({lo:.1f}-{hi:.1f})")
        print(f"last/first: x{qs[3][0] / qs[0][0]:.3f}  peak {peak:.1f} MB (after the first {SKIP_S} s)")
        for key in ("native_used_mb", "native_free_mb", "managed_mb", "after_gc_mb", "sound_mb", "fonts", "textures"):
            vals = [(float(l["t_s"]), float(l[key])) for l in lines if key in l]
            if vals:
                n = len(vals) // 4 or 1
                first = sum(v for _, v in vals[:n]) / n
                last = sum(v for _, v in vals[-n:]) / n
                print(f"  {key}: first quarter {first:.1f}, last {last:.1f}")
    smaps = read_smaps(sys.argv[1])
    for key, vals in smaps.items():
        kept = [v for t, v in vals if t >= SKIP_S]
        if kept:
            n = len(kept) // 4 or 1
            print(f"  {key} (smaps): first quarter {sum(kept[:n]) / n:.1f}, last {sum(kept[-n:]) / n:.1f}")
    if len(sys.argv) > 3:
        title = sys.argv[4] if len(sys.argv) > 4 else "soak"
        other = read_samples(sys.argv[5]) if len(sys.argv) > 5 else None
        plot(samples, lines, sys.argv[3], title, other, sys.argv[6] if len(sys.argv) > 6 else "other", smaps)
        print(f"plot: {sys.argv[3]}")


if __name__ == "__main__":
    main()
