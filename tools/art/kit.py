"""Shared building blocks for the art scripts (run inside Blender 3.4).

Everything here takes ENGINE coordinates: x right, y up, z forward (the prefab files' axes).
The kit turns them into Blender's Z-up axes, and the glTF exporter turns them back (+Y up), so a
point written here as (x, y, z) lands at (x, y, z) in the .glb and in the game.

A model is built as one bmesh: every part (box, cylinder, sphere, lathe...) gets a colour, a
smooth or flat look and, for skinned models, the one bone that carries it. It is exported as a
single mesh with a single white material and the colours in COLOR_0.
"""

import json
import math
import os
import random
import re
import sys

import bmesh
import bpy
from mathutils import Matrix, Vector

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import glb  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
MODELS = os.path.join(CONTENT, "models")
# The primitive sketches the game drew before it had models: their sizes, pivots and colours are
# what the models are built to, and each level's recolouring of the boss and the platform rim.
BLOCKOUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "blockout")

# Engine (x, y up, z) to Blender (x, -z, y); the glTF exporter's +Y-up conversion is the inverse.
E2B = Matrix(((1, 0, 0, 0), (0, 0, -1, 0), (0, 1, 0, 0), (0, 0, 0, 1)))
B2E = E2B.inverted()
FPS = 30


def e2b(v):
    return Vector((v[0], -v[2], v[1]))


def engine_rotation(rot):
    """Euler degrees as the engine reads them (z first, then x, then y, about fixed axes)."""
    rx, ry, rz = (math.radians(a) for a in rot)
    return Matrix.Rotation(ry, 4, "Y") @ Matrix.Rotation(rx, 4, "X") @ Matrix.Rotation(rz, 4, "Z")


def engine_matrix(at=(0, 0, 0), rot=(0, 0, 0)):
    return Matrix.Translation(Vector(at)) @ engine_rotation(rot)


def to_blender(m_engine):
    return E2B @ m_engine @ B2E


def hexcol(h):
    """'#RRGGBB' as 0..1 floats, kept as the sRGB numbers the game uses for its colours."""
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) / 255.0 for i in (0, 2, 4))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def scale_col(c, f):
    return tuple(min(1.0, max(0.0, x * f)) for x in c)


def lighten(c, t):
    return mix(c, (1, 1, 1), t)


def darken(c, t):
    return mix(c, (0, 0, 0), t)


# ----------------------------------------------------------------------------- content


def read_json(rel, root=CONTENT):
    path = os.path.join(root, rel)
    try:
        with open(path, encoding="utf-8") as f:
            return json.load(f)
    except (OSError, ValueError) as e:
        sys.exit(f"art: cannot read {path}: {e}")


def _merge_components(base, extra):
    out = [dict(c) for c in base]
    for c in extra:
        for o in out:
            if o.get("$type") == c.get("$type"):
                o.update(c)
                break
        else:
            out.append(dict(c))
    return out


def load_prefab(rel):
    """A blockout prefab with its base prefab and overrides folded in, as nested dicts."""
    d = read_json(f"prefabs/{rel}.prefab.json", BLOCKOUT)
    if "$prefab" in d:
        base = load_prefab(d["$prefab"][len("prefabs/"):])
        base["name"] = d.get("name", base.get("name"))
        if "transform" in d:
            base["transform"] = {**base.get("transform", {}), **d["transform"]}
        base["components"] = _merge_components(base.get("components", []), d.get("components", []))
        for path, change in d.get("overrides", {}).items():
            node = find_node(base, path)
            if node is None:
                sys.exit(f"art: {rel}: override path '{path}' names no child")
            if "transform" in change:
                node["transform"] = {**node.get("transform", {}), **change["transform"]}
            if "components" in change:
                node["components"] = _merge_components(node.get("components", []), change["components"])
        return base
    return d


def find_node(tree, path):
    node = tree
    for name in path.split("/"):
        node = next((c for c in node.get("children", []) if c.get("name") == name), None)
        if node is None:
            return None
    return node


