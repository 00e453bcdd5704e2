"""Towers 1..6: a fixed base and a turret for each tier, sized and coloured from the blockout
tower prefabs (tools/art/blockout/prefabs/towers).

    blender --background --factory-startup --python tools/art/towers.py [-- Tower3 ...]

TowerN_base.glb has its origin at the tower's origin; like the prefab's Base it reaches 6 cm below
it, which is where it meets the platform top once the game has placed the tower. TowerN_turret.glb has its
origin at the prefab's Turret node (the yaw pivot) with the barrels along +z and their tips just
short of the prefab's Muzzle point, so bullets leave from the barrel mouth.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import kit  # noqa: E402
from kit import darken, lighten  # noqa: E402

WHITE = kit.hexcol("#FFFFFF")


class Design:
    """The numbers of one tier, read from content/prefabs/towers/TowerN.prefab.json."""

    def __init__(self, tier):
        p = kit.load_prefab(f"towers/Tower{tier}")
        self.tier = tier
        base, plinth = kit.node(p, "Base"), kit.node(p, "Plinth")
        self.dark = kit.color_of(base)
        self.light = kit.color_of(plinth)
        self.base_r = kit.scl(base)[0] / 2
        self.base_top = kit.pos(base)[1] + kit.scl(base)[1] / 2
        # The prefab's base reaches below the tower's origin: Placement lifts a tower a few
        # centimetres above its platform, and this is where the base meets the platform.
        self.base_bottom = kit.pos(base)[1] - kit.scl(base)[1] / 2
        self.plinth_r = kit.scl(plinth)[0] / 2
        self.plinth_top = kit.pos(plinth)[1] + kit.scl(plinth)[1] / 2
        self.pips = [kit.pos(c) for c in p.get("children", []) if c["name"].startswith("Pip")]
        self.pip_color = kit.color_of(next(c for c in p["children"] if c["name"].startswith("Pip"))) if self.pips else WHITE
        turret = kit.node(p, "Turret")
        self.pivot = kit.pos(turret)[1]
        head = kit.node(p, "Turret/Recoil/Head")
        self.head = kit.scl(head)
        self.head_color = kit.color_of(head)
        rec = kit.node(p, "Turret/Recoil")
        self.barrels = [(kit.pos(c), kit.scl(c)) for c in rec["children"] if c["name"].startswith("Barrel")]
        self.barrel_color = kit.color_of(next(c for c in rec["children"] if c["name"].startswith("Barrel")))
        self.muzzle = kit.pos(kit.node(p, "Turret/Recoil/Muzzle"))
        band = kit.find_node(p, "Turret/Recoil/Band")
        self.band = (kit.pos(band)[1], kit.scl(band)[0] / 2, kit.color_of(band)) if band else None
        crown = kit.find_node(p, "Turret/Recoil/Crown")
        self.crown = (kit.pos(crown)[1], kit.scl(crown)[0], kit.color_of(crown)) if crown else None
        # The head may dip into the plinth; in the turret's own frame the plinth top sits here.
        self.seat = self.plinth_top - self.pivot


# ----------------------------------------------------------------------------- base


def base(design, lod):
    m = kit.Model(f"Tower{design.tier}_base", lod)
    s, t = design, design.tier
    R, top, bot = s.base_r, s.base_top, s.base_bottom
    tall = top - bot
    foot = darken(s.dark, 0.15)
    # Footprint: a round foot for 1-2, an octagon for 3, buttressed for 4, a gear for 5 and a star for 6.
    if t <= 2:
        m.cyl(R, tall, at=(0, (top + bot) / 2, 0), seg=24, color=s.dark, top=lighten(s.dark, 0.12), bevel=0.045,
              ao=0.7)
    elif t == 3:
        m.cyl(R, tall, at=(0, (top + bot) / 2, 0), seg=8, color=s.dark, top=lighten(s.dark, 0.12), bevel=0.04, ao=0.7,
              rot=(0, 22.5, 0))
    else:
        m.cyl(R * 0.9, tall, at=(0, (top + bot) / 2, 0), seg=24, color=s.dark, top=lighten(s.dark, 0.12), bevel=0.045,
              ao=0.7)
    if t == 4:
        for k in range(4):
            a = math.radians(45 + 90 * k)
            m.box((0.2, tall * 1.15, R * 0.5), at=(math.sin(a) * R * 0.78, bot + tall * 0.57, math.cos(a) * R * 0.78),
                  rot=(0, math.degrees(a), 0), color=foot, top=s.dark, bevel=0.04, bseg=1, ao=0.75, taper=0.8)
    if t >= 5:
        teeth = 8
        for k in range(teeth):
            a = math.radians(360 * k / teeth + 22.5)
            w = 0.2 if t == 5 else 0.17
            m.box((w, tall * 0.9, 0.22), at=(math.sin(a) * R * 0.9, bot + tall * 0.45, math.cos(a) * R * 0.9),
                  rot=(0, math.degrees(a), 0), color=foot, top=s.dark, bevel=0.035, bseg=1, ao=0.75,
                  taper=0.75 if t == 6 else 1.0)
    # Plinth and the turntable ring the turret turns on.
    m.cyl(s.plinth_r, s.plinth_top - top + 0.03, at=(0, (s.plinth_top + top - 0.03) / 2, 0), seg=24,
          color=s.light, top=lighten(s.light, 0.15), bevel=0.035, ao=0.75)
    m.cyl(s.plinth_r * 0.99, 0.035, at=(0, s.plinth_top - 0.005, 0), seg=24, color=darken(s.dark, 0.1),
          bevel=0.012)
    if t >= 3:
        m.cyl(R * (0.88 if t >= 4 else 0.94), 0.03, at=(0, top + 0.005, 0), seg=24, bevel=0.012,
              color=lighten(s.light, 0.25) if t == 6 else s.light)
    for (x, y, z) in s.pips:
        m.sphere(0.065, at=(x, y - 0.005, z), seg=(8, 6), color=s.pip_color, ao=0.8)
    if t == 1:
        for k in range(4):
            a = math.radians(45 + 90 * k)
            m.sphere(0.04, at=(math.sin(a) * R * 0.82, top, math.cos(a) * R * 0.82), seg=(8, 5), color=s.light)
    return m, None


# ----------------------------------------------------------------------------- turret


def barrel_tip(design):
    return design.muzzle[2] - 0.03


def round_barrel(m, design, x, y, r, z0, z1, ring_color, rings=0, brake=False):
    # A touch thicker than the prefab's box barrel: a round tube reads thinner than a square one.
    r *= 1.15
    c = design.barrel_color
    m.cyl(r, z1 - z0, at=(x, y, (z0 + z1) / 2), rot=(90, 0, 0), seg=16, color=c, top=lighten(c, 0.1), bevel=0.02,
          ao=0.9)
    # Muzzle: a lighter collar, or a chunky brake on the top tiers.
    if brake:
        m.cyl(r * 1.45, 0.16, at=(x, y, z1 - 0.08), rot=(90, 0, 0), seg=16, color=darken(c, 0.15), bevel=0.03,
              bseg=1)
        m.cyl(r * 0.7, 0.02, at=(x, y, z1 + 0.001), rot=(90, 0, 0), seg=12, color=kit.hexcol("#1A1A1A"), bevel=0)
    else:
        m.cyl(r * 1.3, 0.08, at=(x, y, z1 - 0.04), rot=(90, 0, 0), seg=16, color=ring_color, bevel=0.02)
        m.cyl(r * 0.65, 0.02, at=(x, y, z1 + 0.001), rot=(90, 0, 0), seg=12, color=kit.hexcol("#1A1A1A"), bevel=0)
    for k in range(rings):
        zz = z0 + (z1 - z0) * (0.3 + 0.2 * k)
        m.cyl(r * 1.22, 0.05, at=(x, y, zz), rot=(90, 0, 0), seg=16, color=ring_color, bevel=0.015)


def turret(design, lod):
    m = kit.Model(f"Tower{design.tier}_turret", lod)
    s, t = design, design.tier
    hw, hh, hd = s.head
    light, dark = s.head_color, s.barrel_color
    seat = s.seat + 0.005
    top = hh / 2 if t != 4 else hh
    tip = barrel_tip(s)
    (bx, by, bz), (bw, bh, bl) = s.barrels[0]
    z0 = bz - bl / 2

    if t == 1:
        # A chunky rounded box with a visor slot and a square barrel.
        m.box((hw, top - seat, hd), at=(0, (top + seat) / 2, 0), color=light, top=lighten(light, 0.15), bevel=0.09,
              bseg=3, ao=0.8)
        for k in range(2):
            m.box((hw * 0.55, 0.035, 0.04), at=(0, top - 0.1 - 0.07 * k, -hd / 2 + 0.005), color=darken(dark, 0.3),
                  bevel=0.012)
        m.cyl(hw * 0.22, 0.03, at=(0, top + 0.01, -0.05), seg=16, color=dark, bevel=0.01)
        m.box((bw, bh, tip - z0), at=(0, by, (z0 + tip) / 2), color=dark, top=lighten(dark, 0.15), bevel=0.035)
        m.box((bw * 1.35, bh * 1.35, 0.09), at=(0, by, tip - 0.045), color=light, bevel=0.03)
        m.box((bw * 0.5, bh * 0.5, 0.02), at=(0, by, tip + 0.001), color=kit.hexcol("#1A1A1A"), bevel=0)
    elif t == 2:
        # A round dome on a collar, one round barrel.
        r = hw / 2
        prof = [(r * 0.92, seat), (r, seat + 0.05)]
        for k in range(9):
            a = math.radians(90 * k / 8)
            prof.append((r * math.cos(a), seat + 0.05 + (top - seat - 0.05) * math.sin(a)))
        prof[-1] = (0, top)
        m.lathe(prof, seg=24, color=light, top=lighten(light, 0.2), ao=0.75)
        m.torus(r * 0.98, 0.03, at=(0, seat + 0.04, 0), seg=(24, 4), color=dark)
        m.sphere((0.09, 0.05, 0.09), at=(0, top - 0.01, -0.08), seg=(12, 6), color=lighten(light, 0.5))
        round_barrel(m, s, 0, by, bw / 2, z0, tip, light)
        m.cyl(bw * 0.8, 0.12, at=(0, by, r * 0.9), rot=(90, 0, 0), seg=16, color=dark, bevel=0.02)
    elif t == 3:
        # A drum with a band and side fins; a heavier barrel.
        r = hw / 2
        m.cyl(r, top - seat, at=(0, (top + seat) / 2, 0), seg=24, color=light, top=lighten(light, 0.18),
              bevel=0.06, bseg=3, ao=0.75)
        by_, br, bc = s.band
        m.cyl(br, 0.08, at=(0, max(by_, seat + 0.05), 0), seg=24, color=bc, bevel=0.025)
        m.cyl(r * 0.45, 0.035, at=(0, top + 0.012, -0.04), seg=20, color=dark, bevel=0.012)
        for sx in (-1, 1):
            m.box((0.08, 0.26, 0.36), at=(sx * (r + 0.03), (top + seat) / 2 + 0.02, -0.05), rot=(0, 0, sx * -8),
                  color=dark, top=lighten(dark, 0.25), bevel=0.03, taper=0.8)
        round_barrel(m, s, 0, by, bw / 2, z0, tip, light, rings=1)
    elif t == 4:
        # A pill lying along the barrel, a banded waist, two side pods and a ribbed barrel.
        r = hw / 2
        cy = (top + seat) / 2
        ry = (top - seat) / 2
        m.sphere((r * 0.92, ry, r * 1.05), at=(0, cy, 0), seg=(24, 12), color=light, top=lighten(light, 0.2),
                 ao=0.72)
        by_, br, bc = s.band
        m.torus(r * 0.9, 0.045, at=(0, cy - ry * 0.35, 0), seg=(24, 5), color=bc)
        m.sphere((0.1, 0.05, 0.14), at=(0, top - 0.015, -0.12), seg=(14, 6), color=lighten(light, 0.55))
        for sx in (-1, 1):
            px = sx * (r * 0.98)
            m.cyl(0.085, 0.42, at=(px, cy - 0.02, 0.08), rot=(90, 0, 0), seg=14, color=dark, top=lighten(dark, 0.2),
                  bevel=0.03)
            m.cyl(0.06, 0.06, at=(px, cy - 0.02, 0.3), rot=(90, 0, 0), seg=12, color=light, bevel=0.015)
        round_barrel(m, s, 0, by, bw / 2, z0, tip, light, rings=3)
    else:
        # Tiers 5 and 6: a ball head, twin barrels on a bridge; tier 6 adds wings, brakes and the crystal.
        r = hw / 2
        cy = (top + seat) / 2
        ry = (top - seat) / 2
        m.sphere((r, ry, r), at=(0, cy, 0), seg=(22, 11), color=light, top=lighten(light, 0.2), ao=0.72)
        by_, br, bc = s.band
        m.torus(r * 0.97, 0.05, at=(0, max(by_, seat + 0.06), 0), seg=(24, 5), color=bc)
        for (bx, by2, bz2), (bw2, bh2, bl2) in s.barrels:
            zz0 = bz2 - bl2 / 2
            round_barrel(m, s, bx, by2, bw2 / 2, zz0, tip, lighten(light, 0.1), rings=1 if t == 5 else 0,
                         brake=(t == 6))
        xs = [b[0][0] for b in s.barrels]
        span = max(xs) - min(xs)
        m.box((span + 0.1, 0.1, 0.16), at=(0, by + 0.0, r * 0.95), color=dark, top=lighten(dark, 0.2), bevel=0.035)
        if t == 5:
            m.cyl(0.03, 0.22, at=(-r * 0.45, top + 0.06, -r * 0.45), seg=8, color=dark, bevel=0)
            m.sphere(0.05, at=(-r * 0.45, top + 0.18, -r * 0.45), seg=(10, 6), color=lighten(light, 0.5))
            m.box((0.34, 0.2, 0.16), at=(0, cy + 0.02, -r * 0.9), color=dark, top=lighten(dark, 0.2), bevel=0.04)
            for sx in (-1, 1):
                m.cyl(0.045, 0.1, at=(sx * 0.09, cy + 0.02, -r * 0.9 - 0.1), rot=(90, 0, 0), seg=10,
                      color=kit.hexcol("#2A2A2A"), bevel=0.01)
        if t == 6:
            for sx in (-1, 1):
                m.box((0.42, 0.06, 0.3), at=(sx * (r + 0.15), cy + 0.02, -0.08), rot=(0, sx * 25, sx * 12),
                      color=light, top=lighten(light, 0.3), bevel=0.025, taper=0.7)
                m.box((0.3, 0.05, 0.16), at=(sx * (r + 0.12), cy - 0.03, -0.12), rot=(0, sx * 25, sx * 12),
                      color=dark, bevel=0.02)
            cy_, csize, ccol = s.crown
            ring_y = top - 0.02
            m.torus(0.16, 0.035, at=(0, ring_y, 0), seg=(20, 4), color=dark)
            for k in range(5):
                a = math.radians(72 * k)
                m.cyl(0.045, 0.13, r2=0, at=(math.sin(a) * 0.16, ring_y + 0.07, math.cos(a) * 0.16), seg=8,
                      color=lighten(light, 0.3))
            m.gem(csize * 0.42, csize * 0.55, csize * 0.75, at=(0, cy_ + 0.02, 0), sides=6, table=0.25,
                  color=ccol, top=lighten(ccol, 0.6))
    return m, None


def builders():
    out = {}
    for tier in range(1, 7):
        def make(tier=tier):
            design = Design(tier)
            kit.build(os.path.join(kit.MODELS, "towers", f"Tower{tier}_base.glb"), lambda lod: base(design, lod))
            kit.build(os.path.join(kit.MODELS, "towers", f"Tower{tier}_turret.glb"), lambda lod: turret(design, lod))
        out[f"Tower{tier}"] = make
    return out


if __name__ == "__main__":
    kit.main(builders())
