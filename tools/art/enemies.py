"""Enemies: Walker, Runner, Tank and Caster in every grade, and the Boss. Skinned, with clips.

    blender --background --factory-startup --python tools/art/enemies.py [-- Walker3 Boss ...]

Sizes, eye places and colours come from the blockout prefabs in tools/art/blockout/prefabs/enemies
(a grade's prefab overrides the body and feet colours), each level's boss colours from
tools/art/blockout/levels.json; clip lengths come from the animator controllers in content/assets/anim.
Every enemy faces -z. Grades climb a ladder of headgear: 2 little horns, 3 a silver cap, 4 a
spiked silver helmet and shoulder plates, 5 a gold crown, 6 a jewelled crown and gold plates.
The clips move the body within the model (steps, squash, arms, eyes); the prefab's own animator
still hops, rolls and spins the whole Model node on top of them.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import kit  # noqa: E402
from kit import darken, lighten  # noqa: E402

WHITE = kit.hexcol("#FFFFFF")
INK = kit.hexcol("#1F1A24")
CREAM = kit.hexcol("#F4EBD0")
RUBY = kit.hexcol("#E23C52")
SKY = kit.hexcol("#5FD3F3")
TAU = 2 * math.pi


def smooth(a, b, t):
    """0 before a, 1 after b, smooth between."""
    if b <= a:
        return 1.0 if t >= b else 0.0
    x = min(1.0, max(0.0, (t - a) / (b - a)))
    return x * x * (3 - 2 * x)


def P(off=(0, 0, 0), rot=(0, 0, 0), sc=1.0):
    if isinstance(sc, (int, float)):
        sc = (sc, sc, sc)
    return (tuple(off), tuple(rot), tuple(sc))


def blend(a, b, t):
    """Mix two poses (dicts of bone -> P) by t."""
    out = {}
    rest = P()
    for k in set(a) | set(b):
        pa, pb = a.get(k, rest), b.get(k, rest)
        out[k] = tuple(tuple(pa[i][j] + (pb[i][j] - pa[i][j]) * t for j in range(3)) for i in range(3))
    return out


def add(a, b):
    """Layer pose b on a: offsets and angles add, scales multiply."""
    out = dict(a)
    for k, pb in b.items():
        pa = out.get(k, P())
        out[k] = (tuple(pa[0][j] + pb[0][j] for j in range(3)), tuple(pa[1][j] + pb[1][j] for j in range(3)),
                  tuple(pa[2][j] * pb[2][j] for j in range(3)))
    return out


# ----------------------------------------------------------------------------- the small enemies


class Design:
    """One enemy prefab (a family or one grade of it) as numbers."""

    def __init__(self, name):
        p = kit.load_prefab(f"enemies/{name}")
        self.name = name
        self.family = "".join(ch for ch in name if not ch.isdigit())
        self.grade = kit.grade_of(name) or 1
        body, feet = kit.node(p, "Model/Body"), kit.node(p, "Model/Feet")
        self.body = kit.color_of(body)
        self.body_pos, self.body_scale = kit.pos(body), kit.scl(body)
        self.feet = kit.color_of(feet)
        self.feet_scale = kit.scl(feet)
        eye = kit.node(p, "Model/EyeL")
        self.eye = kit.pos(eye)
        self.eye_size = kit.scl(eye)[0]
        self.eye_color = kit.color_of(eye)
        orb = kit.find_node(p, "Model/Orb")
        self.orb = (kit.pos(orb), kit.scl(orb)[0], kit.color_of(orb)) if orb else None
        # Grades 3 and up wear their feet's metal (silver, then gold) as headgear too.
        self.metal = self.feet if self.grade >= 3 else None


def small_rig(design, shape):
    bones = [
        ("Root", None, (0, 0, 0), 0.2),
        ("Body", "Root", (0, shape["foot_top"], 0), 0.3),
        ("Top", "Body", (0, shape["top_bone"], 0), 0.2),
        ("Mouth", "Top", shape["mouth"], 0.06),
        ("Hat", "Top", (0, shape["top"], 0), 0.15),
        ("HandL", "Body", shape["hand"], 0.1),
        ("HandR", "Body", (-shape["hand"][0], shape["hand"][1], shape["hand"][2]), 0.1),
        ("FootL", "Root", (shape["foot_x"], 0, 0), 0.1),
        ("FootR", "Root", (-shape["foot_x"], 0, 0), 0.1),
    ]
    if design.orb:
        bones.append(("Orb", "Root", design.orb[0], 0.15))
    return bones


def eyes(m, design, at, size, angry=False, bone="Top", big=1.0):
    """Cartoon eyes: white ball, dark pupil looking ahead, a glint; angry brows from grade 3."""
    x, y, z = at
    r = size * 0.62 * big
    for sx in (1, -1):
        ex = sx * abs(x)
        m.sphere((r, r * 1.1, r * 0.7), at=(ex, y, z), seg=(12, 7), color=design.eye_color, bone=bone, ao=0.92)
        m.sphere((r * 0.55, r * 0.62, r * 0.4), at=(ex - sx * r * 0.05, y - r * 0.1, z - r * 0.5), seg=(8, 6),
                 color=INK, bone=bone, ao=1.0)
        if not m.lod:
            m.sphere(r * 0.17, at=(ex + sx * r * 0.15, y + r * 0.25, z - r * 0.78), seg=(5, 3), color=WHITE,
                     bone=bone, ao=1.0)
        if angry:
            m.box((r * 1.5, r * 0.35, r * 0.4), at=(ex, y + r * 1.25, z - r * 0.1), rot=(0, 0, sx * 18),
                  color=darken(design.body, 0.45), bevel=0.015, bone=bone)


def mouth(m, at, w, bone="Mouth"):
    """A dark mouth sunk into the face: at rest a smile-sized sliver shows; the Mouth bone pushes
    it out of the surface to open it (no bone scaling needed)."""
    x, y, z = at
    m.sphere((w * 1.3, w * 0.55, w * 0.5), at=(x, y, z + w * 0.12), seg=(12, 6), color=kit.hexcol("#3A1020"),
             bone=bone, ao=1.0)


def horns(m, y, x, r, color=CREAM, bone="Hat", lean=20):
    for sx in (-1, 1):
        m.cyl(r, r * 2.6, r2=0, at=(sx * x, y + r * 0.9, 0), rot=(0, 0, -sx * lean), seg=10, color=color, bone=bone,
              ao=0.8)


def crown(m, y, r, metal, jewels, bone="Hat"):
    """A gold band with five points (jewelled on grade 6)."""
    m.cyl(r, r * 0.45, at=(0, y + r * 0.22, 0), seg=20, color=metal, top=lighten(metal, 0.25), bevel=0.015,
          bone=bone, ao=0.8)
    for k in range(5):
        a = math.radians(72 * k + 36)
        px, pz = math.sin(a) * r * 0.88, -math.cos(a) * r * 0.88
        m.cyl(r * 0.24, r * 0.6, r2=0, at=(px, y + r * 0.7, pz), seg=5, color=lighten(metal, 0.1), bone=bone,
              ao=0.85)
        if jewels and not m.lod:
            m.sphere(r * 0.11, at=(px, y + r * 1.05, pz), seg=(5, 3), color=lighten(metal, 0.6), bone=bone, ao=1)
    if jewels:
        m.sphere((r * 0.18, r * 0.18, r * 0.1), at=(0, y + r * 0.22, -r * 1.0), seg=(8, 6), color=RUBY, bone=bone,
                 ao=1.0)


def grade_gear(m, design, shape):
    """The grade ladder's headgear and shoulder plates, placed from the family's shape."""
    g, top, cap_r = design.grade, shape["top"], shape["cap_r"]
    if g == 2:
        hy, hx, hr = shape.get("horns", (top - cap_r * 0.28, cap_r * 0.5, cap_r * 0.2))
        horns(m, hy, hx, hr)
    if g in (3, 4):
        shape["cap"](m, design.metal)
        if g == 4:
            m.cyl(cap_r * 0.13, cap_r * 0.5, r2=0, at=(0, top + cap_r * 0.3, 0), seg=8, color=lighten(design.metal, 0.2),
                  bone="Hat")
    if g >= 5:
        cy, cr = shape.get("crown", (top - cap_r * 0.2, cap_r * 0.55))
        crown(m, cy, cr, design.metal, jewels=(g == 6))
    if g in (4, 6):
        hx, hy, hz = shape["hand"]
        for sx in (-1, 1):
            m.sphere((shape["pad"], shape["pad"] * 0.6, shape["pad"]), at=(sx * (abs(hx) - shape["pad"] * 0.25),
                     hy + shape["pad"] * 0.9, hz), seg=(10, 5), color=design.metal, top=lighten(design.metal, 0.3),
                     cut=(0.0, 1.0), bone=shape.get("pad_bone", "Body"), ao=0.8)
    if g == 6:
        # A gold belt with a ruby buckle.
        by, br = shape["belt"]
        m.torus(br, 0.03, at=(0, by, 0), seg=(18, 3), color=design.metal, bone="Body")
        if not m.lod:
            m.gem(0.05, 0.025, 0.04, at=(0, by, -br - 0.02), rot=(-90, 0, 0), sides=6, color=RUBY,
                  top=lighten(RUBY, 0.4), bone="Body")


def feet_pair(m, design, x, size, z=-0.02):
    w, h, d = size
    for sx, bone in ((1, "FootL"), (-1, "FootR")):
        # Cut flat where the ball is 35 % of its height below the centre: that cut is the sole, on y = 0.
        m.sphere((w / 2, h / 2, d / 2), at=(sx * x, 0.35 * h / 2, z), seg=(12, 7), color=design.feet,
                 top=lighten(design.feet, 0.2), cut=(-0.35, 1.0), bone=bone, ao=0.75)


def hands_pair(m, design, at, r, color=None):
    x, y, z = at
    for sx, bone in ((1, "HandL"), (-1, "HandR")):
        m.sphere((r, r * 1.05, r), at=(sx * x, y, z), seg=(10, 6), color=color or darken(design.body, 0.12), bone=bone,
                 ao=0.85)


def walker(design, lod):
    m = kit.Model(design.name, lod)
    w = design.body_scale[0] / 2            # capsule radius
    top = design.body_pos[1] + design.body_scale[1]  # a capsule's half height is its y scale
    base = 0.1
    ex, ey, ez = design.eye
    top_bone = ey - 0.05
    # A bean: flat-ish bottom, round top; squashes between Body and Top.
    prof = [(0, base), (w * 0.78, base + 0.01), (w * 0.96, base + 0.08), (w, base + 0.22)]
    for k in range(1, 9):
        a = math.radians(90 * k / 8)
        prof.append((w * math.cos(a) if k < 8 else 0, top - w + w * math.sin(a)))
    m.lathe(prof, seg=20, color=design.body, top=lighten(design.body, 0.12), ao=0.72,
            bone=("Body", "Top", base + 0.15, top_bone + 0.05))
    m.sphere((w * 0.5, w * 0.42, w * 0.22), at=(0, base + 0.24, -w * 0.84), seg=(12, 7),
             color=lighten(design.body, 0.3), bone=("Body", "Top", base + 0.15, top_bone + 0.05), ao=0.95)
    eye_at = (abs(ex), ey, -w * 0.86)
    eyes(m, design, eye_at, design.eye_size, angry=design.grade >= 3)
    mouth_at = (0, ey - 0.16, -w * 0.93)
    mouth(m, mouth_at, 0.075)
    hand = (w + 0.04, base + 0.36, 0.0)
    hands_pair(m, design, hand, 0.085)
    fx = design.feet_scale[0] * 0.27
    feet_pair(m, design, fx, (design.feet_scale[0] * 0.42, 0.16, design.feet_scale[2] * 0.75))
    shape = dict(foot_top=base, top=top, top_bone=top_bone, mouth=mouth_at, hand=hand, foot_x=fx, cap_r=w,
                 pad=0.11, belt=(base + 0.2, w * 1.0))

    def cap(mm, metal):
        c = top - w
        mm.sphere((w * 1.06, w * 1.06, w * 1.06), at=(0, c, 0), seg=(20, 9), cut=(0.45, 1.0), color=metal,
                  top=lighten(metal, 0.3), bone="Hat", ao=0.75)
        mm.torus(w * 0.96, 0.025, at=(0, c + w * 0.47, 0), seg=(20, 4), color=darken(metal, 0.2), bone="Hat")
    shape["cap"] = cap
    grade_gear(m, design, shape)
    return m, shape


def runner(design, lod):
    m = kit.Model(design.name, lod)
    r = design.body_scale[0] / 2
    ry = design.body_scale[1] / 2
    cy = design.body_pos[1]
    ex, ey, ez = design.eye
    top_bone = cy + ry * 0.2
    blend_ = ("Body", "Top", cy - ry * 0.6, top_bone + 0.05)
    m.sphere((r, ry, r), at=(0, cy, 0), seg=(20, 12), color=design.body, top=lighten(design.body, 0.15), bone=blend_,
             ao=0.72)
    m.sphere((r * 0.55, ry * 0.42, r * 0.28), at=(0, cy - ry * 0.5, -r * 0.74), seg=(10, 6),
             color=lighten(design.body, 0.35), bone=blend_, ao=0.95)
    eye_at = (abs(ex) * 0.8, ey, -r * 0.8)
    eyes(m, design, eye_at, design.eye_size, angry=design.grade >= 3, big=1.1)
    mouth_at = (0, ey - 0.13, -r * 0.9)
    mouth(m, mouth_at, 0.055)
    # Swept-back ears say "fast".
    for sx in (-1, 1):
        m.cyl(0.07, 0.24, r2=0, at=(sx * r * 0.55, cy + ry * 0.95, r * 0.25), rot=(-35, 0, -sx * 25), seg=8,
              color=darken(design.body, 0.1), bone="Hat", ao=0.8)
    hand = (r + 0.03, cy - 0.05, 0.02)
    hands_pair(m, design, hand, 0.065)
    fx = design.feet_scale[0] * 0.25
    feet_pair(m, design, fx, (design.feet_scale[0] * 0.42, 0.14, design.feet_scale[2] * 0.85), z=-0.04)
    top = cy + ry
    shape = dict(foot_top=cy - ry, top=top, top_bone=top_bone, mouth=mouth_at, hand=hand, foot_x=fx, cap_r=r,
                 pad=0.085, belt=(cy - ry * 0.35, r * 0.95))

    def cap(mm, metal):
        mm.sphere((r * 1.06, ry * 1.06, r * 1.06), at=(0, cy, 0), seg=(18, 9), cut=(0.5, 1.0), color=metal,
                  top=lighten(metal, 0.3), bone="Hat", ao=0.75)
    shape["cap"] = cap
    grade_gear(m, design, shape)
    return m, shape


def tank(design, lod):
    m = kit.Model(design.name, lod)
    w, h, d = design.body_scale
    cy = design.body_pos[1]
    bottom, top = cy - h / 2, cy + h / 2
    ex, ey, ez = design.eye
    top_bone = ey - 0.1
    blend_ = ("Body", "Top", bottom + 0.2, top_bone + 0.1)
    m.box((w, h, d), at=(0, cy, 0), color=design.body, top=lighten(design.body, 0.15), bevel=0.16, bseg=3, bone=blend_,
          ao=0.65)
    # Armour: a lighter front plate with rivets and a heavy brow.
    plate = lighten(design.body, 0.25)
    m.box((w * 0.7, h * 0.3, 0.08), at=(0, bottom + h * 0.22, -d / 2 - 0.01), color=plate, bevel=0.035,
          bone="Body", ao=0.9)
    if not lod:
        for sx in (-1, 1):
            for sy in (0, 1):
                m.sphere(0.03, at=(sx * w * 0.28, bottom + h * (0.11 + 0.2 * sy), -d / 2 - 0.055), seg=(5, 3),
                         color=darken(plate, 0.3), bone="Body")
    m.box((w * 0.8, 0.1, 0.14), at=(0, ey + 0.17, -d / 2 - 0.02), color=darken(design.body, 0.25), bevel=0.04,
          bone="Top")
    eye_at = (abs(ex) * 1.35, ey, -d / 2 + 0.03)
    eyes(m, design, eye_at, design.eye_size * 1.5, angry=True)
    mouth_at = (0, ey - 0.2, -d / 2 + 0.01)
    mouth(m, mouth_at, 0.1)
    # Big fists and stumpy legs.
    hand = (w / 2 + 0.12, bottom + 0.28, -0.05)
    hands_pair(m, design, hand, 0.17, color=darken(design.body, 0.2))
    fx = design.feet_scale[0] * 0.27
    for sx, bone in ((1, "FootL"), (-1, "FootR")):
        m.box((design.feet_scale[0] * 0.38, 0.2, design.feet_scale[2] * 0.75), at=(sx * fx, 0.1, -0.04), color=design.feet,
              top=lighten(design.feet, 0.2), bevel=0.06, bone=bone, ao=0.75)
    shape = dict(foot_top=0.16, top=top, top_bone=top_bone, mouth=mouth_at, hand=hand, foot_x=fx, cap_r=w * 0.45,
                 pad=0.2, belt=(bottom + 0.12, w * 0.62), crown=(top - 0.06, w * 0.3),
                 horns=(top - 0.06, w * 0.33, 0.08))

    def cap(mm, metal):
        mm.box((w * 0.86, 0.14, d * 0.86), at=(0, top + 0.04, 0), color=metal, top=lighten(metal, 0.3), bevel=0.05,
               bone="Hat", ao=0.8)
        mm.box((0.12, 0.12, d * 0.8), at=(0, top + 0.14, 0), color=darken(metal, 0.1), bevel=0.04, bone="Hat")
    shape["cap"] = cap
    if design.grade <= 1:
        # A stone ridge so even the plain tank stands tall.
        m.box((0.14, 0.14, d * 0.6), at=(0, top + 0.03, 0.05), color=darken(design.body, 0.2), bevel=0.05, bone="Hat")
    grade_gear(m, design, shape)
    return m, shape


def caster(design, lod):
    m = kit.Model(design.name, lod)
    r0 = design.body_scale[0] / 2
    cy = design.body_pos[1]
    bottom, tip = cy - design.body_scale[1] / 2, cy + design.body_scale[1] / 2
    ex, ey, ez = design.eye
    trim = lighten(design.body, 0.35)
    head_r = 0.27
    head_y = ey - 0.02
    top_bone = head_y - 0.1
    # Robe flaring to the ground, a hood opening with a dark face, and a floppy pointed hat.
    robe = [(0, bottom + 0.01), (r0, bottom + 0.02), (r0 * 0.97, bottom + 0.12), (r0 * 0.7, ey - 0.25),
            (r0 * 0.62, ey - 0.1)]
    m.lathe(robe, seg=20, color=design.body, top=lighten(design.body, 0.1), ao=0.7,
            bone=("Body", "Top", bottom + 0.3, top_bone))
    if not lod:
        m.torus(r0 * 0.97, 0.035, at=(0, bottom + 0.07, 0), seg=(20, 4), color=trim, bone="Body")
    m.sphere(head_r, at=(0, head_y, 0), seg=(14, 8), color=design.body, top=lighten(design.body, 0.1), bone="Top",
             ao=0.8)
    m.sphere((head_r * 0.78, head_r * 0.72, 0.08), at=(0, head_y - 0.01, -head_r * 0.82), seg=(12, 7),
             color=kit.hexcol("#2A1233"), bone="Top", ao=1.0)
    hat = [(head_r * 1.12, head_y + 0.08), (head_r * 0.95, head_y + 0.15), (head_r * 0.55, head_y + 0.32),
           (head_r * 0.25, tip - 0.1), (0, tip + 0.02)]
    m.lathe([(0, head_y + 0.06)] + hat, seg=18, color=darken(design.body, 0.08), top=lighten(design.body, 0.1),
            bone="Hat", ao=0.8)
    if not lod:
        m.torus(head_r * 1.05, 0.03, at=(0, head_y + 0.1, 0), seg=(18, 4), color=trim, bone="Hat")
    eye_at = (abs(ex) * 0.62, head_y + 0.01, -head_r * 0.82 - 0.05)
    eyes(m, design, eye_at, design.eye_size * 0.8, angry=design.grade >= 3)
    mouth_at = (0, head_y - 0.12, -head_r * 0.82 - 0.04)
    mouth(m, mouth_at, 0.045)
    hand = (r0 * 0.72, ey - 0.28, -0.08)
    hands_pair(m, design, hand, 0.07, color=lighten(design.body, 0.2))
    # Feet peep out under the robe.
    fx = design.feet_scale[0] * 0.25
    for sx, bone in ((1, "FootL"), (-1, "FootR")):
        m.sphere((0.1, 0.07, 0.13), at=(sx * fx, 0.3 * 0.07, -0.2), seg=(8, 5), color=design.feet, cut=(-0.3, 1.0),
                 bone=bone, ao=0.8)
    (ox, oy, oz), osize, ocol = design.orb
    m.sphere(osize / 2, at=(ox, oy, oz), seg=(12, 8), color=ocol, top=lighten(ocol, 0.5), bone="Orb", ao=0.85)
    m.torus(osize * 0.72, 0.018, at=(ox, oy, oz), rot=(70, 0, 15), seg=(16, 3), color=lighten(ocol, 0.3), bone="Orb")
    shape = dict(foot_top=0.12, top=head_y + 0.12, top_bone=top_bone, mouth=mouth_at, hand=hand, foot_x=fx,
                 cap_r=head_r * 1.1, pad=0.1, belt=(ey - 0.3, r0 * 0.7), pad_bone="Body",
                 crown=(head_y + 0.2, head_r * 0.78), horns=(head_y + 0.2, head_r * 0.6, 0.05))

    def cap(mm, metal):
        mm.cyl(head_r * 1.13, 0.09, at=(0, head_y + 0.13, 0), seg=18, color=metal, top=lighten(metal, 0.3), bevel=0.02,
               bone="Hat")
        mm.gem(0.06, 0.04, 0.06, at=(0, head_y + 0.13, -head_r * 1.13), rot=(-90, 0, 0), sides=6, color=SKY,
               top=lighten(SKY, 0.5), bone="Hat")
    shape["cap"] = cap
    grade_gear(m, design, shape)
    return m, shape


FAMILIES = {"Walker": walker, "Runner": runner, "Tank": tank, "Caster": caster}

# How each family moves: stride, lift, lean, sway, bob (metres and degrees).
GAIT = {
    "Walker": dict(stride=0.09, lift=0.07, lean=-5, sway=5, bob=0.03, arm=0.07, squash=0.025, hop=0.16),
    "Runner": dict(stride=0.12, lift=0.09, lean=-12, sway=4, bob=0.04, arm=0.08, squash=0.02, hop=0.2),
    "Tank": dict(stride=0.08, lift=0.06, lean=-3, sway=6, bob=0.025, arm=0.1, squash=0.03, hop=0.1),
    "Caster": dict(stride=0.05, lift=0.03, lean=-4, sway=3, bob=0.04, arm=0.05, squash=0.02, hop=0.14),
}


def small_clips(rig, design, shape):
    lengths = kit.clip_lengths("Enemy")
    g = GAIT[design.family]
    walk_len, win_len = lengths["Walk"], lengths["Win"]

    def walk(t):
        p = TAU * t / walk_len
        pose = {}
        for name, ph in (("FootL", 0.0), ("FootR", math.pi)):
            lift = max(0.0, math.cos(p + ph))
            pose[name] = P((0, g["lift"] * lift, -g["stride"] * math.sin(p + ph)), (-14 * lift, 0, 0))
        bob = g["bob"] * (0.5 + 0.5 * math.cos(2 * p))
        pose["Body"] = P((0, bob, 0), (g["lean"], 0, g["sway"] * math.sin(p)))
        pose["Top"] = P((0, g["squash"] * math.cos(2 * p), 0), (0, 0, -1.5 * math.sin(p)))
        pose["HandL"] = P((0, 0.015 * math.cos(2 * p), g["arm"] * math.sin(p)), (25 * math.sin(p), 0, 0))
        pose["HandR"] = P((0, 0.015 * math.cos(2 * p), -g["arm"] * math.sin(p)), (-25 * math.sin(p), 0, 0))
        pose["Hat"] = P(rot=(3 * math.sin(2 * p), 0, -3 * math.sin(p - 0.6)))
        pose["Mouth"] = P((0, 0, -0.004 * (1 + math.cos(2 * p))))
        if design.orb:
            pose["Orb"] = P((0, 0.05 * math.sin(p), 0), (0, 0, 8 * math.sin(p)))
        return pose

    def win(t):
        u = t / win_len
        hop = g["hop"] * math.sin(math.pi * u)
        c = math.cos(TAU * u)  # 1 on landing, -1 at the top of the hop
        wave = 25 * math.sin(2 * TAU * u)
        tuck = 0.05 * math.sin(math.pi * u)
        raise_ = shape["top"] * 0.2
        pose = {
            "Root": P((0, hop, 0)),
            "Top": P((0, -g["squash"] * 2.5 * c, 0)),
            "Mouth": P((0, -0.01, -0.03 - 0.01 * math.sin(2 * TAU * u))),
            "Hat": P((0, 0.04 * math.sin(math.pi * u), 0), (0, 0, 8 * math.sin(TAU * u))),
            "HandL": P((0.03, raise_ + 0.03 * math.sin(2 * TAU * u), -0.02), (0, 0, 30 + wave)),
            "HandR": P((-0.03, raise_ - 0.03 * math.sin(2 * TAU * u), -0.02), (0, 0, -30 - wave)),
            "FootL": P((0, tuck, 0), (-15 * math.sin(math.pi * u), 0, 0)),
            "FootR": P((0, tuck, 0), (-15 * math.sin(math.pi * u), 0, 0)),
        }
        if design.orb:
            pose["Orb"] = P((0, 0.15 * math.sin(math.pi * u), 0), (0, 360 * u, 0))
        return pose

    rig.clip("Walk", walk_len, walk)
    rig.clip("Win", win_len, win)


def make_small(name):
    def make(lod):
        design = Design(name)
        m, shape = FAMILIES[design.family](design, lod)
        rig = kit.Rig(name, small_rig(design, shape))
        small_clips(rig, design, shape)
        return m, rig
    return make


# ----------------------------------------------------------------------------- the boss


def boss(lod, colours=None, name="Boss"):
    """The boss; `colours` ({"Model/Body": rgb, ...}) are one level's recolouring of it."""
    p = kit.load_prefab("enemies/Boss")
    colours = colours or {}
    body_n, belly_n = kit.node(p, "Model/Body"), kit.node(p, "Model/Belly")
    body = colours.get("Model/Body", kit.color_of(body_n))
    belly = colours.get("Model/Belly", kit.color_of(belly_n))
    unknown = set(colours) - {"Model/Body", "Model/Belly"}
    if unknown:
        sys.exit(f"art: a level recolours boss parts the model does not split out: {sorted(unknown)}")
    (bx, by, bz), (bw, bh, bd) = kit.pos(body_n), kit.scl(body_n)
    eye_n, pupil_n = kit.node(p, "Model/EyeL"), kit.node(p, "Model/PupilL")
    horn_n, crown_n = kit.node(p, "Model/Horns/HornL"), kit.node(p, "Model/Crown")
    ring_n, spike_n = kit.node(p, "Model/Crown/Ring"), kit.node(p, "Model/Crown/Spike")
    feet_n = kit.node(p, "Model/Feet")
    horn_c, gold, feet_c = kit.color_of(horn_n), kit.color_of(spike_n), kit.color_of(feet_n)
    white, ink = kit.color_of(eye_n), kit.color_of(pupil_n)
    m = kit.Model(name, lod)
    rx, ry, rz = bw / 2, bh / 2, bd / 2
    top_y = by + 0.35
    squash = ("Body", "Top", by - ry * 0.6, top_y + 0.3)
    m.sphere((rx, ry, rz), at=(0, by, 0), seg=(32, 18), color=body, top=lighten(body, 0.15), bone=squash, ao=0.62)
    # Belly and a few darker spots on the back.
    (blx, bly, blz), (blw, blh, bld) = kit.pos(belly_n), kit.scl(belly_n)
    m.sphere((blw / 2, blh / 2, bld / 2 * 0.6), at=(0, bly, blz - 0.08), seg=(20, 12), color=belly,
             top=lighten(belly, 0.2), bone=squash, ao=0.85)
    for k, (sx, sy) in enumerate(() if lod else ((0.55, 1.6), (-0.45, 1.9), (0.1, 1.3), (-0.7, 1.2))):
        m.sphere((0.17, 0.14, 0.08), at=(sx, sy, rz * 0.93), rot=(0, 0, 20 * k), seg=(8, 5),
                 color=darken(body, 0.2), bone=squash, ao=1)
    # Eyes and angry brows.
    (ex, ey, ez), es = kit.pos(eye_n), kit.scl(eye_n)[0]
    for sx, bone in ((1, "EyeL"), (-1, "EyeR")):
        m.sphere((es * 0.62, es * 0.7, es * 0.42), at=(sx * ex, ey, ez + 0.03), seg=(16, 10), color=white, bone=bone,
                 ao=0.9)
        m.sphere((es * 0.3, es * 0.36, es * 0.2), at=(sx * ex * 0.93, ey - 0.03, ez - 0.1), seg=(10, 7), color=ink,
                 bone=bone, ao=1)
        if not lod:
            m.sphere(0.04, at=(sx * ex * 0.88, ey + 0.05, ez - 0.18), seg=(6, 4), color=WHITE, bone=bone, ao=1)
        m.box((es * 1.25, 0.1, 0.14), at=(sx * ex, ey + es * 0.55, ez + 0.0), rot=(-10, 0, sx * 20),
              color=darken(body, 0.45), bevel=0.04, bone="Top")
    # A wide mouth sunk into the face: the Jaw bone pushes it out to open it; fangs hang from the lip.
    my = by + 0.05
    face = -rz * math.sqrt(max(0.0, 1 - ((my - by) / ry) ** 2))
    mz = face + 0.1
    m.sphere((0.48, 0.19, 0.2), at=(0, my, mz), seg=(18, 8), color=kit.hexcol("#3A0F2E"), bone="Jaw", ao=1)
    for sx in (-1, 1):
        m.cyl(0.07, 0.17, r2=0, at=(sx * 0.22, my + 0.02, face - 0.02), rot=(168, 0, 0), seg=8, color=WHITE,
              bone="Top", ao=1)
    # Horns, crown, arms, feet.
    (hx, hy, hz), (hw, hh, hd) = kit.pos(horn_n), kit.scl(horn_n)
    horn_rot = horn_n.get("transform", {}).get("rotation", (0, 0, -25))
    for sx, bone in ((1, "HornL"), (-1, "HornR")):
        prof = [(hw * 0.55, -hh / 2), (hw * 0.5, -hh / 4), (hw * 0.34, 0.05), (hw * 0.16, hh * 0.3), (0, hh / 2)]
        m.lathe(prof, at=(sx * hx, hy - 0.05, hz), rot=(0, 0, sx * horn_rot[2] * 1.2), seg=12, color=horn_c,
                top=lighten(horn_c, 0.3), bone=bone, ao=0.7)
    cr, ch = kit.scl(ring_n)[0] / 2, kit.scl(ring_n)[1]
    # The crown sits on the head where the body's surface is as wide as the ring.
    seat = by + ry * math.sqrt(max(0.0, 1 - (cr / rx) ** 2))
    cy = seat + ch / 2 - 0.05
    m.cyl(cr, ch, at=(0, cy, 0), seg=24, color=gold, top=lighten(gold, 0.25), bevel=0.03, bone="Crown", ao=0.75)
    for k in range(5):
        a = math.radians(72 * k)
        m.cyl(0.1, 0.26, r2=0, at=(math.sin(a) * cr * 0.85, cy + ch / 2 + 0.12, -math.cos(a) * cr * 0.85), seg=8,
              color=lighten(gold, 0.1), bone="Crown", ao=0.85)
        if not lod:
            m.sphere(0.045, at=(math.sin(a) * cr * 1.0, cy, -math.cos(a) * cr * 1.0), seg=(8, 5),
                     color=RUBY if k % 2 == 0 else SKY, bone="Crown", ao=1)
    sy_, ss = kit.pos(spike_n)[1], kit.scl(spike_n)
    m.cyl(ss[0] / 2, ss[1], r2=0, at=(0, cy + sy_ + 0.05, 0), seg=10, color=gold, top=lighten(gold, 0.4),
          bone="Crown")
    m.gem(0.09, 0.05, 0.08, at=(0, cy + sy_ + 0.3, 0), sides=6, color=RUBY, top=lighten(RUBY, 0.4), bone="Crown")
    arm_at = (rx * 0.95, by - 0.15, -0.1)
    for sx, bone in ((1, "ArmL"), (-1, "ArmR")):
        m.sphere((0.3, 0.38, 0.3), at=(sx * arm_at[0], arm_at[1], arm_at[2]), rot=(0, 0, sx * 25), seg=(14, 9),
                 color=darken(body, 0.08), bone=bone, ao=0.75)
        for k in range(0 if lod else 3):
            m.cyl(0.05, 0.14, r2=0, at=(sx * (arm_at[0] + 0.12), arm_at[1] - 0.32, arm_at[2] - 0.15 + 0.13 * k),
                  rot=(180, 0, 0), seg=6, color=horn_c, bone=bone, ao=0.9)
    fw, fh, fd = kit.scl(feet_n)
    fx = fw * 0.28
    for sx, bone in ((1, "FootL"), (-1, "FootR")):
        m.sphere((fw * 0.22, 0.18, fd * 0.5), at=(sx * fx, 0.1, -0.1), seg=(14, 9), color=feet_c,
                 top=lighten(feet_c, 0.2), cut=(-0.55, 1.0), bone=bone, ao=0.7)
        for k in range(0 if lod else 3):
            m.sphere(0.06, at=(sx * fx + (k - 1) * 0.13, 0.06, -0.1 - fd * 0.48), seg=(6, 4), color=horn_c, bone=bone,
                     ao=0.9)
    bones = [
        ("Root", None, (0, 0, 0), 0.3),
        ("Body", "Root", (0, 0.25, 0), 0.6),
        ("Top", "Body", (0, top_y, 0), 0.4),
        ("EyeL", "Top", (ex, ey, ez), 0.15),
        ("EyeR", "Top", (-ex, ey, ez), 0.15),
        ("Jaw", "Top", (0, my, mz), 0.15),
        ("HornL", "Top", (hx, hy - 0.3, hz), 0.2),
        ("HornR", "Top", (-hx, hy - 0.3, hz), 0.2),
        ("Crown", "Top", (0, cy - ch / 2, 0), 0.2),
        ("ArmL", "Body", (arm_at[0] * 0.8, arm_at[1] + 0.25, arm_at[2]), 0.2),
        ("ArmR", "Body", (-arm_at[0] * 0.8, arm_at[1] + 0.25, arm_at[2]), 0.2),
        ("FootL", "Root", (fx, 0, -0.1), 0.15),
        ("FootR", "Root", (-fx, 0, -0.1), 0.15),
    ]
    rig = kit.Rig("Boss", bones)
    boss_clips(rig)
    return m, rig