def node(tree, path):
    n = find_node(tree, path)
    if n is None:
        sys.exit(f"art: prefab {tree.get('name')} has no child '{path}'")
    return n


def pos(n):
    return tuple(n.get("transform", {}).get("position", (0, 0, 0)))


def scl(n):
    return tuple(n.get("transform", {}).get("scale", (1, 1, 1)))


def color_of(n):
    for c in n.get("components", []):
        if c.get("$type") == "MeshRenderer" and "Color" in c:
            return hexcol(c["Color"][:7])
    sys.exit(f"art: prefab node {n.get('name')} has no MeshRenderer colour")


def level_colours(prefab):
    """{level name: {child path: colour}} for every level whose instance of the blockout `prefab`
    (e.g. "level/Platform") recolours a child (blockout/levels.json)."""
    levels = read_json("levels.json", BLOCKOUT).get(prefab, {})
    return {level: {child: hexcol(c[:7]) for child, c in cols.items()} for level, cols in levels.items() if cols}


def part(prefab, path):
    """(colour, position, scale) of one child of a prefab."""
    n = node(load_prefab(prefab), path)
    return color_of(n), pos(n), scl(n)


def clip_lengths(rel):
    """State name to clip length, from an animator controller in content/assets/anim."""
    d = read_json(f"assets/anim/{rel}.asset.json")
    return {s["Name"]: float(s["Clip"]["Length"]) for s in d["States"]}


def grade_of(name):
    m = re.search(r"(\d+)$", name)
    return int(m.group(1)) if m else 0


# ----------------------------------------------------------------------------- scene


def clear_scene():
    for coll in (bpy.data.objects, bpy.data.meshes, bpy.data.materials, bpy.data.armatures, bpy.data.actions):
        for item in list(coll):
            coll.remove(item)
    scene = bpy.context.scene
    scene.render.fps = FPS
    scene.render.fps_base = 1.0
    scene.frame_set(0)


def white_material():
    mat = bpy.data.materials.get("VertexColour") or bpy.data.materials.new("VertexColour")
    mat.use_nodes = True
    bsdf = mat.node_tree.nodes.get("Principled BSDF")
    bsdf.inputs["Base Color"].default_value = (1, 1, 1, 1)
    bsdf.inputs["Roughness"].default_value = 0.85
    bsdf.inputs["Metallic"].default_value = 0.0
    mat.use_backface_culling = True
    return mat


def area_factor(n):
    """Radius scale that gives a regular n-gon the area of its circle."""
    return math.sqrt(2 * math.pi / (n * math.sin(2 * math.pi / n)))


def _caller():
    import inspect
    for fr in inspect.stack()[2:]:
        if os.path.basename(fr.filename) != "kit.py":
            return f"{os.path.basename(fr.filename)}:{fr.lineno}"
    return "?"


