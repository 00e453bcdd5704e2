#!/usr/bin/env python3
"""Check every model under content/models: one mesh, one material, vertex colours raylib reads,
triangle budgets, bounds, bones, and the animation clips the animators need.

    python3 tools/art/check.py            # the table, exit 1 on any problem
    python3 tools/art/check.py -q         # problems only

Clip names and lengths are read from content/assets/anim (Enemy, Boss), not written here.
"""

import json
import os
import struct
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import glb  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
MODELS = os.path.join(CONTENT, "models")

BUDGET_FULL = 3000
BUDGET_BOSS = 6000
BUDGET_LOD = 800
MAX_BONES = 16
# raylib 5.5 reads COLOR_0 as unsigned byte, unsigned short or float, vec3 or vec4.
COLOR_TYPES = {5121, 5123, 5126}
TYPE_COUNT = glb.COUNT


def clips(rel):
    with open(os.path.join(CONTENT, "assets", "anim", rel + ".asset.json"), encoding="utf-8") as f:
        d = json.load(f)
    return {s["Name"]: float(s["Clip"]["Length"]) for s in d["States"]}


def expected_clips(rel_path):
    """Clip name -> length for a skinned model, or None for a static one."""
    parts = rel_path.split(os.sep)
    if parts[0] != "enemies":
        return None
    name = os.path.splitext(parts[-1])[0].removesuffix("_lod")
    if name.startswith("Boss"):
        boss = clips("Boss")
        idle = clips("BossModel")
        return {**boss, "Idle": idle["Idle"]}
    return clips("Enemy")


def tower_base_bottom(tier):
    """Where the blockout's Base cylinder ends below the tower's origin."""
    with open(os.path.join(HERE, "blockout", "prefabs", "towers", f"Tower{tier}.prefab.json"), encoding="utf-8") as f:
        d = json.load(f)
    base = next(c for c in d["children"] if c["name"] == "Base")["transform"]
    return base["position"][1] - base["scale"][1] / 2


def ground_problem(rel, lo, hi):
    """The origin rules: what stands on the ground must reach it, and nothing may float."""
    name = os.path.basename(rel).removesuffix(".glb").removesuffix("_lod")
    y0, y1 = lo[1], hi[1]
    if rel.startswith("enemies" + os.sep) and not -0.02 <= y0 <= 0.01:
        return f"stands at y {y0:.3f}, not on the ground (0)"
    if rel.startswith("towers" + os.sep) and name.endswith("_base"):
        want = tower_base_bottom(int(name[len("Tower"):-len("_base")]))
        if abs(y0 - want) > 0.01:
            return f"base bottom at y {y0:.3f}, the blockout's Base ends at {want:.3f}"
    if rel.startswith("level" + os.sep) and name.startswith("Platform"):
        if abs(y0 + 0.15) > 0.01 or not 0.15 <= y1 <= 0.17:
            return f"platform spans y {y0:.3f}..{y1:.3f}, want -0.15..0.15 (the seat up to 0.17)"
    if rel.startswith("level" + os.sep) and name in ("Gate", "Barrier") and not -0.01 <= y0 <= 0.01:
        return f"stands at y {y0:.3f}, not on the ground (0)"
    if rel.startswith("scenery" + os.sep) and not -0.25 <= y0 <= 0.01:
        return f"lowest point y {y0:.3f}: scenery must touch the ground (it may sink a little)"
    return None


