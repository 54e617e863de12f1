"""Course 7, "Star Highway": a night run through space: drifting plates, a highway with cars to smash,
an asteroid belt, a bumper slalom, a two-sided hammer, an axe wheel, rolling balls, a drill, a punching
box, a bridge that collapses behind the ball, one key and the level-7 gate.

Run: python3 tools/courses/level07.py   (writes content/courses/level07.json and content/assets/course07.json)
"""
from levels_05_07_lib import *

TOP = 0.0
F, S, RAIL = "c7_floor", "c7_side", "c7_rail"
XC = 74.5  # centre line of the last straight


def car(name, x, z, wps):
    body = obj(name, (x, TOP, z), rot=(0, -90, 0), tag="AICars", comps=[
        box_col(size=(1, 0.8, 1.8), center=(0, 0.4, 0)),
        {"type": "wpobstacle", "waypoints": wps, "waypointRadius": 0.2, "loop": False, "speed": 3}], children=[
        cube("Chassis", (0, 0.3, 0), (1, 0.35, 1.8), "c7_car", solid=False),
        cube("Cabin", (0, 0.62, -0.15), (0.85, 0.32, 0.9), "c7_glass", solid=False),
        cube("LightL", (-0.32, 0.32, 0.9), (0.15, 0.12, 0.05), "c7_lamp", solid=False, m="Sphere"),
        cube("LightR", (0.32, 0.32, 0.9), (0.15, 0.12, 0.05), "c7_lamp", solid=False, m="Sphere")]
        + [cube("Wheel%d" % k, (wx, 0.18, wz), (0.36, 0.08, 0.36), "c7_tyre", solid=False, m="Cylinder", rot=(0, 0, 90))
           for k, (wx, wz) in enumerate([(-0.5, 0.6), (0.5, 0.6), (-0.5, -0.6), (0.5, -0.6)])])
    return body


def asteroid(name, pos, size):
    return obj(name, pos, (size, size, size), tag="Hammer", comps=[{"type": "SphereCollider", "radius": 0.5}], children=[
        cube("Core", (0, 0, 0), (1, 0.85, 0.95), "c7_rock", solid=False, m="Sphere"),
        cube("LumpA", (0.35, 0.2, 0), (0.55, 0.55, 0.55), "c7_rock", solid=False, m="Sphere"),
        cube("LumpB", (-0.3, -0.15, 0.2), (0.5, 0.5, 0.5), "c7_rock", solid=False, m="Sphere")])


def bumper(name, x, z):
    return obj(name, (x, TOP + 0.6, z), comps=[{"type": "SphereCollider", "radius": 0.6}, {"type": "SpeedBallCold"}], children=[
        cube("Shell", (0, 0, 0), (1.2, 1.2, 1.2), "c7_bumper", solid=False, m="Sphere"),
        cube("Ring", (0, 0, 0), (1.32, 0.06, 1.32), "c7_lamp", solid=False, m="Cylinder"),
        cube("Base", (0, -0.6, 0), (0.7, 0.1, 0.7), "c7_side", solid=False, m="Cylinder")])


