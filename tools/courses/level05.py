"""Course 5, "Copper Works": a warm foundry run with a swinging starting gate, sliding saws, floor
pistons, stepping stones over the cooling pond, a sliding bridge, rolling boulders, a tilting plank and
a turnstile, one key and the level-5 gate before the finish.

Run: python3 tools/courses/level05.py   (writes content/courses/level05.json and content/assets/course05.json)
"""
from levels_05_07_lib import *

TOP = 0.0
F, S, RAIL = "c5_floor", "c5_side", "c5_rail"


def build():
    ch = []
    # ---- A: the start straight along +z (x = 0)
    ch += slab("TrackA", -2.5, 2.5, -3, 49, TOP, F, S)
    ch += [rail_z("RailA_L", -3, 44, -2.35, TOP, RAIL), rail_z("RailA_R", -3, 44, 2.35, TOP, RAIL)]
    ch.append(cube("StartLine", (0, 0.005, 1.2), (4.4, 0.01, 0.6), "c5_finish", solid=False))
    ch.append(trigger("SaveBall", "SaveBall", (0, 0.5, 0), (5, 2, 1)))
    # Starting gate: two doors hinged at the top beam that swing up and away 2 s after the start.
    ch += [
        cube("StartGate_PostL", (-2.7, 1.5, 3), (0.5, 3, 0.5), "c5_frame"),
        cube("StartGate_PostR", (2.7, 1.5, 3), (0.5, 3, 0.5), "c5_frame"),
        cube("StartGate_Beam", (0, 3.0, 3), (6, 0.4, 0.5), "c5_frame", solid=False),
        obj("StartGate_Right", (1.15, 2.75, 3), rot=(0, 0, 0), children=[
            cube("Panel", (0, -1.35, 0), (2.25, 2.6, 0.15), "c5_door")]),
        obj("StartGate_Left", (-1.15, 2.75, 3), rot=(0, 180, 0), children=[
            cube("Panel", (0, -1.35, 0), (2.25, 2.6, 0.15), "c5_door")]),
        obj("StartGate", (0, 0, 3), comps=[{"type": "StartingGateAnim", "RightSide": "../StartGate_Right", "LeftSide": "../StartGate_Left", "LeftPipe": "../StartGate_PostL"}]),
    ]
    # Sliding saws across the straight (world x between 1.5 and -1.5 while they spin).
    saws = []
    for i, (x, z) in enumerate([(1.5, 14), (-1.5, 20)]):
        saws.append(obj("C5_Saw%d" % (i + 1), (x, 0.85, z), children=[
            cube("Disc", (0, 0, 0), (2.2, 0.1, 2.2), "c5_saw", tag="Hammer", rot=(0, 0, 90), m="Cylinder", extra=None),
            cube("Hub", (0, 0, 0), (0.5, 0.2, 0.5), "c5_frame", solid=False, rot=(0, 0, 90), m="Cylinder"),
        ]))
    for s in saws:  # the disc's box collider covers the cylinder's full height
        s["children"][0]["components"][1]["size"] = [1, 2, 1]
    ch.append(obj("C5_Saws", (0, 0, 0), comps=[{"type": "RotateAxeToandFro", "Spheres": [s["name"] for s in saws], "spawnTime": 0.1}], children=saws))
    ch += [cube("SawSlot%d" % (i + 1), (0, 0.003, z), (3.6, 0.01, 0.35), "c5_slot", solid=False) for i, z in enumerate([14, 20])]
    # Floor pistons: two rows that pop up out of the floor in turn.
    for row, (z, lag) in enumerate([(27, 0.0), (31, 0.75)]):
        name = "C5_Pistons%s" % "AB"[row]
        boxes = [cube("C5_P%s%d" % ("AB"[row], i + 1), (x, 0, -0.75), (1.5, 1.4, 1.2), "c5_piston") for i, x in enumerate([-1.6, 0, 1.6])]
        ch.append(obj(name, (0, TOP, z), rot=(-90, 0, 0), comps=[{"type": "BoxesUpDown", "Boxes": [b["name"] for b in boxes], "lag": lag}], children=boxes))
        ch.append(cube(name + "_Frame", (0, 0.004, z), (4.6, 0.01, 1.6), "c5_slot", solid=False))
    ch += coin_line("CoinA", (0, 5), (0, 11), 4, 0.5)
    ch += coin_line("CoinA2", (0, 16.5), (1.2, 18), 2, 0.5)
    ch += coin_line("CoinA3", (0, 36), (0, 42), 4, 0.5)
    ch.append(star("Star_1", (0, 0.7, 34)))
    # Corner 1: turn right onto +x.
    ch.append(trigger("CamRight_1", "CamRight", (0, 1, 46.5), (5, 2, 2)))
    # ---- B: along +x (z = 46.5)
    ch += slab("TrackB1", 2.5, 9, 44, 49, TOP, F, S)
    ch.append(save_point("SavePoint_1", "SavePoint1", (5, 0.5, 46.5), (1, 2, 5)))
    ch.append(cube("Pond", (15, -2.6, 46.5), (16, 0.2, 12), "c5_water", solid=False, shadows=False))
    stones = [cube("C5_Stone%d" % (i + 1), (0, TOP - 0.25, 10.5 + 3 * i), (3.2, 0.5, 2.8), "c5_stone") for i in range(4)]
    ch.append(obj("C5_Stones", (0, 0, 46.5), rot=(0, 90, 0), children=stones))
    ch += slab("TrackB2", 21, 24, 44, 49, TOP, F, S)
    ch.append(star("Star_2", (22.5, 0.7, 46.5)))
    # The sliding bridge rides in a rig squashed along z, so its travel (15.4 to 25.4) is 5 m in the world.
    ch.append(obj("C5_SlideRig", (26, 0, 33.8), scale=(1, 1, 0.5), children=[
        cube("C5_SlideBridge", (0, TOP - 0.25, 25.4), (4.4, 0.5, 12), "c5_bridge")]))
    ch.append(obj("C5_Lvl5Movers", (0, 0, 0), comps=[{"type": "SinglePalteMoveLvl5", "Steps": ["../C5_SlideRig/C5_SlideBridge"],
                                                     "WaterSteps": ["../C5_Stones/" + s["name"] for s in stones]}]))
    ch += slab("TrackB3", 28, 65, 44, 49, TOP, F, S)
    ch += slab("BoulderBayN", 33, 40, 49, 52.5, TOP, F, S)
    ch += slab("BoulderBayS", 33, 40, 40.5, 44, TOP, F, S)
    for i, (x, z0, z1, sx) in enumerate([(34.5, -4.5, 4.5, 3), (38.5, 4.5, -4.5, -3)]):
        ch.append(obj("C5_BoulderRig%d" % (i + 1), (x, 0.7, 46.5), comps=[{
            "type": "RotateToFro_LevelFive", "Spheres": ["C5_Boulder%d" % (i + 1)], "spawnTime": 0.1,
            "MovetoX1": 0, "MovetoY1": 0, "MovetoZ1": z1, "MovetoX2": 0, "MovetoY2": 0, "MovetoZ2": z0,
            "RotateX1": sx, "RotateZ1": 0, "RotateX2": -sx, "RotateZ2": 0}], children=[
            obj("C5_Boulder%d" % (i + 1), (0, 0, z0), (1.4, 1.4, 1.4), tag="Hammer", comps=[mesh("Sphere", "c5_boulder"), {"type": "SphereCollider", "radius": 0.5}])]))
    ch += [rail_x("RailB_N", 41, 58, 48.85, TOP, RAIL), rail_x("RailB_S", 41, 58, 44.15, TOP, RAIL)]
    ch += coin_line("CoinB", (3.5, 46.5), (8, 46.5), 3, 0.5)
    ch += coin_line("CoinB2", (29, 46.5), (32, 46.5), 3, 0.5)
    ch += coin_line("CoinB3", (42, 46.5), (57, 46.5), 6, 0.5)
    ch.append(trigger("CamLeft_1", "CamLeft", (62.5, 1, 46.5), (5, 2, 2)))
    # ---- C: along +z (x = 62.5)
    ch += slab("TrackC1", 60, 65, 49, 60, TOP, F, S)
    ch.append(key("Key_1", (62.5, 0.7, 56)))
    # Tilting plank: rolls 10 degrees to each side about the direction of travel.
    ch.append(obj("C5_TiltRig", (62.5, TOP - 0.25, 64), rot=(0, 90, 0), comps=[{"type": "RotateHorizon", "Steps": ["C5_Tilter"]}], children=[
        obj("C5_Tilter", (0, 0, 0), rot=(80, 0, 0), children=[cube("Plank", (0, 0, 0), (8.2, 0.5, 2.6), "c5_plank", rot=(-90, 0, 0))])]))
    ch.append(cube("TiltPivot", (62.5, -0.9, 64), (0.5, 0.6, 0.5), "c5_frame", solid=False, rot=(0, 0, 90), m="Cylinder"))
    ch += slab("TrackC2", 60, 65, 68, 94, TOP, F, S)
    ch += slab("Turnstile", 58.9, 66.1, 73, 83, TOP, F, S)
    ch += [rail_z("RailT_L", 73, 83, 59.05, TOP, RAIL), rail_z("RailT_R", 73, 83, 65.95, TOP, RAIL)]
    ch.append(obj("C5_Sweeper", (62.5, TOP + 0.3, 78), comps=[{"type": "MK_RotateObject", "speed": 0.8}], children=[
        cube("Bar", (0, 0, 0), (6.4, 0.5, 0.35), "c5_sweeper"),
        obj("C5_SweepTipA", (3.2, 0, 0)), obj("C5_SweepTipB", (-3.2, 0, 0)),
        cube("Hub", (0, 0.1, 0), (0.9, 0.4, 0.9), "c5_frame", m="Cylinder", extra=None)]))
    ch[-1]["children"][3]["components"][1]["size"] = [1, 2, 1]
    ch += [rail_z("RailC_L", 84, 94, 60.15, TOP, RAIL), rail_z("RailC_R", 84, 94, 64.85, TOP, RAIL)]
    ch += coin_line("CoinC", (62.5, 51), (62.5, 54), 2, 0.5)
    ch += coin_line("CoinC2", (62.5, 69.5), (62.5, 72), 2, 0.5)
    ch += coin_line("CoinC3", (62.5, 85), (62.5, 88), 3, 0.5)
    ch.append(star("Star_3", (62.5, 0.7, 84)))
    ch += key_gate("C5", "GateLevelFive", -18.5, 2.25, 62.5, 92, "z", TOP, 4.4, "c5_gate", "c5_frame")
    ch += finish("C5", 62.5, 97, TOP, "c5_finish", "c5_frame")
    ch.append(trigger("Catcher", "Finish", (32, -9, 50), (170, 2, 170)))
    # ---- decor: windmill (the stage wheels), chimneys, pillars and slag islands
    ch.append(obj("Windmill", (70, 0, 92), children=[
        cube("Tower", (0, 3, 0), (1.6, 3, 1.6), "c5_brick", solid=False, m="Cylinder"),
        obj("Cap", (0, 6.3, 0), children=[cube("Roof", (0, 0, 0), (2.2, 0.6, 2.2), "c5_frame", solid=False),
            obj("Rotor", (-1.3, 0, 0), rot=(0, 0, 90), children=[
                cube("BladeA", (0, 0, 0), (0.3, 0.12, 6), "c5_door", solid=False),
                cube("BladeB", (0, 0, 0), (6, 0.12, 0.3), "c5_door", solid=False)])]),
    ], comps=[{"type": "StageAnim", "R1": "Cap/Rotor", "R2": "Cap", "spawnTime": 1}]))
    for i, (x, z, h) in enumerate([(-14, 12, 9), (-12, 34, 12), (14, 62, 10), (50, 32, 14), (78, 70, 11)]):
        ch.append(cube("Chimney%d" % (i + 1), (x, h / 2 - 8, z), (1.8, h / 2 + 4, 1.8), "c5_brick", solid=False, m="Cylinder", shadows=False))
        ch.append(cube("ChimneyTop%d" % (i + 1), (x, h - 3.8, z), (2.3, 0.3, 2.3), "c5_rail", solid=False, m="Cylinder", shadows=False))
    for i, (x, z) in enumerate([(0, 8), (0, 36), (15, 46.5), (46, 46.5), (62.5, 58), (62.5, 88)]):
        ch.append(cube("Pillar%d" % (i + 1), (x, -8.5, z), (1.2, 7, 1.2), "c5_pillar", solid=False, m="Cylinder", shadows=False))
    for i, (x, z, s) in enumerate([(-16, 20, 6), (20, 20, 8), (40, 70, 7), (80, 40, 9), (30, 95, 8)]):
        ch.append(cube("Slag%d" % (i + 1), (x, -7, z), (s, s * 0.35, s), "c5_island", solid=False, m="Sphere", shadows=False))
    ch.append(obj("CourseLight", comps=[{"type": "SceneLighting", "skybox": "sky_day", "ambientLight": "#B29A8A", "fogStartDistance": 60, "fogEndDistance": 200}]))
    return obj("Level05", children=ch)


