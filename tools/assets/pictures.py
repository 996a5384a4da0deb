#!/usr/bin/env python3
"""Every picture of the game, written as SVG and rasterised with rsvg-convert,
then quantised with pngquant (metadata stripped).

Emoji pictures come from the colour Fluent Emoji set (npm
@iconify-json/fluent-emoji, under node_modules next to this file); everything
else (mascot, shapes, numerals, letters, colour splashes, bubble, interface,
backgrounds) is drawn here in the same soft, rounded, gradient style.

Each picture is also rasterised, from the same SVG, at the larger scales that
big windows need (SCALES): `2x/pictures/words/cat.png` is `pictures/words/cat`
at twice its size. The game picks the smallest scale that gives a texel per
screen pixel in its window.

Usage: pictures.py ASSETS_DIR
"""
import json
import math
import os
import re
import shutil
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import catalog  # noqa: E402

ICON_SET = os.path.join(HERE, "node_modules/@iconify-json/fluent-emoji/icons.json")
INK = "#3b2a20"                 # dark brown used for eyes and outlines
FONT = "Andika"

# ---------------------------------------------------------------- helpers

_icons = None
_uid = [0]


def uid(prefix="p"):
    _uid[0] += 1
    return f"{prefix}{_uid[0]}"


def icon(name):
    """(body, width, height) of an emoji, aliases and flips resolved."""
    global _icons
    if _icons is None:
        with open(ICON_SET) as f:
            _icons = json.load(f)
    flip = False
    while name in _icons.get("aliases", {}):
        a = _icons["aliases"][name]
        flip ^= bool(a.get("hFlip"))
        name = a["parent"]
    ic = _icons["icons"][name]
    w = ic.get("width", _icons.get("width", 16))
    h = ic.get("height", _icons.get("height", 16))
    # librsvg cannot invert a gradient transform of skewY(-90); rotate(-90)
    # is the same mapping for that gradient.
    body = ic["body"].replace("skewY(-90)", "rotate(-90)")
    if flip:
        body = f'<g transform="translate({w} 0) scale(-1 1)">{body}</g>'
    return body, w, h


def unique_ids(body):
    """Give every id in a fragment a fresh prefix, so that fragments can be
    combined without their gradients and filters colliding."""
    p = uid("u") + "_"
    body = re.sub(r'id="([^"]+)"', lambda m: f'id="{p}{m.group(1)}"', body)
    body = re.sub(r'url\(#([^)]+)\)', lambda m: f'url(#{p}{m.group(1)})', body)
    body = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{p}{m.group(1)}"', body)
    return body


def place(content, x, y, size, box=256, h=None):
    """Put a drawing made in a box x box view into a size x size square."""
    hh = size if h is None else h
    bh = box if h is None else box * h / size
    return (f'<svg x="{x:.2f}" y="{y:.2f}" width="{size:.2f}" height="{hh:.2f}" '
            f'viewBox="0 0 {box} {bh:.2f}">{unique_ids(content)}</svg>')


def emoji(name, x=0, y=0, size=256):
    body, w, h = icon(name)
    return (f'<svg x="{x:.2f}" y="{y:.2f}" width="{size:.2f}" height="{size:.2f}" '
            f'viewBox="0 0 {w} {h}">{unique_ids(body)}</svg>')


def doc(w, h, content):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" '
            f'xmlns:xlink="http://www.w3.org/1999/xlink" width="{w}" height="{h}" '
            f'viewBox="0 0 {w} {h}">{content}</svg>')


def lin(stops, x1=0, y1=0, x2=0, y2=1):
    """A linear gradient; returns (defs, id)."""
    i = uid("g")
    s = "".join(f'<stop offset="{o}" stop-color="{c}"/>' for o, c in stops)
    return (f'<linearGradient id="{i}" x1="{x1}" y1="{y1}" x2="{x2}" y2="{y2}">{s}'
            f'</linearGradient>', i)


def rad(stops, cx=0.35, cy=0.3, r=0.8, extra=""):
    i = uid("g")
    s = "".join(
        f'<stop offset="{o}" stop-color="{c}"' +
        (f' stop-opacity="{a}"' if a is not None else "") + "/>"
        for o, c, a in [(st + (None,))[:3] for st in stops])
    return (f'<radialGradient id="{i}" cx="{cx}" cy="{cy}" r="{r}"{extra}>{s}'
            f'</radialGradient>', i)


def mix(c1, c2, t):
    a = [int(c1[k:k + 2], 16) for k in (1, 3, 5)]
    b = [int(c2[k:k + 2], 16) for k in (1, 3, 5)]
    return "#" + "".join(f"{round(x + (y - x) * t):02x}" for x, y in zip(a, b))


def lighter(c, t=0.45):
    return mix(c, "#ffffff", t)


def darker(c, t=0.3):
    return mix(c, "#000000", t)


def shadow(cx, cy, rx, ry, op=0.13):
    return f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="#1f2d4d" opacity="{op}"/>'


def soft_fill(d, base, outline=True, hl=None, sw=8, stroke=None):
    """A shape path in the house style: a radial gradient from a light upper
    left to the base colour, a darker soft outline and a glossy highlight."""
    g, gid = rad([(0, lighter(base, 0.55)), (0.55, base), (1, darker(base, 0.12))],
                 cx=0.35, cy=0.28, r=0.85)
    out = f'<defs>{g}</defs><path d="{d}" fill="url(#{gid})"'
    if outline:
        out += (f' stroke="{stroke or darker(base, 0.22)}" stroke-width="{sw}" '
                'stroke-linejoin="round"')
    out += "/>"
    if hl:
        cx, cy, rx, ry, rot = hl
        out += (f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="#fff" '
                f'opacity="0.45" transform="rotate({rot} {cx} {cy})"/>')
    return out


def text(s, x, y, size, fill, weight="bold", family=FONT, stroke=None,
         sw=0, op=1.0, anchor="middle"):
    st = (f' stroke="{stroke}" stroke-width="{sw}" stroke-linejoin="round" '
          'paint-order="stroke"') if stroke else ""
    return (f'<text x="{x}" y="{y}" font-family="{family}" font-weight="{weight}" '
            f'font-size="{size}" text-anchor="{anchor}" fill="{fill}" '
            f'opacity="{op}"{st}>{s}</text>')