def build():
    ch = []
    # ---- A: along +z (x = 0): two fields of drifting plates
    ch += slab("TrackA1", -2.5, 2.5, -3, 8, TOP, F, S)
    ch += [rail_z("RailA_L", -3, 8, -2.35, TOP, RAIL), rail_z("RailA_R", -3, 8, 2.35, TOP, RAIL)]
    ch.append(cube("StartLine", (0, 0.005, 1.2), (4.4, 0.01, 0.6), "c7_finish", solid=False))
    ch.append(trigger("SaveBall", "SaveBall", (0, 0.5, 0), (5, 2, 1)))
    # Plates whose travel (-62 to -70, -285 to -338) is squashed along x by their rigs to a couple of metres.
    plates = [cube("C7_PlateA%d" % (i + 1), (-66, TOP - 0.25, 9.6 + 3.2 * i), (12, 0.5, 3), "c7_plate") for i in range(4)]
    ch.append(obj("C7_PlatesA", (19.8, 0, 0), scale=(0.3, 1, 1), comps=[{"type": "MoveThreadPlates", "Rocks": [p["name"] for p in plates]}], children=plates))
    ch += slab("TrackA2", -2.5, 2.5, 21, 25, TOP, F, S)
    plates = [cube("C7_PlateB%d" % (i + 1), (-311.5, TOP - 0.25, 26.6 + 3.2 * i), (64, 0.5, 3), "c7_plate2") for i in range(4)]
    ch.append(obj("C7_PlatesB", (15.575, 0, 0), scale=(0.05, 1, 1), comps=[{"type": "StepsMovingThreadT", "Rocks": [p["name"] for p in plates]}], children=plates))
    ch += slab("TrackA3", -2.5, 2.5, 38, 48, TOP, F, S)
    ch += coin_line("CoinA", (0, 3), (0, 7), 3, 0.5)
    ch += coin_line("CoinA2", (0, 9.6), (0, 19.2), 4, 0.5)
    ch += coin_line("CoinA3", (0, 39.5), (0, 42), 2, 0.5)
    ch.append(star("Star_1", (0, 0.7, 23)))
    ch.append(trigger("CamRight_1", "CamRight", (0, 1, 45.5), (5, 2, 2)))
    # ---- B: along +x (z = 45.5): highway, asteroid belt, bumper slalom, the two-sided hammer
    ch += slab("TrackB", 2.5, 77, 43, 48, TOP, F, S)
    ch += [cube("LaneMark%d" % i, (5 + 3 * i, 0.004, 45.5), (1.4, 0.01, 0.15), "c7_lamp", solid=False) for i in range(9)]
    for i, (x0, trig_x) in enumerate([(30, 7), (38, 15)]):
        a, b = "C7_WP%da" % (i + 1), "C7_WP%db" % (i + 1)
        ch += [obj(a, (x0 - 0.5, TOP, 45.5)), obj(b, (3, TOP, 45.5))]
        ch.append(car("C7_Car%d" % (i + 1), x0, 45.5, ["../" + a, "../" + b]))
        ch.append(obj("C7_CarTrigger%d" % (i + 1), (trig_x, 1, 45.5), comps=[box_col(True, (1, 2, 5)), {"type": "TrigAICars", "Waypoint_Script": "../C7_Car%d" % (i + 1)}]))
    ch.append(save_point("SavePoint_1", "SavePoint1", (33, 0.5, 45.5), (1, 2, 5)))
    rows = {"R": [], "L": []}
    for side, lz in (("R", -12), ("L", 12)):
        for k in range(2):
            rows[side].append(asteroid("C7_Ast%s%d" % (side, k + 1), (-100 + 100 * k + (0 if side == "R" else 50), 0, lz), 5.2))
    ch.append(obj("C7_Belt", (41, 0.7, 45.5), rot=(0, 90, 0), scale=(0.25, 0.25, 0.25), comps=[{
        "type": "AsteroidMovement", "astrdsRight": [a["name"] for a in rows["R"]], "astrdsLeft": [a["name"] for a in rows["L"]], "speed": 0.25}],
        children=rows["R"] + rows["L"]))
    ch += [cube("BeltMark%d" % i, (x, 0.004, 45.5), (0.3, 0.01, 5), "c7_warn", solid=False) for i, x in enumerate((38, 44))]
    ch += [bumper("C7_Bumper%d" % (i + 1), x, z) for i, (x, z) in enumerate([(52, 44.0), (55, 47.0), (58, 44.0), (61, 47.0)])]
    ch += [rail_x("RailB_N", 50, 64, 47.85, TOP, RAIL), rail_x("RailB_S", 50, 64, 43.15, TOP, RAIL)]
    ch.append(obj("C7_HammerRig", (68, 0, 45.5), comps=[{"type": "TwoSidesHammerHit", "MySutthi": "C7_Hammer"}], children=[
        obj("C7_Hammer", (0, 4.2, 0), rot=(85, 0, 0), children=[
            cube("Arm", (0, -1.9, 0), (0.2, 3.4, 0.2), "c7_rail", solid=False),
            cube("Head", (0, -3.6, 0), (0.9, 0.9, 1.6), "c7_hammer", tag="Hammer"),
            obj("C7_HammerTip", (0, -3.6, 0))])]))
    ch += [cube("HammerPost%d" % j, (68, 2.3, z), (0.4, 4.6, 0.4), "c7_rail", solid=False) for j, z in enumerate((42.6, 48.4))]
    ch.append(cube("HammerBeam", (68, 4.5, 45.5), (0.4, 0.4, 6.2), "c7_rail", solid=False))
    ch += coin_line("CoinB", (6, 45.5), (28, 45.5), 6, 0.5)
    ch += coin_line("CoinB2", (50, 45.5), (63, 45.5), 5, 0.5)
    ch.append(star("Star_2", (48.5, 0.7, 45.5)))
    ch.append(trigger("CamLeft_1", "CamLeft", (XC, 1, 45.5), (5, 2, 2)))
    # ---- C: along +z (x = 74.5)
    ch += slab("TrackC", XC - 2.5, XC + 2.5, 48, 87.5, TOP, F, S)
    ch.append(key("Key_1", (XC, 0.7, 52)))
    ch.append(obj("C7_AxeWheel", (XC, 3.3, 58), comps=[{"type": "AxeBladeRotate", "Rekkalu": "C7_Axe"}], children=[
        obj("C7_Axe", (0, 0, 0), rot=(180, 0, 0), children=[
            cube("Shaft", (0, 1.5, 0), (0.3, 3, 0.3), "c7_rail", solid=False),
            cube("Blade", (0, 2.6, 0), (4.4, 1, 0.3), "c7_hammer", tag="Hammer"),
            obj("C7_AxeTip", (0, 3.1, 0))]),
        cube("Axle", (0, 0, 0), (0.5, 3.2, 0.5), "c7_rail", solid=False, m="Cylinder", rot=(0, 0, 90))]))
    ch += [cube("AxePost%d" % j, (x, 1.65, 58), (0.4, 3.3, 0.4), "c7_rail", solid=False) for j, x in enumerate((XC - 3.2, XC + 3.2))]
    rollers = [obj("C7_Roller%d" % (i + 1), (x, 0, z / 0.4), (3.5, 3.5, 3.5), tag="Hammer", comps=[mesh("Sphere", "c7_roller"), {"type": "SphereCollider", "radius": 0.5}])
               for i, (x, z) in enumerate([(-22, 66), (-8, 71)])]
    ch.append(obj("C7_Rollers", (XC + 6, 0.7, 0), scale=(0.4, 0.4, 0.4), comps=[{"type": "RotToFroBall23", "Spheres": [r_["name"] for r_ in rollers]}], children=rollers))
    ch.append(obj("C7_DrillRig", (XC + 6, 0.7, 76), rot=(0, 90, 0), scale=(0.4, 0.4, 0.4), comps=[{"type": "RotToFroLvl22", "Spheres": ["C7_Drill"]}], children=[
        obj("C7_Drill", (0, 0, -8), children=[cube("Bit", (0, 0, 0), (2.5, 3, 2.5), "c7_drill", tag="Hammer", m="Cylinder", rot=(90, 0, 0))])]))
    ch[-1]["children"][0]["children"][0]["components"][1]["size"] = [1, 2, 1]
    ch.append(obj("C7_Punch", (XC - 2.5, 0.6, 81), rot=(0, 90, 0), scale=(1, 1, 0), children=[
        cube("Box", (0, 0, 8.35), (1.2, 1.2, 16.7), "c7_gift", tag="GiftBox"), obj("C7_PunchTip", (0, 0, 16.7))]))
    ch.append(obj("C7_Punchers", comps=[{"type": "BoxesScaleAi", "GiftBoxes": ["../C7_Punch"]}]))
    ch.append(cube("PunchHousing", (XC - 2.9, 0.7, 81), (0.8, 1.4, 1.6), "c7_side"))
    ch.append(save_point("SavePoint_2", "SavePoint2", (XC, 0.5, 84.5), (5, 2, 1)))
    planks = [obj("C7_Plank%d" % (i + 1), (XC, TOP - 0.2, 88.25 + 1.5 * i), (4.4, 0.4, 1.4), comps=[
        mesh("Cube", "c7_plank"), box_col(), {"type": "Rigidbody", "mass": 2}]) for i in range(8)]
    ch += planks
    ch.append(obj("C7_BridgeEnd", (XC, 1, 100.6), comps=[box_col(True, (5, 2, 1)), {"type": "FallBoxesSystem", "Steps": ["../" + p["name"] for p in planks], "Ex_Force": 250}]))
    ch += slab("TrackD", XC - 2.5, XC + 2.5, 100, 111, TOP, F, S)
    ch += [rail_z("RailD_L", 101, 111, XC - 2.35, TOP, RAIL), rail_z("RailD_R", 101, 111, XC + 2.35, TOP, RAIL)]
    ch += coin_line("CoinC", (XC, 49.5), (XC, 51), 2, 0.5)
    ch += coin_line("CoinC2", (XC - 1.5, 62), (XC - 1.5, 64), 2, 0.5)
    ch += coin_line("CoinC3", (XC, 89), (XC, 99), 5, 0.5)
    ch.append(star("Star_3", (XC, 0.7, 86.5)))
    ch += key_gate("C7", "GateLevelSeven", -112, -90, XC, 106, "z", TOP, 4.4, "c7_gate", "c7_rail")
    ch += finish("C7", XC, 114, TOP, "c7_finish", "c7_rail")
    ch.append(trigger("Catcher", "Finish", (38, -9, 55), (180, 2, 180)))
    # ---- decor: planets that turn, a ringed giant, far stars
    planets = []
    for i, (x, y, z, s, m_) in enumerate([(-25, 8, 40, 12, "c7_planet1"), (40, 14, 95, 18, "c7_planet2"), (100, 4, 60, 9, "c7_planet3"), (20, -4, 10, 7, "c7_planet3")]):
        planets.append(cube("Planet%d" % (i + 1), (x, y, z), (s, s, s), m_, solid=False, m="Sphere", shadows=False))
    ch.append(obj("Planets", comps=[{"type": "RotSphere", "Globe": [p["name"] for p in planets]}], children=planets))
    ch.append(cube("PlanetRing", (40, 14, 95), (30, 0.05, 30), "c7_ring", solid=False, m="Cylinder", rot=(18, 0, 12), shadows=False))
    import random
    rnd = random.Random(7)
    for i in range(24):
        ch.append(cube("FarStar%d" % (i + 1), (rnd.uniform(-60, 140), rnd.uniform(-20, 40), rnd.uniform(-40, 160)), (0.5, 0.5, 0.5), "c7_lamp", solid=False, m="Sphere", shadows=False))
    for i, (x, z) in enumerate([(0, 15), (0, 31), (20, 45.5), (56, 45.5), (XC, 66), (XC, 94)]):
        ch.append(cube("Pylon%d" % (i + 1), (x, -7, z), (1, 6, 1), "c7_side", solid=False, m="Cylinder", shadows=False))
    ch.append(obj("CourseLight", comps=[{"type": "SceneLighting", "skybox": "sky_day", "ambientLight": "#7F86B8", "fogStartDistance": 80, "fogEndDistance": 240}]))
    return obj("Level07", children=ch)


