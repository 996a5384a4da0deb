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

# --- questions: name -> text ---
# Each says the game's shown question word for word; the first-letter and
# spelling games then say the word, the bubble game the number.
QUESTIONS = [
    ("pop-all-numbers", "Pop the bubbles with the number"),
    ("which-one-is-the", "Which one is the"),
    ("biggest", "biggest?"),
    ("smallest", "smallest?"),
    ("which-set-has-the-most-apples", "Which set has the most apples?"),
    ("which-set-has-the-least-apples", "Which set has the least apples?"),
    ("what-are-the-missing-numbers", "Find the missing numbers."),
    ("which-one-is-next-in-the-pattern", "Which one is next in the pattern?"),
    ("find-the-first-letter-of-the-word", "Drag the first letter into place."),
    ("spell-the-word", "Spell the word"),
    ("draw-line-shapes", "Draw a line to match the shapes."),
    ("draw-line-numbers", "Draw a line to match the numbers."),
    ("draw-line-objects", "Draw a line to match the objects."),
    ("draw-line-colors", "Draw a line to match the colors."),
]

# --- the sticker book's instruction: name -> text, as shown on its page ---
STICKERS = [
    ("drag-a-sticker", "Drag a sticker onto your page!"),
]

# --- the screen where a child picks their own picture: name -> text, as shown ---
CHILDREN = [
    ("who-is-playing", "Who is playing?"),
]

PRAISE = [
    "Great job!",
    "Yes, you got it!",
    "Well done!",
    "Super!",
    "You're so clever!",
    "Fantastic!",
    "Amazing!",
]

CORRECTIONS = [
    "Try again!",
    "Almost there! Try again.",
    "So close! Try again.",
    "Good try! Have another go.",
    "Look again and try once more.",
]

NUMBER_WORDS = ["zero", "one", "two", "three", "four", "five", "six",
                "seven", "eight", "nine", "ten"]

# Letter names as this voice says them best.
LETTER_TEXT = {"a": "Ay.", "h": "H."}


def letter_text(c):
    return LETTER_TEXT.get(c, c.upper() + ".")


def spoken_clips():
    """[(group, resource path, voice text, reference words)]"""
    out = []
    for name, text in QUESTIONS:
        out.append(("questions", f"audio/questions/{name}", text, text))
    for name, text in STICKERS:
        out.append(("stickers", f"audio/stickers/{name}", text, text))
    for name, text in CHILDREN:
        out.append(("children", f"audio/children/{name}", text, text))
    for i, text in enumerate(PRAISE, 1):
        out.append(("praise", f"audio/positive/positive-{i}", text, text))
    for i, text in enumerate(CORRECTIONS, 1):
        out.append(("corrections", f"audio/negative/negative-{i}", text, text))
    for i, w in enumerate(NUMBER_WORDS):
        out.append(("numbers", f"audio/numbers/{i}", w.capitalize() + ".", w))
    for w, _icon, say in WORDS:
        out.append(("words", f"audio/spelling/{w}", (say or w) + ".", say or w))
    for c in "abcdefghijklmnopqrstuvwxyz":
        out.append(("letters", f"audio/letters/{c}", letter_text(c), c))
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
    """The words each clip says, so that tests can hold them against what the game shows."""
    import os
    path = os.path.join(assets, "data", "spoken.txt")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    clips = spoken_clips()
    with open(path, "w") as f:
        f.write("# The words each spoken clip says: resource path, a tab, the words.\n")
        for _group, clip, _text, words in clips:
            f.write(f"{clip}\t{words}\n")
    print(f"spoken: {len(clips)}")


if __name__ == "__main__":
    import sys
    write_word_list(sys.argv[1])
    write_spoken_list(sys.argv[1])
