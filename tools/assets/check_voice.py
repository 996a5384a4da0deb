#!/usr/bin/env python3
"""Intelligibility check: every spoken clip through an offline recogniser.

Each clip is decoded with pocketsphinx (Debian's en-us model and its
general language model) and compared with the words it is meant to say.
Word error rate = (substitutions + deletions + insertions) / reference words,
summed per group. Writes a Markdown report.

Usage: check_voice.py ASSETS_DIR REPORT.md
"""
import os
import re
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import catalog  # noqa: E402

MODEL = "/usr/share/pocketsphinx/model/en-us"
GROUPS = ["questions", "stickers", "children", "praise", "corrections", "numbers", "words", "letters"]
LIMIT = {"questions": 0.10, "stickers": 0.10, "children": 0.10, "praise": 0.10, "corrections": 0.10}


def norm(text):
    text = text.lower().replace("-", " ")
    return re.findall(r"[a-z']+", text)


def edits(ref, hyp):
    d = list(range(len(hyp) + 1))
    for i, r in enumerate(ref, 1):
        prev, d[0] = d[0], i
        for j, h in enumerate(hyp, 1):
            cur = min(d[j] + 1, d[j - 1] + 1, prev + (r != h))
            prev, d[j] = d[j], cur
    return d[len(hyp)]


def decode(ogg, work, grammar=None):
    """Recognised words of one clip; with a grammar file, the best of its choices."""
    wav = os.path.join(work, os.path.basename(os.path.dirname(ogg)) + "_" +
                       os.path.basename(ogg) + ".wav")
    subprocess.run(["sox", "-R", ogg, "-r", "16000", "-b", "16", "-c", "1", wav,
                    "pad", "0.3", "0.3"], check=True)
    lang = ["-jsgf", grammar] if grammar else ["-lm", f"{MODEL}/en-us.lm.bin"]
    res = subprocess.run(
        ["pocketsphinx_continuous", "-infile", wav, "-hmm", f"{MODEL}/en-us",
         *lang, "-dict", f"{MODEL}/cmudict-en-us.dict", "-logfn", "/dev/null"],
        check=True, capture_output=True)
    return " ".join(res.stdout.decode().split())


# Single-word groups are also checked against their own closed set of choices
# (which word of the game's list is it?), closer to what a child must tell apart.
CLOSED = ["numbers", "words", "letters"]


def closed_sets(clips, work):
    out = {}
    for g in CLOSED:
        refs = sorted({" ".join(norm(c[3])) for c in clips if c[0] == g})
        path = os.path.join(work, g + ".gram")
        with open(path, "w") as f:
            f.write("#JSGF V1.0;\ngrammar g;\npublic <w> = " +
                    " | ".join(refs) + ";\n")
        out[g] = path
    return out


def phonemes(texts):
    """The phones Festival gives each text (pauses left out), in one run."""
    script = "(voice_cmu_us_slt_arctic_hts)\n"
    for t in texts:
        q = t.replace("\\", "").replace('"', "")
        script += (f'(set! u (utt.synth (Utterance Text "{q}")))'
                   '(format t "@@ ")'
                   "(mapcar (lambda (s) (format t \"%s \" (item.name s))) "
                   "(utt.relation.items u 'Segment))(format t \"\\n\")\n")
    res = subprocess.run(["festival", "--pipe"], input=script.encode(),
                         capture_output=True, check=True)
    lines = [l for l in res.stdout.decode().splitlines() if l.startswith("@@")]
    return [[p for p in l[2:].split() if p != "pau"] for l in lines]


def dictionary():
    pron = {}
    with open(f"{MODEL}/cmudict-en-us.dict") as f:
        for line in f:
            word, *ph = line.split()
            word = re.sub(r"\(\d+\)$", "", word)
            pron.setdefault(word, []).append([re.sub(r"\d", "", x).lower() for x in ph])
    return pron


