"""Shared pieces for courses 5 to 7: track slabs, rails, markers, pickups, gates and decor.

Every helper returns a plain object dict in the content format; the course scripts put them together and
write human-editable JSON (one key per line, like the hand-written courses).
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def r(v):
    return [round(float(x), 4) for x in v]


def obj(name, pos=None, scale=None, rot=None, tag=None, comps=None, children=None, active=None, prefab=None, sets=None):
    o = {"name": name}
    if prefab:
        o["prefab"] = prefab
    if tag:
        o["tag"] = tag
    if active is not None:
        o["active"] = active
    if pos is not None:
        o["position"] = r(pos)
    if rot is not None:
        o["rotation"] = r(rot)
    if scale is not None:
        o["scale"] = r(scale)
    if sets:
        o["set"] = sets
    if comps:
        o["components"] = comps
    if children:
        o["children"] = children
    return o


def mesh(m, mat, shadows=True):
    c = {"type": "MeshRenderer", "mesh": m, "material": mat}
    if not shadows:
        c["castShadows"] = False
    return c


def box_col(trigger=False, size=None, center=None, friction=None):
    c = {"type": "BoxCollider"}
    if trigger:
        c["isTrigger"] = True
    if size is not None:
        c["size"] = r(size)
    if center is not None:
        c["center"] = r(center)
    if friction is not None:
        c["friction"] = friction
    return c


def cube(name, pos, scale, mat, solid=True, tag=None, rot=None, m="Cube", shadows=True, extra=None):
    comps = [mesh(m, mat, shadows)]
    if solid:
        comps.append(box_col())
    if extra:
        comps += extra
    return obj(name, pos, scale, rot, tag, comps)


def slab(name, x0, x1, z0, z1, top, mat, side_mat):
    """A floor piece spanning the rectangle, its top at `top`, with a thin coloured skirt under it."""
    cx, cz, sx, sz = (x0 + x1) / 2, (z0 + z1) / 2, abs(x1 - x0), abs(z1 - z0)
    return [
        cube(name, (cx, top - 0.5, cz), (sx, 1, sz), mat),
        cube(name + "_Base", (cx, top - 1.25, cz), (sx + 0.4, 0.5, sz + 0.4), side_mat, solid=False, shadows=False),
    ]


def rail_x(name, x0, x1, z, top, mat):
    return cube(name, ((x0 + x1) / 2, top + 0.2, z), (abs(x1 - x0), 0.4, 0.3), mat)


def rail_z(name, z0, z1, x, top, mat):
    return cube(name, (x, top + 0.2, (z0 + z1) / 2), (0.3, 0.4, abs(z1 - z0)), mat)


def trigger(name, tag, pos, size, comps=None):
    return obj(name, pos, tag=tag, comps=[box_col(True, size)] + (comps or []))


def coin(name, pos):
    return obj(name, pos, prefab="Coin")


def star(name, pos):
    return obj(name, pos, prefab="Star")


def key(name, pos):
    return obj(name, pos, prefab="Key")


def save_point(name, tag, pos, size):
    return obj(name, pos, tag=tag, prefab="SavePoint", sets={"BoxCollider.size": r(size)})


def coin_line(prefix, start, end, n, y):
    out = []
    for i in range(n):
        t = i / (n - 1) if n > 1 else 0
        out.append(coin("%s_%02d" % (prefix, i + 1), (start[0] + (end[0] - start[0]) * t, y, start[1] + (end[1] - start[1]) * t)))
    return out


def key_gate(prefix, comp, open_h, closed_h, x, z, along, top, width, mat, frame_mat, trigger_back=3.0):
    """A key gate that rises out of the floor.

    The door hangs under a rig squashed in y, so that the level's open and closed heights (far apart in
    the rig's own units) become "hidden in the floor" and "standing on the track" in the world. The
    component sits on a trigger volume `trigger_back` metres before the door, on the side the ball comes
    from; `along` is the direction of travel, "x" or "z".
    """
    gh = 2.0
    s = (gh + 0.1) / (closed_h - open_h)
    py = top + gh / 2 - s * closed_h
    if along == "z":
        door_scale = (width, gh / s, 0.5)
        tpos, tsize = (x, top + 1, z - trigger_back), (width, 2, 1.5)
        posts = [(x - width / 2 - 0.3, z), (x + width / 2 + 0.3, z)]
        beam = (width + 1.2, 0.4, 0.6)
    else:
        door_scale = (0.5, gh / s, width)
        tpos, tsize = (x - trigger_back, top + 1, z), (1.5, 2, width)
        posts = [(x, z - width / 2 - 0.3), (x, z + width / 2 + 0.3)]
        beam = (0.6, 0.4, width + 1.2)
    out = [
        obj(prefix + "_GateRig", (x, py, z), (1, s, 1), children=[
            obj("Door", (0, open_h, 0), door_scale, comps=[mesh("Cube", mat), box_col()]),
        ]),
        obj(prefix + "_GateTrigger", tpos, comps=[box_col(True, tsize), {"type": comp, "Gate": "../%s_GateRig/Door" % prefix}]),
    ]
    for i, (px, pz) in enumerate(posts):
        out.append(cube("%s_GatePost%d" % (prefix, i + 1), (px, top + 1.5, pz), (0.6, 3, 0.6), frame_mat))
    out.append(cube(prefix + "_GateBeam", (x, top + 3.2, z), beam, frame_mat, solid=False))
    return out


def finish(prefix, x, z, top, pad_mat, arch_mat, text="FINISH", along="z"):
    out = slab(prefix + "_FinishPad", x - 3.5, x + 3.5, z - 3, z + 3, top, pad_mat, arch_mat)
    out.append(trigger("Win", "Win", (x, top + 0.5, z + 0.5 if along == "z" else z), (3, 2, 2) if along == "z" else (2, 2, 3)))
    if along == "z":
        out += [
            cube(prefix + "_ArchL", (x - 2.7, top + 2, z), (0.6, 4, 0.6), arch_mat, solid=False),
            cube(prefix + "_ArchR", (x + 2.7, top + 2, z), (0.6, 4, 0.6), arch_mat, solid=False),
            cube(prefix + "_ArchTop", (x, top + 4.2, z), (6.4, 0.8, 0.8), arch_mat, solid=False),
            obj(prefix + "_ArchText", (x, top + 4.2, z - 0.45), comps=[{"type": "TextMesh", "text": text, "characterSize": 0.6, "billboard": False, "color": "#FFFFFF"}, {"type": "TextObserver", "key": "game_finish", "textHolder": "."}]),
        ]
    return out


def write_course(level, root):
    path = os.path.join(ROOT, "content", "courses", "level%02d.json" % level)
    with open(path, "w") as f:
        json.dump(root, f, indent=1)
        f.write("\n")
    return path


def write_assets(level, assets):
    path = os.path.join(ROOT, "content", "assets", "course%02d.json" % level)
    with open(path, "w") as f:
        json.dump(assets, f, indent=1)
        f.write("\n")
    return path


def mat(name, color, texture=None, color2=None, tiling=None, scale=None, gloss=None, emission=None):
    m = {"type": "Material", "name": name, "color": color}
    if texture:
        m["texture"] = texture
    if color2:
        m["color2"] = color2
    if tiling is not None:
        m["worldTiling"] = tiling
    if scale is not None:
        m["textureScale"] = scale
    if gloss is not None:
        m["glossiness"] = gloss
    if emission:
        m["emission"] = emission
    return m


def count(root):
    n = 1
    for c in root.get("children", []):
        n += count(c)
    return n
