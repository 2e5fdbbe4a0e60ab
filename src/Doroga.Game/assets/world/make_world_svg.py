#!/usr/bin/env python3
# Writes the road's SVG pictures (shared defs, the two surface bases, the 26 elements and the moving props)
# into this folder. Seeded, so running it again gives the same files. Run: python3 make_world_svg.py
import math, random, os

OUT = os.path.dirname(os.path.abspath(__file__))
os.makedirs(OUT, exist_ok=True)

def f(v):
    s = ("%.1f" % v)
    if s.endswith(".0"): s = s[:-2]
    if s == "-0": s = "0"
    return s

def write(name, text):
    with open(os.path.join(OUT, name), "w") as fh:
        fh.write(text)

# ---------------------------------------------------------------- scattered detail as single paths
def P(d, fill, op=None, extra=""):
    o = f' fill-opacity="{op}"' if op is not None else ""
    return f'<path d="{d}" fill="{fill}"{o}{extra}/>'

def diamonds(rng, x0, y0, x1, y1, n, rmin, rmax, keep=3):
    out = []
    for _ in range(n):
        r = rng.uniform(rmin, rmax)
        x = rng.uniform(x0, x1); y = rng.uniform(y0 + keep, y1 - keep)
        out.append(f"M{f(x)} {f(y-r)}l{f(r)} {f(r)}l{f(-r)} {f(r)}l{f(-r)} {f(-r)}z")
    return "".join(out)

def blobs(rng, x0, y0, x1, y1, n, rx, ry, keep=3):
    out = []
    for _ in range(n):
        a = rng.uniform(rx[0], rx[1]); b = rng.uniform(ry[0], ry[1])
        x = rng.uniform(x0, x1); y = rng.uniform(y0 + b + keep, y1 - b - keep)
        out.append(f"M{f(x-a)} {f(y)}a{f(a)} {f(b)} 0 1 0 {f(2*a)} 0a{f(a)} {f(b)} 0 1 0 {f(-2*a)} 0z")
    return "".join(out)

def tufts(rng, x0, y0, x1, y1, n, smin=.7, smax=1.2, keep=6):
    out = []
    for _ in range(n):
        x = rng.uniform(x0, x1); y = rng.uniform(y0 + keep, y1 - 1); s = rng.uniform(smin, smax)
        out.append(f"M{f(x-3*s)} {f(y)}l{f(1.5*s)} {f(-4*s)}l{f(1.2*s)} {f(3.4*s)}l{f(1.1*s)} {f(-5*s)}l{f(.9*s)} {f(5*s)}l{f(1.3*s)} {f(-3.6*s)}l{f(1.2*s)} {f(4.2*s)}z")
    return "".join(out)

def pebble_paths(rng, x0, y0, x1, y1, n, keep=4):
    sh, body, body2, hi = [], [], [], []
    for _ in range(n):
        x = rng.uniform(x0, x1); y = rng.uniform(y0 + keep, y1 - keep); a = rng.uniform(1.2, 2.8); b = a * rng.uniform(.6, .9)
        e = lambda cx, cy, ra, rb: f"M{f(cx-ra)} {f(cy)}a{f(ra)} {f(rb)} 0 1 0 {f(2*ra)} 0a{f(ra)} {f(rb)} 0 1 0 {f(-2*ra)} 0z"
        sh.append(e(x + .8, y + .9, a, b))
        (body if rng.random() < .5 else body2).append(e(x, y, a, b))
        hi.append(e(x - a * .3, y - b * .35, a * .45, b * .4))
    return P("".join(sh), "#6e5034", .55) + P("".join(body), "#c6a57a") + P("".join(body2), "#ab9c89") + P("".join(hi), "#f0dcb8", .6)

def grass(rng, x0, y0, x1, y1, dens=1.0, base="#5f9e3a"):
    a = (x1 - x0) * (y1 - y0) / 3000 * dens
    return (f'<rect x="{f(x0)}" y="{f(y0)}" width="{f(x1-x0)}" height="{f(y1-y0)}" fill="{base}"/>'
            + P(blobs(rng, x0, y0, x1, y1, int(a * 2), (6, 12), (4, 8)), "#4d8a2f", .55)
            + P(tufts(rng, x0, y0, x1, y1, int(a * 6)), "#4b872d")
            + P(tufts(rng, x0, y0, x1, y1, int(a * 3)), "#7cb84d"))

def asphalt_noise(rng, x0, y0, x1, y1, dens=1.0):
    a = (x1 - x0) * (y1 - y0) / 1000 * dens
    return (P(blobs(rng, x0, y0, x1, y1, int(a * .25), (8, 22), (6, 16)), "#52565d", .35)
            + P(diamonds(rng, x0, y0, x1, y1, int(a * 1.6), .5, 1.2), "#5d6168", .8)
            + P(diamonds(rng, x0, y0, x1, y1, int(a * 1.6), .5, 1.2), "#3e4146", .8)
            + P(diamonds(rng, x0, y0, x1, y1, int(a * .4), .4, .8), "#6c7077", .9))

def dirt_noise(rng, x0, y0, x1, y1, dens=1.0):
    a = (x1 - x0) * (y1 - y0) / 1000 * dens
    return (P(blobs(rng, x0, y0, x1, y1, int(a * .9), (5, 12), (3, 7)), "#96693f", .45)
            + P(blobs(rng, x0, y0, x1, y1, int(a * .7), (5, 12), (3, 7)), "#b68d5d", .45)
            + P(diamonds(rng, x0, y0, x1, y1, int(a * 2), .5, 1), "#8d6741", .8)
            + P(diamonds(rng, x0, y0, x1, y1, int(a * 1.5), .5, 1), "#bf9a6c", .8)
            + pebble_paths(rng, x0, y0, x1, y1, int(a * .6)))

def kerb(x):
    red = "".join(f"M{x} {y}h10v20h-10z" for y in range(-400, 400, 40))
    redhi = "".join(f"M{x} {y}h2v20h-2z" for y in range(-400, 400, 40))
    redsh = "".join(f"M{x+8} {y}h2v20h-2z" for y in range(-400, 400, 40))
    joints = "".join(f"M{x} {y-1}h10v1h-10z" for y in range(-380, 400, 20))
    return (f'<rect x="{x}" y="-410" width="10" height="820" fill="#c9c9c9"/><rect x="{x}" y="-410" width="2" height="820" fill="#e6e6e6"/>'
            f'<rect x="{x+8}" y="-410" width="2" height="820" fill="#a3a3a3"/>'
            + P(red, "#b23a2f") + P(redhi, "#cf5a4e") + P(redsh, "#8a2b22") + P(joints, "#000", .15))


# ---------------------------------------------------------------- defs
G = {}
PAT = {}  # surface textures, kept in the base of their surface so elements parse only what they use
def dots(rng, w, h, n, cols, rmin, rmax, op=(1, 1)):
    out = []
    for _ in range(n):
        x = rng.uniform(0, w); y = rng.uniform(0, h); r = rng.uniform(rmin, rmax)
        c = rng.choice(cols); o = rng.uniform(*op)
        for dx in (0, -w, w):
            for dy in (0, -h, h):
                xx, yy = x + dx, y + dy
                if -r <= xx <= w + r and -r <= yy <= h + r:
                    out.append(f'<circle cx="{f(xx)}" cy="{f(yy)}" r="{f(r)}" fill="{c}" fill-opacity="{o:.2f}"/>')
    return "".join(out)

def ell_tile(rng, w, h, n, cols, rx, ry, op):
    out = []
    for _ in range(n):
        x = rng.uniform(0, w); y = rng.uniform(0, h); a = rng.uniform(-40, 40)
        c = rng.choice(cols); r1 = rng.uniform(*rx); r2 = rng.uniform(*ry); o = rng.uniform(*op)
        for dx in (0, -w, w):
            for dy in (0, -h, h):
                xx, yy = x + dx, y + dy
                if -r1 <= xx <= w + r1 and -r1 <= yy <= h + r1:
                    out.append(f'<ellipse transform="translate({f(xx)} {f(yy)}) rotate({a:.0f})" rx="{f(r1)}" ry="{f(r2)}" fill="{c}" fill-opacity="{o:.2f}"/>')
    return "".join(out)

def tuft_tile(rng, w, h, n, cols):
    out = []
    for _ in range(n):
        x = rng.uniform(3, w - 3); y = rng.uniform(4, h - 1); c = rng.choice(cols); s = rng.uniform(.7, 1.2)
        out.append(f'<path d="M{f(x-3*s)} {f(y)}l{f(1.5*s)} {f(-4*s)}l{f(1.2*s)} {f(3.4*s)}l{f(1.1*s)} {f(-5*s)}l{f(.9*s)} {f(5*s)}l{f(1.3*s)} {f(-3.6*s)}l{f(1.2*s)} {f(4.2*s)}z" fill="{c}"/>')
    return "".join(out)

def pebbles(rng, w, h, n):
    out = []
    for _ in range(n):
        x = rng.uniform(3, w - 3); y = rng.uniform(3, h - 3); rx = rng.uniform(1.2, 2.8); ry = rx * rng.uniform(.6, .9)
        light = rng.choice(["#c6a57a", "#b9a58c", "#d2b68c", "#a89a88"])
        out.append(f'<ellipse cx="{f(x+.8)}" cy="{f(y+.9)}" rx="{f(rx)}" ry="{f(ry)}" fill="#6e5034" fill-opacity=".55"/>'
                   f'<ellipse cx="{f(x)}" cy="{f(y)}" rx="{f(rx)}" ry="{f(ry)}" fill="{light}"/>'
                   f'<ellipse cx="{f(x-rx*.3)}" cy="{f(y-ry*.35)}" rx="{f(rx*.45)}" ry="{f(ry*.4)}" fill="#f0dcb8" fill-opacity=".6"/>')
    return "".join(out)

def crown_grad(id_, c0, c1, c2):
    return (f'<radialGradient id="{id_}" cx=".45" cy=".42" r=".62" fx=".3" fy=".27">'
            f'<stop offset="0" stop-color="{c0}"/><stop offset=".55" stop-color="{c1}"/><stop offset="1" stop-color="{c2}"/></radialGradient>')

