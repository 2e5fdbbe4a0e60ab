#!/usr/bin/env python3
# Writes the damage overlays of the player's four car types (damage_L.svg .. damage_A.svg) into this folder: three
# stages of dents, scratches, scraped paint and cracked glass, each stage a group whose opacity is a placeholder
# ({s1}, {s2}, {s3}) that the art catalogue fills in. The overlays are translucent darks and lights laid over the
# painted car, so they take on its colour. Seeded, so running it again gives the same files.
# Run: python3 make_damage_svg.py
import math, os, random

OUT = os.path.dirname(os.path.abspath(__file__))

def f(v):
    s = "%.1f" % v
    if s.endswith(".0"): s = s[:-2]
    return "0" if s == "-0" else s

# Per type: viewBox, body half width, front and rear y (y grows toward the rear), windscreen and rear window
# (top y, bottom y, half width at the top), side windows (top y, bottom y), where the cab ends (vans).
TYPES = {
    "L": dict(vb=(-26, -84, 52, 116), hw=23.7, front=-82.8, rear=31.2, ws=(-48.5, -32, 18), rw=(12.5, 23, 14.5), side=(-29, 10)),
    "D": dict(vb=(-26, -85, 52, 116), hw=23.7, front=-84, rear=29.4, ws=(-47, -31, 18), rw=(-4.5, 8, 16), side=(-29, -5)),
    "G": dict(vb=(-28, -112, 56, 140), hw=25.6, front=-110.6, rear=25.5, ws=(-54.5, -36.5, 17.5), rw=(-15, -4, 12), side=(-34.5, -17.5)),
    "A": dict(vb=(-32, -136, 64, 180), hw=29.4, front=-134, rear=42.1, ws=(-104.5, -91.5, 24), rw=None, side=(-88.5, -66.5)),
}

def dent(cx, cy, rx, ry, rot, depth=.5):
    """A dent: a dark hollow with a light rim on its upper-left edge (light comes from the upper left)."""
    return (f'<g transform="translate({f(cx)} {f(cy)}) rotate({f(rot)})">'
            f'<ellipse rx="{f(rx)}" ry="{f(ry)}" fill="url(#hollow)" opacity="{f(depth)}"/>'
            f'<path d="M{f(-rx*.85)},{f(ry*.2)}A{f(rx)},{f(ry)} 0 0 1 {f(rx*.2)},{f(-ry*.9)}" fill="none" stroke="#fff" stroke-opacity=".45" stroke-width=".9" stroke-linecap="round"/>'
            f'<path d="M{f(-rx*.2)},{f(ry*.9)}A{f(rx)},{f(ry)} 0 0 0 {f(rx*.85)},{f(-ry*.2)}" fill="none" stroke="#000" stroke-opacity=".35" stroke-width=".8" stroke-linecap="round"/></g>')

def scratches(rng, x0, y0, x1, y1, n):
    """Thin bright scores of bare metal with a dark lip under each."""
    hi, lo = [], []
    for _ in range(n):
        x = rng.uniform(x0, x1); y = rng.uniform(y0, y1)
        ln = rng.uniform(6, 16); a = math.radians(rng.uniform(-70, -110) if rng.random() < .7 else rng.uniform(-30, 30))
        dx, dy = ln * math.cos(a), ln * math.sin(a)
        bend = rng.uniform(-2, 2)
        d = f"M{f(x)},{f(y)}q{f(dx/2+bend)},{f(dy/2)} {f(dx)},{f(dy)}"
        hi.append(d)
        lo.append(f"M{f(x+.6)},{f(y+.7)}q{f(dx/2+bend)},{f(dy/2)} {f(dx)},{f(dy)}")
    return (f'<path d="{"".join(lo)}" fill="none" stroke="#000" stroke-opacity=".35" stroke-width=".7" stroke-linecap="round"/>'
            f'<path d="{"".join(hi)}" fill="none" stroke="#eef1f4" stroke-opacity=".8" stroke-width=".6" stroke-linecap="round"/>')

def scrape(rng, cx, cy, w, h):
    """A patch of paint scraped to the grey primer, with ragged edges."""
    pts = []
    for k in range(10):
        a = 2 * math.pi * k / 10
        r = rng.uniform(.7, 1.1)
        pts.append((cx + w / 2 * r * math.cos(a), cy + h / 2 * r * math.sin(a)))
    d = "M" + " ".join(f"{f(x)},{f(y)}" for x, y in pts) + "Z"
    return (f'<path d="{d}" fill="#a9aeb3" fill-opacity=".75"/>'
            f'<path d="{d}" fill="none" stroke="#3a3d41" stroke-opacity=".45" stroke-width=".6"/>'
            + scratches(rng, cx - w / 2.5, cy - h / 2.5, cx + w / 2.5, cy + h / 2.5, 3))

def crack(rng, cx, cy, r, arms, x0, x1, y0, y1):
    """A star of cracks in a pane with a ring round its impact point, kept inside the pane's box."""
    d = []
    for k in range(arms):
        a = 2 * math.pi * (k + rng.uniform(-.3, .3)) / arms
        x, y = cx, cy
        seg = r / 3
        d.append(f"M{f(x)},{f(y)}")
        for _ in range(3):
            a += rng.uniform(-.4, .4)
            x = min(max(x + seg * math.cos(a), x0), x1); y = min(max(y + seg * math.sin(a), y0), y1)
            d.append(f"L{f(x)},{f(y)}")
    ring = f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r*.28)}" fill="none" stroke="#fff" stroke-opacity=".7" stroke-width=".6"/>'
    return (f'<path d="{"".join(d)}" fill="none" stroke="#fff" stroke-opacity=".75" stroke-width=".55" stroke-linejoin="round"/>'
            f'<circle cx="{f(cx)}" cy="{f(cy)}" r="1.2" fill="#fff" fill-opacity=".85"/>' + ring)