def star_points(cx, cy, r1, r2, n=5, rot=-90):
    pts = []
    for k in range(2 * n):
        r = r1 if k % 2 == 0 else r2
        a = math.radians(rot + k * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def rounded_poly(pts, r):
    """Closed path through the points with rounded corners of radius r."""
    n = len(pts)
    d = ""
    for k in range(n):
        p0, p1, p2 = pts[k - 1], pts[k], pts[(k + 1) % n]
        v1 = (p0[0] - p1[0], p0[1] - p1[1])
        v2 = (p2[0] - p1[0], p2[1] - p1[1])
        l1, l2 = math.hypot(*v1), math.hypot(*v2)
        t = min(r, l1 / 2, l2 / 2)
        a = (p1[0] + v1[0] / l1 * t, p1[1] + v1[1] / l1 * t)
        b = (p1[0] + v2[0] / l2 * t, p1[1] + v2[1] / l2 * t)
        d += ("M" if k == 0 else "L") + f"{a[0]:.2f} {a[1]:.2f}"
        d += f"Q{p1[0]:.2f} {p1[1]:.2f} {b[0]:.2f} {b[1]:.2f}"
    return d + "Z"


def blob(cx, cy, r, seed, lobes=7, amp=0.16):
    """A smooth closed blob (a paint splash), deterministic from its seed."""
    pts = []
    n = 36
    for k in range(n):
        a = 2 * math.pi * k / n
        rr = r * (1 + amp * math.sin(lobes * a + seed) +
                  0.07 * math.sin(3 * a + 2 * seed) + 0.05 * math.cos(5 * a - seed))
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    d = f"M{pts[0][0]:.2f} {pts[0][1]:.2f}"
    for k in range(n):          # Catmull-Rom to cubic Bezier
        p0, p1, p2, p3 = pts[k - 1], pts[k], pts[(k + 1) % n], pts[(k + 2) % n]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6, p1[1] + (p2[1] - p0[1]) / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6, p2[1] - (p3[1] - p1[1]) / 6)
        d += (f"C{c1[0]:.2f} {c1[1]:.2f} {c2[0]:.2f} {c2[1]:.2f} "
              f"{p2[0]:.2f} {p2[1]:.2f}")
    return d + "Z"


PALETTE = ["#ff6b6b", "#ffa94d", "#fcc419", "#51cf66", "#22b8cf", "#4dabf7",
           "#748ffc", "#9775fa", "#f06595", "#ff8787", "#20c997"]

# ---------------------------------------------------------------- shapes

SHAPES = {                        # name -> (path in 256 box, colour, highlight)
    "Circle": ("M128 22a106 106 0 1 1 0 212a106 106 0 1 1 0-212Z", "#ff6b6b",
               (88, 72, 30, 18, -35)),
    "Square": (rounded_poly([(30, 30), (226, 30), (226, 226), (30, 226)], 22),
               "#4dabf7", (80, 68, 32, 16, -30)),
    "Triangle": (rounded_poly([(128, 24), (236, 220), (20, 220)], 24), "#51cf66",
                 (110, 92, 22, 12, -55)),
    "Star": (rounded_poly(star_points(128, 136, 118, 50), 10), "#fcc419",
             (100, 96, 18, 10, -40)),
    "Heart": ("M128 226C60 178 18 136 18 88C18 52 46 28 78 28C102 28 118 42 128 60"
              "C138 42 154 28 178 28C210 28 238 52 238 88C238 136 196 178 128 226Z",
              "#f06595", (70, 72, 24, 14, -35)),
    "Rectangle": (rounded_poly([(16, 64), (240, 64), (240, 192), (16, 192)], 20),
                  "#9775fa", (64, 94, 30, 12, -15)),
    "Oval": ("M128 50C194 50 242 84 242 128C242 172 194 206 128 206"
             "C62 206 14 172 14 128C14 84 62 50 128 50Z", "#ffa94d",
             (74, 90, 30, 14, -20)),
    "Diamond": (rounded_poly([(128, 14), (230, 128), (128, 242), (26, 128)], 18),
                "#22b8cf", (98, 80, 20, 10, -45)),
}


def shape(name):
    d, col, hl = SHAPES[name]
    return soft_fill(d, col, hl=hl)


# ---------------------------------------------------------------- colours

COLORS = {"Red": "#f03e3e", "Blue": "#1c7ed6", "Green": "#37b24d",
          "Yellow": "#ffd43b", "Orange": "#fd7e14", "Purple": "#9c36b5",
          "Pink": "#f783ac", "Brown": "#9c6644", "Black": "#343a40",
          "White": "#f8f9fa"}


# Colours too pale to stand on a pale card get a strong outline: (colour, width).
SPLASH_OUTLINES = {"White": ("#7d8597", 9)}


def splash(name, k):
    base = COLORS[name]
    line, width = SPLASH_OUTLINES.get(name, (darker(base, 0.22), 6))
    out = soft_fill(blob(128, 132, 86, seed=k * 1.7, lobes=7 + k % 3), base,
                    sw=width, hl=(96, 92, 26, 14, -35), stroke=line)
    # a few drops around the splash
    for j, (a, dist, r) in enumerate([(0.6, 118, 13), (2.4, 114, 9),
                                      (4.1, 120, 11), (5.3, 112, 7)]):
        a += k * 0.9
        x, y = 128 + dist * math.cos(a), 132 + dist * math.sin(a)
        out += (f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{r}" fill="{base}" '
                f'stroke="{line}" stroke-width="{4 if width <= 6 else width - 3}"/>')
    return out


# ---------------------------------------------------------------- numbers and letters

def numeral(n):
    col = PALETTE[n % len(PALETTE)]
    s = str(n)
    size = 246 if len(s) == 1 else 184
    y = 210 if len(s) == 1 else 190
    g, gid = lin([(0, lighter(col, 0.35)), (1, col)])
    return (f'<defs>{g}</defs>' +
            text(s, 132, y + 8, size, darker(col, 0.35), op=0.35) +
            text(s, 128, y, size, f"url(#{gid})", stroke="#ffffff", sw=14) +
            text(s, 128, y, size, "none", stroke=darker(col, 0.2), sw=4))


TILE_COLORS = ["#ff6b6b", "#ffa94d", "#fab005", "#51cf66", "#20c997", "#22b8cf",
               "#4dabf7", "#748ffc", "#9775fa", "#f06595"]


def tile(c):
    col = TILE_COLORS[(ord(c) - 97) % len(TILE_COLORS)]
    g, gid = lin([(0, lighter(col, 0.3)), (1, col)])
    return (f'<defs>{g}</defs>'
            f'<rect x="14" y="22" width="228" height="224" rx="44" fill="{darker(col, 0.25)}"/>'
            f'<rect x="14" y="12" width="228" height="222" rx="44" fill="url(#{gid})"/>'
            f'<rect x="34" y="24" width="188" height="46" rx="23" fill="#fff" opacity="0.22"/>' +
            text(c, 128, 172, 176, "#ffffff", stroke=darker(col, 0.3), sw=8))


def slot(c):
    return ('<rect x="16" y="16" width="224" height="224" rx="42" fill="#ffffff" '
            'fill-opacity="0.55" stroke="#b8c7e8" stroke-width="7" '
            'stroke-dasharray="22 14" stroke-linecap="round"/>' +
            text(c, 128, 170, 176, "#c3cfe6", op=0.9))


# ---------------------------------------------------------------- bubble, box, sparkle