def build_defs():
    rng = random.Random(7)
    d = []
    d.append(crown_grad("crA", "#a3d96a", "#62a43b", "#3e7828"))
    d.append(crown_grad("crB", "#8fc35c", "#4e8c33", "#2e6021"))
    d.append(crown_grad("crC", "#c8dc6a", "#8fb542", "#5e8a2c"))
    d.append(crown_grad("crP", "#7fba5e", "#3d7d42", "#23502c"))
    d.append(crown_grad("rk", "#cfc8bb", "#9a9387", "#625c53"))
    d.append('<radialGradient id="hillG" cx=".5" cy=".5" r=".6" fx=".35" fy=".3"><stop offset="0" stop-color="#a6dc72"/><stop offset=".5" stop-color="#6aa842"/><stop offset="1" stop-color="#3f7628"/></radialGradient>')
    d.append(crown_grad("bushG", "#9fd16a", "#5a9a37", "#3a6f25"))
    d.append('<radialGradient id="shd"><stop offset="0" stop-color="#0c1a06" stop-opacity=".38"/><stop offset=".55" stop-color="#0c1a06" stop-opacity=".24"/><stop offset="1" stop-color="#0c1a06" stop-opacity="0"/></radialGradient>')
    d.append('<linearGradient id="rut" x1="0" x2="1" y1="0" y2="0"><stop offset="0" stop-color="#7a5735" stop-opacity="0"/><stop offset=".25" stop-color="#7a5735" stop-opacity=".85"/><stop offset=".6" stop-color="#8a6440" stop-opacity=".8"/><stop offset=".85" stop-color="#bb9164" stop-opacity=".55"/><stop offset="1" stop-color="#bb9164" stop-opacity="0"/></linearGradient>')
    d.append('<linearGradient id="edgeL" x1="0" x2="1" y1="0" y2="0"><stop offset="0" stop-color="#5f9e3a"/><stop offset=".45" stop-color="#7b9a45" stop-opacity=".8"/><stop offset="1" stop-color="#a57b4f" stop-opacity="0"/></linearGradient>')
    d.append('<linearGradient id="edgeR" x1="1" x2="0" y1="0" y2="0"><stop offset="0" stop-color="#5f9e3a"/><stop offset=".45" stop-color="#7b9a45" stop-opacity=".8"/><stop offset="1" stop-color="#a57b4f" stop-opacity="0"/></linearGradient>')
    d.append('<linearGradient id="water" x1="0" x2="0" y1="0" y2="1"><stop offset="0" stop-color="#4f93d2"/><stop offset=".5" stop-color="#3f7fc0"/><stop offset="1" stop-color="#3671b0"/></linearGradient>')
    d.append('<linearGradient id="conc" x1="0" x2="1" y1="0" y2="1"><stop offset="0" stop-color="#d3cfc6"/><stop offset=".5" stop-color="#b9b4aa"/><stop offset="1" stop-color="#9c978d"/></linearGradient>')
    d.append('<linearGradient id="slopeL" x1="0" x2="1" y1="0" y2="0"><stop offset="0" stop-color="#2a5219"/><stop offset=".35" stop-color="#4f8f33"/><stop offset=".75" stop-color="#8ccb5a"/><stop offset="1" stop-color="#a6dc72"/></linearGradient>')
    d.append('<linearGradient id="slopeR" x1="0" x2="1" y1="0" y2="0"><stop offset="0" stop-color="#6aa842"/><stop offset=".35" stop-color="#4a8530"/><stop offset=".7" stop-color="#35661f"/><stop offset="1" stop-color="#1f4012"/></linearGradient>')
    d.append('<linearGradient id="sandG" x1="0" x2="1" y1="0" y2="1"><stop offset="0" stop-color="#eed596"/><stop offset="1" stop-color="#d4b46a"/></linearGradient>')
    d.append('<radialGradient id="sandSoft"><stop offset="0" stop-color="#e6c981"/><stop offset=".7" stop-color="#e2c47c" stop-opacity=".9"/><stop offset="1" stop-color="#e2c47c" stop-opacity="0"/></radialGradient>')
    d.append('<radialGradient id="dirtSoft"><stop offset="0" stop-color="#a57b4f"/><stop offset=".65" stop-color="#a57b4f" stop-opacity=".85"/><stop offset="1" stop-color="#a57b4f" stop-opacity="0"/></radialGradient>')
    d.append('<radialGradient id="wornG"><stop offset="0" stop-color="#5a5e65" stop-opacity=".9"/><stop offset=".7" stop-color="#575b62" stop-opacity=".6"/><stop offset="1" stop-color="#575b62" stop-opacity="0"/></radialGradient>')
    d.append('<radialGradient id="darkG"><stop offset="0" stop-color="#3a3d42" stop-opacity=".55"/><stop offset="1" stop-color="#3a3d42" stop-opacity="0"/></radialGradient>')
    # textures as small tiles (heights divide 800, so every join meets the same texture row)
    r2 = random.Random(3)
    def tile(id_, w, h, body, x=0):
        return f'<pattern id="{id_}" patternUnits="userSpaceOnUse" x="{x}" y="0" width="{w}" height="{h}">' + body + '</pattern>'
    PAT["an"] = (tile("an", 80, 100, '<rect width="80" height="100" fill="#4b4f55"/>'
                  + P(blobs(r2, 14, 10, 66, 90, 4, (8, 14), (6, 10), 0), "#52565d", .45)
                  + P(diamonds(r2, 2, 2, 78, 98, 60, .5, 1.2, 0), "#5e6269", .85)
                  + P(diamonds(r2, 2, 2, 78, 98, 60, .5, 1.2, 0), "#3d4045", .85)
                  + P(diamonds(r2, 2, 2, 78, 98, 14, .4, .8, 0), "#70747b", .9)))
    d.append(tile("gr", 60, 50, '<rect width="60" height="50" fill="#5f9e3a"/>'
                  + P(blobs(r2, 10, 0, 50, 50, 3, (6, 10), (4, 7), 0), "#4d8a2f", .6)
                  + P(tufts(r2, 4, 0, 56, 50, 12), "#4b872d") + P(tufts(r2, 4, 0, 56, 50, 6), "#7cb84d")))
    PAT["gn"] = (tile("gn", 160, 200, '<rect width="160" height="200" fill="#a57b4f"/>'
                  + P(blobs(r2, 12, 0, 148, 200, 22, (5, 13), (3, 8), 0), "#96693f", .45)
                  + P(blobs(r2, 12, 0, 148, 200, 18, (5, 13), (3, 8), 0), "#b68d5d", .45)
                  + P(diamonds(r2, 2, 2, 158, 198, 70, .5, 1, 0), "#8a633d", .8)
                  + P(diamonds(r2, 2, 2, 158, 198, 45, .5, 1, 0), "#c29d70", .8)
                  + pebble_paths(r2, 4, 0, 156, 200, 18)))
    d.append(tile("lawn", 40, 40, '<rect width="40" height="20" fill="#72b446"/><rect y="20" width="40" height="20" fill="#66a83d"/>'
                  + P(tufts(r2, 3, 0, 37, 40, 4), "#5a9836")))
    d.append(tile("bal", 40, 36, P(diamonds(r2, 1, 1, 39, 35, 40, .8, 1.8, 0), "#a29d96") + P(diamonds(r2, 1, 1, 39, 35, 30, .8, 1.6, 0), "#6e6a65")))
    PAT["etL"] = (tile("etL", 26, 50, P(tufts(r2, 12, 0, 23, 50, 9, .8, 1.4, 5), "#5f9e3a") + P(tufts(r2, 14, 0, 22, 50, 5, .8, 1.3, 5), "#4d8a2f"), -224))
    PAT["etR"] = (tile("etR", 26, 50, P(tufts(r2, 3, 0, 14, 50, 9, .8, 1.4, 5), "#5f9e3a") + P(tufts(r2, 4, 0, 12, 50, 5, .8, 1.3, 5), "#4d8a2f"), 198))
    G_START = len(d)
    # --- trees and plants (centred on 0,0; shadow drawn down-right)
    def lobes(grad, lst, base_r, base_col):
        s = f'<circle r="{base_r}" fill="{base_col}"/>'
        for (x, y, r) in lst:
            s += f'<circle cx="{x}" cy="{y}" r="{r}" fill="url(#{grad})"/>'
        return s
    d.append('<g id="tA"><ellipse cx="8" cy="9" rx="33" ry="31" fill="url(#shd)"/>'
             + lobes("crA", [(-9, 9, 14), (9, 10, 15), (11, -6, 15), (-9, -8, 17), (0, 0, 15)], 27, "#356b22")
             + '<circle cx="-12" cy="-12" r="6" fill="#d2f29a" fill-opacity=".45"/><circle cx="6" cy="-13" r="3.5" fill="#d2f29a" fill-opacity=".35"/></g>')
    d.append('<g id="tB"><ellipse cx="8" cy="9" rx="35" ry="33" fill="url(#shd)"/>'
             + lobes("crB", [(-12, 8, 13), (2, 14, 13), (14, 4, 13), (10, -11, 13), (-5, -14, 13), (-14, -5, 12), (0, 0, 13)], 28, "#2c5a1e")
             + '<circle cx="-8" cy="-16" r="5" fill="#c6ea8e" fill-opacity=".4"/><circle cx="-16" cy="-6" r="4" fill="#c6ea8e" fill-opacity=".35"/></g>')
    d.append('<g id="tC"><ellipse cx="7" cy="8" rx="27" ry="26" fill="url(#shd)"/>'
             + lobes("crC", [(-6, 7, 12), (8, 5, 12), (5, -8, 12), (-8, -6, 13)], 21, "#5a7f2a")
             + '<circle cx="-10" cy="-10" r="5" fill="#f0f7b0" fill-opacity=".45"/></g>')
    def star(n, ro, ri, rot=0):
        pts = []
        for i in range(2 * n):
            r = ro if i % 2 == 0 else ri
            a = math.pi * i / n + rot
            pts.append(f"{f(r*math.cos(a))},{f(r*math.sin(a))}")
        return " ".join(pts)
    d.append('<g id="tP">'
             f'<polygon points="{star(11, 25, 17)}" fill="#24502c"/>'
             f'<polygon points="{star(10, 20, 13, .3)}" fill="url(#crP)"/>'
             f'<polygon points="{star(9, 14, 9, .1)}" fill="#4f9050"/>'
             f'<polygon points="{star(7, 8, 5, .5)}" fill="#6aa85f"/>'
             '<circle cx="-2" cy="-2" r="2.5" fill="#8fc47a"/></g>')
    d.append('<g id="bu"><ellipse cx="5" cy="6" rx="17" ry="14" fill="url(#shd)"/>'
             '<circle cx="-5" cy="2" r="9" fill="url(#bushG)"/><circle cx="6" cy="3" r="8" fill="url(#bushG)"/><circle cx="0" cy="-5" r="8.5" fill="url(#bushG)"/>'
             '<circle cx="-3" cy="-8" r="3" fill="#d2f29a" fill-opacity=".45"/></g>')
    d.append('<g id="tS"><ellipse cx="4" cy="5" rx="13" ry="12" fill="url(#shd)"/>'
             '<circle r="10" fill="#356b22"/><circle cx="-3" cy="-3" r="7" fill="url(#crA)"/><circle cx="3" cy="2" r="6.5" fill="url(#crA)"/><circle cx="-2" cy="3" r="5.5" fill="url(#crA)"/>'
             '<circle cx="-4" cy="-5" r="2.5" fill="#d2f29a" fill-opacity=".5"/></g>')
    d.append('<g id="flw">' + "".join(
        f'<circle cx="{f(math.cos(i*2.4)*i*1.1)}" cy="{f(math.sin(i*2.4)*i*1.1)}" r="1.8" fill="{c}"/>'
        for i, c in enumerate(["#f4d03f", "#e74c3c", "#fdfefe", "#e74c3c", "#af7ac5", "#f4d03f", "#fdfefe", "#e67e22", "#e74c3c", "#f4d03f"])) + '</g>')
    # --- rock boulder (unit ~20)
    d.append('<g id="rock"><ellipse cx="5" cy="6" rx="22" ry="19" fill="url(#shd)"/>'
             '<path d="M-18 4 C-20 -8 -10 -18 2 -18 C14 -18 20 -8 19 3 C18 13 8 18 -2 17 C-12 16 -17 12 -18 4z" fill="#6a645b"/>'
             '<path d="M-16 2 C-17 -8 -8 -16 2 -16 C12 -16 17 -8 16 1 C12 6 4 4 -2 8 C-8 11 -14 8 -16 2z" fill="url(#rk)"/>'
             '<path d="M-10 -8 C-6 -13 2 -14 6 -12" stroke="#e4ded2" stroke-width="2" fill="none" stroke-linecap="round" fill-opacity=".8"/>'
             '<path d="M2 -4 L7 3 L13 2" stroke="#5a554d" stroke-width="1.2" fill="none" fill-opacity=".7"/></g>')
    d.append('<g id="stone"><ellipse cx="1.5" cy="1.8" rx="5" ry="4" fill="#000" fill-opacity=".25"/><ellipse rx="5" ry="4" fill="url(#rk)"/></g>')
    # --- worn asphalt patches and repair marks
    d.append('<g id="wp1"><path d="M-30 -10 C-26 -26 4 -30 22 -20 C36 -12 34 8 18 18 C2 28 -24 22 -30 8z" fill="url(#wornG)"/></g>')
    d.append('<g id="wp2"><ellipse rx="26" ry="44" fill="url(#wornG)"/><ellipse cx="8" cy="20" rx="12" ry="16" fill="url(#darkG)"/></g>')
    d.append('<g id="patch"><rect x="-22" y="-16" width="44" height="32" rx="3" fill="#42464c"/><rect x="-22" y="-16" width="44" height="32" rx="3" fill="none" stroke="#363a3f" stroke-width="1.5"/>'
             '<rect x="-19" y="-13" width="30" height="2" fill="#4f535a" fill-opacity=".7"/></g>')
    d.append('<g id="crack"><path d="M0 0 l5 -7 l-1.5 -6 l5 -7 M3.5 -13 l-6 -4 M8.5 -20 l6 -1.5" stroke="#6a6e75" stroke-opacity=".35" stroke-width="1" fill="none" stroke-linejoin="round" stroke-linecap="round" transform="translate(.8 .8)"/>'
             '<path d="M0 0 l5 -7 l-1.5 -6 l5 -7 M3.5 -13 l-6 -4 M8.5 -20 l6 -1.5" stroke="#2f3237" stroke-opacity=".6" stroke-width="1.1" fill="none" stroke-linejoin="round" stroke-linecap="round"/></g>')
    d.append('<g id="hatch"><circle cx="1.5" cy="1.5" r="9" fill="#000" fill-opacity=".2"/><circle r="9" fill="#5e6168"/><circle r="7" fill="#44474d"/>'
             '<path d="M-5 -2h10M-5 2h10M-2 -5v10M2 -5v10" stroke="#5b5e65" stroke-width="1"/><circle cx="-3" cy="-3" r="9" fill="none" stroke="#72767d" stroke-width="1" stroke-dasharray="9 40"/></g>')
    # --- wrench emblem (about 40 long, diagonal)
    d.append('<g id="wrench"><g transform="rotate(-45)">'
             '<path d="M-25.2 -4 L-19 -4 L-19 4 L-25.2 4 A10 10 0 1 0 -25.2 -4z"/>'
             '<rect x="-10" y="-4.5" width="36" height="9" rx="4.5"/></g></g>')
    for g in d[G_START:]:
        gid = g[7:g.index('"', 7)]
        G[gid] = g[g.index('>') + 1:-4]
    return "<defs>" + "".join(d[:G_START]) + "</defs>"



# ---------------------------------------------------------------- surface bases
LANES = (-140, -45, 45, 140)

def lane_rects(xs, w, x0=-410, h=820):
    return "".join(f"M{f(x-w/2)} -410h{f(w)}v820h{f(-w)}z" for x in xs)

def asfalt_base():
    s = ["<defs>" + PAT["an"] + "</defs>",'<rect x="-250" y="-410" width="35" height="820" fill="url(#gr)"/><rect x="215" y="-410" width="35" height="820" fill="url(#gr)"/>',
         '<rect x="-205" y="-410" width="410" height="820" fill="url(#an)"/>',
         P(lane_rects(LANES, 8), "#3a3d42", .2), P(lane_rects([c + w for c in LANES for w in (-14, 14)], 10), "#5b5f66", .2),
         kerb(-215), kerb(205),
         '<rect x="-205" y="-410" width="4" height="820" fill="#000" fill-opacity=".22"/>',
         '<rect x="215" y="-410" width="4" height="820" fill="#0c1a06" fill-opacity=".2"/>',
         P("M-200 -410h4v820h-4zM196 -410h4v820h-4z", "#f2f2ea", .95)]
    dash = "".join(f"M{x-2.5} {y}h5v40h-5z" for x in (-92, 0, 92) for y in range(-360, 400, 80))
    s.append(P(dash, "#f2f2ea", .95))
    return "".join(s)

