"""Scenery for the ground around the field: trees, pines, rocks, bushes, a fence and flowers.

    blender --background --factory-startup --python tools/art/scenery.py [-- Tree1 Rock2 ...]

Neutral colours, so each level's grass still sets the mood; the foliage green is a default the
levels may later recolour. Origins at the ground centre; sizes follow the Field prefab's trees
and rock (about 2.2 m trees, 0.9 m rocks). Faceted (flat) foliage and stone, smooth trunks.
"""

import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import kit  # noqa: E402
from kit import darken, lighten  # noqa: E402

OUT = os.path.join(kit.MODELS, "scenery")
BARK = kit.hexcol("#8B5A3C")
LEAF = kit.hexcol("#4FA64F")
PINE = kit.hexcol("#2F7D4A")
STONE = kit.hexcol("#9AA0A8")
WOOD = kit.hexcol("#C89B6D")


def trunk(m, h, r, lean=0.0):
    m.cyl(r, h, r2=r * 0.7, at=(0, h / 2, 0), rot=(0, 0, lean), seg=10, color=darken(BARK, 0.15), top=BARK,
          bevel=0.0, ao=0.7)
    for k in range(3):
        a = math.radians(120 * k + 20)
        m.cyl(r * 0.5, r * 1.2, r2=0.01, at=(math.sin(a) * r * 0.9, r * 0.35, math.cos(a) * r * 0.9),
              rot=(math.cos(a) * 60, 0, -math.sin(a) * 60), seg=6, color=darken(BARK, 0.2), bevel=0, ao=0.7)


def tree1(lod):
    """A round leafy tree: a trunk under three faceted clumps."""
    m = kit.Model("Tree1", lod)
    trunk(m, 1.0, 0.12)
    for (x, y, z, r, seed) in ((0, 1.45, 0, 0.68, 1), (0.38, 1.2, 0.15, 0.45, 2), (-0.33, 1.25, -0.18, 0.48, 3),
                               (0.05, 1.9, 0.05, 0.42, 4)):
        m.ico((r, r * 0.92, r), at=(x, y, z), subdiv=2, jitter=0.08, seed=seed, color=darken(LEAF, 0.15),
              top=lighten(LEAF, 0.18), ao=0.75)
    return m, None


def tree2(lod):
    """A taller, oval tree with a slight lean."""
    m = kit.Model("Tree2", lod)
    trunk(m, 1.3, 0.11, lean=4)
    leaf = mix_leaf(0.1)
    m.ico((0.6, 0.95, 0.6), at=(-0.05, 1.85, 0), subdiv=2, jitter=0.07, seed=7, color=darken(leaf, 0.18),
          top=lighten(leaf, 0.2), ao=0.72)
    m.ico((0.38, 0.45, 0.38), at=(0.3, 1.35, -0.1), subdiv=2, jitter=0.08, seed=8, color=darken(leaf, 0.15),
          top=leaf, ao=0.78)
    return m, None


def mix_leaf(t):
    return kit.mix(LEAF, kit.hexcol("#7BBF4A"), t)


def pine(lod):
    """Three stacked cones, the classic low-poly fir."""
    m = kit.Model("Pine", lod)
    m.cyl(0.1, 0.5, at=(0, 0.25, 0), seg=8, color=darken(BARK, 0.15), top=BARK, bevel=0, ao=0.7)
    for k, (y, r, h) in enumerate(((0.45, 0.75, 1.0), (1.05, 0.58, 0.85), (1.6, 0.4, 0.75))):
        m.lathe([(0, y), (r, y + 0.05), (r * 0.9, y + 0.13), (0, y + h)], seg=8, rot=(0, 17 * k, 0),
                color=darken(PINE, 0.2), top=lighten(PINE, 0.15), smooth=False, ao=0.7)
    return m, None


def rock1(lod):
    m = kit.Model("Rock1", lod)
    m.ico((0.48, 0.34, 0.42), at=(0, 0.22, 0), subdiv=2, jitter=0.12, seed=11, color=darken(STONE, 0.2),
          top=lighten(STONE, 0.12), ao=0.7)
    return m, None