def bubble():
    g1, i1 = rad([(0, "#ffffff", 0.0), (0.7, "#d0f0ff", 0.18), (0.93, "#8fd3ff", 0.45),
                  (1, "#74c0fc", 0.7)], cx=0.5, cy=0.5, r=0.5)
    g2, i2 = lin([(0, "#ff9ecf"), (0.35, "#a5d8ff"), (0.7, "#96f2d7"), (1, "#ffe066")],
                 0, 0, 1, 1)
    return (f'<defs>{g1}{g2}</defs>'
            f'<circle cx="128" cy="128" r="116" fill="url(#{i1})"/>'
            f'<circle cx="128" cy="128" r="116" fill="none" stroke="url(#{i2})" '
            'stroke-width="5" opacity="0.85"/>'
            '<path d="M60 96C70 66 96 44 128 38" fill="none" stroke="#fff" '
            'stroke-width="14" stroke-linecap="round" opacity="0.85"/>'
            '<circle cx="58" cy="122" r="7" fill="#fff" opacity="0.8"/>'
            '<path d="M186 196C174 208 160 214 146 218" fill="none" stroke="#fff" '
            'stroke-width="7" stroke-linecap="round" opacity="0.55"/>')


def box():
    g, gid = lin([(0, "#ffffff"), (1, "#eef6ff")])
    return (f'<defs>{g}</defs>'
            '<rect x="20" y="28" width="216" height="216" rx="38" fill="#a5c8f0" opacity="0.35"/>'
            f'<rect x="20" y="18" width="216" height="216" rx="38" fill="url(#{gid})" '
            'stroke="#74c0fc" stroke-width="8" stroke-dasharray="26 16" '
            'stroke-linecap="round"/>')


def sparkle():
    g, gid = rad([(0, "#ffffff", 0.9), (0.5, "#ffffff", 0.25), (1, "#ffffff", 0.0)],
                 cx=0.5, cy=0.5, r=0.5)
    pts = []
    for k in range(8):
        r = 30 if k % 2 == 0 else 7
        a = math.radians(-90 + k * 45)
        pts.append((32 + r * math.cos(a), 32 + r * math.sin(a)))
    d = "M" + " L".join(f"{x:.2f} {y:.2f}" for x, y in pts) + "Z"
    return (f'<defs>{g}</defs><circle cx="32" cy="32" r="30" fill="url(#{gid})"/>'
            f'<path d="{d}" fill="#ffffff" stroke="#ffffff" stroke-width="3" '
            'stroke-linejoin="round"/>')


# ---------------------------------------------------------------- the mascot

def mascot(pose):
    """Pipit, a round chick. Poses: idle, yes (wings up, big smile), no (sad but kind)."""
    gb, ib = rad([(0, "#fff6b8"), (0.45, "#ffdb4d"), (1, "#f5a800")], cx=0.38, cy=0.3, r=0.75)
    gw, iw = rad([(0, "#ffe680"), (1, "#f0a000")], cx=0.4, cy=0.3, r=0.8)
    gk, ik = lin([(0, "#ffb347"), (1, "#f27d0c")])
    out = f"<defs>{gb}{gw}{gk}</defs>"
    out += shadow(256, 478, 150, 18, 0.14)
    # feet
    for fx in (205, 307):
        out += (f'<path d="M{fx - 30} 470Q{fx} 440 {fx + 30} 470Z" fill="url(#{ik})" '
                f'stroke="#d9640b" stroke-width="5" stroke-linejoin="round"/>')
    # wings
    wings = {"idle": [(98, 318, 28), (414, 318, -28)],
             "yes": [(74, 226, -58), (438, 226, 58)],
             "no": [(118, 350, 12), (394, 350, -12)]}[pose]
    for wx, wy, rot in wings:
        out += (f'<ellipse cx="{wx}" cy="{wy}" rx="46" ry="82" fill="url(#{iw})" '
                f'stroke="#e09200" stroke-width="5" transform="rotate({rot} {wx} {wy})"/>')
    # head tuft
    out += ('<path d="M256 122C240 88 244 64 262 52C258 78 270 96 256 122Z" fill="#ffcf33" '
            'stroke="#e6a800" stroke-width="5" stroke-linejoin="round"/>'
            '<path d="M258 124C270 96 288 84 306 86C288 98 280 110 258 124Z" fill="#ffcf33" '
            'stroke="#e6a800" stroke-width="5" stroke-linejoin="round"/>')
    # body
    out += (f'<circle cx="256" cy="292" r="172" fill="url(#{ib})" stroke="#eba100" '
            'stroke-width="6"/>'
            '<ellipse cx="256" cy="360" rx="108" ry="82" fill="#fff4c2" opacity="0.75"/>'
            '<ellipse cx="186" cy="178" rx="46" ry="24" fill="#fff" opacity="0.45" '
            'transform="rotate(-30 186 178)"/>')
    # cheeks
    for cx in (158, 354):
        out += f'<ellipse cx="{cx}" cy="318" rx="28" ry="17" fill="#ff8fa3" opacity="0.6"/>'
    # eyes
    if pose == "yes":
        for ex in (196, 316):
            out += (f'<path d="M{ex - 28} 262Q{ex} 222 {ex + 28} 262" fill="none" '
                    f'stroke="{INK}" stroke-width="13" stroke-linecap="round"/>')
    else:
        ey = 258 if pose == "idle" else 266
        for ex in (196, 316):
            out += (f'<ellipse cx="{ex}" cy="{ey}" rx="27" ry="33" fill="{INK}"/>'
                    f'<circle cx="{ex - 9}" cy="{ey - 12}" r="10" fill="#fff"/>'
                    f'<circle cx="{ex + 9}" cy="{ey + 11}" r="4.5" fill="#fff"/>')
        if pose == "no":
            out += (f'<path d="M166 222Q186 206 218 204" fill="none" stroke="{INK}" '
                    'stroke-width="9" stroke-linecap="round"/>'
                    f'<path d="M346 222Q326 206 294 204" fill="none" stroke="{INK}" '
                    'stroke-width="9" stroke-linecap="round"/>')
    # beak
    if pose == "yes":
        out += ('<path d="M214 300Q256 380 298 300Z" fill="#e8553d" stroke="#d9640b" '
                'stroke-width="6" stroke-linejoin="round"/>'
                '<path d="M234 334Q256 364 278 334Q256 322 234 334Z" fill="#ff8fa3"/>'
                f'<path d="M214 300Q256 276 298 300Q280 318 256 320Q232 318 214 300Z" '
                f'fill="url(#{ik})" stroke="#d9640b" stroke-width="6" stroke-linejoin="round"/>')
        for sx, sy, s in ((70, 80, 26), (450, 96, 22), (420, 250, 16), (86, 260, 14)):
            out += (f'<path d="{rounded_poly(star_points(sx, sy, s, s * 0.45), 3)}" '
                    'fill="#ffd43b" stroke="#f59f00" stroke-width="3"/>')
    elif pose == "no":
        out += (f'<path d="M230 306Q256 292 282 306Q272 334 256 338Q240 334 230 306Z" '
                f'fill="url(#{ik})" stroke="#d9640b" stroke-width="6" stroke-linejoin="round"/>'
                f'<path d="M238 364Q256 352 274 364" fill="none" stroke="{INK}" '
                'stroke-width="7" stroke-linecap="round"/>')
    else:
        out += (f'<path d="M226 300Q256 284 286 300Q272 334 256 338Q240 334 226 300Z" '
                f'fill="url(#{ik})" stroke="#d9640b" stroke-width="6" stroke-linejoin="round"/>'
                '<path d="M232 306Q256 318 280 306" fill="none" stroke="#d9640b" '
                'stroke-width="4" stroke-linecap="round"/>')
    return out