def grunt_base():
    s = ["<defs>" + PAT["gn"] + PAT["etL"] + PAT["etR"] + "</defs>",'<rect x="-250" y="-410" width="45" height="820" fill="url(#gr)"/><rect x="205" y="-410" width="45" height="820" fill="url(#gr)"/>',
         '<rect x="-212" y="-410" width="424" height="820" fill="url(#gn)"/>',
         '<rect x="-20" y="-410" width="40" height="820" fill="#b58c5e" fill-opacity=".35"/>',
         P(lane_rects(LANES, 16), "#b08657", .45)]
    for c in LANES:
        for w in (-14, 14):
            s.append(f'<rect x="{c+w-5}" y="-410" width="10" height="820" fill="url(#rut)" fill-opacity=".5"/>')
    s += ['<rect x="-219" y="-410" width="22" height="820" fill="url(#edgeL)"/>',
          '<rect x="197" y="-410" width="22" height="820" fill="url(#edgeR)"/>',
          '<rect x="-224" y="-410" width="26" height="820" fill="url(#etL)"/>',
          '<rect x="198" y="-410" width="26" height="820" fill="url(#etR)"/>']
    return "".join(s)

def edge_tufts(rng, id_, x0, left):
    out = []
    for _ in range(10):
        x = rng.uniform(12, 22) if left else rng.uniform(4, 14)
        y = rng.uniform(4, 49); c = rng.choice(["#5f9e3a", "#4d8a2f", "#6fae45"]); s = rng.uniform(.8, 1.4)
        out.append(f'<path d="M{f(x-3*s)} {f(y)}l{f(1.5*s)} {f(-4*s)}l{f(1.2*s)} {f(3.4*s)}l{f(1.1*s)} {f(-5*s)}l{f(.9*s)} {f(5*s)}l{f(1.3*s)} {f(-3.6*s)}l{f(1.2*s)} {f(4.2*s)}z" fill="{c}"/>')
    return f'<pattern id="{id_}" patternUnits="userSpaceOnUse" x="{x0}" y="0" width="26" height="50">' + "".join(out) + '</pattern>'

write("defs.svg", build_defs())
write("asfalt.svg", asfalt_base())
write("grunt.svg", grunt_base())

# Fillers: the base rows that would come next above an element's top edge (80 tall, pivot at the centre).
# Every texture repeats within 800, so the base's rows at SVG y 320..400 are the ones above y -400, lane-dash phase included.
FILLER_H = 80
for surf, pre in (("asfalt", "Asfalt"), ("grunt", "Grunt")):
    write(f"Filler_{pre}.svg", f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="480" height="{FILLER_H}" '
          f'viewBox="-240 {-FILLER_H // 2} 480 {FILLER_H}">{{defs}}<g transform="translate(0 {-400 + FILLER_H // 2})">{{{surf}}}</g></svg>')

# ---------------------------------------------------------------- props
R = {"tA": 27, "tB": 28, "tC": 21, "tP": 25, "bu": 12}

def circ(x, y, r):
    x = round(x); y = round(y); r = max(1, round(r))
    return f"M{x-r} {y}a{r} {r} 0 1 0 {2*r} 0a{r} {r} 0 1 0 {-2*r} 0z"

def ell(x, y, a, b):
    return f"M{f(x-a)} {f(y)}a{f(a)} {f(b)} 0 1 0 {f(2*a)} 0a{f(a)} {f(b)} 0 1 0 {f(-2*a)} 0z"

# per element collectors: every cast shadow and crown highlight of an element is one path each
SH = []; SHR = []; HI = []; BASE = []; FAR = []
TREE = {  # kind: (outer lobes, inner lobes, outer gradient, inner gradient, base colour)
    "tA": ([(-9, -8, 17), (11, -6, 15), (8, 10, 15), (-9, 9, 14), (0, 0, 18)], [(-7, -7, 11), (6, -8, 8), (-8, 4, 8)], "crB", "crA", 27),
    "tB": ([(-12, 8, 13), (2, 14, 13), (14, 4, 13), (10, -11, 13), (-5, -14, 13), (-14, -5, 12), (0, 0, 16)], [(-6, -8, 10), (5, -6, 8), (-9, 3, 7)], "crB", "crA", 28),
    "tC": ([(-6, 7, 12), (8, 5, 12), (5, -8, 12), (-8, -6, 13), (0, 0, 12)], [(-6, -6, 8), (4, -5, 6)], "crC", "crC", 21),
    "bu": ([(-5, 2, 9), (6, 3, 8), (0, -5, 8.5)], [(-3, -4, 5)], "bushG", "bushG", 12),
    "tS": ([(-3, -3, 8), (4, 2, 7), (-2, 4, 6.5), (0, 0, 8)], [(-3, -3, 5)], "crB", "crA", 10),
}

def tree(k, x, y, s=1.0):
    if k == "tP":
        SH.append(circ(x + 7 * s, y + 8 * s, 25 * s)); SHR.append(circ(x + 8 * s, y + 9 * s, 25 * s + 4))
        return use("tP", x, y, s)
    outer, inner, g1, g2, r = TREE[k]
    SH.append(circ(x + 7 * s, y + 8 * s, r * s * 1.02)); SHR.append(circ(x + 8 * s, y + 9 * s, r * s + 4))
    o = "".join(circ(x + a * s, y + b * s, c * s) for a, b, c in outer)
    i = "".join(circ(x + a * s, y + b * s, c * s) for a, b, c in inner)
    HI.append(circ(x - r * .42 * s, y - r * .42 * s, r * .2 * s))
    BASE.append("".join(circ(x + a * s, y + b * s, c * s + 1.3) for a, b, c in outer))
    return P(o, f"url(#{g1})") + P(i, f"url(#{g2})")

def flush_shadows():
    out = P("".join(FAR), "#2f5f20") if FAR else ""
    if SH:
        out += P("".join(SHR), "#0c1a06", .1) + P("".join(SH), "#0c1a06", .2)
    SHR.clear()
    out += P("".join(BASE), "#2c561c", .9) if BASE else ""
    SH.clear(); FAR.clear(); BASE.clear(); return out

def flush_highlights():
    out = P("".join(HI), "#e2f7b0", .42) if HI else ""
    HI.clear(); return out

def use(id_, x, y, s=1.0, rot=0, fill=None):
    if id_ in TREE: return tree(id_, x, y, s)
    t = f"translate({f(x)} {f(y)})"
    if rot: t += f" rotate({rot:.0f})"
    if s != 1.0: t += f" scale({s:.2f})"
    fa = f' fill="{fill}"' if fill else ""
    return f'<g transform="{t}"{fa}>' + G[id_] + '</g>'

def tree_row(rng, side, y0, y1, kinds=("tA", "tB", "tC", "tP"), gap=(62, 84), far=True, bush=True):
    """Trees along one verge, everything (crowns, shadows, bushes) inside SVG y0..y1, crowns never inside x ±200."""
    sg = -1 if side == "L" else 1
    out = []
    if far:
        y = y0 + 34 + rng.uniform(0, 20)
        while y < y1 - 36:
            FAR.append(circ(sg * (258 + rng.uniform(0, 8)), y, 27 * rng.uniform(.9, 1.1)))
            y += rng.uniform(70, 100)
    y = y0 + rng.uniform(0, 12)
    while y <= y1:
        k = rng.choice(kinds); s = rng.uniform(.85, 1.1)
        r = R[k] * s
        if y - r - 2 < y0 or y + r + 14 > y1:
            y += 10; continue
        x = sg * (200 + r + rng.uniform(1, 8))
        out.append(use(k, x, y, s))
        if bush and rng.random() < .6:
            by = y + rng.uniform(26, 40)
            if by + 26 <= y1:
                out.append(use("bu", sg * (215 + rng.uniform(0, 8)), by, rng.uniform(.7, 1)))
        y += rng.uniform(*gap)
    return "".join(out)

def clamp_rows(y0, y1):
    return max(y0, -332), min(y1, 332)

def road_wear(rng, n=3, y0=-300, y1=300, kinds=("wp1", "wp2", "patch", "crack", "hatch")):
    out = []
    for _ in range(n):
        k = rng.choice(kinds)
        x = rng.choice([rng.uniform(-185, -110), rng.uniform(-75, -15), rng.uniform(15, 75), rng.uniform(110, 185)])
        if k == "hatch": x = rng.choice([-92, 92]) + rng.uniform(-30, 30) * 0 + rng.choice([-20, 20])
        y = rng.uniform(y0, y1)
        out.append(use(k, x, y, rng.uniform(.8, 1.2), rng.choice([0, 0, 180]) if k != "wp1" else rng.uniform(0, 360)))
    # a small cluster of hairline cracks between the wheel tracks
    if rng.random() < .7:
        x = rng.choice(LANES) + rng.choice([-30, 30]) + rng.uniform(-5, 5)
        out.append(cracks(rng, [(x + rng.uniform(-8, 8), rng.uniform(y0 + 30, y1 - 30)) for _ in range(rng.randint(1, 2))]))
    return "".join(out)

def crack_line(rng, x, y, n, step, ang):
    """One zigzag crack from (x, y): n short kinked segments around a heading, with the end points for branches."""
    d = f"M{f(x)} {f(y)}"; pts = []
    for _ in range(n):
        ang += rng.uniform(-.7, .7)
        l = step * rng.uniform(.6, 1.2)
        x += l * math.cos(ang); y += l * math.sin(ang)
        d += f"L{f(x)} {f(y)}"; pts.append((x, y, ang))
    return d, pts

def cracks(rng, starts):
    """Short branching hairline cracks (about 20..40 long), dark with a faint lit lip, subtle on the asphalt."""
    d = ""
    for (x, y) in starts:
        main, pts = crack_line(rng, x, y, rng.randint(3, 5), rng.uniform(5, 8), rng.uniform(0, 2 * math.pi))
        d += main
        for (bx, by, ba) in rng.sample(pts[:-1], min(2, len(pts) - 1)):
            b, _ = crack_line(rng, bx, by, rng.randint(1, 2), rng.uniform(3, 6), ba + rng.choice([-1, 1]) * rng.uniform(.6, 1.2))
            d += b
    return (f'<path d="{d}" fill="none" stroke="#6a6e75" stroke-opacity=".35" stroke-width="1" stroke-linejoin="round" stroke-linecap="round" transform="translate(.8 .8)"/>'
            f'<path d="{d}" fill="none" stroke="#2f3237" stroke-opacity=".6" stroke-width="1.1" stroke-linejoin="round" stroke-linecap="round"/>')

def dirt_wear(rng, n=4, y0=-300, y1=300):
    out = []
    for _ in range(n):
        x = rng.uniform(-190, 190); y = rng.uniform(y0, y1)
        kind = rng.random()
        if kind < .4:  # puddle-dark damp patch
            out.append(f'<ellipse cx="{f(x)}" cy="{f(y)}" rx="{f(rng.uniform(14,26))}" ry="{f(rng.uniform(20,40))}" fill="#7d5a37" fill-opacity=".35"/>')
        elif kind < .7:
            out.append(use("stone", x, y, rng.uniform(.7, 1.2)))
            out.append(use("stone", x + rng.uniform(-12, 12), y + rng.uniform(-14, 14), rng.uniform(.5, .8)))
        else:
            out.append(f'<ellipse cx="{f(x)}" cy="{f(y)}" rx="{f(rng.uniform(10,20))}" ry="{f(rng.uniform(18,34))}" fill="#c09669" fill-opacity=".35"/>')
    # a puddle in a rut, with a damp rim and a glint of sky
    if rng.random() < .6:
        c = rng.choice(LANES) + rng.choice([-14, 14]); y = rng.uniform(y0 + 30, y1 - 30)
        a = rng.uniform(7, 10); b = rng.uniform(16, 26)
        out.append(P(ell(c, y, a + 4, b + 5), "#6e4f30", .45) + P(ell(c, y, a, b), "#5d7f99")
                   + P(ell(c - 1, y - 1, a - 1.5, b - 2), "#7fa6c4") + P(f"M{f(c-a*.5)} {f(y-b*.5)}l2 -4h1.5l-2 4z", "#eaf4fb", .9))
    return "".join(out)

def tile_lines(cx, y0, y1, inset=0):
    rows = "".join(f"M{cx-22} {f(y)}h44v1.4h-44z" for y in [y0 + 7 + 8 * i for i in range(int((y1 - y0 - 8) / 8))])
    return P(rows, "#000", .16)

# house roofs: (lit, shade, ridge) colours
ROOFS = {"red": ("#c85a40", "#9e4030", "#e07f62"), "brown": ("#9c6b45", "#7a5034", "#b98a60"),
         "grey": ("#8e949b", "#6d737a", "#aeb4ba"), "terra": ("#d6804c", "#ad5e34", "#eba06e"),
         "wine": ("#a9453b", "#82302a", "#c96357")}