ASSETS = [
    mat("c7_floor", "#2B2F4A", "grid", "#5AE1FF", tiling=0.5, gloss=0.4, emission="#06101C"),
    mat("c7_side", "#1B1E33", gloss=0.3),
    mat("c7_rail", "#00D1FF", gloss=0.7, emission="#003A48"),
    mat("c7_plate", "#7C4DFF", "hexagons", "#5B2DD6", tiling=0.8, gloss=0.5, emission="#140830"),
    mat("c7_plate2", "#FF4FA3", "hexagons", "#C2327A", tiling=0.8, gloss=0.5, emission="#2A0818"),
    mat("c7_car", "#E53935", gloss=0.7),
    mat("c7_glass", "#9AD6F2", gloss=0.9, emission="#102430"),
    mat("c7_lamp", "#FFF6C8", emission="#FFE9A0"),
    mat("c7_tyre", "#141414", gloss=0.1),
    mat("c7_rock", "#7A6A5C", "noise", "#4E4238", gloss=0.05),
    mat("c7_warn", "#FFB300", emission="#3A2600"),
    mat("c7_bumper", "#FF4F8B", "stripes", "#FFFFFF", scale=[4, 1], gloss=0.7),
    mat("c7_hammer", "#B0BEC5", "stripes", "#FF5252", scale=[1, 4], gloss=0.8),
    mat("c7_roller", "#26C6DA", "stripes", "#00838F", scale=[6, 1], gloss=0.6),
    mat("c7_drill", "#FFD54F", "stripes", "#6D4C41", scale=[1, 8], gloss=0.7),
    mat("c7_gift", "#EF5350", "stripes", "#FFFFFF", scale=[3, 3], gloss=0.5),
    mat("c7_plank", "#8D6E63", "wood", "#5D4037", tiling=0.7, gloss=0.2),
    mat("c7_gate", "#00BFA5", "grid", "#004D40", tiling=0.8, gloss=0.5, emission="#002420"),
    mat("c7_finish", "#FFFFFF", "checker", "#1B1E33", tiling=1.0, gloss=0.3),
    mat("c7_planet1", "#FF8A65", "noise", "#BF360C", gloss=0.1),
    mat("c7_planet2", "#B39DDB", "stripes", "#7E57C2", scale=[1, 6], gloss=0.2),
    mat("c7_planet3", "#80CBC4", "noise", "#00796B", gloss=0.1),
    mat("c7_ring", "#E1BEE7", "stripes", "#9575CD", scale=[8, 1], gloss=0.3),
]

if __name__ == "__main__":
    root = build()
    print(write_course(7, root), count(root), "objects")
    print(write_assets(7, ASSETS))