def crumple(rng, y0, y1, hw, front):
    """Crumpled sheet metal across the body between y0 and y1: wavy folds, dark troughs and light crests."""
    dark, light = [], []
    n = 4
    for k in range(n):
        y = y0 + (y1 - y0) * (k + .5) / n
        amp = 1.5 + 1.5 * (1 - k / n) if front else 1.5 + 1.5 * k / n
        pts = []
        for i in range(9):
            x = -hw * .92 + 2 * hw * .92 * i / 8
            pts.append((x, y + amp * math.sin(i * 1.7 + k) + rng.uniform(-.6, .6)))
        d = "M" + " ".join(f"{f(x)},{f(y)}" for x, y in pts)
        dark.append(d)
        light.append("M" + " ".join(f"{f(x)},{f(y-1.1)}" for x, y in pts))
    return (f'<path d="{"".join(dark)}" fill="none" stroke="#000" stroke-opacity=".45" stroke-width="1.4" stroke-linecap="round"/>'
            f'<path d="{"".join(light)}" fill="none" stroke="#fff" stroke-opacity=".35" stroke-width=".8" stroke-linecap="round"/>')

def soot(cx, cy, rx, ry, op):
    return f'<ellipse cx="{f(cx)}" cy="{f(cy)}" rx="{f(rx)}" ry="{f(ry)}" fill="url(#soot)" opacity="{f(op)}"/>'

def overlay(letter, t):
    rng = random.Random(ord(letter) * 97)
    vx, vy, vw, vh = t["vb"]
    hw, front, rear = t["hw"], t["front"], t["rear"]
    ln = rear - front
    wt, wb, wh = t["ws"]
    at = lambda u: front + ln * u  # a height along the body, 0 at the nose, 1 at the tail

    # Stage 1: scuffed nose corner, a dent in the left wing, scratches along both flanks.
    s1 = [dent(-hw * .62, at(.1), 5.5, 4, -20, .55),
          scratches(rng, -hw * .95, at(.2), -hw * .55, at(.55), 5),
          scratches(rng, hw * .55, at(.35), hw * .95, at(.7), 4),
          f'<path d="M{f(-hw*.9)},{f(front+1.5)}Q{f(-hw*.5)},{f(front+3.5)} {f(-hw*.1)},{f(front+1.8)}" fill="none" stroke="#000" stroke-opacity=".4" stroke-width="1.3" stroke-linecap="round"/>']
    # Stage 2: folds across the nose, a dead headlight, dents in both doors, the windscreen cracked, paint scraped.
    s2 = [crumple(rng, front + 2, at(.12), hw, True),
          f'<path d="M{f(hw*.4)},{f(front+2)}L{f(hw*.88)},{f(front+4.5)}L{f(hw*.85)},{f(front+8)}L{f(hw*.45)},{f(front+5.5)}Z" fill="#111" fill-opacity=".7"/>',
          dent(hw * .78, at(.45), 4, 8, 0, .6),
          dent(-hw * .8, at(.62), 4, 7, 0, .55),
          scrape(rng, -hw * .7, at(.3), 9, 14),
          crack(rng, -wh * .35, wt + (wb - wt) * .45, 9, 6, -wh, wh, wt + 1, wb - 1),
          scratches(rng, -hw * .4, at(.75), hw * .4, at(.92), 4)]
    # Stage 3: the nose and tail crushed, the windscreen shattered, the rear window cracked, more scraped paint, soot.
    s3 = [crumple(rng, front + 1, at(.2), hw, True),
          crumple(rng, at(.9), rear - 1, hw, False),
          crack(rng, wh * .4, wt + (wb - wt) * .55, 10, 7, -wh, wh, wt + 1, wb - 1),
          crack(rng, -wh * .1, wt + (wb - wt) * .3, 8, 5, -wh, wh, wt + 1, wb - 1),
          scrape(rng, hw * .62, at(.55), 10, 18),
          scrape(rng, -hw * .55, at(.8), 10, 12),
          dent(0, at(.35), 9, 6, 10, .5),
          soot(0, at(.08), hw * .9, 9, .55),
          f'<path d="M{f(-hw*.88)},{f(front+2)}L{f(-hw*.4)},{f(front+5.5)}L{f(-hw*.45)},{f(front+9)}L{f(-hw*.85)},{f(front+6)}Z" fill="#111" fill-opacity=".7"/>']
    if t["rw"]:
        rt, rb, rh = t["rw"]
        s3.append(crack(rng, rh * .3, (rt + rb) / 2, 7, 5, -rh, rh, rt + 1, rb - 1))
    else:
        s3.append(dent(hw * .3, at(.78), 8, 10, 0, .45))
    defs = ('<defs><radialGradient id="hollow" cx=".58" cy=".6" r=".6"><stop offset="0" stop-color="#000" stop-opacity=".8"/>'
            '<stop offset=".7" stop-color="#000" stop-opacity=".25"/><stop offset="1" stop-color="#000" stop-opacity="0"/></radialGradient>'
            '<radialGradient id="soot"><stop offset="0" stop-color="#15110e" stop-opacity=".75"/><stop offset="1" stop-color="#15110e" stop-opacity="0"/></radialGradient></defs>')
    body = (f'<g opacity="{{s1}}">{"".join(s1)}</g><g opacity="{{s2}}">{"".join(s2)}</g><g opacity="{{s3}}">{"".join(s3)}</g>')
    return f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="{vx} {vy} {vw} {vh}">\n{defs}\n{body}\n</svg>\n'

for letter, t in TYPES.items():
    with open(os.path.join(OUT, f"damage_{letter}.svg"), "w") as fh:
        fh.write(overlay(letter, t))