def house(rng, side, cy, L, style=None, colour=None, yard=None):
    """A house band of length L centred at SVG y cy on one verge; the front (road side) at x ±200."""
    sg = -1 if side == "L" else 1
    cx = sg * 222
    style = style or rng.choice(["gable", "hip", "gable", "flat"])
    colour = colour or rng.choice(list(ROOFS))
    lit, sh, rd = ROOFS[colour]
    if yard is None: yard = rng.choice([0, 40, 60]) if L >= 180 else rng.choice([0, 30])
    ytop = cy - L / 2; ybot = cy + L / 2
    yard_top = rng.random() < .5
    ry0, ry1 = (ytop + yard, ybot) if yard_top else (ytop, ybot - yard)
    out = []
    # yard: lighter lawn, fence on the road side, a bed or a shed
    if yard:
        y0, y1 = (ytop, ry0) if yard_top else (ry1, ybot)
        out.append(f'<rect x="{cx-22}" y="{f(y0+2)}" width="44" height="{f(y1-y0-4)}" fill="#6fb046"/>')
        if rng.random() < .5:
            out.append(f'<rect x="{f(cx+sg*4-9)}" y="{f(y0+8)}" width="18" height="{f(y1-y0-16)}" rx="2" fill="#7a5434"/>')
            for yy in range(int(y0 + 12), int(y1 - 10), 7):
                out.append(f'<rect x="{f(cx+sg*4-7)}" y="{yy}" width="14" height="3" rx="1.5" fill="#7fc24e"/>')
        else:
            out.append(f'<rect x="{f(cx+sg*2-11+5)}" y="{f((y0+y1)/2-8+5)}" width="22" height="16" fill="#000" fill-opacity=".22"/>'
                       f'<rect x="{f(cx+sg*2-11)}" y="{f((y0+y1)/2-8)}" width="22" height="16" fill="#8a6a4a"/>'
                       f'<rect x="{f(cx+sg*2-11)}" y="{f((y0+y1)/2-8)}" width="11" height="16" fill="#a58160"/>')
            out.append(use("flw", cx + sg * 18, y0 + 10, .9) + use("flw", cx + sg * 16, y1 - 10, .8))
        fx = sg * 201
        out.append(f'<line x1="{fx}" y1="{f(y0+2)}" x2="{fx}" y2="{f(y1-2)}" stroke="#8a6442" stroke-width="2"/>')
        for yy in range(int(y0 + 3), int(y1), 8):
            out.append(f'<rect x="{fx-2}" y="{yy}" width="4" height="3" fill="#b38a5c"/>')
        for yy in (y0 + 2, y1 - 2):
            out.append(f'<line x1="{fx}" y1="{f(yy)}" x2="{f(fx+sg*44)}" y2="{f(yy)}" stroke="#8a6442" stroke-width="2"/>')
    h = ry1 - ry0
    # cast shadow down-right
    out.append(f'<rect x="{cx-22+6}" y="{f(ry0+6)}" width="44" height="{f(h)}" rx="2" fill="#0c1a06" fill-opacity=".28"/>')
    if style == "gable":
        out.append(f'<rect x="{cx-22}" y="{f(ry0)}" width="22" height="{f(h)}" fill="{lit}"/>')
        out.append(f'<rect x="{cx}" y="{f(ry0)}" width="22" height="{f(h)}" fill="{sh}"/>')
        out.append(tile_lines(cx, ry0, ry1))
        out.append(f'<rect x="{cx-2}" y="{f(ry0)}" width="4" height="{f(h)}" fill="{rd}"/>')
        out.append(f'<rect x="{cx-22}" y="{f(ry0)}" width="44" height="3" fill="#fff" fill-opacity=".18"/>')
        out.append(f'<rect x="{cx-22}" y="{f(ry1-3)}" width="44" height="3" fill="#000" fill-opacity=".18"/>')
    elif style == "hip":
        k = min(20, h / 2 - 4)
        out.append(f'<polygon points="{cx-22},{f(ry0)} {cx},{f(ry0+k)} {cx},{f(ry1-k)} {cx-22},{f(ry1)}" fill="{lit}"/>')
        out.append(f'<polygon points="{cx+22},{f(ry0)} {cx},{f(ry0+k)} {cx},{f(ry1-k)} {cx+22},{f(ry1)}" fill="{sh}"/>')
        out.append(f'<polygon points="{cx-22},{f(ry0)} {cx+22},{f(ry0)} {cx},{f(ry0+k)}" fill="{rd}"/>')
        out.append(f'<polygon points="{cx-22},{f(ry1)} {cx+22},{f(ry1)} {cx},{f(ry1-k)}" fill="{sh}"/>')
        out.append(f'<polygon points="{cx-22},{f(ry1)} {cx+22},{f(ry1)} {cx},{f(ry1-k)}" fill="#000" fill-opacity=".15"/>')
        out.append(tile_lines(cx, ry0 + 6, ry1 - 6, 20))
        out.append(f'<path d="M{cx-22} {f(ry0)}L{cx} {f(ry0+k)}L{cx+22} {f(ry0)}M{cx} {f(ry0+k)}V{f(ry1-k)}M{cx-22} {f(ry1)}L{cx} {f(ry1-k)}L{cx+22} {f(ry1)}" stroke="{rd}" stroke-width="2" fill="none"/>')
    else:  # flat roof with parapet
        out.append(f'<rect x="{cx-22}" y="{f(ry0)}" width="44" height="{f(h)}" fill="{sh}"/>')
        out.append(f'<rect x="{cx-18}" y="{f(ry0+4)}" width="36" height="{f(h-8)}" fill="{lit}"/>')
        out.append(P(diamonds(rng, cx - 17, ry0 + 5, cx + 17, ry1 - 5, int(h * 1.2), .4, .9, 0), "#000", .18))
        out.append(f'<rect x="{cx-18}" y="{f(ry0+4)}" width="36" height="3" fill="#000" fill-opacity=".2"/>')
        out.append(f'<rect x="{cx-18}" y="{f(ry0+4)}" width="3" height="{f(h-8)}" fill="#000" fill-opacity=".15"/>')
        ay = ry0 + h * rng.uniform(.3, .6)
        out.append(f'<rect x="{f(cx+sg*6-8+3)}" y="{f(ay+3)}" width="16" height="14" fill="#000" fill-opacity=".25"/>'
                   f'<rect x="{f(cx+sg*6-8)}" y="{f(ay)}" width="16" height="14" rx="1.5" fill="#c9ccd0"/>'
                   f'<circle cx="{f(cx+sg*6)}" cy="{f(ay+7)}" r="5" fill="#7d8187"/><circle cx="{f(cx+sg*6)}" cy="{f(ay+7)}" r="1.6" fill="#c9ccd0"/>')
    # eave outline
    out.append(f'<rect x="{cx-22}" y="{f(ry0)}" width="44" height="{f(h)}" fill="none" stroke="#3a2a22" stroke-width="1" fill-opacity=".5"/>')
    if style != "flat":
        for i in range(1 + (h > 120)):
            chy = ry0 + h * (0.28 + 0.45 * i) + rng.uniform(-6, 6)
            chx = cx + sg * rng.uniform(9, 13)
            out.append(f'<rect x="{f(chx-5+4)}" y="{f(chy-5+4)}" width="10" height="10" fill="#000" fill-opacity=".3"/>'
                       f'<rect x="{f(chx-5)}" y="{f(chy-5)}" width="10" height="10" fill="#9b5a45"/>'
                       f'<rect x="{f(chx-3)}" y="{f(chy-3)}" width="6" height="6" fill="#3b2a24"/>'
                       f'<rect x="{f(chx-5)}" y="{f(chy-5)}" width="10" height="2" fill="#c07a62"/>')
        extra = rng.random()
        if extra < .3 and h > 100:  # solar panels on the lit slope
            py = ry0 + h * rng.uniform(.35, .5); px = cx - 19
            out.append(f'<rect x="{f(px+2)}" y="{f(py+2)}" width="15" height="34" fill="#000" fill-opacity=".25"/>'
                       f'<rect x="{f(px)}" y="{f(py)}" width="15" height="34" rx="1" fill="#2b4a6e"/>'
                       + P("".join(f"M{f(px)} {f(py + k)}h15v.8h-15z" for k in (8.5, 17, 25.5)) + f"M{f(px+7.1)} {f(py)}h.8v34h-.8z", "#8fb0d4", .7)
                       + f'<rect x="{f(px)}" y="{f(py)}" width="15" height="1.5" fill="#b9d3ee" fill-opacity=".6"/>')
        elif extra < .5:  # a satellite dish
            dy = ry0 + h * rng.uniform(.6, .8); dx = cx + sg * 14
            out.append(P(circ(dx + 2, dy + 2, 4), "#000", .25) + P(circ(dx, dy, 4), "#e4e6e8") + P(circ(dx - 1, dy - 1, 1.5), "#9aa0a6"))
        if rng.random() < .6:  # a skylight on the road-facing slope
            wy = ry0 + h * rng.uniform(.45, .65)
            wx = cx + sg * 12
            out.append(f'<rect x="{f(wx-5)}" y="{f(wy-7)}" width="10" height="14" fill="#2c3e50"/><rect x="{f(wx-4)}" y="{f(wy-6)}" width="4" height="12" fill="#7fa7c9" fill-opacity=".8"/>')
    return "".join(out)

# ---------------------------------------------------------------- elements
HEAD = '<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="480" height="800" viewBox="-240 -400 480 800">'

def element(name, surface, body):
    write(name + ".svg", HEAD + "{defs}{" + surface + "}" + flush_shadows() + body + flush_highlights() + "</svg>")

def trees_both(rng, y0=-340, y1=340):
    return tree_row(rng, "L", y0, y1) + tree_row(rng, "R", y0, y1)

def side_street(surface):
    """The cross street of the houses-both-sides kinds at SVG y -330..-270, with give-way marks at the main road."""
    o = []
    if surface == "asfalt":
        for sg in (-1, 1):
            x = -250 if sg < 0 else 205
            o.append(f'<rect x="{x}" y="-330" width="45" height="60" fill="url(#an)"/>')
        o.append('<rect x="-201" y="-330" width="6" height="60" fill="url(#an)"/><rect x="195" y="-330" width="6" height="60" fill="url(#an)"/>')
        for sg in (-1, 1):
            xk = -250 if sg < 0 else 215
            for yk in (-336, -270):
                o.append(f'<rect x="{xk}" y="{yk}" width="35" height="6" fill="#c9c9c9"/><rect x="{xk}" y="{yk}" width="35" height="1.5" fill="#ececec"/><rect x="{xk}" y="{yk+4.5}" width="35" height="1.5" fill="#9a9a9a"/>')
            xe = -215 if sg < 0 else 205
            o.append(f'<path d="M{xe} -336 h10 v6 h-10z M{xe} -270 h10 v6 h-10z" fill="#c9c9c9"/>')
            # centre dash of the side street
            for x0 in ((-240, -224) if sg < 0 else (220, 236)):
                o.append(f'<rect x="{x0}" y="-302" width="10" height="4" fill="#f2f2ea" fill-opacity=".9"/>')
        # give-way teeth across each entering lane
        for i in range(5):
            y = -298 + i * 6
            o.append(f'<polygon points="-213,{y} -213,{y+5} -206,{y+2.5}" fill="#f2f2ea"/>')
            y = -330 + i * 6 + 1
            o.append(f'<polygon points="213,{y} 213,{y+5} 206,{y+2.5}" fill="#f2f2ea"/>')
    else:
        o.append('<rect x="-250" y="-330" width="500" height="60" fill="url(#gn)"/>')
        for c in LANES:
            for w in (-14, 14):
                o.append(f'<rect x="{c+w-5}" y="-330" width="10" height="60" fill="url(#rut)" fill-opacity=".7"/>')
        for yc in (-285, -315):
            for w in (-12, 12):
                o.append(f'<rect x="-250" y="{yc+w-4}" width="500" height="8" fill="#7a5735" fill-opacity=".35"/>')
        for sg in (-1, 1):
            for i in range(7):
                x = sg * (214 + i * 4)
                o.append(f'<path d="M{x-3} -330l1.5 -5l1.5 4l1.5 -5l1.5 6z" fill="#5f9e3a"/><path d="M{x-3} -266l1.5 -5l1.5 4l1.5 -5l1.5 6z" fill="#4d8a2f"/>')
    return "".join(o)

def houses_side(rng, side, bands, styles=None):
    out = []
    for i, (a, b) in enumerate(bands):
        out.append(house(rng, side, (a + b) / 2, b - a, style=(styles[i] if styles else None)))
    return "".join(out)

BANDS = [(130, 330), (-100, 100), (-330, -130)]
BANDS_X = [(130, 330), (-100, 100), (-250, -110)]

def gap_bushes(rng, side, bands):
    sg = -1 if side == "L" else 1
    out = []
    ys = sorted(bands)
    for (a, b), (c, d) in zip(ys, ys[1:]):
        g = (b + c) / 2
        out.append(use("bu", sg * 222, g, .75))
    return "".join(out)

for surf, pre in (("asfalt", "Asfalt"), ("grunt", "Grunt")):
    wear = road_wear if surf == "asfalt" else dirt_wear
    rng = random.Random(100 if surf == "asfalt" else 200)
    element(f"Element_{pre}_Derevo", surf, wear(rng, 4) + trees_both(rng))
    rng = random.Random(101 if surf == "asfalt" else 201)
    element(f"Element_{pre}_Dom", surf, wear(rng, 3, -240, 300) + side_street(surf)
            + houses_side(rng, "L", BANDS_X, ["gable", "hip", "gable"]) + houses_side(rng, "R", BANDS_X, ["hip", "gable", "flat"])
            + gap_bushes(rng, "L", BANDS_X) + gap_bushes(rng, "R", BANDS_X))
    rng = random.Random(102 if surf == "asfalt" else 202)
    element(f"Element_{pre}_DomL", surf, wear(rng, 3) + houses_side(rng, "L", BANDS, ["hip", "gable", "hip"]) + gap_bushes(rng, "L", BANDS)
            + tree_row(rng, "R", -340, 340))
    rng = random.Random(103 if surf == "asfalt" else 203)
    element(f"Element_{pre}_DomP", surf, wear(rng, 3) + houses_side(rng, "R", BANDS, ["gable", "hip", "gable"]) + gap_bushes(rng, "R", BANDS)
            + tree_row(rng, "L", -340, 340))

