"""Level props: platform, release gate, losing-line barrier, coin, diamond and the six bullets.

    blender --background --factory-startup --python tools/art/props.py [-- Platform Gate ...]

Sizes and colours come from the blockout prefabs in tools/art/blockout/prefabs (level, bullets).
The platform's rim takes each level's colour from tools/art/blockout/levels.json (Platform_LevelN.glb). Origins: the platform, coin,
diamond and bullets at their centre like their prefabs; the gate and barrier at their ground
centre. The gate and barrier face -z (the camera); bullets fly along +z.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import kit  # noqa: E402
from kit import darken, lighten  # noqa: E402

LEVEL = os.path.join(kit.MODELS, "level")
WHITE = kit.hexcol("#FFFFFF")


def platform(lod, rim=None, name="Platform"):
    p = kit.load_prefab("level/Platform")
    top_c = kit.color_of(p)
    rim_n = kit.node(p, "Rim")
    rim_c = rim or kit.color_of(rim_n)
    sx, sy, _ = kit.scl(p)
    R, half = sx / 2, sy / 2
    # The rim child lives in the platform's scaled frame: turn it into metres.
    rr = kit.scl(rim_n)[0] * sx / 2
    ry0 = (kit.pos(rim_n)[1] - kit.scl(rim_n)[1] / 2) * sy
    ry1 = (kit.pos(rim_n)[1] + kit.scl(rim_n)[1] / 2) * sy
    m = kit.Model(name, lod)
    m.cyl(rr, ry1 - ry0, at=(0, (ry0 + ry1) / 2, 0), seg=32, color=rim_c, top=lighten(rim_c, 0.15), bevel=0.05,
          ao=0.7)
    for k in range(8):
        a = math.radians(45 * k + 22.5)
        m.sphere((0.045, 0.03, 0.045), at=(math.sin(a) * (R + rr) / 2, ry1, math.cos(a) * (R + rr) / 2), seg=(8, 5),
                 color=lighten(rim_c, 0.3), cut=(0, 1), ao=0.9)
    m.cyl(R, half * 2 - 0.04, at=(0, 0.02, 0), seg=32, color=top_c, top=lighten(top_c, 0.1), bevel=0.05, bseg=3,
          ao=0.8)
    # A seat for the tower, raised a centimetre: any closer to the top and the two surfaces
    # flicker at the camera's distance. A ring runs round it.
    m.cyl(R * 0.78, 0.02, at=(0, half, 0), seg=32, color=lighten(top_c, 0.35), bevel=0.006, bseg=1)
    m.torus(R * 0.86, 0.016, at=(0, half - 0.004, 0), seg=(32, 3), color=darken(top_c, 0.12), ao=1)
    return m, None


def gate(lod):
    stone, _, (W, H, D) = kit.part("level/Field", "Gate")
    dark = darken(stone, 0.35)
    pale = lighten(stone, 0.25)
    m = kit.Model("Gate", lod)
    pw = 0.9
    px = W / 2 - pw / 2
    beam_h = 0.55
    beam_y = H - 0.3 - beam_h / 2
    # Pillars with a plinth and a cap, then the lintel and its battlements.
    for sx in (-1, 1):
        x = sx * px
        m.box((pw + 0.12, 0.3, D + 0.12), at=(x, 0.15, 0), color=dark, top=stone, bevel=0.05, ao=0.7)
        m.box((pw, H - 0.5, D), at=(x, 0.3 + (H - 0.6) / 2, 0), color=stone, top=lighten(stone, 0.1), bevel=0.06,
              ao=0.7)
        for row in range(0 if lod else 3):
            m.box((pw + 0.02, 0.06, D + 0.02), at=(x, 0.75 + row * 0.55, 0), color=darken(stone, 0.15), bevel=0.02)
    m.box((W, beam_h, D + 0.1), at=(0, beam_y, 0), color=stone, top=pale, bevel=0.07, ao=0.75)
    n = 7
    for k in range(n):
        x = -W / 2 + 0.3 + k * (W - 0.6) / (n - 1)
        m.box((0.5, 0.3, D * 0.8), at=(x, H - 0.15, 0), color=pale, top=lighten(pale, 0.15), bevel=0.045, ao=0.8)
    # A keystone with a skull-ish badge of the enemy camp.
    m.box((0.7, 0.7, 0.2), at=(0, beam_y, -D / 2 - 0.06), rot=(0, 0, 45), color=kit.hexcol("#F2C94C"),
          top=lighten(kit.hexcol("#F2C94C"), 0.3), bevel=0.05, ao=0.9)
    m.sphere((0.16, 0.16, 0.08), at=(0, beam_y + 0.03, -D / 2 - 0.17), seg=(12, 8), color=kit.hexcol("#2B1E3F"),
             ao=1)
    # The portal: dark and swirling, set back in the opening.
    ow = W - 2 * pw
    oh = beam_y - beam_h / 2
    m.box((ow + 0.1, oh, 0.08), at=(0, oh / 2, 0.12), color=kit.hexcol("#1B1030"), top=kit.hexcol("#4A2D78"),
          bevel=0.0, ao=1.0)
    rings = ((0.86, "#7A4FD0"), (0.56, "#9B6BF0"), (0.29, "#C6A6FF"))
    for k, (r, c) in enumerate(rings[:2] if lod else rings):
        m.torus(r, 0.05 - 0.01 * k, at=(0, oh * 0.5, 0.06 - 0.005 * k), rot=(90, 0, 15 * k), seg=(28, 4),
                color=kit.hexcol(c), ao=1)
    # Banners on the pillars.
    for sx in (-1, 1):
        x = sx * px
        m.box((pw * 0.62, 1.0, 0.04), at=(x, 1.45, -D / 2 - 0.03), color=kit.hexcol("#C0392B"),
              top=lighten(kit.hexcol("#C0392B"), 0.15), bevel=0.01, ao=0.8)
        m.box((pw * 0.44, pw * 0.44, 0.04), at=(x, 0.95, -D / 2 - 0.03), rot=(0, 0, 45), color=kit.hexcol("#C0392B"),
              bevel=0.01, ao=0.8)
        m.cyl(0.03, pw * 0.8, at=(x, 1.97, -D / 2 - 0.05), rot=(0, 0, 90), seg=8, color=kit.hexcol("#F2C94C"), bevel=0)
        if not lod:
            m.gem(0.09, 0.05, 0.06, at=(x, 1.5, -D / 2 - 0.07), rot=(-90, 0, 0), sides=6, color=kit.hexcol("#F2C94C"),
                  top=WHITE)
    return m, None


def barrier(lod):
    red, _, (W, _, D) = kit.part("level/LoseLine", "Stripe")
    m = kit.Model("Barrier", lod)
    n = 20
    seg = (W - 0.5) / n
    h = 0.2
    for k in range(n):
        x = -W / 2 + 0.25 + seg * (k + 0.5)
        c = red if k % 2 == 0 else kit.hexcol("#F4F4F4")
        m.box((seg - 0.02, h, D), at=(x, h / 2, 0), color=c, top=lighten(c, 0.15), bevel=0.04, bseg=1, ao=0.75)
    for sx in (-1, 1):
        x = sx * (W / 2 - 0.12)
        m.cyl(0.13, 0.42, at=(x, 0.21, 0), seg=16, color=kit.hexcol("#F4F4F4"), top=WHITE, bevel=0.04, ao=0.7)
        m.cyl(0.135, 0.08, at=(x, 0.3, 0), seg=16, color=red, bevel=0.02)
        m.sphere(0.11, at=(x, 0.47, 0), seg=(14, 8), color=red, top=lighten(red, 0.4), ao=0.85)
    return m, None


def star(points, r_out, r_in, rot=0.0):
    out = []
    for k in range(points * 2):
        a = math.radians(rot + 180 * k / points)
        r = r_out if k % 2 == 0 else r_in
        out.append((math.sin(a) * r, math.cos(a) * r))
    return out


def coin(lod):
    gold, deep, shine = kit.hexcol("#FFC93C"), kit.hexcol("#E09A1E"), kit.hexcol("#FFE98A")
    m = kit.Model("Coin", lod)
    r, t = 0.25, 0.07
    # Standing up, faces towards -z and +z; spin it about y.
    m.cyl(r, t, at=(0, 0, 0), rot=(90, 0, 0), seg=28, color=deep, top=gold, bevel=0.02, ao=0.9)
    for sz in (-1, 1):
        m.cyl(r * 0.78, 0.014, at=(0, 0, sz * t / 2), rot=(90, 0, 0), seg=28, color=gold, top=shine, bevel=0.006,
              bseg=1, ao=0.9)
        m.prism(star(5, r * 0.5, r * 0.22), -0.012, 0.012, at=(0, 0, sz * (t / 2 + 0.008)), rot=(90, 0, 0),
                color=shine, top=WHITE, bevel=0.005, bseg=1, ao=0.95)
    return m, None


def diamond(lod):
    p = kit.load_prefab("level/Diamond")
    top_n, point_n = kit.node(p, "Top"), kit.node(p, "Point")
    top_c, point_c = kit.color_of(top_n), kit.color_of(point_n)
    r = kit.scl(top_n)[0] / 2
    table_y = kit.pos(top_n)[1] + kit.scl(top_n)[1] / 2
    girdle_y = kit.pos(top_n)[1] - kit.scl(top_n)[1] / 2
    tip_y = kit.pos(point_n)[1] - kit.scl(point_n)[1] / 2
    m = kit.Model("Diamond", lod)
    sides = 8
    # Pavilion and crown as separate faceted parts so each keeps its prefab colour.
    m.lathe([(0, tip_y - girdle_y), (r, 0)], at=(0, girdle_y, 0), seg=sides, color=darken(point_c, 0.2), top=point_c,
            smooth=False, ao=1, close_top=True)
    m.lathe([(r, 0), (r * 0.78, (table_y - girdle_y) * 0.45), (r * 0.55, table_y - girdle_y)], at=(0, girdle_y, 0),
            seg=sides, color=top_c, top=lighten(top_c, 0.5), smooth=False, ao=1, close_bottom=True)
    return m, None


def bullet(tier, lod):
    p = kit.load_prefab(f"bullets/Bullet{tier}")
    body = kit.node(p, "Body")
    c = kit.color_of(body)
    w, h, d = kit.scl(body)
    m = kit.Model(f"Bullet{tier}", lod)
    # A glowing bolt: pale core towards the nose, coloured tail, fins from tier 3, a ring from tier 5.
    m.sphere((w / 2, h / 2, d / 2), seg=(12, 8), color=c, top=lighten(c, 0.3), ao=0.85)
    m.sphere((w * 0.36, h * 0.36, d * 0.3), at=(0, 0, d * 0.24), seg=(10, 6), color=lighten(c, 0.7), ao=1)
    if tier >= 3:
        for k in range(3 if tier < 5 else 4):
            a = 360 * k / (3 if tier < 5 else 4)
            m.box((0.02, h * 0.7, d * 0.35), at=(0, 0, -d * 0.32), rot=(0, 0, a), color=darken(c, 0.25), bevel=0.005,
                  bseg=1, ao=0.9)
    if tier >= 5:
        m.torus(w * 0.55, 0.018, at=(0, 0, -d * 0.05), rot=(90, 0, 0), seg=(16, 3), color=WHITE, ao=1)
    return m, None


def builders():
    out = {
        "Platform": lambda: kit.build(os.path.join(LEVEL, "Platform.glb"), platform),
        "Gate": lambda: kit.build(os.path.join(LEVEL, "Gate.glb"), gate),
        "Barrier": lambda: kit.build(os.path.join(LEVEL, "Barrier.glb"), barrier),
        "Coin": lambda: kit.build(os.path.join(LEVEL, "Coin.glb"), coin),
        "Diamond": lambda: kit.build(os.path.join(LEVEL, "Diamond.glb"), diamond),
    }
    for level, cols in kit.level_colours("level/Platform").items():
        unknown = set(cols) - {"Rim"}
        if unknown:
            sys.exit(f"art: {level} recolours platform parts the model does not split out: {sorted(unknown)}")
        name = f"Platform_{level}"
        out[name] = (lambda name=name, rim=cols["Rim"]: kit.build(os.path.join(LEVEL, f"{name}.glb"),
                                                                 lambda lod: platform(lod, rim, name)))
    for tier in range(1, 7):
        out[f"Bullet{tier}"] = (lambda tier=tier: kit.build(os.path.join(kit.MODELS, "bullets", f"Bullet{tier}.glb"),
                                                            lambda lod: bullet(tier, lod)))
    return out


if __name__ == "__main__":
    kit.main(builders())