def rock2(lod):
    """A small cluster: one big stone and two pebbles."""
    m = kit.Model("Rock2", lod)
    m.ico((0.38, 0.42, 0.34), at=(-0.1, 0.3, 0), rot=(0, 30, 8), subdiv=2, jitter=0.13, seed=21,
          color=darken(STONE, 0.2), top=lighten(STONE, 0.12), ao=0.7)
    m.ico((0.22, 0.16, 0.2), at=(0.33, 0.1, 0.12), subdiv=1, jitter=0.15, seed=22, color=darken(STONE, 0.25),
          top=STONE, ao=0.75)
    m.ico((0.14, 0.1, 0.13), at=(0.12, 0.06, -0.32), subdiv=1, jitter=0.15, seed=23, color=darken(STONE, 0.25),
          top=STONE, ao=0.8)
    return m, None


def bush(lod, name="Bush", flowers=False, seed=31):
    m = kit.Model(name, lod)
    rnd = random.Random(seed)
    for k, (x, z, r) in enumerate(((0, 0, 0.38), (0.3, 0.1, 0.28), (-0.28, 0.05, 0.3), (0.05, -0.25, 0.26))):
        m.sphere((r, r * 0.85, r), at=(x, r * 0.7, z), seg=(12, 8), color=darken(LEAF, 0.2), top=lighten(LEAF, 0.15),
                 ao=0.7)
    if flowers:
        for k in range(0 if lod else 9):
            a = rnd.uniform(0, math.tau)
            rr = rnd.uniform(0.05, 0.3)
            # On the surface of the middle clump (centre 0.27 up, radius 0.38, 0.85 as tall).
            y = 0.27 + 0.85 * math.sqrt(0.38 ** 2 - rr ** 2) - 0.01
            c = kit.hexcol(rnd.choice(("#FFFFFF", "#FFD84D", "#FF8FB1")))
            m.sphere(0.055, at=(math.sin(a) * rr, y + 0.05, math.cos(a) * rr), seg=(6, 4), color=c, ao=1)
    return m, None


def fence(lod):
    """A 2 m run of picket fence along x: three posts, two rails."""
    m = kit.Model("Fence", lod)
    for x in (-0.95, 0, 0.95):
        m.box((0.12, 0.72, 0.12), at=(x, 0.36, 0), color=darken(WOOD, 0.15), top=WOOD, bevel=0.02, bseg=1, ao=0.7)
        m.cyl(0.085, 0.1, r2=0, at=(x, 0.77, 0), rot=(0, 45, 0), seg=4, color=WOOD, smooth=False)
    for y in (0.25, 0.55):
        m.box((2.0, 0.09, 0.05), at=(0, y, 0.07), color=darken(WOOD, 0.1), top=lighten(WOOD, 0.08), bevel=0.015,
              bseg=1, ao=0.85)
    return m, None


def flowers(lod):
    """A patch of flowers on short stems."""
    m = kit.Model("Flowers", lod)
    rnd = random.Random(41)
    for k in range(7 if not lod else 5):
        a = rnd.uniform(0, math.tau)
        rr = rnd.uniform(0.05, 0.32)
        x, z = math.sin(a) * rr, math.cos(a) * rr
        h = rnd.uniform(0.16, 0.28)
        m.cyl(0.012, h, at=(x, h / 2, z), seg=4, color=darken(LEAF, 0.2), bevel=0, smooth=False)
        c = kit.hexcol(rnd.choice(("#FFFFFF", "#FFD84D", "#FF8FB1", "#B79CFF")))
        m.sphere((0.07, 0.022, 0.07), at=(x, h, z), seg=(8, 4), color=c, ao=1)
        m.sphere(0.025, at=(x, h + 0.012, z), seg=(6, 3), color=kit.hexcol("#F2A33A"), ao=1)
    return m, None


def builders():
    makers = {"Tree1": tree1, "Tree2": tree2, "Pine": pine, "Rock1": rock1, "Rock2": rock2, "Bush": bush,
              "Bush2": lambda lod: bush(lod, "Bush2", flowers=True, seed=32), "Fence": fence, "Flowers": flowers}
    return {n: (lambda n=n, f=f: kit.build(os.path.join(OUT, f"{n}.glb"), f)) for n, f in makers.items()}


if __name__ == "__main__":
    kit.main(builders())