# ---------------------------------------------------------------- stickers

STICKERS = ["glowing-star", "unicorn", "rainbow", "panda", "butterfly", "lady-beetle",
            "turtle", "dolphin", "octopus", "sauropod", "rocket", "sunflower",
            "strawberry", "doughnut", "wrapped-gift", "trophy", "penguin", "koala",
            "cat-face", "dog-face", "hedgehog"]


def sticker(name):
    f = uid("f")
    return (f'<defs><filter id="{f}" x="-20%" y="-20%" width="140%" height="140%">'
            '<feMorphology in="SourceAlpha" operator="dilate" radius="9" result="d"/>'
            '<feGaussianBlur in="d" stdDeviation="5" result="b"/>'
            '<feOffset in="b" dx="0" dy="5" result="o"/>'
            '<feFlood flood-color="#1f2d4d" flood-opacity="0.25"/>'
            '<feComposite in2="o" operator="in" result="sh"/>'
            '<feFlood flood-color="#ffffff"/>'
            '<feComposite in2="d" operator="in" result="w"/>'
            '<feMerge><feMergeNode in="sh"/><feMergeNode in="w"/>'
            '<feMergeNode in="SourceGraphic"/></feMerge></filter></defs>'
            f'<g filter="url(#{f})">{emoji(name, 30, 26, 196)}</g>')


# ---------------------------------------------------------------- children's pictures

# One animal per child profile, each on a round badge of its own colour; the order is the game's.
CHILD_ANIMALS = [("tiger", "tiger-face", "#ffa94d"), ("bear", "bear", "#c08457"),
                 ("monkey", "monkey-face", "#ffd43b"), ("mouse", "mouse-face", "#a5d8ff"),
                 ("elephant", "elephant", "#b197fc"), ("giraffe", "giraffe", "#ffe066"),
                 ("parrot", "parrot", "#8ce99a"), ("hamster", "hamster", "#ffc9c9"),
                 ("wolf", "wolf", "#74c0fc"), ("raccoon", "raccoon", "#dee2e6"),
                 ("flamingo", "flamingo", "#faa2c1"), ("hippo", "hippopotamus", "#96f2d7")]


def child_badge(icon_name, colour):
    g, gid = rad([(0, lighter(colour, 0.6)), (0.6, colour), (1, darker(colour, 0.1))],
                 cx=0.35, cy=0.3, r=0.8)
    return (shadow(128, 236, 96, 12, 0.14) +
            f'<defs>{g}</defs><circle cx="128" cy="124" r="114" fill="url(#{gid})" '
            f'stroke="#ffffff" stroke-width="10"/>'
            '<ellipse cx="88" cy="56" rx="34" ry="16" fill="#fff" opacity="0.35" '
            'transform="rotate(-28 88 56)"/>' +
            emoji(icon_name, 44, 40, 168))


# ---------------------------------------------------------------- apples and sizes

def plate():
    g, gid = lin([(0, "#ffffff"), (1, "#dde8f5")])
    return (shadow(128, 214, 116, 22, 0.12) +
            f'<defs>{g}</defs><ellipse cx="128" cy="200" rx="118" ry="34" fill="url(#{gid})" '
            'stroke="#b8c9de" stroke-width="4"/>'
            '<ellipse cx="128" cy="196" rx="82" ry="20" fill="#eef4fb" stroke="#cfdbea" '
            'stroke-width="3"/>')


def apples(n):
    spots = {0: [], 1: [(128, 138, 120)], 2: [(78, 146, 104), (178, 146, 104)],
             3: [(66, 158, 92), (190, 158, 92), (128, 92, 92)]}[n]
    out = plate()
    for cx, cy, s in sorted(spots, key=lambda p: p[1]):
        out += emoji("red-apple", cx - s / 2, cy - s / 2, s)
    return out


SIZE_SMALLEST = 0.2     # of the card's picture box: still a clear teddy at card size


def sized(i):
    """Size i of 1 to 9: each a constant ratio (5 ** (1/8), about 22%) bigger than
    the one before, so that neighbours always look different."""
    s = 256 * SIZE_SMALLEST * (1 / SIZE_SMALLEST) ** ((i - 1) / 8)
    return emoji("teddy-bear", (256 - s) / 2, (256 - s) / 2, s)


# ---------------------------------------------------------------- interface

def round_button(col, glyph):
    g, gid = lin([(0, lighter(col, 0.35)), (1, col)])
    return (f'<defs>{g}</defs>'
            f'<circle cx="64" cy="69" r="58" fill="{darker(col, 0.25)}"/>'
            f'<circle cx="64" cy="63" r="58" fill="url(#{gid})"/>'
            '<ellipse cx="64" cy="30" rx="34" ry="14" fill="#fff" opacity="0.25"/>' + glyph)


W = 'fill="#ffffff" stroke="#ffffff" stroke-linejoin="round" stroke-linecap="round"'


def gear(cx, cy, r1, r2, teeth=8):
    pts = []
    for k in range(teeth * 4):
        a = 2 * math.pi * k / (teeth * 4)
        r = r1 if (k % 4) in (1, 2) else r2
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return rounded_poly(pts, 3)


def note_glyph(cx, cy):
    return (f'<path d="M{cx - 18} {cy + 18}V{cy - 26}L{cx + 22} {cy - 34}V{cy + 10}" '
            f'fill="none" stroke="#fff" stroke-width="8" stroke-linejoin="round"/>'
            f'<ellipse cx="{cx - 26}" cy="{cy + 20}" rx="11" ry="9" fill="#fff"/>'
            f'<ellipse cx="{cx + 14}" cy="{cy + 12}" rx="11" ry="9" fill="#fff"/>'
            f'<path d="M{cx - 18} {cy - 14}L{cx + 22} {cy - 22}" stroke="#fff" stroke-width="8"/>')