def main():
    assets, report = sys.argv[1], sys.argv[2]
    clips = catalog.spoken_clips()
    with tempfile.TemporaryDirectory() as work:
        grams = closed_sets(clips, work)
        with ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            hyps = list(pool.map(
                lambda c: decode(os.path.join(assets, c[1] + ".ogg"), work),
                clips))
            sub = [c for c in clips if c[0] in grams]
            chosen = list(pool.map(
                lambda c: decode(os.path.join(assets, c[1] + ".ogg"), work,
                                 grams[c[0]]), sub))
    picked = {c[1]: h for c, h in zip(sub, chosen)}
    # Does the voice say the right sounds? Festival's phones for each
    # single-word clip against the recogniser's own pronouncing dictionary.
    pron = dictionary()
    said = dict(zip([c[1] for c in sub], phonemes([c[2] for c in sub])))
    right = {}
    for c in sub:
        ref = norm(c[3])
        # Festival writes the reduced vowel as "ax", the dictionary as "ah".
        mine = ["ah" if x == "ax" else x for x in said[c[1]]]
        refs = pron.get(" ".join(ref), []) + pron.get("".join(ref), [])
        right[c[1]] = any(mine == p for p in refs)
    rows, totals = [], {g: [0, 0] for g in GROUPS}
    for (group, path, text, ref), hyp in zip(clips, hyps):
        r, h = norm(ref), norm(hyp)
        e = edits(r, h)
        totals[group][0] += e
        totals[group][1] += len(r)
        rows.append((group, path, text, hyp, e, len(r)))

    failed = False
    lines = ["# Voice check", "",
             "Every spoken clip decoded by pocketsphinx (Debian `pocketsphinx`, "
             "`pocketsphinx-en-us`, general English language model) and compared "
             "with the words it should say. Rebuild with "
             "`python3 tools/assets/check_voice.py assets tools/assets/VOICE_CHECK.md`.",
             "", "| group | clips | reference words | word errors | WER | limit |",
             "|---|---|---|---|---|---|"]
    for g in GROUPS:
        e, n = totals[g]
        wer = e / n if n else 0.0
        lim = LIMIT.get(g)
        if lim is not None and wer > lim:
            failed = True
        count = sum(1 for r in rows if r[0] == g)
        lines.append(f"| {g} | {count} | {n} | {e} | {wer:.1%} | "
                     f"{'≤ %d%%' % round(lim * 100) if lim else 'report only'} |")
    lines += ["", "Closed-set check of the single-word groups (the recogniser may "
              "only choose among the group's own words, e.g. one of the 26 "
              "letter names), and whether the voice says the dictionary "
              "pronunciation (Festival's phones for the clip's text compared "
              "with the recogniser's pronouncing dictionary):", "",
              "| group | clips | picked right | accuracy | dictionary pronunciation |",
              "|---|---|---|---|---|"]
    closed_rows = {}
    for g in CLOSED:
        mine = [c for c in clips if c[0] == g]
        ok = sum(1 for c in mine if norm(picked[c[1]]) == norm(c[3]))
        closed_rows[g] = (ok, len(mine))
        good = sum(1 for c in mine if right[c[1]])
        lines.append(f"| {g} | {len(mine)} | {ok} | {ok / len(mine):.0%} | "
                     f"{good}/{len(mine)} |")
    lines += ["", "Numbers, words and letters are single words without context, and "
              "the general language model is made for sentences: it often hears a "
              "short word as a more common one (\"and\" for ant, \"be\" for b). "
              "The closed-set check and the pronunciation check above are the "
              "better measures for them. Letters are reported, "
              "not tuned.", "", "## Every clip", "",
              "| group | clip | text spoken | heard | errors | closed set picked | phones said |",
              "|---|---|---|---|---|---|---|"]
    for group, path, text, hyp, e, n in rows:
        ph = ""
        if path in said:
            ph = " ".join(said[path]) + ("" if right[path] else " (not the dictionary's)")
        lines.append(f"| {group} | `{path}` | {text} | {hyp or '(nothing)'} | "
                     f"{e}/{n} | {picked.get(path, '')} | {ph} |")
    with open(report, "w") as f:
        f.write("\n".join(lines) + "\n")
    for g in GROUPS:
        e, n = totals[g]
        extra = ""
        if g in closed_rows:
            ok, m = closed_rows[g]
            extra = f"   closed set {ok}/{m}"
        print(f"{g:12s} {e:3d}/{n:3d}  WER {e / n if n else 0:.1%}{extra}")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
