#!/usr/bin/env python3
"""Builds courses 2, 3 and 4 (content/courses/level02.json ... level04.json).

Python 3 standard library only. Run from the repository root:  python3 tools/courses/levels02to04.py
The output stays hand-editable; edit this script and rerun it rather than patching the JSON twice.

Conventions of these courses: the top of every track piece is y = 0, a course starts at the origin and
heads +z, and the first turn is to the right (+x). Movers whose legs carry absolute local targets (the
lift, the sliding plates, the gates) sit under a "rig" parent whose position and scale map those targets
onto the course: the rig is scaled only along the moving axis and never rotated, so the children's world
sizes stay plain products of the two scales.
"""
import json
import os
import re

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))


def r(v):
    return [round(float(x), 4) for x in v]


def obj(name, pos=(0, 0, 0), scale=None, rot=None, tag=None, comps=None, children=None, active=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if active is not None:
        o["active"] = active
    o["position"] = r(pos)
    if rot is not None:
        o["rotation"] = r(rot)
    if scale is not None:
        o["scale"] = r(scale)
    if comps:
        o["components"] = comps
    if children:
        o["children"] = children
    return o


def mesh(mat, shape="Cube", shadows=True):
    m = {"type": "MeshRenderer", "mesh": shape, "material": mat}
    if not shadows:
        m["castShadows"] = False
    return m


def solid(**kw):
    c = {"type": "BoxCollider"}
    c.update(kw)
    return c


def trigger(size):
    return {"type": "BoxCollider", "isTrigger": True, "size": r(size)}


def block(name, pos, scale, mat, collide=True, shape="Cube", tag=None, extra=None, rot=None, children=None):
    comps = [mesh(mat, shape)]
    if collide:
        comps.append(solid())
    if extra:
        comps += extra
    return obj(name, pos, scale, rot=rot, tag=tag, comps=comps, children=children)


def deck(name, x0, x1, z0, z1, top, side, thick=1.0):
    """A floor piece spanning x0..x1 and z0..z1 with its top at y = 0, and a darker rim below it."""
    cx, cz, sx, sz = (x0 + x1) / 2, (z0 + z1) / 2, abs(x1 - x0), abs(z1 - z0)
    return [
        block(name, (cx, -thick / 2, cz), (sx, thick, sz), top),
        obj(name + "_Base", (cx, -thick - 0.25, cz), (sx + 0.4, 0.5, sz + 0.4), comps=[mesh(side)]),
    ]


def rail(name, x0, x1, z0, z1, mat, h=0.4):
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    return block(name, (cx, h / 2, cz), (max(abs(x1 - x0), 0.3), h, max(abs(z1 - z0), 0.3)), mat)


def cam(tag, n, pos, size):
    return obj(f"{tag}_{n}", pos, tag=tag, comps=[trigger(size)])


def coin(n, x, z, y=0.5):
    return {"name": f"Coin_{n:02d}", "prefab": "Coin", "position": r((x, y, z))}


def coins(start, pts):
    return [coin(start + i, x, z) for i, (x, z) in enumerate(pts)]


def star(n, x, z, y=0.7):
    return {"name": f"Star_{n}", "prefab": "Star", "position": r((x, y, z))}


def key(n, x, z, y=0.7):
    return {"name": f"Key_{n}", "prefab": "Key", "position": r((x, y, z))}


def save_point(n, pos, size):
    return {"name": f"SavePoint_{n}", "tag": f"SavePoint{n}", "prefab": "SavePoint", "position": r(pos),
            "set": {"BoxCollider.size": r(size)}}


def start_marker():
    return obj("SaveBall", (0, 0.5, 0), tag="SaveBall", comps=[trigger((5, 2, 1))])


def catcher(center, size):
    return obj("Catcher", center, tag="Finish", comps=[trigger(size)])


def finish(x, z, top, side, accent, text_color="#FFFFFF", along="z"):
    """Finish pad, the Win volume and an arch; along tells which way the course arrives."""
    out = deck("FinishPad", x - 3.5, x + 3.5, z - 3, z + 3, top, side)
    out.append(obj("Win", (x, 0.5, z + 0.5 if along == "z" else z), tag="Win", comps=[trigger((3, 2, 2) if along == "z" else (2, 2, 3))]))
    if along == "z":
        out += [
            obj("Arch_L", (x - 2.7, 2, z), (0.6, 2, 0.6), comps=[mesh(accent)]),
            obj("Arch_R", (x + 2.7, 2, z), (0.6, 2, 0.6), comps=[mesh(accent)]),
            obj("Arch_Top", (x, 4.2, z), (6.4, 0.8, 0.8), comps=[mesh(accent)]),
            obj("Arch_Text", (x, 4.2, z - 0.45), comps=[{"type": "TextMesh", "text": "FINISH", "characterSize": 0.6, "billboard": False, "color": text_color}, {"type": "TextObserver", "key": "game_finish", "textHolder": "."}]),
        ]
    return out


def key_gate(component, name, x, z, open_h, closed_h, door_mat, frame_mat, width=5.0, trig_back=2.5, along="z"):
    """A key gate: a trigger volume before it carries the gate component; the door under a rig scaled 0.1
    in y, so its local open height sinks it into the deck and its closed height stands it on the track."""
    s = 0.1
    door_h = 1.6
    # Closed: door centre 0.75 above the deck top; open: 2.25 lower, inside the deck and its rim.
    rig_y = 0.75 - closed_h * s
    assert abs((rig_y + open_h * s) - (0.75 - (closed_h - open_h) * s)) < 1e-6
    if along == "z":
        door_scale = (width / 1.0, door_h / s, 0.4)
        trig_pos, trig_size = (x, 0.6, z - trig_back), (width, 1.2, 1.2)
        posts = [obj(f"{name}_PostL", (x - width / 2 - 0.3, 1.3, z), (0.5, 2.6, 0.6), comps=[mesh(frame_mat), solid()]),
                 obj(f"{name}_PostR", (x + width / 2 + 0.3, 1.3, z), (0.5, 2.6, 0.6), comps=[mesh(frame_mat), solid()]),
                 obj(f"{name}_Beam", (x, 2.8, z), (width + 1.2, 0.4, 0.7), comps=[mesh(frame_mat)])]
    else:
        door_scale = (0.4, door_h / s, width)
        trig_pos, trig_size = (x - trig_back, 0.6, z), (1.2, 1.2, width)
        posts = [obj(f"{name}_PostL", (x, 1.3, z + width / 2 + 0.3), (0.6, 2.6, 0.5), comps=[mesh(frame_mat), solid()]),
                 obj(f"{name}_PostR", (x, 1.3, z - width / 2 - 0.3), (0.6, 2.6, 0.5), comps=[mesh(frame_mat), solid()]),
                 obj(f"{name}_Beam", (x, 2.8, z), (0.7, 0.4, width + 1.2), comps=[mesh(frame_mat)])]
    rig = obj(f"{name}_Rig", (x, rig_y, z), (1, s, 1), children=[
        obj("Door", (0, open_h, 0), door_scale, comps=[mesh(door_mat), solid()]),
    ])
    trig = obj(f"{name}_Trigger", trig_pos, comps=[trigger(trig_size), {"type": component, "Gate": f"../{name}_Rig/Door"}])
    return [rig, trig] + posts


def sky_lighting(sky, ambient, fog_start=60, fog_end=200):
    return obj("CourseLighting", comps=[{"type": "SceneLighting", "skybox": sky, "ambientLight": ambient,
                                         "fogStartDistance": fog_start, "fogEndDistance": fog_end}])


def pillars(points, mat, depth=7.0):
    return [obj(f"Pillar_{i + 1}", (x, -1.5 - depth / 2, z), (1.2, depth / 2, 1.2),
                comps=[mesh(mat, "Cylinder", shadows=False)]) for i, (x, z) in enumerate(points)]


def islands(points, mat):
    return [obj(f"Island_{i + 1}", (x, y, z), (s, s * 0.4, s), comps=[mesh(mat, "Sphere", shadows=False)])
            for i, (x, y, z, s) in enumerate(points)]


# ---------------------------------------------------------------------------------------------------
# Course 2: "Orchard Ferries" -- short and kind. Everything that moves here slides across the lane and
# always leaves the ball's line covered or waits for it; one key in a pocket, the level-2 gate before the end.
# ---------------------------------------------------------------------------------------------------

def course2():
    T, S, R = "c02_track", "c02_side", "c02_rail"
    ch = [sky_lighting("sky_day", "#A3B8C9", 70, 230), start_marker()]
    # Segment A heads +z at x = 0.
    ch += deck("Track_A1", -2.5, 2.5, -3, 9, T, S)
    ch += [rail("Rail_A_L", -2.5, -2.2, -3, 9, R), rail("Rail_A_R", 2.2, 2.5, -3, 9, R)]
    ch.append(obj("StartLine", (0, 0.005, 1.2), (5, 0.01, 0.6), comps=[mesh("c02_finish")]))
    # An arrow strip whose texture scrolls towards the course.
    ch.append(obj("ArrowStrip", (0, 0.01, 6), (1.2, 0.01, 5), comps=[mesh("c02_arrows"), {"type": "MaterialMover", "uvAnimationRate": [0, -0.8]}]))
    # Starting gate: two doors hanging from a beam swing up and away 2 s after the start.
    ch += [
        obj("StartGate_PostL", (-2.75, 1.3, 4), (0.4, 2.6, 0.5), comps=[mesh("c02_wood"), solid()]),
        obj("StartGate_PostR", (2.75, 1.3, 4), (0.4, 2.6, 0.5), comps=[mesh("c02_wood"), solid()]),
        obj("StartGate_Beam", (0, 2.7, 4), (6, 0.4, 0.6), comps=[mesh("c02_wood")]),
        obj("StartGate", (0, 0, 4), comps=[{"type": "StartingGateAnim", "RightSide": "DoorR", "LeftSide": "DoorL", "LeftPipe": "DoorL"}], children=[
            obj("DoorR", (1.25, 2.4, 0), children=[obj("Panel", (0, -1.15, 0), (2.45, 2.2, 0.15), comps=[mesh("c02_door"), solid()])]),
            obj("DoorL", (-1.25, 2.4, 0), rot=(0, 180, 0), children=[obj("Panel", (0, -1.15, 0), (2.45, 2.2, 0.15), comps=[mesh("c02_door"), solid()])]),
        ]),
    ]
    # Swaying boards over the first gap (z 9..15): each board wiggles +-0.4 m sideways, one after the other.
    boards = [obj(f"Board_{i}", (0, -0.25, 10 + 2 * i), (3.2, 0.5, 1.96), comps=[mesh("c02_wood"), solid()]) for i in range(3)]
    ch.append(obj("SwayBoards", (0, 0, 0), comps=[{"type": "platesmove", "Steps": [f"Board_{i}" for i in range(3)]}], children=boards))
    ch += deck("Track_A2", -2.5, 2.5, 15, 20, T, S)
    # A wide ferry that sways 3 m sideways across the second gap (z 20..23); it always covers the middle.
    ch += deck("Track_A3", -2.5, 2.5, 23, 35, T, S)
    ch += [rail("Rail_A3_L", -2.5, -2.2, 23, 30, R)]
    # Corner 1 (z 30..35) turns right.
    ch.append(cam("CamRight", 1, (0, 1, 32.5), (5, 2, 2)))
    ch.append(rail("Rail_C1_Back", -2.5, 2.5, 34.7, 35, R))
    ch.append(rail("Rail_C1_L", -2.5, -2.2, 30, 35, R))
    # Segment B heads +x at z = 32.5.
    ch += deck("Track_B1", 2.5, 10, 30, 35, T, S)
    ch.append(save_point(1, (5.5, 0.5, 32.5), (1, 2, 5)))
    ch += deck("Track_B2", 13, 24, 30, 35, T, S)
    # Key pocket: a small balcony beside the track with the level's key.
    ch += deck("KeyBalcony", 16, 20, 35, 38, T, S)
    ch += [rail("Rail_KB_Back", 16, 20, 37.7, 38, R), rail("Rail_KB_L", 15.7, 16, 35, 38, R), rail("Rail_KB_R", 20, 20.3, 35, 38, R)]
    ch.append(key(1, 18, 36.6))
    ch += deck("Track_B3", 24, 40, 30, 35, T, S)
    ch.append(rail("Rail_B3_R", 24, 34.5, 30, 30.3, R))
    # Corner 2 (x 35..40) turns left.
    ch.append(cam("CamLeft", 1, (37.5, 1, 32.5), (2, 2, 5)))
    ch.append(rail("Rail_C2_Back", 39.7, 40, 30, 35, R))
    ch.append(rail("Rail_C2_R", 35, 40, 30, 30.3, R))
    # SinglePlateToFroLvl2 moves element 0 along local x (A3's ferry) and element 1 along local z (B's ferry).
    # Element 0: x 7.7 <-> -2.6 under a rig scaled 0.3 in x: world sway 3.1 m around x = 0.
    # Element 1: z -29 <-> -14 under a rig scaled 0.2 in z: world sway 3 m around z = 32.5.
    rig_a = obj("FerryRigA", (-(7.7 - 2.6) / 2 * 0.3, 0, 21.5), (0.3, 1, 1), children=[
        obj("FerryA", ((7.7 - 2.6) / 2, -0.25, 0), (6.4 / 0.3, 0.5, 2.9), comps=[mesh("c02_ferry"), solid()])])
    rig_b = obj("FerryRigB", (11.5, 0, 32.5 - (-29 - 14) / 2 * 0.2), (1, 1, 0.2), children=[
        obj("FerryB", (0, -0.25, (-29 - 14) / 2), (2.9, 0.5, 6.4 / 0.2), comps=[mesh("c02_ferry"), solid()])])
    ch += [rig_a, rig_b]
    ch.append(obj("Ferries", comps=[{"type": "SinglePlateToFroLvl2", "Steps": ["../FerryRigA/FerryA", "../FerryRigB/FerryB"]}]))
    # Segment C heads +z at x = 37.5: three sliding bridges (the lift), piano keys, then gate and finish.
    ch += deck("Track_C1", 35, 40, 35, 42, T, S)
    ch += [rail("Rail_C1L", 35, 35.3, 35, 42, R), rail("Rail_C1R", 39.7, 40, 35, 42, R)]
    # Save points before the sliding bridges and before the piano keys: a fall there costs one section.
    ch.append(save_point(2, (37.5, 0.5, 39.5), (5, 2, 1)))
    # LiftToFroLvl2: element 0 between local x 0 and -60, element 2 the other way, element 1 to -35 once.
    # Rigs are scaled 0.1 in x; each bridge is aligned with the lane at the local x where it rests.
    lane_x = 37.5
    bridges = []
    for i, (z0, aligned) in enumerate([(42, 0.0), (47, -35.0), (52, 0.0)]):
        start_local = -60.0 if i != 0 else -60.0
        rig_x = lane_x - aligned * 0.1
        bridges.append(obj(f"LiftRig_{i}", (rig_x, 0, z0 + 1.25), (0.1, 1, 1), children=[
            obj(f"LiftBridge_{i}", (start_local, -0.25, 0), (5 / 0.1, 0.5, 2.4), comps=[mesh("c02_lift"), solid()])]))
        ch += deck(f"Track_C2_{i}", 35, 40, z0 + 2.5, z0 + 5, T, S)
    ch += bridges
    ch.append(obj("Lifts", comps=[{"type": "LiftToFroLvl2", "Steps": [f"../LiftRig_{i}/LiftBridge_{i}" for i in range(3)]}]))
    ch.append(save_point(3, (37.5, 0.5, 56), (5, 2, 1)))
    # Piano keys over a gap (z 57..61): narrow keys shuffling sideways one after another.
    keys = [obj(f"PianoKey_{i}", (0, -0.2, 57.5 + i), (3.2, 0.4, 0.96), comps=[mesh("c02_piano" if i % 2 == 0 else "c02_piano2"), solid()]) for i in range(4)]
    ch.append(obj("PianoKeys", (lane_x, 0, 0), comps=[{"type": "StepsPianoMove", "Rocks": [f"PianoKey_{i}" for i in range(4)]}], children=keys))
    ch += deck("Track_C3", 35, 40, 61, 71, T, S)
    ch += [rail("Rail_C3L", 35, 35.3, 61, 71, R), rail("Rail_C3R", 39.7, 40, 61, 71, R)]
    ch += key_gate("GateLevelTwo", "KeyGate2", lane_x, 68, -16, 7, "c02_gate", "c02_wood")
    ch += finish(lane_x, 74, "c02_finish", S, "c02_wood")
    # Pickups.
    pts = [(0, 3), (0, 5), (0, 7), (0, 10), (0, 12), (0, 14), (0, 17), (0, 19), (0, 24), (0, 27),
           (8, 32.5), (14, 32.5), (22, 32.5), (26, 32.5), (28, 32.5), (30, 32.5),
           (lane_x, 38), (lane_x, 45.5), (lane_x, 50.5), (lane_x, 55.5), (lane_x, 59), (lane_x, 64)]
    ch += coins(1, pts)
    ch += [star(1, 0, 18), star(2, 32, 32.5), star(3, lane_x, 62.5)]
    ch.append(catcher((20, -9, 36), (120, 2, 120)))
    # Decor: windmill (Rotate), cart wheel (tireRevolve), a slowly turning globe (GlobeRotates), islands.
    ch.append(obj("Windmill", (-7, -2, 14), children=[
        obj("Tower", (0, 3, 0), (1.2, 5, 1.2), comps=[mesh("c02_wood", "Cylinder")]),
        obj("Hub", (0, 8, -0.8), rot=(0, 0, 0), comps=[{"type": "Rotate", "_myAxis": "z", "speed": 45}], children=[
            obj("Blade_1", (0, 2, 0), (0.7, 4, 0.15), comps=[mesh("c02_door")]),
            obj("Blade_2", (0, -2, 0), (0.7, 4, 0.15), comps=[mesh("c02_door")]),
            obj("Blade_3", (2, 0, 0), (4, 0.7, 0.15), comps=[mesh("c02_door")]),
            obj("Blade_4", (-2, 0, 0), (4, 0.7, 0.15), comps=[mesh("c02_door")])])]))
    ch.append(obj("CartWheel", (26, 1.5, 38.5), rot=(0, 0, 90), comps=[{"type": "tireRevolve", "_y": 1.5}], children=[
        obj("Tyre", (0, 0, 0), (2.6, 0.4, 2.6), comps=[mesh("c02_wood", "Cylinder")]),
        obj("Spoke_1", (0, 0, 0), (2.4, 0.5, 0.2), comps=[mesh("c02_rail2")]),
        obj("Spoke_2", (0, 0, 0), (0.2, 0.5, 2.4), comps=[mesh("c02_rail2")])]))
    ch.append(obj("Globes", comps=[{"type": "GlobeRotates", "spawnTime": 0.1, "Spheres": ["../Globe_1", "../Globe_2"]}]))
    ch.append(obj("Globe_1", (45, 3, 58), (4, 4, 4), comps=[mesh("c02_globe", "Sphere")]))
    ch.append(obj("Globe_2", (-6, 1, 30), (2.5, 2.5, 2.5), comps=[mesh("c02_globe", "Sphere")]))
    ch += pillars([(0, 6), (0, 26), (7, 32.5), (28, 32.5), (37.5, 38), (37.5, 66)], "c02_pillar")
    ch += islands([(-14, -6, 10, 5), (14, -10, 12, 7), (-10, -12, 44, 6), (24, -7, 52, 4), (52, -9, 30, 8), (50, -5, 68, 5)], "c02_island")
    return {"name": "Level02", "children": ch}


# ---------------------------------------------------------------------------------------------------
# Course 3: "Dusk See-Saws" -- no key needed (the gate opens for good on the first pass). See-saws,
# rolling logs and balls, a bridge that slides, a floor that falls behind the ball and a spinning ring.
# ---------------------------------------------------------------------------------------------------

def course3():
    T, S, R = "c03_track", "c03_side", "c03_rail"
    ch = [sky_lighting("sky_dusk", "#9C8CC0", 60, 200), start_marker()]
    ch += deck("Track_A1", -2.5, 2.5, -3, 8, T, S)
    ch += [rail("Rail_A_L", -2.5, -2.2, -3, 8, R), rail("Rail_A_R", 2.2, 2.5, -3, 8, R)]
    ch.append(obj("StartLine", (0, 0.005, 1.2), (5, 0.01, 0.6), comps=[mesh("c03_finish")]))
    # SeaSawLvl3: one long board tilting +-10 degrees about x over the gap z 8..16 (flat at x = 90).
    ch.append(obj("SeeSawPivot", (0, -0.45, 12), (0.6, 0.6, 0.6), comps=[mesh("c03_metal", "Sphere")]))
    # The rig's quarter turn about y makes the board's own x the lane's direction, so it rocks sideways.
    ch.append(obj("SeeSawRig", (0, -0.2, 12), rot=(0, 90, 0), children=[
        obj("SeeSaw", (0, 0, 0), rot=(90, 0, 0), comps=[{"type": "SeaSawLvl3", "Steps": ["."]}], children=[
            obj("Board", (0, 0, 0), (7.6, 3.4, 0.3), comps=[mesh("c03_board"), solid()]),
            obj("Lip_L", (0, -1.6, -0.25), (7.6, 0.2, 0.3), comps=[mesh(R), solid()]),
            obj("Lip_R", (0, 1.6, -0.25), (7.6, 0.2, 0.3), comps=[mesh(R), solid()])])]))
    ch += deck("Track_A2", -2.5, 2.5, 16, 22, T, S)
    # RollingToFro: two logs rolling across the lane (world x 1.5 <-> -1.5), each after its own wave delay.
    logs = [obj(f"Log_{i}", (1.5, 0.45, 19 + 1.8 * i), rot=(0, 0, 0), children=[
        obj("Body", (0, 0, 0), (0.9, 0.9, 0.9), comps=[mesh("c03_log", "Sphere"), {"type": "SphereCollider", "radius": 0.5}])]) for i in range(2)]
    ch.append(obj("RollingLogs", comps=[{"type": "RollingToFro", "spawnTime": 0.1, "Spheres": ["../Log_0", "../Log_1"]}]))
    ch += logs
    ch += deck("Track_A3", -2.5, 2.5, 22, 30, T, S)
    ch += [rail("Rail_A3_L", -2.5, -2.2, 16, 30, R), rail("Rail_A3_R", 2.2, 2.5, 16, 25, R)]
    ch.append(save_point(1, (0, 0.5, 24), (5, 2, 1)))
    ch.append(cam("CamRight", 1, (0, 1, 27.5), (5, 2, 2)))
    ch.append(rail("Rail_C1_Back", -2.5, 2.5, 29.7, 30, R))
    # Segment B heads +x at z = 27.5: a pair of rockers (SeaSawMove), then balls rolling across (RotToFroLvl3).
    ch += deck("Track_B1", 2.5, 9, 25, 30, T, S)
    # SeaSawMove tilts about local x, which is the lane's direction here, so the rockers rock sideways;
    # they wait 6 and 8 s before their first tilt.
    saws = []
    for i in range(2):
        x = 11 + 4 * i
        saws.append(obj(f"RockerRig_{i}", (x, -0.2, 27.5), children=[
            obj("Rocker", (0, 0, 0), rot=(90, 0, 0), children=[
                obj("Board", (0, 0, 0), (3.96, 4.6, 0.3), comps=[mesh("c03_board"), solid()])])]))
    ch += saws
    ch.append(obj("Rockers", comps=[{"type": "SeaSawMove", "Plates": ["../RockerRig_0/Rocker", "../RockerRig_1/Rocker"]}]))
    ch += deck("Track_B2", 17, 34, 25, 30, T, S)
    ch += [rail("Rail_B2_L", 17, 29, 29.7, 30, R), rail("Rail_B2_R", 17, 29, 25, 25.3, R)]
    # RotToFroLvl3: two balls rolling across B2 along local z (0 <-> -9), rig scaled 0.4 in z: 3.6 m.
    balls = []
    for i, x in enumerate((22.5, 26)):
        balls.append(obj(f"BallRig_{i}", (x, 0, 27.5 + 1.8), (1, 1, 0.4), children=[
            obj("Roller", (0, 0.55, 0), (1.1, 1.1, 1.1 / 0.4), comps=[mesh("c03_ball", "Sphere"), {"type": "SphereCollider", "radius": 0.5}])]))
    ch += balls
    ch.append(obj("Rollers", comps=[{"type": "RotToFroLvl3", "spawnTime": 0.1, "Spheres": ["../BallRig_0/Roller", "../BallRig_1/Roller"]}]))
    ch.append(cam("CamLeft", 1, (31.5, 1, 27.5), (2, 2, 5)))
    ch.append(rail("Rail_C2_Back", 33.7, 34, 25, 30, R))
    # Segment C heads +z at x = 31.5.
    cx = 31.5
    ch += deck("Track_C1", 29, 34, 30, 36, T, S)
    # MeveStep: a bridge sliding +-1.4 m sideways over the gap z 36..39 (local x 7 <-> -7, rig scaled 0.2).
    ch.append(obj("SlideRig", (cx, 0, 37.5), (0.2, 1, 1), comps=[{"type": "MeveStep", "Step": "Slide"}], children=[
        obj("Slide", (0, -0.25, 0), (5 / 0.2, 0.5, 3.2), comps=[mesh("c03_board"), solid()])]))
    ch += deck("Track_C2", 29, 34, 39, 43, T, S)
    # FallPlates: glassy tiles over z 43..49 that drop once anything reaches the far trigger.
    tiles = [obj(f"Tile_{i}", (cx, -0.2, 43.75 + 1.5 * i), (4.6, 0.4, 1.46), comps=[mesh("c03_glass"), solid(), {"type": "Rigidbody", "mass": 2}]) for i in range(4)]
    ch += tiles
    ch.append(obj("FallTrigger", (cx, 0.6, 49.5), comps=[trigger((5, 1.2, 1)), {"type": "FallPlates", "Floors": [f"../Tile_{i}" for i in range(4)]}]))
    ch += deck("Track_C3", 29, 34, 49, 55, T, S)
    # MoveSinglePlate: a wide plate swaying +-0.9 m over the gap z 55..58 (local x 6 <-> -6, rig scaled 0.15).
    ch.append(obj("SwayRig", (cx, 0, 56.5), (0.15, 1, 1), comps=[{"type": "MoveSinglePlate", "Steps": ["SwayPlate"]}], children=[
        obj("SwayPlate", (0, -0.25, 0), (5.2 / 0.15, 0.5, 2.9), comps=[mesh("c03_board"), solid()])]))
    ch += deck("Track_C4", 29, 34, 58, 67, T, S)
    ch.append(save_point(2, (cx, 0.5, 51), (5, 2, 1)))
    ch += [rail("Rail_C3L", 29, 29.3, 49, 55, R), rail("Rail_C3R", 33.7, 34, 49, 55, R), rail("Rail_C4L", 29, 29.3, 58, 67, R), rail("Rail_C4R", 33.7, 34, 58, 67, R)]
    # A ring gate above the lane that starts spinning when the ball reaches it (RotateBox_Trig + RotateObject).
    ring = obj("SpinRing", (cx, 3.4, 54), children=[
        obj(f"RingBar_{k}", (2.4 * c, 2.4 * s, 0), (0.5, 0.5, 0.5), comps=[mesh("c03_metal", "Sphere")])
        for k, (c, s) in enumerate([(1, 0), (0.71, 0.71), (0, 1), (-0.71, 0.71), (-1, 0), (0.71, -0.71), (-0.71, -0.71)])],
        comps=[{"type": "RotateObject", "r_type": "Rotation", "axis": "Z", "speed": 2}])
    ch.append(ring)
    ch.append(obj("RingTrigger", (cx, 0.6, 52), comps=[trigger((5, 1.2, 1)), {"type": "RotateBox_Trig", "myRotate": "../SpinRing"}]))
    # Lanterns swinging beside the lane (PendulumMovement).
    for i, z in enumerate((58, 62)):
        side = -1 if i == 0 else 1
        ch.append(obj(f"LanternPost_{i}", (cx + side * 3.2, 1.8, z), (0.25, 3.6, 0.25), comps=[mesh("c03_metal")]))
        ch.append(obj(f"Lantern_{i}", (cx + side * 3.2, 3.6, z), rot=(0, 0, -25 * side), comps=[{"type": "PendulumMovement", "rotateToZ": 25 * side, "delatTime": 0.5 * i}], children=[
            obj("Cord", (0, -0.6, 0), (0.05, 1.2, 0.05), comps=[mesh("c03_metal")]),
            obj("Lamp", (0, -1.3, 0), (0.5, 0.5, 0.5), comps=[mesh("c03_lamp", "Sphere")])]))
    ch += key_gate("GateLevelThree", "KeyGate3", cx, 64, -30, -7, "c03_gate", "c03_metal")
    ch += finish(cx, 70, "c03_finish", S, "c03_metal")
    pts = [(0, 3), (0, 5), (0, 10), (0, 12), (0, 14), (0, 18), (0, 23), (5, 27.5), (7, 27.5),
           (11, 27.5), (15, 27.5), (20, 27.5), (24, 27.5), (28, 27.5), (cx, 37.5), (cx, 41), (cx, 45), (cx, 47.5),
           (cx, 56), (cx, 60)]
    ch += coins(1, pts)
    ch += [star(1, 0, 20.5), star(2, 30, 27.5), star(3, cx, 51)]
    ch.append(catcher((18, -9, 34), (120, 2, 120)))
    ch += pillars([(0, 4), (0, 20), (6, 27.5), (31.5, 31), (31.5, 58)], "c03_pillar")
    ch += islands([(-12, -7, 12, 6), (12, -11, 8, 8), (-8, -10, 40, 5), (20, -8, 50, 6), (46, -10, 26, 9), (44, -6, 64, 5)], "c03_island")
    return {"name": "Level03", "children": ch}


# ---------------------------------------------------------------------------------------------------
# Course 4: "Foundry Rhythm" -- one key, and timing: stepping stones in waves, a hammer to pass between
# strikes, a pusher, a boulder released as the ball arrives, a plate that slides across the lane.
# ---------------------------------------------------------------------------------------------------

def course4():
    T, S, R = "c04_track", "c04_side", "c04_rail"
    ch = [sky_lighting("sky_day", "#B6A89A", 60, 210), start_marker()]
    ch += deck("Track_A1", -2.5, 2.5, -3, 8, T, S)
    ch += [rail("Rail_A_L", -2.5, -2.2, -3, 8, R), rail("Rail_A_R", 2.2, 2.5, -3, 8, R)]
    ch.append(obj("StartLine", (0, 0.005, 1.2), (5, 0.01, 0.6), comps=[mesh("c04_finish")]))
    # StepsToandFro: stones over z 8..16 swing between world x 1.2 and -1.2, each a second after the last.
    stones = [obj(f"Stone_{i}", (0, -0.25, 9 + 2 * i), (3.0, 0.5, 1.9), comps=[mesh("c04_stone"), solid()]) for i in range(4)]
    ch.append(obj("Stones", comps=[{"type": "StepsToandFro", "Rocks": [f"../Stone_{i}" for i in range(4)]}]))
    ch += stones
    ch += deck("Track_A2", -2.5, 2.5, 16, 31, T, S)
    ch += [rail("Rail_A2_L", -2.5, -2.2, 16, 25.5, R)]
    # MoveToandFro: a pusher block sliding in from the right across half the lane and back.
    ch.append(obj("PusherRig", (0, 0, 22), children=[
        obj("Pusher", (4, 0.5, 0), (2.4, 1, 1.2), comps=[mesh("c04_hot"), solid()])],
        comps=[{"type": "MoveToandFro", "Pole": "Pusher", "x1": 0.9, "y1": 0.5, "z1": 0, "x2": 4, "y2": 0.5, "z2": 0}]))
    ch.append(save_point(1, (0, 0.5, 18), (5, 2, 1)))
    # Ballmove_Trig: a boulder held on a ramp to the left, let go as the ball comes by; it rolls across.
    ch.append(block("BoulderRamp", (-5.4, 0.75, 27.5), (6, 0.4, 3), "c04_stone", rot=(0, 0, -14)))
    ch.append(obj("Boulder", (-7.4, 2.2, 27.5), (1.4, 1.4, 1.4), comps=[mesh("c04_boulder", "Sphere"), {"type": "SphereCollider", "radius": 0.5}, {"type": "Rigidbody", "mass": 4}]))
    ch.append(obj("BoulderTrigger", (0, 0.6, 24.5), comps=[trigger((5, 1.2, 1)), {"type": "Ballmove_Trig", "Ball_Obj": "../Boulder"}]))
    ch.append(cam("CamRight", 1, (0, 1, 33.5), (5, 2, 2)))
    ch += deck("Corner_1", -2.5, 2.5, 31, 36, T, S)
    ch.append(rail("Rail_C1_Back", -2.5, 2.5, 35.7, 36, R))
    # Segment B heads +x at z = 33.5.
    bz = 33.5
    ch += deck("Track_B1", 2.5, 12, 31, 36, T, S)
    ch += [rail("Rail_B1_L", 2.5, 12, 35.7, 36, R)]
    # HammerLeftRight: a hammer swinging across the lane (world x 0 = hanging, 85 = raised to the side).
    ch.append(obj("HammerFrame_L", (9, 2.5, bz + 3.2), (0.5, 5, 0.5), comps=[mesh("c04_metal")]))
    ch.append(obj("HammerFrame_Top", (9, 4.8, bz + 1.2), (0.5, 0.5, 4.5), comps=[mesh("c04_metal")]))
    ch.append(obj("Hammer", (9, 4.4, bz), comps=[{"type": "HammerLeftRight", "MySutthi": "."}], children=[
        obj("Arm", (0, -1.8, 0), (0.25, 3.2, 0.25), comps=[mesh("c04_metal")]),
        obj("HammerHead", (0, -3.75, 0), (0.6, 0.9, 4.2), tag="Hammer", comps=[mesh("c04_hot"), solid()])]))
    # LightPoleMove: warning lamps flipping beside the hammer.
    ch.append(obj("LampBase", (6, 0.3, bz - 3.3), comps=[mesh("c04_metal")], scale=(0.6, 0.6, 0.6), children=[]))
    ch.append(obj("LampBasement", (6, 0.6, bz - 3.3), children=[obj("LampPole", (0, 0, 0), children=[
        obj("Stick", (0, 0.9, 0), (0.15, 1.8, 0.15), comps=[mesh("c04_metal")]),
        obj("Bulb", (0, 1.9, 0), (0.45, 0.45, 0.45), comps=[mesh("c04_lamp", "Sphere")])])],
        comps=[{"type": "LightPoleMove", "Basement": ".", "Pole": "LampPole"}]))
    ch += deck("Track_B2", 12, 17, 31, 36, T, S)
    # ZdirMovePlate: a plate sliding across the lane (local z -177.5 <-> -188.5, rig scaled 0.25 in z).
    ch.append(obj("ZPlateRig", (18.6, 0, bz + 183 * 0.25), (1, 1, 0.25), comps=[{"type": "ZdirMovePlate", "Motham": "ZPlate"}], children=[
        obj("ZPlate", (0, -0.25, -183), (3.0, 0.5, 4.6 / 0.25), comps=[mesh("c04_plate"), solid()])]))
    ch += deck("Track_B3", 20.2, 30, 31, 36, T, S)
    ch.append(save_point(2, (22, 0.5, bz), (1, 2, 5)))
    # Key on a side shelf past a conveyor-looking strip (MaterialMover).
    ch += deck("KeyShelf", 24, 28, 36, 40, T, S)
    ch += [rail("Rail_KS_Back", 24, 28, 39.7, 40, R), rail("Rail_KS_L", 23.7, 24, 36, 40, R), rail("Rail_KS_R", 28, 28.3, 36, 40, R)]
    ch.append(obj("Conveyor", (26, 0.01, 37.8), (2, 0.01, 3.6), comps=[mesh("c04_arrows"), {"type": "MaterialMover", "uvAnimationRate": [0, 0.6]}]))
    ch.append(key(1, 26, 38.6))
    ch += deck("Track_B4", 30, 36, 31, 36, T, S)
    ch.append(rail("Rail_B4_R", 24, 36, 31, 31.3, R))
    ch.append(cam("CamLeft", 1, (33.5, 1, bz), (2, 2, 5)))
    ch.append(rail("Rail_C2_Back", 35.7, 36, 31, 36, R))
    # Segment C heads +z at x = 33.5: StepsMovingThread stones (local x 72 <-> 27, rig scaled 0.05).
    cx = 33.5
    ch += deck("Track_C1", 31, 36, 36, 40, T, S)
    rig_x = cx - (72 + 27) / 2 * 0.05
    wave = [obj(f"WaveStone_{i}", (49.5, -0.25, 0.95 + 2 * i), (3.2 / 0.05, 0.5, 1.9), comps=[mesh("c04_stone"), solid()]) for i in range(4)]
    ch.append(obj("WaveRig", (rig_x, 0, 40), (0.05, 1, 1), comps=[{"type": "StepsMovingThread", "Rocks": [f"WaveStone_{i}" for i in range(4)]}], children=wave))
    ch += deck("Track_C2", 31, 36, 48, 63, T, S)
    ch += [rail("Rail_C2L", 31, 31.3, 48, 63, R), rail("Rail_C2R", 35.7, 36, 48, 63, R)]
    # Spinning cog decor on the gate (Rotate).
    ch.append(obj("Cog", (cx + 3.6, 2.2, 58), rot=(0, 0, 0), comps=[{"type": "Rotate", "_myAxis": "x", "speed": 90}], children=[
        obj("Cog_A", (0, 0, 0), (0.3, 2.4, 0.5), comps=[mesh("c04_metal")]),
        obj("Cog_B", (0, 0, 0), (0.3, 0.5, 2.4), comps=[mesh("c04_metal")])]))
    ch += key_gate("GateLevelFour", "KeyGate4", cx, 59, -64.5, -41, "c04_gate", "c04_metal")
    ch += finish(cx, 66, "c04_finish", S, "c04_metal")
    pts = [(0, 3), (0, 5), (0, 7), (0, 10), (0, 14), (0, 17), (0, 20), (0, 26), (0, 29), (5, bz), (7, bz),
           (11, bz), (14, bz), (18.6, bz), (24, bz), (29, bz), (cx, 38), (cx, 42), (cx, 46), (cx, 50), (cx, 53)]
    ch += coins(1, pts)
    ch += [star(1, 0, 12.5), star(2, 15, bz), star(3, cx, 44)]
    ch.append(catcher((18, -9, 34), (120, 2, 120)))
    ch += pillars([(0, 4), (0, 24), (6, bz), (28, bz), (cx, 52)], "c04_pillar")
    ch += islands([(-14, -8, 10, 6), (13, -11, 14, 8), (-9, -12, 42, 6), (22, -9, 50, 5), (50, -10, 28, 8), (46, -6, 62, 5)], "c04_island")
    return {"name": "Level04", "children": ch}


# Spin members used here (RollingToFro, RotToFroLvl3, GlobeRotates) keep their SpinSpec tables in code (SpinSpec is
# not a component, so no course names it); only
# spawnTime is set per course, so their logs, balls and globes turn for the whole of each leg.

def dump(tree):
    text = json.dumps(tree, indent=1)
    # Keep short numeric vectors on one line so the files stay readable.
    text = re.sub(r"\[\s*(-?[\d.]+(?:e-?\d+)?)\s*,\s*(-?[\d.]+(?:e-?\d+)?)\s*(?:,\s*(-?[\d.]+(?:e-?\d+)?)\s*)?\]",
                  lambda m: "[" + ", ".join(g for g in m.groups() if g is not None) + "]", text)
    text = re.sub(r"\[\s*(\"[^\"\n]*\"(?:,\s*\"[^\"\n]*\")*)\s*\]", lambda m: "[" + re.sub(r",\s*", ", ", m.group(1)) + "]", text)
    return text + "\n"


def main():
    for n, build in ((2, course2), (3, course3), (4, course4)):
        path = os.path.join(ROOT, "content", "courses", f"level{n:02d}.json")
        with open(path, "w", encoding="utf-8") as f:
            f.write(dump(build()))
        print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