def ui_icon(name):
    if name == "play":
        return round_button("#40c057", f'<path d="{rounded_poly([(50, 36), (96, 63), (50, 90)], 8)}" {W} stroke-width="4"/>')
    if name == "next":
        return round_button("#40c057", '<path d="M36 63H88M66 40L90 63L66 86" fill="none" '
                            'stroke="#fff" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>')
    if name == "back":
        return round_button("#339af0", '<path d="M92 63H40M62 40L38 63L62 86" fill="none" '
                            'stroke="#fff" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>')
    if name == "home":
        return round_button("#ff922b", f'<path d="{rounded_poly([(64, 30), (98, 60), (88, 60), (88, 94), (40, 94), (40, 60), (30, 60)], 4)}" {W} stroke-width="3"/>'
                            '<rect x="56" y="70" width="16" height="24" rx="4" fill="#ff922b"/>')
    if name == "settings":
        return round_button("#845ef7", f'<path d="{gear(64, 63, 38, 28)}" {W} stroke-width="2"/>'
                            '<circle cx="64" cy="63" r="12" fill="#845ef7"/>')
    if name == "music":
        return round_button("#f06595", note_glyph(66, 66))
    if name == "music-off":
        return round_button("#adb5bd", note_glyph(66, 66) +
                            '<path d="M32 32L96 96" stroke="#e03131" stroke-width="12" stroke-linecap="round"/>')
    if name == "close":
        return round_button("#fa5252", '<path d="M42 41L86 85M86 41L42 85" stroke="#fff" '
                            'stroke-width="15" stroke-linecap="round"/>')
    if name == "star":
        g, gid = lin([(0, "#ffe066"), (1, "#fab005")])
        return (f'<defs>{g}</defs><path d="{rounded_poly(star_points(64, 68, 60, 26), 8)}" '
                f'fill="url(#{gid})" stroke="#f08c00" stroke-width="5" stroke-linejoin="round"/>'
                '<ellipse cx="48" cy="52" rx="10" ry="6" fill="#fff" opacity="0.5" transform="rotate(-30 48 52)"/>')
    if name == "star-empty":         # a star not won yet: the same shape, pale
        return (f'<path d="{rounded_poly(star_points(64, 68, 60, 26), 8)}" '
                'fill="#fff4d6" stroke="#c9a86a" stroke-width="6" stroke-linejoin="round"/>')
    if name == "mail":
        return round_button("#339af0", '<rect x="30" y="40" width="68" height="48" rx="8" fill="#fff"/>'
                            '<path d="M34 46L64 68L94 46" fill="none" stroke="#339af0" stroke-width="7" '
                            'stroke-linecap="round" stroke-linejoin="round"/>')
    if name == "heart":
        return round_button("#ff922b", '<path d="M64 94C40 76 30 64 30 52C30 40 39 33 48 33C55 33 60 37 64 43'
                            'C68 37 73 33 80 33C89 33 98 40 98 52C98 64 88 76 64 94Z" ' + W + ' stroke-width="4"/>')
    if name == "shield":
        return round_button("#40c057", '<path d="M64 28L96 40V62C96 80 82 92 64 99C46 92 32 80 32 62V40Z" '
                            + W + ' stroke-width="4"/><path d="M50 63L60 73L79 52" fill="none" '
                            'stroke="#40c057" stroke-width="8" stroke-linecap="round" stroke-linejoin="round"/>')
    if name == "games":
        return round_button("#845ef7", '<rect x="24" y="46" width="80" height="40" rx="20" fill="#fff"/>'
                            '<path d="M44 56V76M34 66H54" stroke="#845ef7" stroke-width="7" stroke-linecap="round"/>'
                            '<circle cx="80" cy="60" r="5.5" fill="#845ef7"/><circle cx="90" cy="72" r="5.5" fill="#845ef7"/>')
    if name == "apps":
        return round_button("#339af0", "".join(
            f'<rect x="{x}" y="{y}" width="26" height="26" rx="7" fill="#fff"/>'
            for x in (35, 67) for y in (34, 66)))
    if name == "info":
        return round_button("#845ef7", '<circle cx="64" cy="38" r="9" fill="#fff"/>'
                            '<path d="M54 56H68V88M54 88H78" fill="none" stroke="#fff" stroke-width="11" '
                            'stroke-linecap="round" stroke-linejoin="round"/>')
    if name == "lock":
        return round_button("#ff6f91", '<path d="M46 58V46C46 24 82 24 82 46V58" fill="none" stroke="#fff" '
                            'stroke-width="10" stroke-linecap="round"/>'
                            '<rect x="36" y="56" width="56" height="40" rx="9" fill="#fff"/>'
                            '<circle cx="64" cy="74" r="6" fill="#ff6f91"/>')
    if name == "erase":
        return ('<path d="M40 34H104C109 34 112 37 112 42V86C112 91 109 94 104 94H40L14 64Z" fill="#fff"/>'
                '<path d="M56 50L84 78M84 50L56 78" stroke="#e8590c" stroke-width="10" stroke-linecap="round"/>')
    if name == "globe":
        return round_button("#40c057", '<circle cx="64" cy="63" r="32" fill="none" stroke="#fff" stroke-width="7"/>'
                            '<ellipse cx="64" cy="63" rx="14" ry="32" fill="none" stroke="#fff" stroke-width="6"/>'
                            '<path d="M33 63H95M38 47H90M38 79H90" stroke="#fff" stroke-width="5"/>')
    if name == "plus":
        return round_button("#40c057", '<path d="M64 36V90M37 63H91" stroke="#fff" '
                            'stroke-width="15" stroke-linecap="round"/>')
    raise KeyError(name)


UI_ICONS = ["play", "back", "home", "settings", "music", "music-off", "close", "star", "next",
            "star-empty", "mail", "heart", "shield", "games", "apps", "info", "lock", "erase", "globe",
            "plus"]


def button_face():
    g, gid = lin([(0, "#ffe066"), (1, "#ffa94d")])
    return (f'<defs>{g}</defs>'
            '<rect x="4" y="10" width="248" height="82" rx="41" fill="#f08c00"/>'
            f'<rect x="4" y="4" width="248" height="80" rx="40" fill="url(#{gid})"/>'
            '<rect x="26" y="12" width="204" height="22" rx="11" fill="#fff" opacity="0.35"/>')


def panel(w, h, r, fill="#ffffff", border="#dbe9ff", bw=6):
    return (f'<rect x="8" y="14" width="{w - 16}" height="{h - 20}" rx="{r}" fill="#1f2d4d" opacity="0.10"/>'
            f'<rect x="{4 + bw / 2}" y="{4 + bw / 2}" width="{w - 8 - bw}" height="{h - 16 - bw}" rx="{r}" '
            f'fill="{fill}" stroke="{border}" stroke-width="{bw}"/>')


def board():
    g, gid = lin([(0, "#fffdf5"), (1, "#fff3d6")])
    return (f'<defs>{g}</defs>'
            '<rect x="10" y="18" width="1004" height="552" rx="64" fill="#1f2d4d" opacity="0.10"/>'
            '<rect x="8" y="8" width="1008" height="552" rx="64" fill="#ffd98a"/>'
            f'<rect x="26" y="26" width="972" height="516" rx="48" fill="url(#{gid})"/>')


def oblong():
    g, gid = lin([(0, "#ffffff"), (1, "#e7f5ff")])
    return (f'<defs>{g}</defs>'
            '<rect x="8" y="16" width="1008" height="232" rx="116" fill="#1f2d4d" opacity="0.10"/>'
            f'<rect x="8" y="8" width="1008" height="228" rx="114" fill="url(#{gid})" '
            'stroke="#a5d8ff" stroke-width="8"/>')


# ---------------------------------------------------------------- backgrounds

def cloud(x, y, s, op=0.95):
    parts = [(0, 0, 60), (55, -25, 70), (115, 0, 55), (60, 15, 60)]
    c = "".join(f'<circle cx="{x + dx * s:.1f}" cy="{y + dy * s:.1f}" r="{r * s:.1f}"/>'
                for dx, dy, r in parts)
    return f'<g fill="#ffffff" opacity="{op}">{c}</g>'


def hill(points, c1, c2):
    g, gid = lin([(0, c1), (1, c2)])
    d = f"M0 720L0 {points[0][1]}"
    for k in range(1, len(points)):
        (x0, y0), (x1, y1) = points[k - 1], points[k]
        d += f"C{(x0 + x1) / 2} {y0} {(x0 + x1) / 2} {y1} {x1} {y1}"
    d += "L1280 720Z"
    return f'<defs>{g}</defs><path d="{d}" fill="url(#{gid})"/>'