def boss_clips(rig):
    lengths = kit.clip_lengths("Boss")
    idle_len = kit.clip_lengths("BossModel")["Idle"]
    shut = 0.13   # eyes pushed back into the head read as shut
    crouch = {
        "Body": P((0, -0.2, 0), (8, 0, 0)),
        "Top": P((0, -0.3, 0)),
        "EyeL": P((0, 0, shut)), "EyeR": P((0, 0, shut)),
        "Jaw": P((0, 0.02, 0.06)),
        "ArmL": P((-0.12, -0.12, -0.1), (0, 0, 15)), "ArmR": P((0.12, -0.12, -0.1), (0, 0, -15)),
        "HornL": P((0, -0.06, 0)), "HornR": P((0, -0.06, 0)),
    }
    roar = {
        "Body": P((0, 0.08, 0), (-8, 0, 0)),
        "Top": P((0, 0.16, 0)),
        "EyeL": P((0, 0.02, -0.05)), "EyeR": P((0, 0.02, -0.05)),
        "Jaw": P((0, -0.1, -0.13)),
        "ArmL": P((0.15, 0.55, 0), (0, 0, 55)), "ArmR": P((-0.15, 0.55, 0), (0, 0, -55)),
        "HornL": P((0, 0.08, 0)), "HornR": P((0, 0.08, 0)),
        "Crown": P((0, 0.12, 0)),
    }

    def hidden(t):
        u = t / lengths["Hidden"]
        return add(crouch, {"Top": P((0, 0.03 * math.sin(TAU * u), 0))})

    def spawn(t):
        u = t / lengths["Spawn"]
        shake = 3.5 * math.sin(TAU * 9 * u) * smooth(0.3, 0.4, u) * (1 - smooth(0.72, 0.82, u))
        if u < 0.3:
            pose = add(crouch, {"Body": P(rot=(0, 0, 2 * math.sin(TAU * 6 * u)))})
        elif u < 0.82:
            pose = blend(crouch, roar, smooth(0.3, 0.45, u))
        else:
            pose = blend(roar, {}, smooth(0.82, 1.0, u))
        return add(pose, {"Body": P(rot=(0, 0, shake)), "Jaw": P((0, 0.01 * math.sin(TAU * 12 * u), 0))})

    def move(t):
        u = t / lengths["Move"]
        p = TAU * u
        pose = {}
        for name, ph in (("FootL", 0.0), ("FootR", math.pi)):
            lift = max(0.0, math.cos(p + ph))
            pose[name] = P((0, 0.16 * lift, -0.22 * math.sin(p + ph)), (-15 * lift, 0, 0))
        bob = 0.06 * (0.5 + 0.5 * math.cos(2 * p))
        pose["Body"] = P((0, bob, 0), (-4, 0, 6 * math.sin(p)))
        pose["Top"] = P((0, 0.04 * math.cos(2 * p), 0), (0, 0, -2 * math.sin(p)))
        pose["ArmL"] = P((0, 0.03 * math.cos(2 * p), 0.1 * math.sin(p)), (20 * math.sin(p), 0, 5))
        pose["ArmR"] = P((0, 0.03 * math.cos(2 * p), -0.1 * math.sin(p)), (-20 * math.sin(p), 0, -5))
        pose["Jaw"] = P((0, -0.02, -0.04 * (0.5 + 0.5 * math.sin(2 * p))))
        pose["Crown"] = P(rot=(0, 0, -4 * math.sin(p - 0.5)))
        return pose

    def win(t):
        u = t / lengths["Win"]
        c = math.cos(TAU * u)  # 1 on landing, -1 at the top of the hop
        w2 = math.sin(2 * TAU * u)
        return {
            "Root": P((0, 0.3 * math.sin(math.pi * u), 0)),
            "Top": P((0, -0.02 - 0.14 * c, 0)),
            "EyeL": P((0, 0, 0.06)), "EyeR": P((0, 0, 0.06)),
            "Jaw": P((0, -0.08, -0.12 - 0.02 * w2)),
            "ArmL": P((0.1, 0.5 + 0.1 * w2, 0), (0, 0, 50 + 15 * w2)),
            "ArmR": P((-0.1, 0.5 - 0.1 * w2, 0), (0, 0, -50 - 15 * w2)),
            "Crown": P((0, 0.5 * math.sin(math.pi * u), 0), (0, 0, 10 * math.sin(TAU * u))),
            "FootL": P((0, 0.08 * math.sin(math.pi * u), 0)), "FootR": P((0, 0.08 * math.sin(math.pi * u), 0)),
        }

    def idle(t):
        u = t / idle_len
        blink = smooth(0.70, 0.73, u) - smooth(0.74, 0.77, u)
        return {
            "Top": P((0, 0.03 * math.sin(TAU * u), 0)),
            "Crown": P(rot=(0, 360 * u, 0)),
            "HornL": P((0, 0.08 * math.sin(math.pi * u), 0)), "HornR": P((0, 0.08 * math.sin(math.pi * u), 0)),
            "EyeL": P((0, 0, shut * blink)), "EyeR": P((0, 0, shut * blink)),
            "ArmL": P(rot=(0, 0, 4 * math.sin(TAU * u))), "ArmR": P(rot=(0, 0, -4 * math.sin(TAU * u))),
            "Jaw": P((0, 0, -0.015 * (1 + math.sin(TAU * u)))),
        }

    rig.clip("Hidden", lengths["Hidden"], hidden)
    rig.clip("Spawn", lengths["Spawn"], spawn)
    rig.clip("Move", lengths["Move"], move)
    rig.clip("Win", lengths["Win"], win)
    rig.clip("Idle", idle_len, idle)


# ----------------------------------------------------------------------------- names


def builders():
    out = {}
    for fam in FAMILIES:
        for name in [fam] + [f"{fam}{g}" for g in range(1, 7)]:
            out[name] = (lambda name=name: kit.build(os.path.join(kit.MODELS, "enemies", f"{name}.glb"),
                                                      make_small(name), skinned=True))
    out["Boss"] = lambda: kit.build(os.path.join(kit.MODELS, "enemies", "Boss.glb"), boss, skinned=True)
    # Each level paints its boss: Boss_LevelN.glb wherever LevelN's colours differ from the prefab's.
    p = kit.load_prefab("enemies/Boss")
    default = {k: kit.color_of(kit.node(p, k)) for k in ("Model/Body", "Model/Belly")}
    for level, cols in kit.level_colours("enemies/Boss").items():
        if all(default.get(k) == v for k, v in cols.items()):
            continue
        name = f"Boss_{level}"
        out[name] = (lambda name=name, cols=cols: kit.build(
            os.path.join(kit.MODELS, "enemies", f"{name}.glb"), lambda lod: boss(lod, cols, name), skinned=True))
    return out


if __name__ == "__main__":
    kit.main(builders())