ASSETS = [
    mat("c5_floor", "#F2DCC0", "tiles", "#D9B48F", tiling=0.5, gloss=0.15),
    mat("c5_side", "#2F6F73", gloss=0.2),
    mat("c5_rail", "#C8743A", gloss=0.6),
    mat("c5_frame", "#3A3F47", gloss=0.5),
    mat("c5_door", "#E8B04A", "stripes", "#7A3E16", scale=[1, 4], gloss=0.4),
    mat("c5_saw", "#D9DDE2", "stripes", "#C0392B", scale=[8, 1], gloss=0.8),
    mat("c5_slot", "#1E2328"),
    mat("c5_piston", "#FF8C2B", "stripes", "#2B2B2B", scale=[3, 3], gloss=0.4),
    mat("c5_water", "#2FA7C9", "noise", "#1F7FA8", gloss=0.9),
    mat("c5_stone", "#9AA5A6", "noise", "#7D8A8C", gloss=0.1),
    mat("c5_bridge", "#FFD9A0", "wood", "#C9884A", tiling=0.6, gloss=0.2),
    mat("c5_boulder", "#8B5A3C", "noise", "#5E3A24", gloss=0.1),
    mat("c5_plank", "#E2A865", "wood", "#A8672E", tiling=0.7, gloss=0.2),
    mat("c5_sweeper", "#FFD23F", "stripes", "#222222", scale=[6, 1], gloss=0.5),
    mat("c5_gate", "#C0392B", "bricks", "#8E2A20", tiling=0.8, gloss=0.2),
    mat("c5_finish", "#FFFFFF", "checker", "#2F2F2F", tiling=1.0, gloss=0.3),
    mat("c5_brick", "#B5562F", "bricks", "#7E3518", tiling=0.7, gloss=0.1),
    mat("c5_pillar", "#5E6B73", gloss=0.2),
    mat("c5_island", "#6E5A4B", "noise", "#4A3A2E", gloss=0.05),
]

if __name__ == "__main__":
    root = build()
    print(write_course(5, root), count(root), "objects")
    print(write_assets(5, ASSETS))
