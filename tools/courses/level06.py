"""Course 6, "Glass Garden": a dusk garden of shuffling stepping stones, a glass bridge where only one
pane of each row holds, swinging swords, crates sliding across the path, a fan lift up to the terrace,
pulsing pillars and the level-6 gate (open from the start: no key is needed on this level).

Run: python3 tools/courses/level06.py   (writes content/courses/level06.json and content/assets/course06.json)
"""
from levels_05_07_lib import *

H = 1.95        # the garden floor
T2 = 5.25       # the terrace the lift climbs to
F, S, RAIL = "c6_floor", "c6_side", "c6_rail"
REAL = "NS"  # lane of the pane that holds in each glass row


def beam_x(i):
    """Centre of the i-th steel beam of the glass bridge (the panes lie between beams)."""
    return -9.8 - 4.6 * i


def build():
    ch = []
    # ---- A: along +z (x = 0), stepping stones over the lily pond
    ch += slab("TrackA1", -2.5, 2.5, -3, 10, H, F, S)
    ch += [rail_z("RailA_L", -3, 9, -2.35, H, RAIL), rail_z("RailA_R", -3, 9, 2.35, H, RAIL)]
    ch.append(cube("StartLine", (0, H + 0.005, 1.2), (4.4, 0.01, 0.6), "c6_finish", solid=False))
    ch.append(trigger("SaveBall", "SaveBall", (0, H + 0.5, 0), (5, 2, 1)))
    ch.append(cube("Pond", (0, H - 3, 17), (12, 0.2, 16), "c6_water", solid=False, shadows=False))
    stones = [cube("C6_Stone%d" % (i + 1), (0, H - 0.25, 11.4 + 2.8 * i), (2.6, 0.5, 2.6), "c6_stone") for i in range(5)]
    ch.append(obj("C6_Stones", (0, 0, 0), comps=[{"type": "ThreadsStepsMove", "Rocks": [s["name"] for s in stones]}], children=stones))
    ch += [cube("LilyPad%d" % (i + 1), (x, H - 2.85, z), (1.4, 0.05, 1.4), "c6_leaf", solid=False, m="Cylinder", shadows=False)
           for i, (x, z) in enumerate([(-4, 12), (3.6, 15), (-3.2, 21), (4.2, 23), (0, 6.5)])]
    ch += slab("TrackA2", -2.5, 2.5, 24.1, 31, H, F, S)
    ch += coin_line("CoinA", (0, 3), (0, 8), 3, H + 0.5)
    ch += coin_line("CoinA2", (0, 11.4), (0, 22.6), 5, H + 0.5)
    ch.append(star("Star_1", (0, H + 0.7, 26)))
    ch.append(trigger("CamLeft_1", "CamLeft", (0, H + 1, 28.5), (5, 2, 2)))
    # ---- B: along -x (z = 28.5): the glass bridge and the swords
    ch += slab("TrackB1", -9, -2.5, 26, 31, H, F, S)
    ch.append(save_point("SavePoint_1", "SavePoint1", (-5, H + 0.5, 28.5), (1, 2, 5)))
    panes, real = [], []
    for i in range(len(REAL) + 1):
        ch.append(cube("GlassBeam%d" % i, (beam_x(i), H - 0.15, 28.5), (1.6, 0.3, 5), "c6_steel"))
    for i in range(len(REAL)):
        x = beam_x(i) - 2.3
        for lane, z in (("N", 29.75), ("S", 27.25)):
            holds = REAL[i] == lane
            name = "C6_Glass%d%s" % (i + 1, lane)
            panes.append(obj(name, (x, H - 0.1, z), (3, 0.2, 2.3), tag="FallingGlassExit" if holds else "FallingGlassEnter",
                             comps=[mesh("Cube", "c6_glass"), box_col(),
                                    box_col(True, (0.9, 4, 1), (0, 2, 0)),
                                    {"type": "FallingPlateOnExit" if holds else "FallingPlateOnEnter"}]))
            if holds:
                real.append(name)
    ch.append(obj("C6_GlassBridge", children=panes, comps=[{"type": "FallingPlatesReset", "Steps": real}]))
    ch += [cube("GlassRail%s" % n, (-12.1, H + 0.5, z), (5.4, 0.08, 0.08), "c6_steel", solid=False) for n, z in (("N", 31.1), ("S", 25.9))]
    ch.append(star("Star_2", (-45, H + 0.7, 28.5)))
    ch += slab("TrackB2", -65, beam_x(len(REAL)) - 0.8, 26, 31, H, F, S)
    for i, (x, wait) in enumerate([(-38, 0.0), (-44, 1.0)]):
        ch.append(obj("C6_Sword%d" % (i + 1), (x, H + 4.4, 28.5), rot=(0, 90, -50),
                      comps=[{"type": "rotateSward", "rotateTo": 50, "delatTime": wait}], children=[
            cube("Blade", (0, -2.3, 0), (0.9, 3.4, 0.3), "c6_blade", tag="Hammer"),
            cube("Guard", (0, -0.5, 0), (1.6, 0.25, 0.4), "c6_gold", solid=False),
            cube("Grip", (0, 0, 0), (0.35, 0.5, 0.35), "c6_rail", solid=False, m="Cylinder"),
            obj("C6_Tip%d" % (i + 1), (0, -4, 0))]))
        ch.append(cube("SwordBeam%d" % (i + 1), (x, H + 4.6, 28.5), (0.4, 0.4, 6.6), "c6_steel", solid=False))
        for j, z in enumerate((25.2, 31.8)):
            ch.append(cube("SwordPost%d%d" % (i + 1, j), (x, H + 2.3, z), (0.4, 4.6, 0.4), "c6_steel", solid=False))
    ch += [rail_x("RailB_N", -58, -34, 30.85, H, RAIL), rail_x("RailB_S", -58, -34, 26.15, H, RAIL)]
    ch += coin_line("CoinB", (-34.5, 28.5), (-36, 28.5), 2, H + 0.5)
    ch += coin_line("CoinB2", (-40.2, 28.5), (-42, 28.5), 2, H + 0.5)
    ch += coin_line("CoinB3", (-47, 28.5), (-57, 28.5), 5, H + 0.5)
    ch.append(trigger("CamRight_1", "CamRight", (-62.5, H + 1, 28.5), (5, 2, 2)))
    # ---- C: along +z (x = -62.5): sliding crates, the fan lift, the terrace
    ch += slab("TrackC1", -65, -60, 31, 58, H, F, S)
    ch.append(save_point("SavePoint_2", "SavePoint2", (-62.5, H + 0.5, 34), (5, 2, 1)))
    crates = []
    for i, z in enumerate((40, 45, 50)):
        crates.append(obj("C6_Crate%d" % (i + 1), (0, H, z), children=[
            cube("Box", (0, 0.6, 0), (1.8, 1.2, 1.8), "c6_crate"),
            cube("Plate", (0, 0.03, 0), (2.2, 0.06, 2.2), "c6_steel", solid=False)]))
    ch.append(obj("C6_Crates", (-62.5, 0, 0), comps=[{"type": "Platesmovewithboxe", "Steps": [c["name"] for c in crates]}], children=crates))
    ch += [cube("CrateTrack%d" % (i + 1), (-62.5, H + 0.004, z), (5, 0.01, 0.3), "c6_slot", solid=False) for i, z in enumerate((40, 45, 50))]
    # The lift (the fan's weight) climbs from the garden floor to the terrace while the fan turns.
    ch.append(obj("C6_FanLift", (-62.5, 0, 60), comps=[{"type": "FanWeight", "Rekkalu": "../C6_LiftFan", "Motham": "../C6_Lift"}]))
    ch.append(cube("C6_Lift", (-62.5, 1.7, 60), (4.6, 0.5, 3.8), "c6_lift"))
    ch.append(obj("C6_LiftFan", (-62.5, T2 + 4.2, 60), children=[
        cube("Hub", (0, 0, 0), (0.8, 0.3, 0.8), "c6_gold", solid=False, m="Cylinder"),
        cube("BladeA", (0, 0, 0), (5, 0.08, 0.7), "c6_rail", solid=False),
        cube("BladeB", (0, 0, 0), (0.7, 0.08, 5), "c6_rail", solid=False)]))
    for i, (x, z) in enumerate([(-65.2, 57.8), (-59.8, 57.8), (-65.2, 62.2), (-59.8, 62.2)]):
        ch.append(cube("LiftPost%d" % (i + 1), (x, H + 3.7, z), (0.35, 6.2 + H, 0.35), "c6_steel", solid=False))
    ch += slab("Terrace", -65, -60, 62, 87, T2, F, S)
    ch.append(obj("C6_FanTrigger", (-62.5, T2 + 1, 64), comps=[box_col(True, (5, 2, 1.5)), {"type": "FanRotate_Trig", "myRotate": "../C6_BigFan"}]))
    ch.append(obj("C6_BigFan", (-62.5, T2 + 6, 99), comps=[{"type": "RotateObject", "r_type": "Rotation", "axis": "Z", "speed": 3}], children=[
        cube("Hub", (0, 0, 0), (1.4, 0.4, 1.4), "c6_gold", solid=False, m="Cylinder", rot=(90, 0, 0)),
        cube("BladeA", (0, 0, 0), (0.9, 9, 0.1), "c6_leaf", solid=False),
        cube("BladeB", (0, 0, 0), (9, 0.9, 0.1), "c6_leaf", solid=False)]))
    ch.append(cube("BigFanMast", (-62.5, T2 + 1.5, 99.4), (0.6, 9, 0.6), "c6_steel", solid=False))
    for i, z in enumerate((71, 78)):
        ch.append(obj("C6_Pulse%d" % (i + 1), (-62.5, T2, z), (0.6, 1, 0.6),
                      comps=[{"type": "ScaleObject", "Pole": ".", "x1": 2.2, "y1": 1, "z1": 2.2, "x2": 0.6, "y2": 1, "z2": 0.6}], children=[
            cube("Column", (0, 0.7, 0), (1, 0.7, 1), "c6_pulse", m="Cylinder")]))
        ch[-1]["children"][0]["components"][1]["size"] = [1, 2, 1]
    ch += [rail_z("RailC_L", 66, 86, -64.85, T2, RAIL), rail_z("RailC_R", 66, 86, -60.15, T2, RAIL)]
    ch += coin_line("CoinC", (-62.5, 36), (-62.5, 38), 2, H + 0.5)
    ch += coin_line("CoinC2", (-63.8, 42.5), (-63.8, 47.5), 2, H + 0.5)
    ch += coin_line("CoinC3", (-62.5, 67), (-62.5, 69), 2, T2 + 0.5)
    ch += coin_line("CoinC4", (-64.2, 73), (-64.2, 76), 3, T2 + 0.5)
    ch.append(star("Star_3", (-62.5, T2 + 0.7, 65.5)))
    ch += key_gate("C6", "GateLevelSix", -233.7, -210.7, -62.5, 84, "z", T2, 4.4, "c6_gate", "c6_steel")
    ch += finish("C6", -62.5, 90, T2, "c6_finish", "c6_steel", "FINISH")
    ch.append(trigger("Catcher", "Finish", (-30, -9, 50), (180, 2, 180)))
    # ---- decor: garden globes that turn, hedges, flowers, arches
    globes = []
    for i, (x, z, h) in enumerate([(-6, 4, 3), (6, 20, 2.5), (-12, 36, 3.5), (-56, 20, 3), (-70, 48, 4), (-54, 72, 5)]):
        ch.append(cube("GlobeStand%d" % (i + 1), (x, h / 2 - 4, z), (0.5, h / 2 + 2, 0.5), "c6_steel", solid=False, m="Cylinder", shadows=False))
        globes.append(cube("Globe%d" % (i + 1), (x, h - 1.4, z), (2.2, 2.2, 2.2), "c6_globe", solid=False, m="Sphere", shadows=False))
    ch.append(obj("GardenGlobes", comps=[{"type": "RotSphere", "Globe": [g["name"] for g in globes]}], children=globes))
    for i, (x, z, s) in enumerate([(-10, 12, 6), (10, 34, 7), (-30, 18, 8), (-30, 40, 7), (-74, 30, 8), (-52, 54, 6), (-74, 78, 9)]):
        ch.append(cube("Isle%d" % (i + 1), (x, -5, z), (s, s * 0.3, s), "c6_leaf", solid=False, m="Sphere", shadows=False))
        for k in range(3):
            fx, fz = x + (k - 1) * s * 0.22, z + ((k * 7) % 3 - 1) * s * 0.18
            ch.append(cube("Flower%d_%d" % (i + 1, k), (fx, -5 + s * 0.15 + 0.6, fz), (0.9, 0.9, 0.9), ("c6_bloom", "c6_bloom2", "c6_gold")[k], solid=False, m="Sphere", shadows=False))
    for i, z in enumerate((5, 52)):
        x = 0 if i == 0 else -62.5
        ch += [cube("Arch%dL" % i, (x - 2.9, H + 1.6, z), (0.4, 3.2, 0.4), "c6_hedge", solid=False),
               cube("Arch%dR" % i, (x + 2.9, H + 1.6, z), (0.4, 3.2, 0.4), "c6_hedge", solid=False),
               cube("Arch%dT" % i, (x, H + 3.3, z), (6.2, 0.4, 0.5), "c6_hedge", solid=False)]
    for i, (x, z) in enumerate([(0, 18), (-20, 28.5), (-45, 28.5), (-62.5, 45)]):
        ch.append(cube("Pillar%d" % (i + 1), (x, -6.5, z), (1.2, 8 + H / 2, 1.2), "c6_steel", solid=False, m="Cylinder", shadows=False))
    ch.append(obj("CourseLight", comps=[{"type": "SceneLighting", "skybox": "sky_dusk", "ambientLight": "#A992C2", "fogStartDistance": 55, "fogEndDistance": 190}]))
    return obj("Level06", children=ch)


