#!/usr/bin/env python3
"""The stand-in ad network's house ads, for our own made-up apps: a banner strip, a full-window
interstitial and the frames of a short video (the mascot hopping across), drawn with the
helpers of make_images.py. The output is committed; run this only to change the pictures.

Usage: python3 tools/StandInServer/make_ad_images.py
"""
import os
import subprocess
import sys
import tempfile

from make_images import ASSETS, HERE, INK, picture, svg, text

OUT = os.path.join(HERE, "images", "ads")
FRAMES = 8


def sky(w, h):
    dots = "".join(f'<circle cx="{(i * 173) % w}" cy="{(i * 97) % h}" r="{10 + i % 5 * 6}" '
                   f'fill="#FFFFFF" opacity="0.22"/>' for i in range(30))
    return ('<defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">'
            '<stop offset="0" stop-color="#9B72F2"/><stop offset="1" stop-color="#FF9AC0"/>'
            f'</linearGradient></defs><rect width="{w}" height="{h}" fill="url(#g)"/>' + dots)


def banner():
    return svg(1920, 100, sky(1920, 100)
               + f'<image x="1130" y="4" width="92" height="92" xlink:href="{picture("words/whale")}"/>'
               + text(760, 70, 56, "Bubble Bay: pop bubbles!")
               + '<rect x="1270" y="14" width="300" height="72" rx="36" fill="#6CCB5F"/>'
               + text(1420, 67, 46, "Free to try", outline="#3E8F35"))


def interstitial():
    return svg(1280, 720, sky(1280, 720)
               + '<circle cx="640" cy="330" r="230" fill="#FFFFFF" opacity="0.85"/>'
               + f'<image x="450" y="140" width="380" height="380" xlink:href="{picture("words/whale")}"/>'
               + text(640, 110, 84, "Bubble Bay")
               + text(640, 640, 56, "A new bubble game from Pipit", fill="#FFC83D"))


def frame(i):
    # The mascot hops from left to right over the frames, higher in the middle of each hop.
    x = 60 + i * (640 - 260) / (FRAMES - 1)
    y = 150 - (60 if i % 2 else 0)
    return svg(640, 360, sky(640, 360)
               + '<rect x="0" y="300" width="640" height="60" fill="#6CCB5F"/>'
               + f'<image x="{x:.0f}" y="{y}" width="150" height="150" xlink:href="{picture("mascot/yes" if i % 2 else "mascot/idle")}"/>'
               + text(320, 70, 50, "Hop along with Pipit!"))


def main():
    os.makedirs(OUT, exist_ok=True)
    items = {"banner": banner(), "interstitial": interstitial()}
    items.update({f"video-{i + 1}": frame(i) for i in range(FRAMES)})
    with tempfile.TemporaryDirectory() as work:
        conf = os.path.join(work, "fonts.conf")
        with open(conf, "w") as f:
            f.write('<?xml version="1.0"?><!DOCTYPE fontconfig SYSTEM "fonts.dtd">'
                    f'<fontconfig><dir>{os.path.join(ASSETS, "fonts")}</dir><cachedir>{work}/fc</cachedir></fontconfig>')
        env = dict(os.environ, FONTCONFIG_FILE=conf, SOURCE_DATE_EPOCH="0")
        for name, body in items.items():
            src = os.path.join(work, name + ".svg")
            raw = os.path.join(work, name + ".png")
            with open(src, "w") as f:
                f.write(body)
            subprocess.run(["rsvg-convert", "-o", raw, src], check=True, env=env)
            target = os.path.join(OUT, name + ".png")
            if subprocess.run(["pngquant", "--quality", "70-95", "--speed", "1", "--strip", "--force",
                               "--output", target, raw]).returncode != 0:
                os.replace(raw, target)
    print(f"wrote {len(items)} pictures to {OUT}", file=sys.stderr)


if __name__ == "__main__":
    main()