def check(path):
    rel = os.path.relpath(path, MODELS)
    problems = []
    doc, binary = glb.read(path)
    lod = rel.endswith("_lod.glb")
    is_boss = os.path.basename(rel).startswith("Boss")
    budget = BUDGET_LOD if lod else (BUDGET_BOSS if is_boss else BUDGET_FULL)
    meshes = doc.get("meshes", [])
    prims = [p for m in meshes for p in m["primitives"]]
    if len(meshes) != 1 or len(prims) != 1:
        problems.append(f"{len(meshes)} meshes / {len(prims)} primitives (want one of each)")
    if len(doc.get("materials", [])) != 1:
        problems.append(f"{len(doc.get('materials', []))} materials (want one)")
    for mat in doc.get("materials", []):
        pbr = mat.get("pbrMetallicRoughness", {})
        if pbr.get("baseColorFactor", [1, 1, 1, 1])[:3] != [1, 1, 1]:
            problems.append("material base colour is not white")
        if "baseColorTexture" in pbr:
            problems.append("material has a texture")
    tris = 0
    lo, hi = [1e9] * 3, [-1e9] * 3
    color = "-"
    for p in prims:
        attrs = p["attributes"]
        if p.get("mode", 4) != 4:
            problems.append("primitive is not triangles")
        count = doc["accessors"][p["indices"]]["count"] if "indices" in p else doc["accessors"][attrs["POSITION"]]["count"]
        tris += count // 3
        a = doc["accessors"][attrs["POSITION"]]
        lo = [min(lo[i], a["min"][i]) for i in range(3)]
        hi = [max(hi[i], a["max"][i]) for i in range(3)]
        if "COLOR_0" not in attrs:
            problems.append("no COLOR_0")
        else:
            c = doc["accessors"][attrs["COLOR_0"]]
            color = f"{ {5121: 'u8', 5123: 'u16', 5126: 'f32'}.get(c['componentType'], c['componentType']) }x{TYPE_COUNT[c['type']]}"
            if c["componentType"] not in COLOR_TYPES or c["type"] not in ("VEC3", "VEC4"):
                problems.append(f"COLOR_0 is {c['componentType']} {c['type']}, which raylib 5.5 does not read")
            elif c["componentType"] != 5126 and not c.get("normalized"):
                problems.append("COLOR_0 integers are not normalised")
        if "NORMAL" not in attrs:
            problems.append("no NORMAL")
    # Mesh nodes must not move the mesh: raylib bakes node transforms and the origin rules assume none.
    for n in doc.get("nodes", []):
        if "mesh" in n and any(k in n for k in ("translation", "rotation", "scale", "matrix")):
            problems.append(f"mesh node '{n.get('name')}' has a transform")
    if tris > budget:
        problems.append(f"{tris} triangles over the budget of {budget}")
    skins = doc.get("skins", [])
    bones = len(skins[0]["joints"]) if skins else 0
    if bones > MAX_BONES:
        problems.append(f"{bones} bones (at most {MAX_BONES})")
    anims = {}
    for an in doc.get("animations", []):
        dur = 0.0
        for s in an["samplers"]:
            dur = max(dur, doc["accessors"][s["input"]]["max"][0])
        anims[an.get("name", "?")] = dur
    want = expected_clips(rel)
    if want is not None:
        if not skins:
            problems.append("not skinned")
        elif len(skins) != 1:
            problems.append(f"{len(skins)} skins (raylib reads the first only)")
        for name, length in want.items():
            if name not in anims:
                problems.append(f"clip '{name}' missing")
            elif abs(anims[name] - length) > 1e-3:
                problems.append(f"clip '{name}' lasts {anims[name]:.3f} s, the animator says {length:.3f} s")
        for name in anims:
            if name not in want:
                problems.append(f"clip '{name}' is not an animator state")
        if skins:
            # raylib 5.5 poses a bone from its parent only when the parent comes first in the
            # joint list (BuildPoseFromParentJoints skips the others).
            order = skins[0]["joints"]
            parent = {c: i for i, n in enumerate(doc.get("nodes", [])) for c in n.get("children", [])}
            for k, j in enumerate(order):
                pj = parent.get(j)
                if pj in order and order.index(pj) > k:
                    problems.append(f"bone '{doc['nodes'][j].get('name')}' comes before its parent in the skin")
            joints = set(order)
            for an in doc.get("animations", []):
                for ch in an["channels"]:
                    if ch["target"].get("node") not in joints:
                        problems.append(f"clip '{an['name']}' animates a node that is not a bone (raylib ignores it)")
                        break
    elif anims:
        problems.append("static model carries animations")
    ground = ground_problem(rel, lo, hi)
    if ground:
        problems.append(ground)
    size = [hi[i] - lo[i] for i in range(3)]
    return dict(rel=rel, tris=tris, budget=budget, size=size, lo=lo, hi=hi, color=color, bones=bones,
                anims=anims, bytes=os.path.getsize(path), problems=problems)


def main():
    quiet = "-q" in sys.argv[1:]
    paths = []
    for dirpath, _, files in os.walk(MODELS):
        paths += [os.path.join(dirpath, f) for f in files if f.endswith(".glb")]
    if not paths:
        print(f"check: no .glb under {MODELS}")
        return 1
    rows, bad = [], 0
    for p in sorted(paths):
        try:
            r = check(p)
        except (OSError, ValueError, KeyError, struct.error) as e:
            r = dict(rel=os.path.relpath(p, MODELS), problems=[f"unreadable: {e}"])
        rows.append(r)
        bad += bool(r["problems"])
    # A full model and its LOD must agree on size (within 10 cm: coarse polygons round differently),
    # bones and clips.
    byrel = {r["rel"]: r for r in rows}
    for r in rows:
        if r["rel"].endswith("_lod.glb") and "tris" in r:
            full = byrel.get(r["rel"].replace("_lod.glb", ".glb"))
            if full is None or "tris" not in full:
                r["problems"].append("no full model beside this LOD")
                continue
            if any(abs(a - b) > 0.1 for a, b in zip(full["size"], r["size"])):
                r["problems"].append("size differs from the full model")
            if full["bones"] != r["bones"] or sorted(full["anims"]) != sorted(r["anims"]):
                r["problems"].append("bones or clips differ from the full model")
            r["ratio"] = r["tris"] / max(1, full["tris"])
    for r in rows:
        if r["rel"].endswith(".glb") and not r["rel"].endswith("_lod.glb"):
            if r["rel"].replace(".glb", "_lod.glb") not in byrel:
                r["problems"].append("no LOD")
    bad = sum(bool(r["problems"]) for r in rows)
    if not quiet:
        print(f"{'model':34} {'tris':>5} {'budget':>6} {'lod%':>4} {'size x,y,z (m)':>20} {'y range':>13} {'COLOR_0':>7} "
              f"{'bones':>5} {'KB':>4}  clips")
    for r in rows:
        if "tris" in r and not quiet:
            clip_txt = " ".join(f"{n}:{d:.2f}s" for n, d in r["anims"].items())
            ratio = f"{100 * r['ratio']:.0f}" if "ratio" in r else ""
            sz = ",".join(f"{v:.2f}" for v in r["size"])
            print(f"{r['rel']:34} {r['tris']:5} {r['budget']:6} {ratio:>4} {sz:>20} {r['lo'][1]:6.2f}..{r['hi'][1]:<5.2f} "
                  f"{r['color']:>7} {r['bones']:5} {r['bytes'] // 1024:4}  {clip_txt}")
        for pr in r["problems"]:
            print(f"  PROBLEM {r['rel']}: {pr}")
    print(f"check: {len(rows)} models, {bad} with problems")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