ASSETS = [
    mat("c6_floor", "#F4EEF8", "marble", "#D6C8E6", tiling=0.4, gloss=0.35),
    mat("c6_side", "#4C7A55", gloss=0.2),
    mat("c6_rail", "#E57FA5", gloss=0.5),
    mat("c6_steel", "#5B6374", gloss=0.6),
    mat("c6_water", "#4FA3C7", "noise", "#3A7FA8", gloss=0.9),
    mat("c6_leaf", "#5DBB63", "noise", "#3E9446", gloss=0.1),
    mat("c6_stone", "#CBBFA8", "noise", "#A89A80", gloss=0.1),
    mat("c6_glass", "#A8ECFF99", gloss=0.95, emission="#0B2630"),
    mat("c6_blade", "#E8EEF4", "stripes", "#9FB3C8", scale=[1, 6], gloss=0.9),
    mat("c6_gold", "#FFC94D", gloss=0.8, emission="#2A1A00"),
    mat("c6_crate", "#D9A066", "wood", "#9C6A3A", tiling=0.8, gloss=0.2),
    mat("c6_slot", "#3A3F4B"),
    mat("c6_lift", "#FFB3C7", "hexagons", "#E07A9A", tiling=0.8, gloss=0.4),
    mat("c6_pulse", "#B68CFF", "stripes", "#8A5CFF", scale=[1, 4], gloss=0.5),
    mat("c6_gate", "#7E57C2", "tiles", "#5E35B1", tiling=0.8, gloss=0.3),
    mat("c6_finish", "#FFFFFF", "checker", "#4B3A78", tiling=1.0, gloss=0.3),
    mat("c6_globe", "#7FD4FF", "stars", "#2E4FA8", gloss=0.7),
    mat("c6_hedge", "#3E8E4E", "noise", "#2C6B39", gloss=0.1),
    mat("c6_bloom", "#FF7AA8", gloss=0.3),
    mat("c6_bloom2", "#FFF07A", gloss=0.3),
]

if __name__ == "__main__":
    root = build()
    print(write_course(6, root), count(root), "objects")
    print(write_assets(6, ASSETS))
