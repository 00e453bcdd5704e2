"""Reading, writing and compacting binary glTF (.glb) files; plain python, used by kit.py inside
Blender and by check.py outside it."""

import json
import struct

MAGIC, JSON_CHUNK, BIN_CHUNK = 0x46546C67, 0x4E4F534A, 0x004E4942
COMPONENT = {5120: ("b", 1), 5121: ("B", 1), 5122: ("h", 2), 5123: ("H", 2), 5125: ("I", 4), 5126: ("f", 4)}
COUNT = {"SCALAR": 1, "VEC2": 2, "VEC3": 3, "VEC4": 4, "MAT4": 16}


def read(path):
    with open(path, "rb") as f:
        data = f.read()
    magic, version, _ = struct.unpack_from("<III", data, 0)
    if magic != MAGIC or version != 2:
        raise ValueError(f"{path}: not a glTF 2 binary")
    jlen, jtype = struct.unpack_from("<II", data, 12)
    if jtype != JSON_CHUNK:
        raise ValueError(f"{path}: first chunk is not JSON")
    doc = json.loads(data[20:20 + jlen])
    binary = b""
    if len(data) > 20 + jlen:
        blen, btype = struct.unpack_from("<II", data, 20 + jlen)
        binary = data[28 + jlen:28 + jlen + blen]
    return doc, binary


def write(path, doc, binary):
    js = json.dumps(doc, separators=(",", ":")).encode()
    js += b" " * (-len(js) % 4)
    binary += b"\0" * (-len(binary) % 4)
    total = 12 + 8 + len(js) + 8 + len(binary)
    with open(path, "wb") as f:
        f.write(struct.pack("<III", MAGIC, 2, total))
        f.write(struct.pack("<II", len(js), JSON_CHUNK) + js)
        f.write(struct.pack("<II", len(binary), BIN_CHUNK) + binary)


def values(doc, binary, index):
    """An accessor's elements as tuples (integers stay integers)."""
    a = doc["accessors"][index]
    bv = doc["bufferViews"][a["bufferView"]]
    fmt, size = COMPONENT[a["componentType"]]
    n = COUNT[a["type"]]
    stride = bv.get("byteStride", n * size)
    base = bv.get("byteOffset", 0) + a.get("byteOffset", 0)
    return [struct.unpack_from("<" + fmt * n, binary, base + i * stride) for i in range(a["count"])]


def _rest(node, path):
    return {"translation": node.get("translation", [0, 0, 0]), "rotation": node.get("rotation", [0, 0, 0, 1]),
            "scale": node.get("scale", [1, 1, 1])}[path]


def compact(path):
    """Shrink an exported file without changing what raylib shows: COLOR_0 as normalised bytes
    instead of floats, and no animation channel that only ever holds its bone's rest value
    (a missing channel leaves the node at rest, in glTF and in raylib)."""
    doc, binary = read(path)
    views = [bytes(binary[v.get("byteOffset", 0):v.get("byteOffset", 0) + v["byteLength"]])
             for v in doc.get("bufferViews", [])]
    for mesh in doc.get("meshes", []):
        for prim in mesh["primitives"]:
            ci = prim["attributes"].get("COLOR_0")
            if ci is None or doc["accessors"][ci]["componentType"] != 5126:
                continue
            acc = doc["accessors"][ci]
            rows = values(doc, binary, ci)
            out = bytearray()
            for row in rows:
                rgba = list(row) + [1.0] * (4 - len(row))
                out += bytes(max(0, min(255, round(c * 255))) for c in rgba)
            bv = acc["bufferView"]
            if sum(1 for a in doc["accessors"] if a.get("bufferView") == bv) != 1:
                raise ValueError(f"{path}: COLOR_0 shares its buffer view")
            views[bv] = bytes(out)
            doc["bufferViews"][bv].pop("byteStride", None)
            acc.update(componentType=5121, normalized=True, type="VEC4", byteOffset=0)
    for anim in doc.get("animations", []):
        keep = []
        for ch in anim["channels"]:
            node = doc["nodes"][ch["target"]["node"]]
            rest = _rest(node, ch["target"]["path"])
            out = values(doc, binary, anim["samplers"][ch["sampler"]]["output"])
            still = all(abs(v - r) < 1e-5 for row in out for v, r in zip(row, rest))
            if ch["target"]["path"] == "rotation" and not still:
                neg = [-r for r in rest]  # q and -q are the same rotation
                still = all(all(abs(v - r) < 1e-5 for v, r in zip(row, rest)) or
                            all(abs(v - r) < 1e-5 for v, r in zip(row, neg)) for row in out)
            if not still:
                keep.append(ch)
        if not keep:
            keep = anim["channels"][:1]  # an animation needs a channel to have a length
        used = sorted({ch["sampler"] for ch in keep})
        remap = {old: new for new, old in enumerate(used)}
        anim["samplers"] = [anim["samplers"][i] for i in used]
        for ch in keep:
            ch["sampler"] = remap[ch["sampler"]]
        anim["channels"] = keep
    _drop_unused(doc, views)
    binary = bytearray()
    for v, data in zip(doc.get("bufferViews", []), views):
        binary += b"\0" * (-len(binary) % 4)
        v["byteOffset"] = len(binary)
        v["byteLength"] = len(data)
        binary += data
    if doc.get("buffers"):
        doc["buffers"][0]["byteLength"] = len(binary)
    write(path, doc, bytes(binary))


def _drop_unused(doc, views):
    used = set()
    for mesh in doc.get("meshes", []):
        for prim in mesh["primitives"]:
            used.update(prim["attributes"].values())
            if "indices" in prim:
                used.add(prim["indices"])
    for skin in doc.get("skins", []):
        if "inverseBindMatrices" in skin:
            used.add(skin["inverseBindMatrices"])
    for anim in doc.get("animations", []):
        for s in anim["samplers"]:
            used.update((s["input"], s["output"]))
    order = sorted(used)
    amap = {old: new for new, old in enumerate(order)}
    doc["accessors"] = [doc["accessors"][i] for i in order]
    for mesh in doc.get("meshes", []):
        for prim in mesh["primitives"]:
            prim["attributes"] = {k: amap[v] for k, v in prim["attributes"].items()}
            if "indices" in prim:
                prim["indices"] = amap[prim["indices"]]
    for skin in doc.get("skins", []):
        if "inverseBindMatrices" in skin:
            skin["inverseBindMatrices"] = amap[skin["inverseBindMatrices"]]
    for anim in doc.get("animations", []):
        for s in anim["samplers"]:
            s["input"], s["output"] = amap[s["input"]], amap[s["output"]]
    vused = sorted({a["bufferView"] for a in doc["accessors"] if "bufferView" in a})
    vmap = {old: new for new, old in enumerate(vused)}
    kept = [views[i] for i in vused]
    views[:] = kept
    doc["bufferViews"] = [doc["bufferViews"][i] for i in vused]
    for a in doc["accessors"]:
        if "bufferView" in a:
            a["bufferView"] = vmap[a["bufferView"]]