def background(kind):
    skies = {"menu": ("#74c0fc", "#d0ebff"), "levels": ("#66d9e8", "#e3fafc"),
             "game": ("#a5d8ff", "#f1f8ff"), "stickers": ("#eebefa", "#fff0f6")}
    top, bottom = skies[kind]
    g, gid = lin([(0, top), (1, bottom)])
    out = f'<defs>{g}</defs><rect width="1280" height="720" fill="url(#{gid})"/>'
    if kind == "menu":
        gs, ids = rad([(0, "#fff9db", 1), (0.45, "#ffe066", 1), (1, "#ffe066", 0)],
                      cx=0.5, cy=0.5, r=0.5)
        out += (f'<defs>{gs}</defs><circle cx="1100" cy="130" r="150" fill="url(#{ids})"/>'
                '<circle cx="1100" cy="130" r="62" fill="#ffd43b"/>')
        out += cloud(150, 140, 1.2) + cloud(560, 90, 0.9) + cloud(820, 220, 0.7, 0.85)
        out += hill([(0, 500), (320, 430), (700, 520), (1000, 440), (1280, 480)], "#b2f2bb", "#8ce99a")
        out += hill([(0, 600), (400, 540), (800, 610), (1280, 560)], "#8ce99a", "#51cf66")
    elif kind == "levels":
        for k, c in enumerate(["#ffc9c9", "#ffe8cc", "#fff3bf", "#d3f9d8", "#d0ebff", "#e5dbff"]):
            r = 560 - 34 * k
            out += (f'<path d="M{640 - r} 560A{r} {r} 0 0 1 {640 + r} 560" fill="none" '
                    f'stroke="{c}" stroke-width="36" opacity="0.8"/>')
        out += cloud(120, 180, 1.0) + cloud(1020, 140, 1.1) + cloud(620, 70, 0.6, 0.8)
        out += hill([(0, 520), (400, 470), (850, 540), (1280, 470)], "#c3fae8", "#96f2d7")
        out += hill([(0, 620), (500, 570), (1000, 630), (1280, 600)], "#96f2d7", "#38d9a9")
    elif kind == "game":
        out += cloud(140, 120, 0.8, 0.8) + cloud(1040, 90, 0.9, 0.8)
        out += hill([(0, 640), (420, 600), (860, 650), (1280, 610)], "#d3f9d8", "#b2f2bb")
        out += hill([(0, 690), (500, 660), (1000, 700), (1280, 680)], "#b2f2bb", "#8ce99a")
    else:
        for k, (x, y, s) in enumerate([(160, 110, 22), (420, 190, 14), (760, 90, 18),
                                       (1010, 200, 24), (1180, 80, 14), (600, 260, 12),
                                       (280, 330, 16), (920, 340, 12)]):
            c = ["#ffffff", "#fff3bf", "#ffdeeb"][k % 3]
            out += (f'<path d="{rounded_poly(star_points(x, y, s, s * 0.45), 3)}" '
                    f'fill="{c}" opacity="0.9"/>')
        out += cloud(200, 230, 0.8, 0.7) + cloud(980, 260, 0.9, 0.7)
        out += hill([(0, 560), (380, 510), (820, 580), (1280, 520)], "#fcc2d7", "#faa2c1")
        out += hill([(0, 640), (460, 600), (940, 660), (1280, 620)], "#e5dbff", "#d0bfff")
    return out


# ---------------------------------------------------------------- level buttons

# Told apart by shape and by colour.
PATTERNS = {"apple": "red-apple", "star": "star", "heart": "purple-heart",
            "fish": "tropical-fish", "flower": "tulip", "ball": "soccer-ball",
            "clover": "four-leaf-clover", "orange": "tangerine"}


def question_mark():
    return emoji("red-question-mark", 28, 28, 200)


