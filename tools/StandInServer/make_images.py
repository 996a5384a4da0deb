#!/usr/bin/env python3
"""The 31 pictures of the stand-in cross-promotion document, drawn as SVG around
pictures from our own assets, rendered with rsvg-convert (using only the fonts in
assets/fonts) and quantised with pngquant. The output is committed; run this only
to change the pictures.

Usage: python3 tools/StandInServer/make_images.py
"""
import base64
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
ASSETS = os.path.join(ROOT, "assets")
OUT = os.path.join(HERE, "images")

# The twelve made-up apps, in the order of the panel's tiles: (name, picture).
# Keep in step with Apps in CrossPromoDocument.cs.
APPS = [
    ("Bubble Bay", "words/whale"), ("Counting Cows", "words/cow"), ("Duck Pond", "words/duck"),
    ("Lion Shapes", "words/lion"), ("Fox Trails", "words/fox"), ("Owl Stories", "words/owl"),
    ("Frog Hop", "words/frog"), ("Busy Bee", "words/bee"), ("Zebra Stripes", "words/zebra"),
    ("Bunny Colors", "words/rabbit"), ("Kite Sky", "words/kite"), ("Boat Race", "words/boat"),
]
TILE_COLOURS = ["#FF6F91", "#FFC83D", "#6CCB5F", "#3FB8E8", "#9B72F2", "#FF9A3D"]
INK = "#3D2C5E"


def picture(path):
    with open(os.path.join(ASSETS, "pictures", path + ".png"), "rb") as f:
        return "data:image/png;base64," + base64.b64encode(f.read()).decode()


def svg(w, h, body):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
            f'width="{w}" height="{h}" viewBox="0 0 {w} {h}">{body}</svg>')


def text(x, y, size, words, fill="#FFFFFF", outline=INK, font="Fredoka"):
    return (f'<text x="{x}" y="{y}" font-family="{font}" font-size="{size}" font-weight="bold" '
            f'text-anchor="middle" fill="{fill}" stroke="{outline}" stroke-width="{size * 0.08}" '
            f'paint-order="stroke">{words}</text>')


def background():
    dots = "".join(f'<circle cx="{(i * 173) % 1280}" cy="{(i * 97) % 720}" r="{18 + i % 5 * 8}" '
                   f'fill="#FFFFFF" opacity="0.18"/>' for i in range(40))
    return svg(1280, 720, '<defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">'
               '<stop offset="0" stop-color="#7FD0FF"/><stop offset="1" stop-color="#C9F0FF"/>'
               '</linearGradient></defs><rect width="1280" height="720" fill="url(#g)"/>' + dots)


def pill(w, h, face, rim, label, size):
    r = h / 2
    return svg(w, h, f'<rect x="0" y="8" width="{w}" height="{h - 8}" rx="{r - 4}" fill="{rim}"/>'
               f'<rect x="0" y="0" width="{w}" height="{h - 10}" rx="{r - 5}" fill="{face}"/>'
               f'<rect x="{r}" y="10" width="{w - 2 * r}" height="{h * 0.18}" rx="{h * 0.09}" fill="#FFFFFF" opacity="0.3"/>'
               + text(w / 2, h * 0.62, size, label))


def close_button():
    return svg(170, 170, '<circle cx="85" cy="89" r="80" fill="#B8325A"/><circle cx="85" cy="83" r="78" fill="#FF6F91"/>'
               '<path d="M55 53 L115 113 M115 53 L55 113" stroke="#FFFFFF" stroke-width="20" stroke-linecap="round"/>')


def featured(name, pic):
    return svg(560, 560, '<rect x="10" y="10" width="540" height="540" rx="60" fill="#FFFFFF" stroke="#FFC83D" stroke-width="14"/>'
               '<circle cx="280" cy="250" r="190" fill="#DFF4FF"/>'
               f'<image x="110" y="80" width="340" height="340" xlink:href="{picture(pic)}"/>'
               + text(280, 500, 64, name, fill="#3FB8E8"))


def banner():
    return svg(1180, 110, '<rect x="0" y="6" width="1180" height="98" rx="49" fill="#FFFFFF" opacity="0.92"/>'
               '<rect x="30" y="46" width="1120" height="18" rx="9" fill="#FFC83D" opacity="0.35"/>')


def banner_title():
    return svg(800, 90, text(400, 66, 62, "More fun to play", fill="#FF9A3D", outline="#FFFFFF"))


def header():
    return svg(1100, 180, '<rect x="10" y="20" width="1080" height="150" rx="75" fill="#9B72F2"/>'
               '<rect x="10" y="10" width="1080" height="145" rx="72" fill="#B896FF"/>'
               + text(550, 112, 96, "More games"))


def tile(colour):
    return svg(260, 250, f'<rect x="6" y="10" width="248" height="236" rx="40" fill="{colour}" opacity="0.55"/>'
               f'<rect x="6" y="4" width="248" height="232" rx="40" fill="#FFFFFF" stroke="{colour}" stroke-width="10"/>')


def icon(pic):
    return svg(256, 256, f'<image x="0" y="0" width="256" height="256" xlink:href="{picture(pic)}"/>')


def all_pictures():
    items = {1: background(), 2: header(), 3: close_button(), 4: featured(*APPS[0]),
             5: pill(440, 160, "#6CCB5F", "#3E8F35", "Get it", 72), 6: banner(), 7: banner_title()}
    for i, (_, pic) in enumerate(APPS):
        items[8 + 2 * i] = tile(TILE_COLOURS[i % len(TILE_COLOURS)])
        items[9 + 2 * i] = icon(pic)
    return items


def main():
    os.makedirs(OUT, exist_ok=True)
    with tempfile.TemporaryDirectory() as work:
        conf = os.path.join(work, "fonts.conf")
        with open(conf, "w") as f:
            f.write('<?xml version="1.0"?><!DOCTYPE fontconfig SYSTEM "fonts.dtd">'
                    f'<fontconfig><dir>{os.path.join(ASSETS, "fonts")}</dir><cachedir>{work}/fc</cachedir></fontconfig>')
        env = dict(os.environ, FONTCONFIG_FILE=conf, SOURCE_DATE_EPOCH="0")
        for m, body in sorted(all_pictures().items()):
            src = os.path.join(work, f"{m}.svg")
            raw = os.path.join(work, f"{m}.png")
            with open(src, "w") as f:
                f.write(body)
            subprocess.run(["rsvg-convert", "-o", raw, src], check=True, env=env)
            target = os.path.join(OUT, f"{m}.png")
            q = subprocess.run(["pngquant", "--quality", "70-95", "--speed", "1", "--strip", "--force",
                                "--output", target, raw])
            if q.returncode != 0:  # quality not reachable: keep the plain rendering
                os.replace(raw, target)
    print(f"wrote 31 pictures to {OUT}", file=sys.stderr)


if __name__ == "__main__":
    main()
