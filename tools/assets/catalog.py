"""What Pipit says and shows: the one list that the generators read.

Each spoken clip is (resource path below assets/, text given to the voice).
The text is what the child should hear; a few entries are spelled for the
voice ("Ay." for the letter a) and the intended words are kept separately
for the intelligibility check.
"""

# --- words: (word, icon name in the emoji set or None where pictures.py draws it,
#     text for the voice or None) ---
WORDS = [
    ("ant", "ant", None),
    ("apple", "red-apple", None),
    ("ball", "soccer-ball", None),
    ("banana", "banana", None),
    ("bee", "honeybee", None),
    ("bird", "bird", None),
    ("boat", "sailboat", None),
    ("book", "open-book", None),
    ("bus", "bus", None),
    ("cake", "birthday-cake", None),
    ("car", "automobile", None),
    ("cat", "cat", None),
    ("cow", "cow", None),
    ("cup", "hot-beverage", None),
    ("dog", "dog", None),
    ("duck", "duck", None),
    ("egg", "egg", None),
    ("fish", "tropical-fish", None),
    ("fox", "fox", None),
    ("frog", "frog", None),
    ("goat", "goat", None),
    ("hat", "top-hat", None),
    ("hen", None, None),                    # drawn in pictures.py
    ("jar", None, None),                    # drawn in pictures.py
    ("kite", "kite", None),
    ("lion", "lion", None),
    ("milk", "glass-of-milk", None),
    ("moon", "crescent-moon", None),
    ("nest", "nest-with-eggs", None),
    ("owl", "owl", None),
    ("pig", "pig", None),
    ("queen", "princess", None),
    ("rabbit", "rabbit", None),
    ("star", "star", None),
    ("sun", "sun", None),
    ("teapot", "teapot", None),
    ("tent", "tent", None),
    ("tomato", "tomato", None),
    ("tree", "deciduous-tree", None),
    ("umbrella", "umbrella", None),
    ("van", "minibus", None),
    ("whale", "spouting-whale", None),
    ("yoyo", None, "yo-yo"),                # drawn in pictures.py
    ("zebra", "zebra", None),
]

# --- everything spoken: read from the catalogues under assets/locale, so that what the game
#     shows and what the clips say come from one source. pipit.pot holds the English texts (its
#     "#. clip:" comments name the clips, "#. voice:" the English voice's spelling where it
#     differs); de.po, es.po, fr.po and it.po translate them. ---
LANGUAGES = ["en", "de", "es", "fr", "it"]


def _unquote(s):
    out, i = [], 1
    while i < len(s) - 1:
        c = s[i]
        if c == "\\":
            i += 1
            out.append({"n": "\n", "t": "\t", '"': '"', "\\": "\\"}[s[i]])
        else:
            out.append(c)
        i += 1
    return "".join(out)


def read_po(path):
    """[{ctx, id, plural, strs, notes{name: value}, fuzzy}] of a PO file, the header left out."""
    entries, cur, field = [], None, None

    def finish():
        nonlocal cur
        if cur and cur.get("id"):
            entries.append(cur)
        cur = None

    def new():
        return {"ctx": None, "id": None, "plural": None, "strs": {}, "notes": {}, "fuzzy": False}

    with open(path, encoding="utf-8") as f:
        for raw in f:
            line = raw.strip()
            if not line:
                finish()
                continue
            if cur is None:
                cur = new()
            if line.startswith("#"):
                if cur["strs"]:
                    finish()
                    cur = new()
                if line.startswith("#.") and ":" in line:
                    name, value = line[2:].split(":", 1)
                    cur["notes"][name.strip()] = value.strip()
                elif line.startswith("#,") and "fuzzy" in line:
                    cur["fuzzy"] = True
                continue
            if line.startswith('"'):
                kind, key = field
                if kind == "strs":
                    cur["strs"][key] += _unquote(line)
                else:
                    cur[kind] += _unquote(line)
                continue
            word, value = line.split(" ", 1)
            value = _unquote(value.strip())
            if word in ("msgctxt", "msgid") and cur["strs"]:
                finish()
                cur = new()
            if word == "msgctxt":
                cur["ctx"], field = value, ("ctx", None)
            elif word == "msgid":
                cur["id"], field = value, ("id", None)
            elif word == "msgid_plural":
                cur["plural"], field = value, ("plural", None)
            elif word.startswith("msgstr"):
                key = int(word[7:-1]) if word != "msgstr" else 0
                cur["strs"][key], field = value, ("strs", key)
    finish()
    return entries


def _locale(assets):
    import os
    return os.path.join(assets, "locale")


def spoken_clips(assets=None, lang="en"):
    """[(group, resource path, voice text, reference words)] of one language. A text the
    language leaves untranslated has no clip of its own: the game says it in English."""
    import os
    assets = assets or os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets")
    template = read_po(os.path.join(_locale(assets), "pipit.pot"))
    tr = {}
    if lang != "en":
        for e in read_po(os.path.join(_locale(assets), lang + ".po")):
            if not e["fuzzy"] and e["strs"].get(0):
                tr[(e["ctx"], e["id"])] = e["strs"][0]
    out = []
    for e in template:
        clip = e["notes"].get("clip")
        if not clip:
            continue
        # Groups as the intelligibility check reports them.
        group = {"positive": "praise", "negative": "corrections", "spelling": "words"}.get(clip.split("/")[0], clip.split("/")[0])
        ctx, en = e["ctx"], e["id"]
        if lang == "en":
            text = e["notes"].get("voice", en)
            ref = {"letter": en, "word": text.rstrip(".")}.get(ctx, en)
            out.append((group, "audio/" + clip, text, ref))
            continue
        said = tr.get((ctx, en))
        if said is None:
            continue
        if ctx == "word":
            out.append((group, f"audio/{lang}/spelling/{said}", said + ".", said))
        elif ctx == "letter":
            out.append((group, f"audio/{lang}/{clip}", said + ".", en))
        elif ctx == "number":
            out.append((group, f"audio/{lang}/{clip}", said.capitalize() + ".", said))
        else:
            out.append((group, f"audio/{lang}/{clip}", said, said))
    return out


def write_word_list(assets):
    import os
    path = os.path.join(assets, "data", "words.txt")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write("# Words of the first-letter and spelling games, one per line, lower case a-z.\n"
                "# Each word has pictures/words/<word>.png and audio/spelling/<word>.ogg.\n"
                "# The spelling game uses the words of at most 5 letters.\n")
        for w, _icon, _say in WORDS:
            f.write(w + "\n")
    print(f"words: {len(WORDS)}")


def write_spoken_list(assets):
    """The words each clip says, one list per language, so that tests can hold them against what the game shows."""
    import os
    for lang in LANGUAGES:
        path = os.path.join(assets, "data", "spoken", lang + ".txt")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        clips = spoken_clips(assets, lang)
        with open(path, "w", encoding="utf-8") as f:
            f.write("# The words each spoken clip says: resource path, a tab, the words.\n")
            for _group, clip, _text, words in clips:
                f.write(f"{clip}\t{words}\n")
        print(f"spoken {lang}: {len(clips)}")


if __name__ == "__main__":
    import sys
    write_word_list(sys.argv[1])
    write_spoken_list(sys.argv[1])