def level(n):
    if n == 0:
        out = ""
        for x, y, s, num in ((6, 80, 128, 3), (122, 10, 116, 5), (112, 128, 124, 2)):
            out += place(bubble(), x, y, s) + place(numeral(num), x + s * 0.2, y + s * 0.2, s * 0.6)
        return out
    if n == 1:
        return (emoji("teddy-bear", 0, 30, 190) + emoji("teddy-bear", 176, 160, 76))
    if n == 2:
        return place(apples(1), -6, 74, 136) + place(apples(3), 94, 34, 166)
    if n == 3:
        out = '<rect x="2" y="70" width="252" height="116" rx="34" fill="#fff" opacity="0.85"/>'
        for k, v in enumerate(["2", None, "4"]):
            out += place(box() if v is None else numeral(int(v)), 6 + k * 82, 86, 82)
        return out
    if n == 4:
        out = '<rect x="2" y="2" width="252" height="252" rx="40" fill="#fff4e6" opacity="0.9"/>'
        cells = [("red-apple", 14, 14), ("banana", 134, 14), ("red-apple", 14, 134), (None, 134, 134)]
        for name, x, y in cells:
            out += emoji(name, x, y, 108) if name else place(question_mark(), x, y, 108)
        return out
    if n == 5:
        return emoji("red-apple", 96, 6, 150) + place(tile("a"), 10, 130, 118)
    if n == 6:
        out = emoji("cat", 70, 0, 116)
        for k, c in enumerate("cat"):
            out += place(tile(c), 8 + k * 82, 140, 80)
        return out
    if n == 7:
        return (place(shape("Circle"), 4, 22, 118) + place(shape("Triangle"), 130, 4, 122) +
                place(shape("Square"), 24, 138, 110) + place(shape("Star"), 136, 126, 116))
    if n == 8:
        out = ('<path d="M92 70C128 70 128 186 164 186" fill="none" stroke="#ff922b" stroke-width="9" '
               'stroke-linecap="round" stroke-dasharray="1 16"/>'
               '<path d="M92 186C128 186 128 70 164 70" fill="none" stroke="#4dabf7" stroke-width="9" '
               'stroke-linecap="round" stroke-dasharray="1 16"/>')
        out += place(numeral(1), 0, 18, 100) + place(numeral(2), 0, 136, 100)
        out += place(numeral(2), 156, 18, 100) + place(numeral(1), 156, 136, 100)
        return out
    if n == 9:
        return (emoji("soccer-ball", 8, 14, 110) + emoji("hot-beverage", 138, 10, 110) +
                emoji("automobile", 52, 118, 150))
    if n == 10:
        return emoji("artist-palette", 10, 14, 236)
    if n == 11:
        out = '<rect x="2" y="2" width="252" height="252" rx="40" fill="#e7f5ff" opacity="0.9"/>'
        seq = ["Circle", "Diamond"] * 4 + [None]
        for k, name in enumerate(seq):
            x, y = 10 + (k % 3) * 80, 10 + (k // 3) * 80
            out += (place(shape(name), x, y, 76) if name else
                    place(question_mark(), x - 10, y - 10, 96))
        return out
    if n == 12:
        out = emoji("wrapped-gift", 28, 40, 200)
        for sx, sy, s in ((34, 40, 22), (222, 56, 18), (214, 214, 14), (40, 214, 12)):
            out += (f'<path d="{rounded_poly(star_points(sx, sy, s, s * 0.45), 3)}" '
                    'fill="#ffd43b" stroke="#f59f00" stroke-width="3"/>')
        return out
    raise KeyError(n)


# ---------------------------------------------------------------- words drawn here
# Words whose emoji is hard to tell at card size (a hen's head alone, an empty jar,
# a yo-yo seen flat) are drawn as a child would draw them.

def hen():
    base, wing = "#d9853b", "#b5652a"
    g, gid = rad([(0, lighter(base, 0.5)), (0.6, base), (1, darker(base, 0.1))],
                 cx=0.35, cy=0.3, r=0.9)
    line = darker(base, 0.35)
    head = '<circle cx="86" cy="92" r="44"/>'
    body = '<path d="M60 140C60 100 110 92 150 102C190 112 220 96 232 70C244 120 236 200 150 214C92 222 60 184 60 140Z"/>'
    return (shadow(142, 236, 86, 12) +
            # legs
            '<g stroke="#f08c00" stroke-width="9" stroke-linecap="round" fill="none">'
            '<path d="M120 208L116 236M116 236L100 240M116 236L126 242"/>'
            '<path d="M162 206L166 236M166 236L152 242M166 236L180 240"/></g>'
            # comb and wattle behind the head's outline
            '<path d="M62 58C56 36 74 30 80 46C84 26 104 26 104 46C114 34 128 44 116 60Z" '
            'fill="#f03e3e" stroke="#c92a2a" stroke-width="5" stroke-linejoin="round"/>'
            '<path d="M50 112C44 124 50 138 60 136C68 134 66 120 58 110Z" fill="#f03e3e" '
            'stroke="#c92a2a" stroke-width="4"/>'
            # one outline around head and body together, then their fill
            f'<g fill="none" stroke="{line}" stroke-width="12" stroke-linejoin="round">{head}{body}</g>'
            f'<defs>{g}</defs><g fill="url(#{gid})">{head}{body}</g>'
            # tail feathers, wing, beak, eye
            f'<path d="M206 92C214 70 230 62 238 66C236 84 228 98 214 108Z" fill="{wing}" opacity="0.55"/>'
            f'<path d="M110 150C120 124 176 120 196 146C184 178 130 184 110 150Z" fill="{wing}" '
            f'stroke="{darker(wing, 0.2)}" stroke-width="4"/>'
            f'<path d="M130 152C146 148 164 150 178 158M128 164C144 164 160 166 170 172" '
            f'stroke="{darker(wing, 0.25)}" stroke-width="4" fill="none" stroke-linecap="round"/>'
            '<path d="M46 88L20 100L46 110Z" fill="#fcc419" stroke="#e67700" stroke-width="5" '
            'stroke-linejoin="round"/>'
            f'<circle cx="78" cy="84" r="8" fill="{INK}"/><circle cx="75" cy="81" r="3" fill="#fff"/>'
            '<ellipse cx="98" cy="70" rx="14" ry="8" fill="#fff" opacity="0.35" transform="rotate(-30 98 70)"/>')


def jam_jar():
    glass, gid = lin([(0, "#e7f5ff"), (1, "#c5e4f8")], x2=1, y2=0)
    jam, jid = lin([(0, "#ff6b6b"), (1, "#c2255c")])
    lid, lid_id = lin([(0, "#ffe066"), (1, "#f59f00")])
    return (shadow(128, 236, 86, 12) +
            f'<defs>{glass}{jam}{lid}</defs>'
            f'<rect x="50" y="76" width="156" height="158" rx="34" fill="url(#{gid})" '
            'stroke="#8fbde0" stroke-width="7"/>'
            f'<rect x="62" y="104" width="132" height="120" rx="24" fill="url(#{jid})"/>'
            '<rect x="70" y="140" width="116" height="62" rx="14" fill="#fff" stroke="#ffc9c9" stroke-width="4"/>' +
            emoji("strawberry", 102, 142, 56) +
            '<rect x="68" y="96" width="12" height="110" rx="6" fill="#fff" opacity="0.55"/>'
            f'<rect x="40" y="46" width="176" height="40" rx="14" fill="url(#{lid_id})" '
            'stroke="#e67700" stroke-width="6"/>'
            '<path d="M56 60H200" stroke="#fff3bf" stroke-width="6" stroke-linecap="round" opacity="0.8"/>')


def yoyo():
    front, fid = rad([(0, "#ffa8a8"), (0.6, "#f03e3e"), (1, "#c92a2a")], cx=0.4, cy=0.35, r=0.8)
    return (shadow(128, 240, 70, 10) +
            # the finger loop and the string, straight down to the middle
            '<circle cx="128" cy="26" r="14" fill="none" stroke="#495057" stroke-width="6"/>'
            '<path d="M128 40V158" stroke="#495057" stroke-width="6" stroke-linecap="round"/>'
            # two halves seen a little from the side: the far one, the gap, the near one
            '<circle cx="146" cy="160" r="72" fill="#a61e4d" stroke="#7a1a35" stroke-width="6"/>'
            '<circle cx="134" cy="160" r="72" fill="#5c1226"/>'
            f'<defs>{front}</defs><circle cx="122" cy="160" r="72" fill="url(#{fid})" '
            'stroke="#a51111" stroke-width="6"/>'
            '<circle cx="122" cy="160" r="44" fill="none" stroke="#ffe3e3" stroke-width="9"/>'
            '<circle cx="122" cy="160" r="15" fill="#fff5f5" stroke="#a51111" stroke-width="5"/>'
            '<path d="M128 40V160" stroke="#495057" stroke-width="6" stroke-linecap="round"/>'
            '<ellipse cx="96" cy="122" rx="18" ry="9" fill="#fff" opacity="0.45" transform="rotate(-35 96 122)"/>'
            # it spins
            '<path d="M30 130C22 150 22 172 30 192M14 140C8 154 8 168 14 182" fill="none" '
            'stroke="#adb5bd" stroke-width="6" stroke-linecap="round"/>')


DRAWN_WORDS = {"hen": hen, "jar": jam_jar, "yoyo": yoyo}


OBJECTS = {"Ball": "soccer-ball", "Car": "automobile", "Cup": "hot-beverage",
           "Hat": "top-hat", "Book": "open-book", "Kite": "kite",
           "Clock": "alarm-clock", "Shoe": "running-shoe", "Apple": "red-apple",
           "Key": "old-key"}

# ---------------------------------------------------------------- the list


def all_pictures():
    """[(resource path, width, height, svg content)]"""
    P = []

    def add(path, content, w=256, h=256):
        P.append((path, w, h, content))

    for i in range(1, 10):
        add(f"pictures/size/{i}", sized(i))
    for n in range(4):
        add(f"pictures/apples/{n}", apples(n))
    for name, ic in PATTERNS.items():
        add(f"pictures/patterns/{name}", emoji(ic, 16, 16, 224))
    add("pictures/patterns/question-mark", question_mark())
    for n in range(11):
        add(f"pictures/numbers/{n}", numeral(n))
    for c in "abcdefghijklmnopqrstuvwxyz":
        add(f"pictures/letters/slots/{c}", slot(c))
        add(f"pictures/letters/tiles/{c}", tile(c))
    for w, ic, _say in catalog.WORDS:
        add(f"pictures/words/{w}", place(DRAWN_WORDS[w](), 12, 12, 232) if ic is None else emoji(ic, 12, 12, 232))
    for name in SHAPES:
        add(f"pictures/shapes/{name}", shape(name))
    for name, ic in OBJECTS.items():
        add(f"pictures/objects/{name}", emoji(ic, 16, 16, 224))
    for k, name in enumerate(COLORS):
        add(f"pictures/colors/{name}", splash(name, k))
    add("pictures/bubble", bubble())
    add("pictures/box", box())
    add("pictures/fx/sparkle", sparkle(), 64, 64)
    for k, name in enumerate(STICKERS):
        add(f"pictures/stickers/{k:02d}", sticker(name))
    for name, ic, colour in CHILD_ANIMALS:
        add(f"pictures/children/{name}", child_badge(ic, colour))
    for pose in ("idle", "yes", "no"):
        add(f"pictures/mascot/{pose}", mascot(pose), 512, 512)
    for n in range(13):
        add(f"pictures/levels/{n}", level(n))
    for name in UI_ICONS:
        add(f"pictures/ui/{name}", ui_icon(name), 128, 128)
    add("pictures/ui/button", button_face(), 256, 96)
    add("pictures/ui/panel", panel(512, 384, 44), 512, 384)
    add("pictures/ui/board", board(), 1024, 576)
    add("pictures/ui/oblong", oblong(), 1024, 256)
    for kind in ("menu", "levels", "game", "stickers"):
        add(f"pictures/backgrounds/{kind}", background(kind), 1280, 720)
    return P


# The view is made for 1280x720: 1.5x fills 1920x1080 and 3x 3840x2160; 2560x1440 draws
# from 3x (a 2x set would cost another 4.5 MB for that one screen size).
SCALES = (1, 1.5, 3)


def scale_folder(scale):
    """Where a scale's pictures live below the assets folder ("" for 1x, "2x", "1.5x")."""
    return "" if scale == 1 else f"{scale:g}x"


def render(job, assets, work, env):
    item, scale = job
    path, w, h, content = item
    base = os.path.join(work, f"{path.replace('/', '_')}@{scale:g}")
    with open(base + ".svg", "w") as f:
        f.write(doc(w, h, content))
    # Every size of a picture is a whole number of pixels at every scale.
    sw, sh = round(w * scale), round(h * scale)
    subprocess.run(["rsvg-convert", "-w", str(sw), "-h", str(sh), "-o", base + ".png",
                    base + ".svg"], check=True, env=env)
    out = os.path.join(assets, scale_folder(scale), path + ".png")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    q = subprocess.run(["pngquant", "--quality", "70-95", "--speed", "1", "--strip",
                        "--force", "--output", out, base + ".png"], env=env)
    if q.returncode != 0:           # too many colours to quantise well: keep it whole
        subprocess.run(["pngquant", "--speed", "1", "--strip", "--force",
                        "--output", out, base + ".png"], check=True, env=env)
    return path


# The program's icon: the idle mascot, as SVG and as PNG at the sizes desktops look for, as .icns
# for macOS and as .ico for Windows.
ICON_SIZES = (16, 24, 32, 48, 64, 128, 256, 512)


def icons(assets, env):
    folder = os.path.join(assets, "icon")
    os.makedirs(folder, exist_ok=True)
    svg = os.path.join(folder, "pipit.svg")
    with open(svg, "w") as f:
        f.write(doc(512, 512, mascot("idle")) + "\n")
    with tempfile.TemporaryDirectory() as work:
        for s in ICON_SIZES:
            raw = os.path.join(work, f"{s}.png")
            subprocess.run(["rsvg-convert", "-w", str(s), "-h", str(s), "-o", raw, svg],
                           check=True, env=env)
            subprocess.run(["pngquant", "--quality", "70-95", "--speed", "1", "--strip",
                            "--force", "--output", os.path.join(folder, f"pipit-{s}.png"), raw],
                           check=True, env=env)
    # macOS reads an .icns: a list of (type, length, PNG) after a header, lengths big-endian.
    chunks = b""
    for kind, s in ((b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128),
                    (b"ic08", 256), (b"ic09", 512)):
        with open(os.path.join(folder, f"pipit-{s}.png"), "rb") as f:
            png = f.read()
        chunks += kind + (8 + len(png)).to_bytes(4, "big") + png
    with open(os.path.join(folder, "pipit.icns"), "wb") as f:
        f.write(b"icns" + (8 + len(chunks)).to_bytes(4, "big") + chunks)
    write_ico(folder)
    return len(ICON_SIZES) + 3


def write_ico(folder):
    """Windows reads an .ico (Pipit.exe carries it): a directory of (size, offset) and PNGs, little-endian; 256 is written as 0."""
    sizes = [s for s in ICON_SIZES if s <= 256]
    pngs = []
    for s in sizes:
        with open(os.path.join(folder, f"pipit-{s}.png"), "rb") as f:
            pngs.append(f.read())
    offset = 6 + 16 * len(sizes)
    head = (0).to_bytes(2, "little") + (1).to_bytes(2, "little") + len(sizes).to_bytes(2, "little")
    entries = b""
    for s, png in zip(sizes, pngs):
        side = (s % 256).to_bytes(1, "little")
        entries += side + side + b"\0\0" + (1).to_bytes(2, "little") + (32).to_bytes(2, "little") \
            + len(png).to_bytes(4, "little") + offset.to_bytes(4, "little")
        offset += len(png)
    with open(os.path.join(folder, "pipit.ico"), "wb") as f:
        f.write(head + entries + b"".join(pngs))


def main():
    assets = os.path.abspath(sys.argv[1])
    only = sys.argv[2:]
    fonts = os.path.join(assets, "fonts")
    # "icon" alone makes only the icon (it needs none of the emoji set).
    items = [] if only == ["icon"] else [
        p for p in all_pictures() if not only or any(o in p[0] for o in only)]
    with tempfile.TemporaryDirectory() as work:
        conf = os.path.join(work, "fonts.conf")
        with open(conf, "w") as f:       # only the fonts shipped with the game
            f.write('<?xml version="1.0"?><!DOCTYPE fontconfig SYSTEM "fonts.dtd">'
                    f'<fontconfig><dir>{fonts}</dir><cachedir>{work}/fc</cachedir>'
                    '</fontconfig>')
        env = dict(os.environ, FONTCONFIG_FILE=conf, SOURCE_DATE_EPOCH="0")
        # The largest first: they take longest, and the pool ends sooner.
        jobs = [(it, s) for s in sorted(SCALES, reverse=True) for it in items]
        with ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            list(pool.map(lambda job: render(job, assets, work, env), jobs))
        made = icons(assets, env) if not only or "icon" in only else 0
    print(f"pictures: {len(items)} at scales {', '.join(f'{s:g}x' for s in SCALES)}, icon files: {made}")


if __name__ == "__main__":
    main()
