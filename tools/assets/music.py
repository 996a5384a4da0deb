#!/usr/bin/env python3
"""Background tune: a traditional melody ("Twinkle, Twinkle, Little Star",
public domain) arranged for music box, harp and pizzicato bass, written as a
MIDI file and rendered with fluidsynth. Three passes are rendered and the middle
one is kept, so that the loop's start already carries the previous pass's tail
and the clip loops without a seam.

Usage: music.py ASSETS_DIR
"""
import os
import struct
import subprocess
import sys
import tempfile

SOUNDFONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
RATE = 44100
BPM = 96                       # 0.625 s per beat: 48 beats = 30 s exactly
TPB = 480                      # ticks per beat
PASSES = 3

C, D, E, F, G, A = 72, 74, 76, 77, 79, 81       # melody octave (C5 = 72)
PHRASE_A = [C, C, G, G, A, A, (G, 2), F, F, E, E, D, D, (C, 2)]
PHRASE_B = [G, G, F, F, E, E, (D, 2), G, G, F, F, E, E, (D, 2)]
MELODY = PHRASE_A + PHRASE_B + PHRASE_A
# One chord per two beats.
CHORD_A = ["C", "C", "F", "C", "F", "C", "G", "C"]
CHORD_B = ["C", "F", "C", "G", "C", "F", "C", "G"]
CHORDS = CHORD_A + CHORD_B + CHORD_A
ROOTS = {"C": 48, "F": 53, "G": 43}             # bass roots
TRIADS = {"C": (60, 64, 67), "F": (60, 65, 69), "G": (59, 62, 67)}

MUSIC_BOX, HARP, PIZZICATO = 10, 46, 45         # General MIDI programs


def vlq(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append(0x80 | (n & 0x7F))
        n >>= 7
    return bytes(reversed(out))


def events_for_pass(start):
    ev = []                     # (tick, order, bytes): note-offs sort before note-ons

    def note(ch, pitch, t0, beats, vel):
        a = start + int(t0 * TPB)
        b = start + int((t0 + beats) * TPB) - 10
        ev.append((a, 1, bytes([0x90 | ch, pitch, vel])))
        ev.append((b, 0, bytes([0x80 | ch, pitch, 0])))

    t = 0.0
    for item in MELODY:
        pitch, beats = item if isinstance(item, tuple) else (item, 1)
        note(0, pitch, t, beats * 0.95, 84)
        t += beats
    for i, name in enumerate(CHORDS):
        t0 = i * 2.0
        lo, mid, hi = TRIADS[name]
        for k, p in enumerate((lo - 12, mid - 12, hi - 12, mid - 12)):
            note(1, p, t0 + k * 0.5, 0.9, 46)
        note(2, ROOTS[name], t0, 0.8, 62)
        note(2, ROOTS[name] + 7, t0 + 1, 0.8, 50)
    return ev


def write_midi(path):
    beats = 2 * len(CHORDS)
    ev = [(0, 0, bytes([0xFF, 0x51, 3]) + struct.pack(">I", 60_000_000 // BPM)[1:])]
    for ch, prog in ((0, MUSIC_BOX), (1, HARP), (2, PIZZICATO)):
        ev.append((0, 0, bytes([0xC0 | ch, prog])))
    ev.append((0, 0, bytes([0xB0 | 0, 7, 110])))   # channel volumes
    ev.append((0, 0, bytes([0xB0 | 1, 7, 90])))
    ev.append((0, 0, bytes([0xB0 | 2, 7, 85])))
    for p in range(PASSES):
        ev += events_for_pass(p * beats * TPB)
    # A quiet bar after the last pass lets its notes ring out.
    end = PASSES * beats * TPB + 4 * TPB
    ev.sort(key=lambda e: (e[0], e[1]))
    body, last = b"", 0
    for tick, _o, data in ev:
        body += vlq(tick - last) + data
        last = tick
    body += vlq(end - last) + bytes([0xFF, 0x2F, 0])
    with open(path, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 0, 1, TPB))
        f.write(b"MTrk" + struct.pack(">I", len(body)) + body)
    return beats * 60.0 / BPM


def main():
    out = os.path.join(sys.argv[1], "audio/music/theme.ogg")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        mid, wav = os.path.join(tmp, "theme.mid"), os.path.join(tmp, "theme.wav")
        seconds = write_midi(mid)
        subprocess.run(["fluidsynth", "-ni", "-q", "-g", "0.6", "-r", str(RATE),
                        "-F", wav, SOUNDFONT, mid], check=True,
                       capture_output=True)
        n = round(seconds * RATE)
        subprocess.run(["sox", "-R", wav, "-C", "2", out,
                        "trim", f"{n}s", f"{n}s", "gain", "-n", "-3"], check=True)
    print(f"music: {seconds:.0f} s loop")


if __name__ == "__main__":
    main()
