#!/usr/bin/env python3
"""Writes a long play script for soak.sh: one pass of the whole game in a repeat block, played
PASSES times and then quit, or, without PASSES, over and over until the program is ended.

A pass plays every level (0 to 11) five questions from the level screen and places the sticker
that follows, the mixed level from the menu's Play, then the parent area: settings, credits,
the rate popup, the music switch, the progress page behind the gate, and the cross-promotion
panel when it is there. Choices are tapped or dragged where each one stands, every one in turn,
so the right one is found whichever it is. Points are world units (19.2 by 10.8, origin in the
middle, y up). Only the parent area taps by name, from the main menu, where its names exist.

    soak_script.py [PASSES] > soak.pipit
"""
import sys

BACK = "tap -8.5 4.5"           # the way back, top left, in the game, level and sticker scenes
AD_CLOSE = "tap 8.85 4.45"       # a full-screen ad's close button; the score counter when there is none
GATE_CLOSE = "tap -3.7 -3.0"     # the gate's Close, when a tap on an ad brought it up


def taps(points, before, between, after):
    out = [f"wait {before}"]
    for x, y in points:
        out += [f"tap {x} {y}", f"wait {between}"]
    out.append(f"wait {after}")
    return out


def drags(pairs, before, after, seconds=0.8):
    out = [f"wait {before}"]
    for (fx, fy), (tx, ty) in pairs:
        out += [f"press {fx} {fy}", f"drag {tx} {ty} {seconds}", "release"]
    out.append(f"wait {after}")
    return out


ROW_X = [-4.3, -1.6, 1.1, 3.8, 6.5]
SPELL_BASE = [-3.6, -1.25, 1.1, 3.45, 5.8]
SPELL_SLOTS = [-0.5, 1.65, 3.8, 5.95, 8.1]
LINE_ROWS = [2.225, 0.475, -1.275, -3.025]


def bubbles():
    # A round lasts 34 s, the score panel 4 s more; taps here and there pop what floats past.
    out = []
    for i in range(12):
        out += [f"tap {-6 + (i % 4) * 4} {-2 + (i % 3) * 2}", "wait 3"]
    return out + ["wait 6"]


QUESTIONS = {
    0: bubbles(),
    1: taps([(-3.8, -0.4), (1.1, -0.4), (6.0, -0.4)], 2.5, 0.4, 3),
    2: taps([(-3.8, -0.4), (1.1, -0.4), (6.0, -0.4)], 2.5, 0.4, 3),
    3: drags([((x, -2.35), (t, 1.3)) for x in ROW_X[:4] for t in ROW_X], 1.5, 3),
    4: taps([(-1.9, -2.4), (1.1, -2.4), (4.1, -2.4)], 1.5, 0.4, 3.5),
    5: drags([((x, -2.9), (4.2, 0.95)) for x in SPELL_BASE], 1.5, 3),
    6: drags([((x, -2.7), (s, 1.1)) for s in SPELL_SLOTS for x in SPELL_BASE], 1.5, 6),
    7: drags([((-2.54, a), (5.72, b)) for a in LINE_ROWS for b in LINE_ROWS], 1.5, 3),
    11: taps([(-2.0, -2.3), (1.1, -2.3), (4.2, -2.3)], 1.5, 0.4, 4),
}
QUESTIONS[8] = QUESTIONS[9] = QUESTIONS[10] = QUESTIONS[7]


def level_card(level):
    if level == 12:
        return 0.0, -3.5
    return round(-7.75 + 3.1 * (level % 6), 2), round(2.2 - 3.2 * (level // 6), 2)


# An ad that is up, with or without the gate a tap on it brought: the gate's Close (on a bare ad it
# brings the gate), the ad's close, and once more for the ad under a gate just closed.
CLEAR = [GATE_CLOSE, AD_CLOSE, "wait 0.3", GATE_CLOSE, AD_CLOSE, "wait 0.3"]


def question(level):
    return CLEAR + QUESTIONS[level]


def sticker():
    # The second of the four tray stickers onto the page; the level screen comes back after it.
    return ["wait 2", "press 0.5 -3", "drag 1 1 0.4", "release", "wait 5"]


def reset():
    # Whatever is up but the menu: an ad, the gate, a game, the sticker book or the level screen, back to the menu.
    # (The menu's own gear stands where an ad's close does.)
    return [*CLEAR, BACK, "wait 1.5", BACK, "wait 1.5", BACK, "wait 1.5"]


def parent_area():
    gate = ["tap Gate key 1", "tap Gate key 9", "tap Gate key 8", "tap Gate key 0", "tap Gate OK"]
    return [
        # The cross-promotion panel first, where its button is (only once its pictures are in): an app
        # brings the gate, closed again; then the panel's close, at its top right corner, which is off
        # the gear beneath it, so that the tap does nothing where there is no panel.
        "tap 6.9 -3.3", "wait 2", "tap -3.0 0.0", "wait 0.7", GATE_CLOSE, "wait 0.7", "tap 9.3 5.25", "wait 0.7",
        "tap Settings", "wait 0.7",
        "tap Credits", "wait 0.7", "tap Close credits", "wait 0.5",
        "tap Rate", "wait 0.7", "tap Star 3", "wait 0.3", "tap Close rating", "wait 0.5",
        "tap Music", "wait 0.5", "tap Music", "wait 0.5",
        "tap Progress", "wait 0.7", *gate, "wait-log opening progress 20", "wait 1",
        "tap Close progress", "wait 0.7",
        "tap Close settings", "wait 0.7",
    ]


LEVELS = "tap 1.8 -3.3"
PLAY = "tap 1.8 -0.7"


def one_pass():
    out = ["# a pass"]
    for level in range(12):
        x, y = level_card(level)
        out += [f"# level {level}", LEVELS, "wait 1.5", f"tap {x} {y}", "wait 1"]
        for _ in range(5):
            out += question(level)
        out += sticker()
        out += reset()
    # The mixed level draws a game per question; each round tries every game's answers in turn.
    out += ["# mixed", PLAY, "wait 1.5"]
    mixed = [line for level in range(12) if level != 0 for line in QUESTIONS[level]]
    for _ in range(3):
        out += [*CLEAR, *mixed]
    out += sticker()
    out += reset()
    out += ["# parent area", *parent_area()]
    return out


def main():
    passes = int(sys.argv[1]) if len(sys.argv) > 1 else None
    lines = ["# soak: generated by tools/StartCheck/soak_script.py", "wait 2"]
    lines.append("repeat" if passes is None else f"repeat {passes}")
    lines += one_pass()
    lines.append("end")
    if passes is not None:
        lines.append("quit")
    print("\n".join(lines))


if __name__ == "__main__":
    main()