# ---------------------------------------------------------------- more props
def sign_post(x, y):
    return (f'<rect x="{x-1.5+3}" y="{y+2}" width="3" height="12" fill="#000" fill-opacity=".25"/>'
            f'<rect x="{x-1.5}" y="{y}" width="3" height="12" fill="#8a8f96"/>')

def zebra_sign(x, y):
    """Blue square crossing sign on a post, seen from above as a flat plate."""
    return (sign_post(x, y + 8) + f'<rect x="{x-11+3}" y="{y-11+3}" width="22" height="22" rx="3" fill="#000" fill-opacity=".28"/>'
            f'<rect x="{x-11}" y="{y-11}" width="22" height="22" rx="3" fill="#f4f4f4"/><rect x="{x-9.5}" y="{y-9.5}" width="19" height="19" rx="2" fill="#2f6fc4"/>'
            f'<polygon points="{x},{y-8} {x+8},{y+7} {x-8},{y+7}" fill="#fff"/>'
            f'<circle cx="{x}" cy="{y-2.5}" r="1.6" fill="#222"/><path d="M{x} {y-1}l-2.5 6M{x} {y-1}l2.5 6M{x-2.6} {y+1.5}h5.2" stroke="#222" stroke-width="1.3"/>')

def cross_sign(x, y):
    """Red and white X warning sign with two red lamps."""
    return (sign_post(x, y + 6) + f'<g transform="translate({x} {y})">'
            '<path d="M-12 -9l24 18M12 -9l-24 18" stroke="#000" stroke-opacity=".25" stroke-width="7" transform="translate(3 3)"/>'
            '<path d="M-12 -9l24 18M12 -9l-24 18" stroke="#b23a2f" stroke-width="7" stroke-linecap="round"/>'
            '<path d="M-12 -9l24 18M12 -9l-24 18" stroke="#fff" stroke-width="4" stroke-dasharray="5 4" stroke-linecap="butt"/>'
            '<rect x="-8" y="11" width="16" height="7" rx="3.5" fill="#222"/><circle cx="-4" cy="14.5" r="2.3" fill="#e74c3c"/><circle cx="4" cy="14.5" r="2.3" fill="#e74c3c"/></g>')