class Model:
    """One mesh under construction. `lod` picks the low-detail segment counts everywhere."""

    def __init__(self, name, lod=False):
        self.name = name
        self.lod = lod
        self.bm = bmesh.new()
        self.pid = self.bm.faces.layers.int.new("pid")
        self.deform = self.bm.verts.layers.deform.verify()
        self.parts = [None]  # index 0 means "not assigned yet"
        self.bone_names = []

    # -- detail

    def n(self, full, lod=None):
        """A segment count: `full` for the full model, about 40 % of it (or `lod`) for the LOD.
        Counts of 8 and under are shapes (an octagon stays an octagon)."""
        if self.lod:
            if lod is not None:
                return lod
            return full if full <= 8 else max(6, round(full * 0.35))
        return full

    def round_n(self, full):
        """Segments around a round part: in the LOD always fewer (a ball needs no fixed count)."""
        return max(5, round(full * 0.35)) if self.lod else full

    def bev(self, full_segments=2):
        return 0 if self.lod else full_segments

    # -- bookkeeping

    def _new_faces(self):
        return [f for f in self.bm.faces if f[self.pid] == 0]

    def _finish(self, faces, m_engine, color, smooth, bone, ao, top=None, flat_top=False):
        verts = {v for f in faces for v in f.verts}
        mb = to_blender(m_engine)
        bmesh.ops.transform(self.bm, matrix=mb, verts=list(verts))
        k = len(self.parts)
        zs = [v.co.z for v in verts] or [0]
        tris = sum(len(f.verts) - 2 for f in faces)
        self.parts.append(dict(color=color, top=top or color, ao=ao, zmin=min(zs), zmax=max(zs), tris=tris,
                               where=_caller()))
        for f in faces:
            f[self.pid] = k
            f.smooth = smooth
        if bone is not None:
            # A bone name weights the part rigidly; (lower, upper, y0, y1) blends it from the lower bone
            # at engine height y0 to the upper one at y1, so moving the upper bone squashes the part.
            if isinstance(bone, str):
                gi = self._group(bone)
                for v in verts:
                    v[self.deform][gi] = 1.0
            else:
                lower, upper, y0, y1 = bone
                g0, g1 = self._group(lower), self._group(upper)
                for v in verts:
                    t = min(1.0, max(0.0, (v.co.z - y0) / (y1 - y0)))
                    t = t * t * (3 - 2 * t)
                    if t < 1.0:
                        v[self.deform][g0] = 1.0 - t
                    if t > 0.0:
                        v[self.deform][g1] = t
        return k

    def _group(self, bone):
        if bone not in self.bone_names:
            self.bone_names.append(bone)
        return self.bone_names.index(bone)

    def _bevel(self, faces, width, segments, only=None):
        if width <= 0 or segments <= 0:
            return
        edges = {e for f in faces for e in f.edges}
        if only is not None:
            edges = {e for e in edges if only(e)}
        if not edges:
            return
        bmesh.ops.bevel(self.bm, geom=list(edges), offset=width, offset_type="OFFSET", segments=segments,
                        profile=0.5, affect="EDGES", clamp_overlap=True)

    # -- primitives (all in engine axes; `at` is the centre unless said otherwise)

    def box(self, size, at=(0, 0, 0), rot=(0, 0, 0), color=(1, 1, 1), bevel=0.04, bseg=2, smooth=True,
            bone=None, ao=0.85, top=None, taper=1.0):
        """A box (w, h, d); `taper` scales the top face (1 = straight sides)."""
        w, h, d = size
        res = bmesh.ops.create_cube(self.bm, size=1.0)
        for v in res["verts"]:
            x, y, z = v.co  # blender axes: y is engine -z, z is up
            t = taper if z > 0 else 1.0
            v.co = Vector((x * w * t, y * d * t, z * h))
        faces = self._new_faces()
        segs = self.bev(bseg if bevel >= 0.025 else 1)
        self._bevel(faces, bevel if segs else 0, segs)
        if self.lod and bevel >= 0.05:
            self._bevel(self._new_faces(), bevel * 0.6, 1)
        return self._finish(self._new_faces(), engine_matrix(at, rot), color, smooth, bone, ao, top)

    def cyl(self, r, h, at=(0, 0, 0), rot=(0, 0, 0), r2=None, seg=24, color=(1, 1, 1), bevel=0.03, bseg=2,
            smooth=True, bone=None, ao=0.85, top=None, caps=True):
        """A cylinder (or cone when r2 = 0) along the engine y axis, centred on `at`."""
        r2 = r if r2 is None else r2
        if r2 <= 0:
            return self.lathe([(0, -h / 2), (r, -h / 2), (0, h / 2)], at=at, rot=rot, seg=seg, color=color,
                              smooth=smooth, bone=bone, ao=ao, top=top)
        segs = self.n(seg)
        bmesh.ops.create_cone(self.bm, cap_ends=caps, cap_tris=False, segments=segs, radius1=r, radius2=r2,
                              depth=h)
        faces = self._new_faces()
        b = self.bev(bseg if bevel >= 0.025 else 1)
        if b and bevel > 0 and r2 > 0:
            # Round only the rims, not the edges running up the side.
            self._bevel(faces, bevel, b, only=lambda e: abs(e.verts[0].co.z - e.verts[1].co.z) < 1e-6)
        elif self.lod and bevel >= 0.04 and r2 > 0:
            self._bevel(faces, bevel * 0.6, 1, only=lambda e: abs(e.verts[0].co.z - e.verts[1].co.z) < 1e-6)
        return self._finish(self._new_faces(), engine_matrix(at, rot), color, smooth, bone, ao, top)

    def sphere(self, radii, at=(0, 0, 0), rot=(0, 0, 0), seg=(20, 12), color=(1, 1, 1), smooth=True, bone=None,
               ao=0.85, top=None, cut=None):
        """An ellipsoid with radii (rx, ry, rz); `cut` = (ymin, ymax) in unit-sphere terms trims it."""
        if isinstance(radii, (int, float)):
            radii = (radii, radii, radii)
        u, v = self.round_n(seg[0]), self.n(seg[1], min(seg[1], max(4, round(seg[1] * 0.4))))
        lo, hi = cut if cut else (-1.0, 1.0)
        profile = []
        a0, a1 = math.asin(lo), math.asin(hi)
        for i in range(v + 1):
            a = a0 + (a1 - a0) * i / v
            profile.append((math.cos(a), math.sin(a)))
        k = self.lathe(profile, seg=u, color=color, smooth=smooth, bone=bone, ao=ao, top=top,
                       _scale=(radii[0], radii[1], radii[2]), at=at, rot=rot, _raw_seg=True)
        return k

    def ico(self, radii, at=(0, 0, 0), rot=(0, 0, 0), subdiv=1, color=(1, 1, 1), smooth=False, bone=None,
            ao=0.85, top=None, jitter=0.0, seed=1):
        """A faceted ball (icosphere: subdiv 1 is the 20-face icosahedron, 2 has 80 faces),
        optionally jittered for rocks and foliage."""
        if isinstance(radii, (int, float)):
            radii = (radii, radii, radii)
        sub = subdiv if not self.lod or subdiv < 3 else subdiv - 1
        # A coarser ball sits inside the finer one; grow it to keep the LOD's outline.
        grow = 1.12 if sub < subdiv else 1.0
        bmesh.ops.create_icosphere(self.bm, subdivisions=sub, radius=grow)
        faces = self._new_faces()
        rnd = random.Random(seed)
        verts = sorted({v for f in faces for v in f.verts}, key=lambda v: (round(v.co.x, 4), round(v.co.y, 4), round(v.co.z, 4)))
        for vv in verts:
            j = 1.0 + (rnd.uniform(-jitter, jitter) if jitter else 0.0)
            x, y, z = vv.co
            vv.co = Vector((x * radii[0] * j, y * radii[2] * j, z * radii[1] * j))
        return self._finish(faces, engine_matrix(at, rot), color, smooth, bone, ao, top)

    def lathe(self, profile, at=(0, 0, 0), rot=(0, 0, 0), seg=24, color=(1, 1, 1), smooth=True, bone=None,
              ao=0.85, top=None, _scale=(1, 1, 1), _raw_seg=False, close_bottom=True, close_top=True):
        """A surface of revolution about engine y from (radius, y) points listed bottom to top.
        A point with radius 0 becomes a pole; open ends are capped flat unless told otherwise."""
        segs = seg if _raw_seg else self.n(seg)
        bm = self.bm
        if self.lod and segs < 12:
            # A coarse polygon with the circle's area, so the LOD does not look thinner than the model.
            k = area_factor(segs)
            _scale = (_scale[0] * k, _scale[1], _scale[2] * k)
        rings = []
        for (r, y) in profile:
            if r <= 1e-6:
                rings.append([bm.verts.new(Vector((0, 0, y * _scale[1])))])
            else:
                ring = []
                for s in range(segs):
                    a = 2 * math.pi * s / segs
                    ring.append(bm.verts.new(Vector((r * math.cos(a) * _scale[0], -r * math.sin(a) * _scale[2],
                                                     y * _scale[1]))))
                rings.append(ring)
        for lo, hi in zip(rings, rings[1:]):
            if len(lo) == 1 and len(hi) == 1:
                continue
            for s in range(segs):
                t = (s + 1) % segs
                if len(lo) == 1:
                    bm.faces.new((lo[0], hi[s], hi[t]))
                elif len(hi) == 1:
                    bm.faces.new((lo[s], lo[t], hi[0]))
                else:
                    bm.faces.new((lo[s], lo[t], hi[t], hi[s]))
        if close_bottom and len(rings[0]) > 1:
            bm.faces.new(list(reversed(rings[0])))
        if close_top and len(rings[-1]) > 1:
            bm.faces.new(rings[-1])
        faces = self._new_faces()
        bmesh.ops.recalc_face_normals(bm, faces=faces)
        return self._finish(faces, engine_matrix(at, rot), color, smooth, bone, ao, top)

    def prism(self, outline, y0, y1, at=(0, 0, 0), rot=(0, 0, 0), color=(1, 1, 1), bevel=0.03, bseg=2,
              smooth=True, bone=None, ao=0.85, top=None, top_scale=1.0):
        """A flat outline [(x, z), ...] (counter-clockwise seen from above) extruded from y0 to y1."""
        bm = self.bm
        lo = [bm.verts.new(Vector((x, -z, y0))) for (x, z) in outline]
        hi = [bm.verts.new(Vector((x * top_scale, -z * top_scale, y1))) for (x, z) in outline]
        n = len(outline)
        for i in range(n):
            j = (i + 1) % n
            bm.faces.new((lo[i], lo[j], hi[j], hi[i]))
        bm.faces.new(list(reversed(lo)))
        bm.faces.new(hi)
        faces = self._new_faces()
        bmesh.ops.recalc_face_normals(bm, faces=faces)
        b = self.bev(bseg)
        if b and bevel > 0:
            self._bevel(faces, bevel, b, only=lambda e: abs(e.verts[0].co.z - e.verts[1].co.z) < 1e-6)
        return self._finish(self._new_faces(), engine_matrix(at, rot), color, smooth, bone, ao, top)

    def torus(self, R, r, at=(0, 0, 0), rot=(0, 0, 0), seg=(24, 8), color=(1, 1, 1), smooth=True, bone=None,
              ao=0.9, top=None):
        """A ring lying flat (about engine y) with ring radius R and tube radius r."""
        u, v = self.round_n(seg[0]), self.n(seg[1], max(3, seg[1] // 2))
        if self.lod:
            u = max(8, u)
            R *= area_factor(u)
        bm = self.bm
        rings = []
        for i in range(u):
            a = 2 * math.pi * i / u
            ring = []
            for j in range(v):
                b = 2 * math.pi * j / v
                rr = R + r * math.cos(b)
                ring.append(bm.verts.new(Vector((rr * math.cos(a), -rr * math.sin(a), r * math.sin(b)))))
            rings.append(ring)
        for i in range(u):
            a, b = rings[i], rings[(i + 1) % u]
            for j in range(v):
                k = (j + 1) % v
                bm.faces.new((a[j], b[j], b[k], a[k]))
        faces = self._new_faces()
        bmesh.ops.recalc_face_normals(bm, faces=faces)
        return self._finish(faces, engine_matrix(at, rot), color, smooth, bone, ao, top)

    def gem(self, r, h_top, h_bottom, at=(0, 0, 0), rot=(0, 0, 0), sides=8, table=0.55, crown=0.35,
            color=(1, 1, 1), top=None, bone=None, ao=1.0):
        """A cut gem: flat table, crown and pointed pavilion, faceted."""
        prof = [(0, -h_bottom), (r, 0), (r * (1 - (1 - table) * 0.5), h_top * crown), (r * table, h_top)]
        return self.lathe(prof, at=at, rot=rot, seg=sides, color=color, top=top, smooth=False, bone=bone, ao=ao,
                          _raw_seg=True)

    # -- output

    def report(self):
        """Triangles per source line, largest first (ART_VERBOSE=1 prints it on export)."""
        per = {}
        for p in self.parts[1:]:
            per[p["where"]] = per.get(p["where"], 0) + p["tris"]
        return sorted(per.items(), key=lambda kv: -kv[1])

    def triangles(self):
        return sum(len(f.verts) - 2 for f in self.bm.faces)

    def to_object(self):
        """The finished mesh object: colours per corner with a little height shading, one material."""
        bm = self.bm
        # Colours live on the vertices (POINT domain): Blender 3.4's exporter reads corner colours by
        # vertex index and scrambles them, and no two parts share a vertex anyway.
        col = bm.verts.layers.float_color.new("Col")
        for f in bm.faces:
            p = self.parts[f[self.pid]]
            span = max(1e-6, p["zmax"] - p["zmin"])
            for v in f.verts:
                t = (v.co.z - p["zmin"]) / span
                c = mix(p["color"], p["top"], t)
                shade = p["ao"] + (1 - p["ao"]) * min(1.0, t * 1.6)
                c = scale_col(c, shade)
                v[col] = (c[0], c[1], c[2], 1.0)
        bm.faces.layers.int.remove(self.pid)
        mesh = bpy.data.meshes.new(self.name)
        bm.to_mesh(mesh)
        bm.free()
        mesh.color_attributes.active_color = mesh.color_attributes["Col"]
        mesh.color_attributes.render_color_index = mesh.color_attributes.find("Col")
        mesh.use_auto_smooth = True
        mesh.auto_smooth_angle = math.radians(50)
        mesh.materials.append(white_material())
        obj = bpy.data.objects.new(self.name, mesh)
        bpy.context.scene.collection.objects.link(obj)
        for b in self.bone_names:
            obj.vertex_groups.new(name=b)
        wn = obj.modifiers.new("WeightedNormals", "WEIGHTED_NORMAL")
        wn.mode = "FACE_AREA"
        wn.weight = 50
        wn.keep_sharp = True
        return obj


# ----------------------------------------------------------------------------- rigs and clips


class Rig:
    """An armature whose bones all point up (engine +y), so each bone's own axes are the engine axes."""

    def __init__(self, name, bones):
        arm = bpy.data.armatures.new(name + "Rig")
        self.obj = bpy.data.objects.new(name + "Rig", arm)
        bpy.context.scene.collection.objects.link(self.obj)
        bpy.context.view_layer.objects.active = self.obj
        bpy.ops.object.mode_set(mode="EDIT")
        for bname, parent, head, length in bones:
            eb = arm.edit_bones.new(bname)
            eb.head = e2b(head)
            eb.tail = e2b((head[0], head[1] + length, head[2]))
            eb.roll = 0.0
            if parent:
                eb.parent = arm.edit_bones[parent]
        bpy.ops.object.mode_set(mode="OBJECT")
        self.names = [b[0] for b in bones]
        if len(self.names) > 16:
            sys.exit(f"art: {name} has {len(self.names)} bones, more than 16")
        self.heads = {b[0]: Vector(b[2]) for b in bones}
        # Rest frame of each bone in engine axes (identity for bones pointing up; kept general).
        self.rest = {}
        for b in arm.bones:
            r = (B2E.to_3x3() @ b.matrix_local.to_3x3())
            self.rest[b.name] = r

    def bind(self, mesh_obj):
        missing = [g.name for g in mesh_obj.vertex_groups if g.name not in self.names]
        if missing:
            sys.exit(f"art: parts weighted to unknown bones {missing}")
        mesh_obj.parent = self.obj
        mod = mesh_obj.modifiers.new("Armature", "ARMATURE")
        mod.object = self.obj

    def clip(self, name, length, pose_at):
        """Bake a clip sampled every frame: pose_at(t) gives {bone: (offset, euler_deg[, scale])} in
        engine axes, relative to the rest pose; bones it leaves out stay at rest.

        Bones never scale: raylib 5.5 builds a bone's matrix as rotate, translate, then scale, and
        does not carry a parent's scale into its children's offsets, so a scaled bone drifts
        towards the model origin in the game. Squash a part by blending it between two bones."""
        obj = self.obj
        obj.animation_data_create()
        act = bpy.data.actions.new(name)
        act.use_fake_user = True
        obj.animation_data.action = act
        frames = int(round(length * FPS))
        for f in range(frames + 1):
            t = f / FPS
            pose = pose_at(min(t, length))
            for bname in self.names:
                pb = obj.pose.bones[bname]
                entry = pose.get(bname, ((0, 0, 0), (0, 0, 0)))
                off, rot = entry[0], entry[1]
                sc = entry[2] if len(entry) > 2 else (1, 1, 1)
                if isinstance(sc, (int, float)):
                    sc = (sc, sc, sc)
                if any(abs(c - 1) > 1e-6 for c in sc):
                    sys.exit(f"art: clip {name} scales bone {bname}; raylib 5.5 cannot play bone scale")
                rest = self.rest[bname]
                rinv = rest.inverted()
                pb.location = rinv @ Vector(off)
                q = engine_rotation(rot).to_quaternion()
                pb.rotation_mode = "QUATERNION"
                pb.rotation_quaternion = (rinv @ q.to_matrix() @ rest).to_quaternion()
                s = rinv @ Vector(sc)
                pb.scale = Vector((abs(s.x), abs(s.y), abs(s.z)))
                pb.keyframe_insert("location", frame=f, group=bname)
                pb.keyframe_insert("rotation_quaternion", frame=f, group=bname)
                pb.keyframe_insert("scale", frame=f, group=bname)
        for fc in act.fcurves:
            for kp in fc.keyframe_points:
                kp.interpolation = "LINEAR"
        track = obj.animation_data.nla_tracks.new()
        track.name = name
        track.strips.new(name, 0, act)
        obj.animation_data.action = None
        for pb in obj.pose.bones:
            pb.location = (0, 0, 0)
            pb.rotation_quaternion = (1, 0, 0, 0)
            pb.scale = (1, 1, 1)
        return act


# ----------------------------------------------------------------------------- export


def export(path, skinned=False):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    bpy.context.scene.frame_set(0)
    bpy.ops.export_scene.gltf(
        filepath=path, export_format="GLB", export_yup=True,
        # Modifiers (the weighted normals) applied; colours, normals, no UVs or tangents.
        export_apply=True, export_colors=True, export_normals=True, export_texcoords=False, export_tangents=False,
        export_materials="EXPORT", export_cameras=False, export_lights=False, export_extras=False, export_morph=False,
        # Every action of the one armature becomes its own glTF animation, sampled every frame,
        # whatever the scene's playback range; bones a clip leaves alone go back to rest.
        export_skins=skinned, export_animations=skinned, export_frame_range=False, export_force_sampling=True,
        export_nla_strips=True, export_anim_single_armature=True, export_reset_pose_bones=True,
        export_def_bones=False, export_optimize_animation_size=False,
    )
    glb.compact(path)
    print(f"art: wrote {os.path.relpath(path, ROOT)}")


def build(path, make, skinned=False):
    """Build the full model and its LOD with make(lod) -> (Model, rig or None), and export both."""
    for lod in (False, True):
        clear_scene()
        model, rig = make(lod)
        if os.environ.get("ART_VERBOSE"):
            print(f"art: {model.name}{' lod' if lod else ''}: {model.triangles()} triangles", model.report()[:8])
        obj = model.to_object()
        if rig is not None:
            rig.bind(obj)
        out = path if not lod else path[:-4] + "_lod.glb"
        export(out, skinned=skinned)


def main(builders, argv=None):
    """Run the named builders (all when none are named): `-- Tower1 Walker3` after --python."""
    argv = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []
    names = argv or list(builders)
    unknown = [n for n in names if n not in builders]
    if unknown:
        sys.exit(f"art: unknown model(s) {unknown}; known: {', '.join(builders)}")
    for n in names:
        builders[n]()