def barrier(x, y, up=70):
    """Post with a raised red/white striped arm pointing up the road (SVG -y)."""
    return (f'<g transform="translate({x} {y})">'
            f'<rect x="-2" y="{-up}" width="9" height="{up}" fill="#000" fill-opacity=".22" transform="translate(4 4)"/>'
            f'<rect x="-2.5" y="{-up}" width="5" height="{up}" rx="2" fill="#fff"/>'
            + P("".join(f"M-2.5 {-up + i*12}h5v6h-5z" for i in range(up // 12)), "#c0392b")
            + f'<rect x="-2.5" y="{-up}" width="1.5" height="{up}" fill="#fff" fill-opacity=".5"/>'
            f'<rect x="-6" y="-4" width="12" height="12" rx="2" fill="#555a60"/><rect x="-5" y="-3" width="10" height="4" rx="1" fill="#7d838a"/>'
            f'<circle cx="0" cy="2" r="3" fill="#2b2e33"/></g>')

def guard_posts(side, y0, y1, step=40):
    x = -209 if side == "L" else 209
    o = [f'<rect x="{x-1.5+2}" y="{y0}" width="3" height="{y1-y0}" fill="#000" fill-opacity=".2"/>',
         f'<rect x="{x-1.5}" y="{y0}" width="3" height="{y1-y0}" fill="#c3c7cc"/><rect x="{x-1.5}" y="{y0}" width="1" height="{y1-y0}" fill="#eef0f2"/>']
    posts = "".join(f"M{x-3} {y-3}h6v6h-6z" for y in range(y0 + 10, y1 - 5, step))
    tops = "".join(f"M{x-3} {y-3}h6v2.5h-6z" for y in range(y0 + 10, y1 - 5, step))
    o.append(P("".join(f"M{x-1} {y-1}h6v6h-6z" for y in range(y0 + 10, y1 - 5, step)), "#000", .25))
    o.append(P(posts, "#f4f4f4") + P(tops, "#222"))
    return "".join(o)

def hill(rng, side, y0, y1):
    """A grassy hill with rocks over a verge (tunnel), bulging past the portals."""
    sg = -1 if side == "L" else 1
    xo = sg * 262
    d = (f"M{xo} {y0-70} C{sg*236} {y0-66} {sg*216} {y0-40} {sg*214} {y0} L{sg*214} {y1} C{sg*216} {y1+40} {sg*236} {y1+66} {xo} {y1+70}z")
    d2 = (f"M{xo} {y0-40} C{sg*244} {y0-36} {sg*228} {y0-20} {sg*226} {y0+10} L{sg*226} {y1-10} C{sg*228} {y1+20} {sg*244} {y1+36} {xo} {y1+40}z")
    o = [P(d, "#1f3d12", .35, extra=' transform="translate(5 6)"'), P(d, "#4a8a2e"), P(d2, "url(#hillG)"),
         P(tufts(rng, sg * 240 - 12, y0 - 20, sg * 240 + 12, y1 + 20, 40), "#3f7a26"),
         P(tufts(rng, sg * 240 - 12, y0 - 20, sg * 240 + 12, y1 + 20, 25), "#9ad466")]
    # foot of the hill against the wall, then rock outcrops on the slope facing the road
    o.append(f'<rect x="{min(sg*214, sg*221)}" y="{y0-10}" width="7" height="{y1-y0+20}" fill="#1f3d12" fill-opacity=".35"/>')
    for y in range(y0 + 30, y1 - 20, 60):
        o.append(use("rock", sg * rng.uniform(226, 230), y + rng.uniform(-10, 10), rng.uniform(.5, .7)))
    for y in (y0 + 50, y1 - 60):
        o.append(use(rng.choice(["tA", "tB", "tP"]), sg * rng.uniform(242, 248), y + rng.uniform(-10, 10), rng.uniform(.8, .95)))
    o.append(use("bu", sg * 234, (y0 + y1) / 2 + rng.uniform(-30, 30), .8))
    return "".join(o)

def portal_wings(y):
    """Concrete headwall of a tunnel portal across both verges at SVG y."""
    o = []
    for sg in (-1, 1):
        x0 = -250 if sg < 0 else 205
        o.append(f'<rect x="{x0+4}" y="{y-8+4}" width="45" height="16" fill="#000" fill-opacity=".25"/>'
                 f'<rect x="{x0}" y="{y-8}" width="45" height="16" fill="url(#conc)"/>'
                 f'<rect x="{x0}" y="{y-8}" width="45" height="3" fill="#e4e0d8"/>')
    return "".join(o)

def water_side(rng, side, y0, y1):
    sg = -1 if side == "L" else 1
    xo = sg * 250; xi = sg * 214
    bank = f"M{xo} {y0-14} L{xi} {y0-10} L{xi} {y1+10} L{xo} {y1+14}z"
    wat = f"M{xo} {y0} C{sg*235} {y0+4} {sg*222} {y0+2} {xi} {y0+4} L{xi} {y1-4} C{sg*222} {y1-2} {sg*235} {y1-4} {xo} {y1}z"
    o = [P(bank, "#c9b07a"), P(f"M{xo} {y0-14} L{xi} {y0-10} L{xi} {y0-4} L{xo} {y0-6}z M{xo} {y1+14} L{xi} {y1+10} L{xi} {y1+4} L{xo} {y1+6}z", "#a08656"),
         P(wat, "url(#water)")]
    # ripples and glints
    rip = "".join(f"M{f(sg*rng.uniform(218, 244))} {f(y)}h{f(rng.uniform(4, 9))}v1.3h{f(-rng.uniform(4, 9))}z" for y in [rng.uniform(y0 + 10, y1 - 10) for _ in range(30)])
    o.append(P(rip, "#9cc8ef", .7))
    xr = sg * 217 if sg < 0 else 222
    o.append(f'<rect x="{min(xr, xr - sg*0) - (5 if sg < 0 else 0)}" y="{y0+8}" width="5" height="{y1-y0-16}" fill="#cfe4f7" fill-opacity=".25"/>')
    o.append(P("".join(f"M{f(sg*rng.uniform(220, 240))} {f(rng.uniform(y0+10, y1-10))}h3v1h-3z" for _ in range(12)), "#fff", .8))
    return "".join(o)

def railing(side, y0, y1, wood=False):
    x = -215 if side == "L" else 205
    xc = x + 5
    if wood:
        o = [f'<rect x="{x}" y="{y0}" width="10" height="{y1-y0}" fill="#7a5a3a"/>',
             f'<rect x="{xc-2}" y="{y0}" width="4" height="{y1-y0}" fill="#a07850"/><rect x="{xc-2}" y="{y0}" width="1.5" height="{y1-y0}" fill="#c49a6c"/>',
             P("".join(f"M{x+1} {y}h8v6h-8z" for y in range(y0 + 4, y1 - 4, 30)), "#5c4128")]
    else:
        o = [f'<rect x="{x}" y="{y0}" width="10" height="{y1-y0}" fill="url(#conc)"/>',
             f'<rect x="{xc-1.5}" y="{y0}" width="3" height="{y1-y0}" fill="#7d8790"/><rect x="{xc-1.5}" y="{y0}" width="1.2" height="{y1-y0}" fill="#d9e1e8"/>',
             P("".join(f"M{xc-2.5} {y}h5v5h-5z" for y in range(y0 + 5, y1 - 4, 20)), "#5d666f")]
    # shadow falls down-right onto water (right side) or onto the deck (left side)
    o.append(f'<rect x="{x+10}" y="{y0+6}" width="{6 if side == "R" else 3}" height="{y1-y0}" fill="#0b2440" fill-opacity="{.35 if side == "R" else .18}"/>')
    return "".join(o)

def verge_sand(rng, side, y, L):
    """A low wind-blown sand bank on a verge, SVG y y..y+L, kept outside x ±212 so it never reads as a patch on the road:
    a long pale-grey bank with a crisp shaded lip towards the road and grass growing through it."""
    sg = -1 if side == "L" else 1
    xi = []
    n = 8
    for i in range(n + 1):
        t = i / n
        w = math.sin(math.pi * t) ** .7
        xi.append((sg * (240 - (26 * w + rng.uniform(-1.5, 1.5)) * (1 if 0 < i < n else 0)), y + L * t))
    xi = [(sg * max(212, abs(x)), yy) for x, yy in xi]
    d = f"M{sg*250} {f(y)}" + "".join(f"L{f(x)} {f(yy)}" for x, yy in xi) + f"L{sg*250} {f(y+L)}z"
    lip = "M" + "L".join(f"{f(x)} {f(yy)}" for x, yy in xi[1:-1])
    o = [P(d, "#c8b48a"), P(d, "#ddd0ae", .8, extra=f' transform="translate({sg*4} 0)"'),
         f'<path d="{lip}" fill="none" stroke="#9c8658" stroke-width="2" stroke-opacity=".7" stroke-linejoin="round" stroke-linecap="round"/>',
         f'<path d="{lip}" fill="none" stroke="#efe6cc" stroke-width="1" stroke-opacity=".8" stroke-linejoin="round" transform="translate({sg*2.5} -1)"/>']
    # grass poking through and a few dark grains
    o.append(P(tufts(rng, sg * 236 - 6, y + 10, sg * 236 + 6, y + L - 10, max(3, int(L / 14)), .7, 1.1, 2), "#6a9c3e"))
    o.append(P("".join(circ(sg * rng.uniform(226, 240), rng.uniform(y + 8, y + L - 8), 1) for _ in range(int(L / 8))), "#9c8658", .5))
    return "".join(o)

def service_building(side):
    sg = -1 if side == "L" else 1
    cx = sg * 222
    o = [f'<rect x="{cx-22+6}" y="-144" width="44" height="300" fill="#0c1a06" fill-opacity=".3"/>',
         f'<rect x="{cx-22}" y="-150" width="44" height="300" fill="#7b8794"/>',
         f'<rect x="{cx-18}" y="-146" width="36" height="292" fill="#9aa6b2"/>',
         f'<rect x="{cx-18}" y="-146" width="36" height="3" fill="#000" fill-opacity=".2"/><rect x="{cx-18}" y="-146" width="3" height="292" fill="#000" fill-opacity=".12"/>',
         P("".join(f"M{cx-18} {y}h36v1h-36z" for y in range(-136, 146, 12)), "#000", .07)]
    # red fascia along the front, skylight strips on the roof
    xf = min(sg * 200 + sg * 6, sg * 200 + sg * 10)
    o.append(f'<rect x="{xf}" y="-146" width="4" height="80" fill="#c0392b"/><rect x="{xf}" y="66" width="4" height="80" fill="#c0392b"/>')
    # wrench emblem on a yellow disc
    o.append(f'<circle cx="{cx+3}" cy="-87" r="17" fill="#000" fill-opacity=".25"/><circle cx="{cx}" cy="-90" r="17" fill="#f2c230"/><circle cx="{cx}" cy="-90" r="14" fill="none" stroke="#26272b" stroke-width="2"/>')
    o.append(use("wrench", cx + 1, -90, .55, fill="#26272b"))
    # roof units
    o.append(f'<rect x="{cx-8+3}" y="{93}" width="16" height="22" fill="#000" fill-opacity=".25"/><rect x="{cx-8}" y="90" width="16" height="22" rx="2" fill="#d0d4d8"/>'
             f'<circle cx="{cx}" cy="97" r="5" fill="#6d737a"/><circle cx="{cx}" cy="106" r="4" fill="#6d737a"/>')
    # open garage door facing the road
    xd = sg * 200
    xo = min(xd, xd + sg * 6)
    o.append(f'<rect x="{xo}" y="-64" width="6" height="128" fill="#1e2226"/>'
             f'<rect x="{xo}" y="-64" width="6" height="3" fill="#f2c230"/><rect x="{xo}" y="61" width="6" height="3" fill="#f2c230"/>')
    o.append(P("".join(f"M{cx-6} {y}h12v18h-12z" for y in (-46, -14, 18, 50)), "#7fa7c9") + P("".join(f"M{cx-6} {y}h5v18h-5z" for y in (-46, -14, 18, 50)), "#bcd6ec", .7))
    return "".join(o)

def repair_pad(side):
    """Yellow-and-black bordered repair pad on the road, x ±(110..200), y -70..70, with a wrench mark."""
    x0 = -200 if side == "L" else 110
    o = [f'<rect x="{x0}" y="-70" width="90" height="140" fill="#3f4348"/>']
    # hazard border as stripes: yellow frame then black diagonal bars clipped by hand into the 7-wide band
    o.append(f'<path d="M{x0} -70h90v140h-90zM{x0+8} -62v124h74v-124z" fill="#f2c230" fill-rule="evenodd"/>')
    bars = []
    for t in range(-70, 70, 12):  # left and right bands
        for xa in (x0, x0 + 82):
            bars.append(f"M{xa} {t+6}l8 -8v5l-8 8z")
    for t in range(x0, x0 + 90, 12):  # top and bottom bands
        for ya in (-70, 62):
            bars.append(f"M{t} {ya+8}l8 -8h5l-8 8z")
    o.append(f'<defs><clipPath id="padClip"><rect x="{x0}" y="-70" width="90" height="140"/></clipPath></defs>')
    o.append(P("".join(bars), "#26272b", extra=' clip-path="url(#padClip)"'))
    o.append(use("wrench", x0 + 45, 0, 1.25, fill="#f2f2ea"))
    o.append(f'<rect x="{x0}" y="-70" width="90" height="140" fill="none" stroke="#000" stroke-opacity=".25" stroke-width="1"/>')
    return "".join(o)

def concrete_apron(side):
    x = -215 if side == "L" else 205
    return f'<rect x="{x}" y="-72" width="10" height="144" fill="#b9b4aa"/><rect x="{x}" y="-72" width="10" height="2" fill="#d8d4cc"/>'

def cliff(rng, side):
    sg = -1 if side == "L" else 1
    o = []
    d = f"M{sg*260} -300 C{sg*230} -290 {sg*212} -270 {sg*206} -240 L{sg*204} 240 C{sg*212} 270 {sg*230} 290 {sg*260} 300z"
    o.append(P(d, "#000", .25, extra=' transform="translate(5 6)"'))
    o.append(P(d, "#7d766b"))
    # facets: lit upper-left faces, shaded lower-right
    facets_l, facets_d = [], []
    y = -270
    while y < 260:
        h = rng.uniform(30, 55)
        xa = sg * rng.uniform(214, 222); xb = sg * 250
        facets_l.append(f"M{f(xb)} {f(y)}L{f(xa)} {f(y+h*.3)}L{f(xa+sg*6)} {f(y+h*.55)}L{f(xb)} {f(y+h*.5)}z")
        facets_d.append(f"M{f(xa)} {f(y+h*.3)}L{f(xa+sg*6)} {f(y+h*.55)}L{f(xa+sg*2)} {f(y+h)}L{f(sg*207)} {f(y+h*.8)}z")
        y += h
    o.append(P("".join(facets_l), "#a59e91")); o.append(P("".join(facets_d), "#5f594f"))
    # boulders reaching into the road up to x ±190
    for y in (-180, -20, 150):
        s = rng.uniform(1.5, 1.8)
        o.append(use("rock", sg * (228 + rng.uniform(0, 6)), y + rng.uniform(-20, 20), s))
    y = -232
    while y < 232:
        s = rng.uniform(.6, 1.15)
        o.append(use("rock", sg * (190 + 18 * s + rng.uniform(1, 4)), y, s))
        y += rng.uniform(28, 46) * (s + .3)
    for _ in range(8):
        o.append(use("stone", sg * rng.uniform(178, 196), rng.uniform(-245, 245), rng.uniform(.4, .8)))
    return "".join(o)

# ---------------------------------------------------------------- the other elements
def cover_asfalt(x0, y0, x1, y1):
    return f'<rect x="{x0}" y="{y0}" width="{x1-x0}" height="{y1-y0}" fill="url(#an)"/>'

def cover_grunt(x0, y0, x1, y1):
    return f'<rect x="{x0}" y="{y0}" width="{x1-x0}" height="{y1-y0}" fill="url(#gn)"/>'

def double_centre(y0, y1):
    return cover_asfalt(-6, y0, 6, y1) + P(f"M-5.5 {y0}h3.5v{y1-y0}h-3.5zM2 {y0}h3.5v{y1-y0}h-3.5z", "#f2f2ea", .95)

# 5 pedestrian crossing
rng = random.Random(105)
z = [cover_asfalt(-196, -84, 196, 84)]
bars = "".join(f"M{f(-205 + i*43.4)} -80h25v160h-25z" for i in range(10))
z.append(P(bars, "#f2f2ea", .95))
z.append(P("".join(f"M{f(-205 + i*43.4 + rng.uniform(2, 20))} {f(rng.uniform(-75, 70))}h{f(rng.uniform(3, 6))}v{f(rng.uniform(2, 5))}h-4z" for i in range(10) for _ in range(2)), "#9a9c9a", .35))
z.append(P("M-196 100h392v5h-392z", "#f2f2ea", .9))
element("Element_Asfalt_Perehod", "asfalt", road_wear(rng, 2, 150, 300) + z[0] + "".join(z[1:])
        + tree_row(rng, "L", -340, -140) + tree_row(rng, "L", 160, 340) + tree_row(rng, "R", -340, -160) + tree_row(rng, "R", 140, 340)
        + zebra_sign(-226, 112) + zebra_sign(226, -112))

# 6 / 26 embankment
for surf, pre, seed in (("asfalt", "Asfalt", 106), ("grunt", "Grunt", 206)):
    rng = random.Random(seed)
    o = []
    for sg in (-1, 1):
        xo = sg * 250; xi = sg * 215
        low = f"M{xo} -310 L{sg*234} -300 L{sg*234} 300 L{xo} 310z"
        o.append(P(low, "#2f5a3a"))
        o.append(P("".join(ell(sg * rng.uniform(241, 248), y, 4, rng.uniform(10, 22)) for y in range(-270, 280, 45)), "#3f7fc0", .75))
        slope = f"M{sg*215} -320 C{sg*222} -305 {sg*234} -292 {sg*236} -270 L{sg*236} 270 C{sg*234} 292 {sg*222} 305 {sg*215} 320z"
        o.append(P("".join(f"M{sg*238} {y}l{sg*3} -6l{sg*1} 6z" for y in range(-296, 300, 7)), "#5f8f3a"))
        o.append(P("".join(circ(sg * rng.uniform(240, 247), rng.uniform(-280, 280), rng.uniform(2, 4)) for _ in range(8)), "#4a7fb5", .8))
        o.append(P(slope, "url(#slopeL)" if sg < 0 else "url(#slopeR)"))
        hach = "".join(f"M{sg*217} {y}h{sg*(16 if (y // 12) % 2 else 9)}v1.6h{-sg*(16 if (y // 12) % 2 else 9)}z" for y in range(-276, 280, 12))
        o.append(P(hach, "#24481a", .45))
        # shoulder and guard rail on the embankment edge
        x0 = -215 if sg < 0 else 205
        o.append(f'<rect x="{x0}" y="-300" width="10" height="600" fill="#a8a39a"/>')
        o.append(P(diamonds(rng, x0, -300, x0 + 10, 300, 120, .6, 1.2, 0), "#7f7a72"))
        xr = sg * 210
        o.append(f'<rect x="{xr-2+2}" y="-300" width="4" height="600" fill="#000" fill-opacity=".25"/>')
        o.append(f'<rect x="{xr-2}" y="-300" width="4" height="600" rx="1" fill="#b7bcc2"/><rect x="{xr-2}" y="-300" width="1.4" height="600" fill="#eef1f4"/>')
        posts = "".join(f"M{xr+sg*3-2.5} {y-2.5}h5v5h-5z" for y in range(-290, 300, 40))
        o.append(P(posts, "#fafafa") + P("".join(f"M{xr+sg*3-2.5} {y-2.5}h5v2h-5z" for y in range(-290, 300, 40)), "#222"))
        o.append(P("".join(f"M{xr-1} {y}h2v3h-2z" for y in range(-270, 300, 40)), "#e74c3c" if sg < 0 else "#f2f2ea"))
    element(f"Element_{pre}_Nasip", surf, (road_wear if surf == "asfalt" else dirt_wear)(rng, 3) + "".join(o)
            + use("bu", -224, -318, .6) + use("bu", 224, 316, .6))

# 7 / 27 bridge
for surf, pre, seed in (("asfalt", "Asfalt", 107), ("grunt", "Grunt", 207)):
    rng = random.Random(seed)
    o = [water_side(rng, "L", -260, 260), water_side(rng, "R", -260, 260)]
    if surf == "asfalt":
        o.append(P("M-205 -266h410v6h-410zM-205 260h410v6h-410z", "#6f747b"))
        o.append(P("M-205 -264h410v1.5h-410zM-205 262h410v1.5h-410z", "#a9aeb5"))
        o.append(double_centre(-220, 220))
        o.append(railing("L", -266, 266) + railing("R", -266, 266))
        for sg in (-1, 1):
            for y in (-272, 262):
                x = -226 if sg < 0 else 205
                o.append(f'<rect x="{x+3}" y="{y+3}" width="21" height="10" fill="#000" fill-opacity=".25"/><rect x="{x}" y="{y}" width="21" height="10" rx="1.5" fill="url(#conc)"/><rect x="{x}" y="{y}" width="21" height="2" fill="#e4e0d8"/>')
    else:
        o.append('<rect x="-212" y="-262" width="424" height="524" fill="#4a3420"/>')
        tones = {"#9a774f": [], "#8d6a45": [], "#a07c52": [], "#86643f": []}
        joints, hil = [], []
        for y in range(-262, 262, 13):
            tones[rng.choice(list(tones))].append(f"M-212 {y}h424v12h-424z")
            hil.append(f"M-212 {y}h424v1.2h-424z")
            for _ in range(rng.randint(1, 2)):
                joints.append(f"M{f(rng.uniform(-200, 200))} {y}h1.2v12h-1.2z")
        for c, lst in tones.items():
            o.append(P("".join(lst), c))
        o.append(P("".join(hil), "#c9a577", .55) + P("".join(joints), "#4a3420"))
        # running boards under the wheels, worn darker, nailed to the planks
        boards = "".join(f"M{c+w-6} -262h12v524h-12z" for c in LANES for w in (-14, 14))
        o.append(P(boards, "#7a5a3a") + P("".join(f"M{c+w-6} -262h1.2v524h-1.2z" for c in LANES for w in (-14, 14)), "#b08a60", .7)
                 + P("".join(f"M{c+w+4.8} -262h1.2v524h-1.2z" for c in LANES for w in (-14, 14)), "#3e2b19", .8))
        o.append(P("".join(f"M{c+w-4} {y+5}h1.6v1.6h-1.6zM{c+w+2.4} {y+5}h1.6v1.6h-1.6z" for c in LANES for w in (-14, 14) for y in range(-262, 262, 26)), "#2e2012"))
        o.append(railing("L", -266, 266, True) + railing("R", -266, 266, True))
    element(f"Element_{pre}_Most", surf, "".join(o) + tree_row(rng, "L", 276, 340, kinds=("tC", "bu"), far=False) + tree_row(rng, "R", -340, -276, kinds=("tC", "bu"), far=False)
            + use("bu", -226, -290, .8) + use("bu", 226, 295, .8))

# 8 / 28 level crossing
for surf, pre, seed in (("asfalt", "Asfalt", 108), ("grunt", "Grunt", 208)):
    rng = random.Random(seed)
    o = ['<rect x="-250" y="-36" width="500" height="72" fill="url(#bal)"/>' if False else '<rect x="-250" y="-36" width="500" height="72" fill="#8b8680"/>']
    o.append('<rect x="-250" y="-36" width="500" height="72" fill="url(#bal)"/>')
    o.append(P("M-250 -36h500v3h-500zM-250 33h500v3h-500z", "#000", .15))
    o.append(P("".join(f"M{x-4} -28h8v56h-8z" for x in range(-246, 250, 18)), "#6d4b2e"))
    o.append(P("".join(f"M{x-4} -28h2v56h-2z" for x in range(-246, 250, 18)), "#8a6442"))
    if surf == "asfalt":
        o.append('<rect x="-205" y="-30" width="410" height="60" fill="#5b5f66"/>')
        o.append(P("".join(f"M{x} -30h1v60h-1z" for x in range(-205, 206, 41)), "#3d4045"))
        o.append(P("M-205 -30h410v1.5h-410z", "#7b8087"))
    else:
        o.append('<rect x="-208" y="-30" width="416" height="60" fill="#8d6a45"/>')
        o.append(P("".join(f"M-208 {y}h416v1h-416z" for y in range(-20, 30, 10)), "#4a3420"))
        o.append(P("".join(f"M-208 {y}h416v1h-416z" for y in range(-29, 30, 10)), "#b8956a", .55))
    # rails with their highlight; flangeway grooves on the road
    o.append(P("M-250 -19h500v5h-500zM-250 14h500v5h-500z", "#6b6b6b"))
    o.append(P("M-250 -18h500v1.5h-500zM-250 15h500v1.5h-500z", "#c4c4c4"))
    o.append(P("M-205 -13.5h410v1.5h-410zM-205 19h410v1.5h-410z", "#222", .5))
    o.append(barrier(-226, 90) + barrier(226, -40) + cross_sign(-228, 120) + cross_sign(228, -130))
    o.append(P("M-196 56h392v5h-392z", "#f2f2ea", .9) if surf == "asfalt" else "")
    body = (road_wear if surf == "asfalt" else dirt_wear)(rng, 3, 150, 300) + (cover_asfalt(-6, -45, 6, 45) if surf == "asfalt" else "") + "".join(o)
    body += tree_row(rng, "L", -340, -80) + tree_row(rng, "L", 170, 340) + tree_row(rng, "R", -340, -180) + tree_row(rng, "R", 80, 340)
    element(f"Element_{pre}_Pereezd", surf, body)

# 9 / 29 tunnel
for surf, pre, seed in (("asfalt", "Asfalt", 109), ("grunt", "Grunt", 209)):
    rng = random.Random(seed)
    o = [hill(rng, "L", -200, 200), hill(rng, "R", -200, 200)]
    for sg in (-1, 1):
        x = -215 if sg < 0 else 205
        o.append(f'<rect x="{x}" y="-200" width="10" height="400" fill="url(#conc)"/><rect x="{x + (8 if sg < 0 else 0)}" y="-200" width="2" height="400" fill="#7d786f"/>')
    o.append(portal_wings(-200) + portal_wings(200))
    if surf == "asfalt": o.append(double_centre(-190, 190))
    element(f"Element_{pre}_Tunnel", surf, "".join(o) + tree_row(rng, "L", -340, -262, far=False) + tree_row(rng, "R", 262, 340, far=False)
            + tree_row(rng, "L", 262, 340, far=False) + tree_row(rng, "R", -340, -262, far=False))

# 10 / 30 park
for surf, pre, seed in (("asfalt", "Asfalt", 110), ("grunt", "Grunt", 210)):
    rng = random.Random(seed)
    o = []
    for sg in (-1, 1):
        x0 = -250 if sg < 0 else (215 if surf == "asfalt" else 214)
        o.append(f'<rect x="{x0}" y="-330" width="{35 if surf == "asfalt" else 36}" height="660" rx="6" fill="url(#lawn)"/>')
        for yb in (-250, -80, 90, 250):
            cxb = sg * 232
            o.append(P(ell(cxb, yb, 12, 30), "#7a5434") + P(ell(cxb, yb, 10, 28), "#8e6440"))
            o.append(use("flw", cxb - 3, yb - 14, 1.1) + use("flw", cxb + 2, yb + 2, 1.1) + use("flw", cxb - 2, yb + 16, 1))
        # benches facing the road and lamp posts between the beds
        bx = sg * 224
        o.append(P("".join(f"M{bx-3+2} {y+2}h7v24h-7z" for y in (-180, -25, 150)), "#000", .25))
        o.append(P("".join(f"M{bx-3} {y}h7v24h-7z" for y in (-180, -25, 150)), "#8a5a32"))
        o.append(P("".join(f"M{bx-3} {y+k}h7v1.2h-7z" for y in (-180, -25, 150) for k in (5, 11, 17)), "#5e3b1e"))
        o.append(P("".join(circ(sg * 219, y, 3) for y in (-140, 10, 180)), "#555a60") + P("".join(circ(sg * 219 - 1, y - 1, 1.5) for y in (-140, 10, 180)), "#fff3c4"))
    for (a, b) in ((-300, -40), (40, 300)):
        if surf == "asfalt":
            o.append(f'<rect x="-8" y="{a}" width="16" height="{b-a}" rx="8" fill="#c9c9c9"/><rect x="-6" y="{a+2}" width="12" height="{b-a-4}" rx="6" fill="url(#lawn)"/>')
            o.append(f'<rect x="-8" y="{a+4}" width="1.5" height="{b-a-8}" fill="#ececec"/><rect x="6.5" y="{a+4}" width="1.5" height="{b-a-8}" fill="#9a9a9a"/><rect x="8" y="{a+6}" width="2" height="{b-a-12}" fill="#000" fill-opacity=".2"/>')
        else:  # a grass island edged with logs on the dirt road
            o.append(f'<rect x="-8" y="{a}" width="16" height="{b-a}" rx="8" fill="#7a5a3a"/><rect x="-6" y="{a+2}" width="12" height="{b-a-4}" rx="6" fill="url(#lawn)"/>')
            o.append(f'<rect x="-8" y="{a+4}" width="1.5" height="{b-a-8}" fill="#a07850"/><rect x="8" y="{a+6}" width="2" height="{b-a-12}" fill="#000" fill-opacity=".2"/>')
            o.append(P(tufts(rng, -10, a + 4, 10, b - 4, 14, .8, 1.2), "#5f9e3a"))
        for y in range(a + 22, b - 10, 44):
            o.append(use("tS", 0, y, rng.uniform(.8, .95)))
    if surf == "asfalt":
        o.insert(0, cover_asfalt(-8, -302, 8, -38) + cover_asfalt(-8, 38, 8, 302))
    else:
        o.insert(0, cover_grunt(-10, -302, 10, -38) + cover_grunt(-10, 38, 10, 302))
    element(f"Element_{pre}_Gazon", surf, "".join(o))

# 11 / 12 car service
for side, seed in (("L", 111), ("P", 112)):
    rng = random.Random(seed)
    sd = "L" if side == "L" else "R"
    other = "R" if sd == "L" else "L"
    sg = -1 if sd == "L" else 1
    o = [road_wear(rng, 2, 120, 300), concrete_apron(sd), repair_pad(sd), service_building(sd)]
    o.append(P("".join(ell(sg * 230 + dx, 172 + dy, 6, 6) for dx, dy in ((0, 0), (0, 8), (0, 16))), "#222") + P("".join(ell(sg * 230, 172 + dy, 3, 3) for dy in (0, 8, 16)), "#555"))
    o.append(P(circ(sg * 228, -172, 6), "#2f6fc4") + P(circ(sg * 228, -172, 4), "#3f83d8") + P(circ(sg * 226, -174, 1.5), "#bcd9f7"))
    body = "".join(o) + tree_row(rng, sd, -340, -196) + tree_row(rng, sd, 196, 340) + tree_row(rng, other, -340, 340)
    element(f"Element_Asfalt_AServis{side}", "asfalt", body)

# 25 sand
rng = random.Random(225)
o = [dirt_wear(rng, 2)]
for side, y, L in (("L", -260, 110), ("L", -20, 90), ("L", 190, 120), ("R", -180, 120), ("R", 100, 100), ("R", -320, 60)):
    o.append(verge_sand(rng, side, y, L))
element("Element_Grunt_Pesok", "grunt", "".join(o) + tree_row(rng, "L", -340, 340, kinds=("tC", "tP"), gap=(90, 120)) + tree_row(rng, "R", -340, 340, kinds=("tC", "tP"), gap=(90, 120)))

# 31 / 32 rocks
for side, seed in (("L", 231), ("P", 232)):
    rng = random.Random(seed)
    sd = "L" if side == "L" else "R"
    other = "R" if sd == "L" else "L"
    element(f"Element_Grunt_Skala{side}", "grunt", dirt_wear(rng, 2) + cliff(rng, sd) + tree_row(rng, other, -340, 340))

# ---------------------------------------------------------------- transition pieces
def ragged(rng, ymid, amp, flip):
    """A broken asphalt edge from x -216 to 216 around SVG y ymid; returns the point list."""
    pts = []
    x = -218
    while x < 218:
        pts.append((x, ymid + rng.uniform(-amp, amp) + 18 * math.sin(x / 47.0)))
        x += rng.uniform(7, 16)
    pts.append((218, ymid + rng.uniform(-amp, amp)))
    return pts

def transition(name, asphalt_bottom, seed):
    rng = random.Random(seed)
    sg = 1 if asphalt_bottom else -1      # asphalt lies on the +sg side of the edge (SVG y)
    pts = ragged(rng, 0, 14, False)
    far = 420 * sg
    poly = "M-250 " + f(far) + "L-250 " + f(pts[0][1]) + "".join(f"L{f(x)} {f(y)}" for x, y in pts) + f"L250 {f(pts[-1][1])}L250 {f(far)}z"
    dpoly = "M-250 " + f(-far) + "L-250 " + f(pts[0][1] + sg * 8) + "".join(f"L{f(x)} {f(y + sg * 8)}" for x, y in pts) + f"L250 {f(pts[-1][1] + sg * 8)}L250 {f(-far)}z"
    o = ['<defs><clipPath id="asfClip"><path d="' + poly + '"/></clipPath><clipPath id="dirtClip"><path d="' + dpoly + '"/></clipPath></defs>']
    # dirt verge grass line behind the asphalt: the asphalt part (with kerbs and marks) clipped by the broken edge
    o.append('<!--dirt--><g clip-path="url(#asfClip)">{asfalt}</g>')
    edge = "M" + " L".join(f"{f(x)} {f(y)}" for x, y in pts)
    o.append(f'<defs><linearGradient id="dust" x1="0" x2="0" y1="{0 if sg > 0 else 1}" y2="{1 if sg > 0 else 0}"><stop offset="0" stop-color="#a57b4f" stop-opacity=".6"/><stop offset=".4" stop-color="#a57b4f" stop-opacity=".25"/><stop offset="1" stop-color="#a57b4f" stop-opacity="0"/></linearGradient></defs>')
    o.append(f'<rect x="-215" y="{-40 if sg > 0 else -180}" width="430" height="220" fill="url(#dust)"/>')
    o.append(f'<path d="{edge}" fill="none" stroke="#2f3236" stroke-width="3" stroke-linejoin="round"/>')
    o.append(f'<path d="{edge}" fill="none" stroke="#6a6e75" stroke-width="1" transform="translate(0 {-sg*2})"/>')
    # loose chunks of asphalt on the dirt side and potholes of dirt in the asphalt
    chunks, holes = [], []
    for _ in range(40):
        x = rng.uniform(-205, 205); y = -sg * rng.uniform(12, 150)
        r = rng.uniform(2.5, 7) * (1 - abs(y) / 160)
        n = 6
        chunks.append("M" + " L".join(f"{f(x + r*math.cos(i*2*math.pi/n) * rng.uniform(.7, 1.2))} {f(y + r*math.sin(i*2*math.pi/n) * rng.uniform(.7, 1.2))}" for i in range(n)) + "z")
    for _ in range(9):
        x = rng.uniform(-195, 195); y = sg * rng.uniform(24, 150)
        r = rng.uniform(6, 15) * (1 - abs(y) / 220)
        n = 8
        holes.append("M" + " L".join(f"{f(x + r*1.4*math.cos(i*2*math.pi/n) * rng.uniform(.75, 1.15))} {f(y + r*math.sin(i*2*math.pi/n) * rng.uniform(.75, 1.15))}" for i in range(n)) + "z")
    crack_starts = [(rng.uniform(-195, 195), sg * rng.uniform(14, 160)) for _ in range(12)]
    o.append(P("".join(chunks), "#000", .25, extra=' transform="translate(1 1.5)"'))
    o.append(P("".join(chunks), "#53575e", extra=' stroke="#3a3d42" stroke-width=".8"'))
    o.append(P("".join(holes), "#8a6440", extra=' stroke="#2f3236" stroke-width="1.6"'))
    o.append(P("".join(holes), "#a57b4f", extra=' transform="translate(1.2 1.2) scale(.97)"'))
    o.append(cracks(rng, crack_starts))
    # dirt carried onto the asphalt by the wheels, fading away from the edge
    streak = "".join(f"M{c+w-4} 0h8v{sg*150}h-8z" for c in LANES for w in (-14, 14))
    o.append(f'<defs><linearGradient id="carry" x1="0" x2="0" y1="{0 if sg > 0 else 1}" y2="{1 if sg > 0 else 0}"><stop offset="0" stop-color="#8a6440" stop-opacity=".55"/><stop offset="1" stop-color="#8a6440" stop-opacity="0"/></linearGradient></defs>')
    o.append(P(streak, "url(#carry)"))
    o.append(P("".join(ell(rng.uniform(-190, 190), sg * rng.uniform(10, 60), rng.uniform(10, 24), rng.uniform(5, 10)) for _ in range(7)), "#a57b4f", .5))
    body = "".join(o) + "<!--shadows-->" + tree_row(rng, "L", -340, 340) + tree_row(rng, "R", -340, 340)
    write(name + ".svg", HEAD + "{defs}" + body.replace("<!--dirt-->", '<g clip-path="url(#dirtClip)">{grunt}</g>', 1).replace("<!--shadows-->", flush_shadows(), 1) + flush_highlights() + "</svg>")

transition("Element_Asfalt_Grunt", True, 241)
transition("Element_Grunt_Asfalt", False, 242)

# ---------------------------------------------------------------- moving props
def prop(name, vb, body, defs=True):
    write(name + ".svg", f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="{vb[2]}" height="{vb[3]}" viewBox="{vb[0]} {vb[1]} {vb[2]} {vb[3]}">'
          + ("{defs}" if defs else "") + body + "</svg>")

# tunnel roof: translucent dark ceiling between opaque concrete portal bands
o = ['<defs><linearGradient id="band" x1="0" x2="0" y1="0" y2="1"><stop offset="0" stop-color="#dcd8cf"/><stop offset=".35" stop-color="#bdb8ae"/><stop offset="1" stop-color="#8f8a80"/></linearGradient>'
     '<radialGradient id="lamp"><stop offset="0" stop-color="#fff3c4" stop-opacity=".55"/><stop offset="1" stop-color="#fff3c4" stop-opacity="0"/></radialGradient></defs>']
o.append('<rect x="-218" y="-192" width="436" height="384" fill="#25272b" fill-opacity=".6"/>')
o.append(P("".join(f"M-218 {y}h436v5h-436z" for y in range(-172, 190, 36)), "#15161a", .35))
o.append(P("M-218 -192h10v384h-10zM208 -192h10v384h-10z", "#15161a", .35))
for x in (-120, 0, 120):
    for y in range(-150, 160, 72):
        o.append(f'<ellipse cx="{x}" cy="{y}" rx="22" ry="16" fill="url(#lamp)"/>')
o.append(P("".join(f"M{x-6} {y-2}h12v4h-12z" for x in (-120, 0, 120) for y in range(-150, 160, 72)), "#ffe9a8", .95))
for y0, flip in ((-210, False), (190, True)):
    o.append(f'<rect x="-224" y="{y0}" width="448" height="20" rx="3" fill="url(#band)"/>')
    o.append(f'<rect x="-224" y="{y0}" width="448" height="2.5" rx="1" fill="#f2efe8"/>')
    o.append(f'<rect x="-224" y="{y0+17}" width="448" height="3" fill="#5e5a53"/>')
    o.append(P("".join(f"M{x} {y0+4}h1v12h-1z" for x in range(-200, 201, 50)), "#7f7a71", .8))
    o.append(P("".join(circ(x, y0 + 10, 1.4) for x in range(-215, 220, 25)), "#8a857c"))
prop("Krisha", (-240, -210, 480, 420), "".join(o), defs=False)

TRAIN_K = 1.25
# train: two locomotive ends and two wagons, symmetric about x 0, seen from above; drawn 56 high and stretched
# across the rails to 70 (TRAIN_K), wider than any car, with the round roof fans kept round
o = ['<defs><linearGradient id="loco" x1="0" x2="0" y1="0" y2="1"><stop offset="0" stop-color="#e06a45"/><stop offset=".5" stop-color="#c8502f"/><stop offset="1" stop-color="#9a3a22"/></linearGradient>'
     '<linearGradient id="wag" x1="0" x2="0" y1="0" y2="1"><stop offset="0" stop-color="#6f9f78"/><stop offset=".5" stop-color="#4f7f5a"/><stop offset="1" stop-color="#38603f"/></linearGradient>'
     '<linearGradient id="roofG" x1="0" x2="0" y1="0" y2="1"><stop offset="0" stop-color="#c9ccd0"/><stop offset=".5" stop-color="#a5a9ae"/><stop offset="1" stop-color="#7d8187"/></linearGradient>'
     '<linearGradient id="glass" x1="0" x2="1" y1="0" y2="1"><stop offset="0" stop-color="#7fa7c9"/><stop offset="1" stop-color="#2c3e50"/></linearGradient></defs>',
     f'<g transform="scale(1 {TRAIN_K})">']
fans = []
o.append('<rect x="-254" y="-25" width="512" height="56" rx="14" fill="#000" fill-opacity=".28"/>')
for sgn in (-1, 1):
    # wagons (x 6..136 on each side)
    a, b = (6, 136) if sgn > 0 else (-136, -6)
    o.append(f'<rect x="{a}" y="-27" width="{b-a}" height="54" rx="4" fill="url(#wag)"/>')
    o.append(f'<rect x="{a+4}" y="-22" width="{b-a-8}" height="44" rx="3" fill="url(#roofG)"/>')
    o.append(P("".join(f"M{x} -22h1.5v44h-1.5z" for x in range(a + 12, b - 6, 12)), "#6b6f75", .6))
    o.append(f'<rect x="{a+4}" y="-2" width="{b-a-8}" height="4" fill="#e3e6e9" fill-opacity=".6"/>')
    o.append(f'<rect x="{a+4}" y="-22" width="{b-a-8}" height="44" rx="3" fill="none" stroke="#4b5056" stroke-width="1"/>')
    for hx in ((a + b) / 2 - 30, (a + b) / 2 + 30):
        o.append(f'<rect x="{f(hx-8)}" y="-8" width="16" height="16" rx="2" fill="#8d9196"/><rect x="{f(hx-8)}" y="-8" width="16" height="3" fill="#d3d6da"/>')
    # locomotive (x 140..256), nose rounded outward
    la, lb = (140, 256) if sgn > 0 else (-256, -140)
    o.append(f'<rect x="{la}" y="-28" width="116" height="56" rx="12" fill="url(#loco)"/>')
    inner = (la + 6, lb - 16) if sgn > 0 else (la + 16, lb - 6)
    o.append(f'<rect x="{inner[0]}" y="-21" width="{inner[1]-inner[0]}" height="42" rx="6" fill="url(#roofG)"/>')
    o.append(f'<rect x="{la}" y="-28" width="116" height="4" rx="2" fill="#f1e3b8"/><rect x="{la}" y="24" width="116" height="4" rx="2" fill="#d8c690"/>')
    # cab windscreen at the nose
    wx = lb - 14 if sgn > 0 else la + 4
    o.append(f'<rect x="{wx}" y="-19" width="10" height="38" rx="3" fill="url(#glass)"/>')
    # roof fans, exhaust and horn
    for fx in (inner[0] + 22, inner[0] + 52):
        fans.append(f'<circle cx="{fx}" cy="0" r="11" fill="#4b5056"/><circle cx="{fx}" cy="0" r="9" fill="#2e3237"/>'
                 f'<path d="M{fx-9} 0h18M{fx} -9v18M{fx-6} -6l12 12M{fx+6} -6l-12 12" stroke="#6b7178" stroke-width="1.5"/><circle cx="{fx}" cy="0" r="2.5" fill="#8d9399"/>')
    ex = inner[0] + 80 if sgn > 0 else inner[1] - 80
    o.append(f'<rect x="{ex-5}" y="-6" width="10" height="12" rx="2" fill="#26292d"/><rect x="{ex-3}" y="-4" width="6" height="8" fill="#111"/>')
    # couplers between cars
    cxp = 138 * sgn
    o.append(f'<rect x="{cxp-4}" y="-4" width="8" height="8" fill="#2b2b2b"/>')
o.append('<rect x="-7" y="-4" width="14" height="8" fill="#2b2b2b"/>')
o.append("</g>" + "".join(fans))
prop("Poezd", (-260, -40, 520, 80), "".join(o), defs=False)

# smoke puff
prop("PoezdSmoke", (-24, -24, 48, 48),
     '<defs><radialGradient id="puff" cx=".45" cy=".42" r=".55" fx=".38" fy=".34"><stop offset="0" stop-color="#f2f2f2" stop-opacity=".95"/>'
     '<stop offset=".5" stop-color="#d2d2d2" stop-opacity=".7"/><stop offset="1" stop-color="#b5b5b5" stop-opacity="0"/></radialGradient></defs>'
     '<circle cx="0" cy="0" r="24" fill="url(#puff)"/><circle cx="-6" cy="-6" r="13" fill="url(#puff)"/><circle cx="7" cy="4" r="12" fill="url(#puff)"/>', defs=False)

# sand patch
rng = random.Random(77)
o = ['<defs><radialGradient id="sp"><stop offset="0" stop-color="#e8cd8a"/><stop offset=".62" stop-color="#e2c47c" stop-opacity=".95"/><stop offset="1" stop-color="#d9b76a" stop-opacity="0"/></radialGradient></defs>',
     '<ellipse cx="0" cy="0" rx="70" ry="55" fill="url(#sp)"/>', '<ellipse cx="-18" cy="-10" rx="44" ry="36" fill="url(#sp)"/>', '<ellipse cx="22" cy="12" rx="40" ry="32" fill="url(#sp)"/>']
rip = "".join(f"M{f(-46 + abs(k) * .9 + rng.uniform(-4, 4))} {k}c{f(14)} -5 {f(26)} 4 {f(44 - abs(k) * .9)} -1s{f(30)} 4 {f(44 - abs(k) * .9)} -2" for k in range(-30, 32, 10))
o.append(P(rip, "none", extra=' stroke="#c49e56" stroke-width="2" stroke-opacity=".45" stroke-linecap="round"'))
o.append(P(rip, "none", extra=' stroke="#f6e3b0" stroke-width="1.2" stroke-opacity=".7" stroke-linecap="round" transform="translate(-1 -2)"'))
o.append(P("".join(circ(rng.uniform(-45, 45), rng.uniform(-30, 30), 1) for _ in range(14)), "#b08a4a", .6))
prop("Pesok", (-70, -55, 140, 110), "".join(o), defs=False)

# cross-traffic cars, pointing +x, muted colours
def carbok(name, c_light, c_mid, c_dark, kind):
    # lit along the middle and darker at both sides, and a shadow all round, so the car reads the same turned 180 degrees
    g = (f'<defs><linearGradient id="cb" x1="0" x2="0" y1="0" y2="1"><stop offset="0" stop-color="{c_dark}"/><stop offset=".3" stop-color="{c_mid}"/><stop offset=".5" stop-color="{c_light}"/><stop offset=".7" stop-color="{c_mid}"/><stop offset="1" stop-color="{c_dark}"/></linearGradient>'
         '<linearGradient id="gl" x1="0" x2="1" y1="0" y2="1"><stop offset="0" stop-color="#8fb3d1"/><stop offset="1" stop-color="#2c3e50"/></linearGradient></defs>')
    o = [g, '<rect x="-42" y="-21" width="84" height="42" rx="12" fill="#000" fill-opacity=".12"/><rect x="-41" y="-20" width="82" height="40" rx="11" fill="#000" fill-opacity=".18"/>']
    o.append(P("M-30 -20h13v5h-13zM16 -20h13v5h-13zM-30 15h13v5h-13zM16 15h13v5h-13z", "#1d1f22"))
    if kind == "pickup":
        o.append('<rect x="-40" y="-18" width="80" height="36" rx="7" fill="url(#cb)"/>')
        o.append('<rect x="-36" y="-14" width="38" height="28" rx="3" fill="#3b3f44"/><rect x="-36" y="-14" width="38" height="28" rx="3" fill="none" stroke="' + c_dark + '" stroke-width="2"/>')
        o.append(P("M-30 -14h2v28h-2zM-20 -14h2v28h-2zM-10 -14h2v28h-2z", "#2a2d31"))
        o.append('<rect x="4" y="-15" width="20" height="30" rx="4" fill="' + c_light + '"/><path d="M24 -14l8 3v22l-8 3z" fill="url(#gl)"/><rect x="2" y="-13" width="4" height="26" rx="1" fill="#2c3e50"/>')
    elif kind == "van":
        o.append('<rect x="-40" y="-18" width="80" height="36" rx="8" fill="url(#cb)"/>')
        o.append('<rect x="-36" y="-15" width="56" height="30" rx="4" fill="' + c_light + '"/>')
        o.append(P("M-30 -15h1.5v30h-1.5zM-18 -15h1.5v30h-1.5zM-6 -15h1.5v30h-1.5zM6 -15h1.5v30h-1.5z", "#000", .12))
        o.append('<path d="M21 -15l9 3v24l-9 3z" fill="url(#gl)"/>')
    else:
        front = 26 if kind == "sedan" else 22
        rear = -28 if kind == "sedan" else -33
        o.append('<rect x="-40" y="-18" width="80" height="36" rx="10" fill="url(#cb)"/>')
        o.append(f'<path d="M{front-12} -15l12 4v22l-12 4z" fill="url(#gl)"/>')
        o.append(f'<path d="M{rear+8} -14l-7 3v22l7 3z" fill="url(#gl)"/>')
        o.append(f'<rect x="{rear+8}" y="-14" width="{front-12-rear-8}" height="28" rx="4" fill="{c_light}"/>')
        o.append(f'<rect x="{rear+10}" y="-12" width="{front-16-rear-8}" height="5" rx="2" fill="#fff" fill-opacity=".22"/>')
    o.append('<rect x="-40" y="-18" width="80" height="36" rx="9" fill="none" stroke="#000" stroke-opacity=".35" stroke-width="1"/>')
    o.append(P("M35 -15h4v7h-3zM35 8h4v7h-3z" if kind != "van" else "M36 -16h3v7h-3zM36 9h3v7h-3z", "#fff6c8"))
    o.append(P("M-40 -15h3v6h-3zM-40 9h3v6h-3z", "#d0392b"))
    o.append(P("M12 -21h5v3h-5zM12 18h5v3h-5z", c_dark))
    prop(name, (-42, -21, 84, 42), "".join(o), defs=False)

carbok("CarBok1", "#8aa3bb", "#5b7a99", "#41596f", "sedan")
carbok("CarBok2", "#9bb594", "#6f8f6a", "#516b4d", "hatch")
carbok("CarBok3", "#d6c9aa", "#b8a98a", "#8f8266", "van")
carbok("CarBok4", "#c07f75", "#9a5b52", "#70403a", "pickup")

# ---------------------------------------------------------------- checks
def check():
    """Every url(#id) an element or prop uses is defined in its filled text, and no placeholder is left."""
    import glob, re
    parts = {k: open(os.path.join(OUT, k + ".svg")).read() for k in ("defs", "asfalt", "grunt")}
    for fn in sorted(glob.glob(os.path.join(OUT, "*.svg"))):
        name = os.path.basename(fn)[:-4]
        if name in parts: continue
        t = open(fn).read()
        for k, v in parts.items(): t = t.replace("{" + k + "}", v)
        missing = set(re.findall(r'url\(#([^)]+)\)', t)) - set(re.findall(r'id="([^"]+)"', t))
        assert not missing and "{" not in t, (name, missing)

check()
