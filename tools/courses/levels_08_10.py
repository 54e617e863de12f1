#!/usr/bin/env python3
"""Builds courses 8, 9 and 10 (content/courses/level08.json ... level10.json) and their materials
(content/assets/course08.json ... course10.json).

Run from the repository root:  python3 tools/courses/levels_08_10.py
Python 3 standard library only. The output is plain, indented JSON that stays editable by hand; edit here
and regenerate to keep the courses and this script in step.
"""
import json
import math
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def r3(v):
    return [round(float(x), 3) for x in v]


class Course:
    """Collects the objects of one course. Track tops sit at the y given; x/z are world metres."""

    def __init__(self, name, prefix):
        self.name = name
        self.p = prefix
        self.objects = []
        self.mats = []
        self.counts = {"Coin": 0, "Star": 0, "Key": 0}
        self.lo = [1e9, 1e9, 1e9]
        self.hi = [-1e9, -1e9, -1e9]

    # ---- bookkeeping ----
    def grow(self, pos, scale=(0, 0, 0)):
        for i in range(3):
            self.lo[i] = min(self.lo[i], pos[i] - abs(scale[i]) / 2)
            self.hi[i] = max(self.hi[i], pos[i] + abs(scale[i]) / 2)

    def mat(self, name, **kw):
        m = {"type": "Material", "name": self.p + name}
        m.update(kw)
        self.mats.append(m)
        return self.p + name

    def m(self, name):
        return self.p + name

    def add(self, o, parent=None):
        (parent if parent is not None else self.objects).append(o)
        return o

    # ---- generic pieces ----
    @staticmethod
    def obj(name, pos=None, scale=None, rot=None, tag=None, comps=None, children=None, active=None):
        o = {"name": name}
        if tag:
            o["tag"] = tag
        if active is not None:
            o["active"] = active
        if pos is not None:
            o["position"] = r3(pos)
        if rot is not None:
            o["rotation"] = r3(rot)
        if scale is not None:
            o["scale"] = r3(scale)
        if comps:
            o["components"] = comps
        if children:
            o["children"] = children
        return o

    @staticmethod
    def mesh(mesh, material, shadows=True):
        c = {"type": "MeshRenderer", "mesh": mesh, "material": material}
        if not shadows:
            c["castShadows"] = False
        return c

    def box(self, name, pos, scale, material, collider=True, tag=None, rot=None, mesh="Cube", parent=None, shadows=True):
        comps = [self.mesh(mesh, material, shadows)]
        if collider:
            comps.append({"type": "BoxCollider"})
            if parent is None:
                self.grow(pos, scale)
        return self.add(self.obj(name, pos, scale, rot, tag, comps), parent)

    def deco(self, name, pos, scale, material, mesh="Cube", rot=None, parent=None):
        return self.box(name, pos, scale, material, collider=False, rot=rot, mesh=mesh, parent=parent, shadows=False)

    def trigger(self, name, pos, size, tag=None, comps=None, parent=None):
        c = [{"type": "BoxCollider", "isTrigger": True, "size": r3(size)}] + (comps or [])
        return self.add(self.obj(name, pos, tag=tag, comps=c), parent)

    def slab(self, name, x0, x1, z0, z1, y=0.0, material="track", rails="", rail_h=0.4):
        """A floor piece from (x0, z0) to (x1, z1) with its top at y, a darker base under it and rails on
        the sides named in `rails` ("n" +z, "s" -z, "e" +x, "w" -x)."""
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        sx, sz = abs(x1 - x0), abs(z1 - z0)
        self.box(name, (cx, y - 0.5, cz), (sx, 1, sz), self.m(material))
        self.deco(name + "_Base", (cx, y - 1.25, cz), (sx + 0.4, 0.5, sz + 0.4), self.m("side"))
        t = 0.3
        for side in rails:
            if side == "e":
                self.box(name + "_RailE", (max(x0, x1) - t / 2, y + rail_h / 2, cz), (t, rail_h, sz), self.m("rail"))
            if side == "w":
                self.box(name + "_RailW", (min(x0, x1) + t / 2, y + rail_h / 2, cz), (t, rail_h, sz), self.m("rail"))
            if side == "n":
                self.box(name + "_RailN", (cx, y + rail_h / 2, max(z0, z1) - t / 2), (sx, rail_h, t), self.m("rail"))
            if side == "s":
                self.box(name + "_RailS", (cx, y + rail_h / 2, min(z0, z1) + t / 2), (sx, rail_h, t), self.m("rail"))

    def pillar(self, x, z, top, bottom=-30.0, w=1.2):
        h = top - bottom
        self.add(self.obj(f"Pillar_{len(self.objects)}", (x, bottom + h / 2, z), (w, h / 2, w),
                          comps=[self.mesh("Cylinder", self.m("pillar"), False)]))

    def pickup(self, kind, x, y, z):
        self.counts[kind] += 1
        n = self.counts[kind]
        lift = {"Coin": 0.5, "Star": 0.7, "Key": 0.7}[kind]
        self.add({"name": f"{kind}_{n:02d}", "prefab": kind, "position": r3((x, y + lift, z))})

    def coins(self, pts, y=0.0):
        for (x, z) in pts:
            self.pickup("Coin", x, y, z)

    def coin_line(self, a, b, n, y=0.0):
        for i in range(n):
            t = i / max(1, n - 1)
            self.pickup("Coin", a[0] + (b[0] - a[0]) * t, y, a[1] + (b[1] - a[1]) * t)

    def cam(self, tag, x, y, z, size):
        self.trigger(f"{tag}_{len(self.objects)}", (x, y + 1, z), size, tag=tag)

    def save_point(self, n, x, y, z, size):
        self.add({"name": f"SavePoint_{n}", "tag": f"SavePoint{n}", "prefab": "SavePoint",
                  "position": r3((x, y + 0.5, z)), "set": {"BoxCollider.size": r3(size)}})

    def start(self, y=0.0):
        self.trigger("SaveBall", (0, y + 0.5, 0), (5, 2, 1), tag="SaveBall")
        self.deco("StartLine", (0, y + 0.005, 1.2), (5, 0.01, 0.6), self.m("finish"))

    def starting_gate(self, z, width=5.0, y=0.0):
        """Two flaps hanging from a beam; StartingGateAnim swings them up 2 s after the start."""
        half = width / 2
        kids = [
            self.obj("PostL", (-half - 0.3, 1.5, 0), (0.5, 3, 0.5), comps=[self.mesh("Cube", self.m("frame")), {"type": "BoxCollider"}]),
            self.obj("PostR", (half + 0.3, 1.5, 0), (0.5, 3, 0.5), comps=[self.mesh("Cube", self.m("frame")), {"type": "BoxCollider"}]),
            self.obj("Beam", (0, 3.1, 0), (width + 1.1, 0.4, 0.6), comps=[self.mesh("Cube", self.m("frame"))]),
            self.obj("LeftPipe", (0, 2.75, 0), (0.3, width / 2, 0.3), (0, 0, 90), comps=[self.mesh("Cylinder", self.m("rail"))]),
            self.obj("RightSide", (half / 2, 2.7, 0), children=[
                self.obj("Flap", (0, -1.3, 0), (half - 0.1, 2.6, 0.15), comps=[self.mesh("Cube", self.m("flap")), {"type": "BoxCollider"}])]),
            self.obj("LeftSide", (-half / 2, 2.7, 0), rot=(0, 180, 0), children=[
                self.obj("Flap", (0, -1.3, 0), (half - 0.1, 2.6, 0.15), comps=[self.mesh("Cube", self.m("flap")), {"type": "BoxCollider"}])]),
        ]
        self.add(self.obj("StartingGate", (0, y, z), comps=[
            {"type": "StartingGateAnim", "RightSide": "RightSide", "LeftSide": "LeftSide", "LeftPipe": "LeftPipe"}], children=kids))

    def key_gate(self, cls, open_h, closed_h, trig_pos, trig_size, door_pos, door_scale, yaw=0.0):
        """The level's key gate: a trigger volume carrying the gate component, and its door on a rig raised
        by -closed_h so that the closed height puts the door on the track and the open height clears it."""
        x, y, z = door_pos
        rig_y = y - closed_h
        door = self.obj("Door", (0, open_h, 0), door_scale, comps=[self.mesh("Cube", self.m("gate")), {"type": "BoxCollider"}],
                        children=[self.obj("Bar", (0, 0.3, 0), (1.05, 0.08, 1.05), comps=[self.mesh("Cube", self.m("rail"))])])
        self.add(self.obj("KeyGateRig", (x, rig_y, z), rot=(0, yaw, 0), children=[door]))
        self.add(self.obj("KeyGate", trig_pos, comps=[
            {"type": "BoxCollider", "isTrigger": True, "size": r3(trig_size)},
            {"type": cls, "Gate": "../KeyGateRig/Door"}]))
        # a tall frame: the open door hangs in it well above the track
        w = door_scale[2]
        top = max(open_h, closed_h) - closed_h + door_scale[1] / 2 + 0.6
        for s in (-1, 1):
            if yaw == 0:
                self.box(f"KeyGatePost{s:+d}", (x, y + top / 2, z + s * (w / 2 + 0.3)), (0.6, top, 0.6), self.m("frame"))
            else:
                self.box(f"KeyGatePost{s:+d}", (x + s * (w / 2 + 0.3), y + top / 2, z), (0.6, top, 0.6), self.m("frame"))
        if yaw == 0:
            self.deco("KeyGateLintel", (x, y + top, z), (0.8, 0.5, w + 1.2), self.m("frame"))
        else:
            self.deco("KeyGateLintel", (x, y + top, z), (w + 1.2, 0.5, 0.8), self.m("frame"))

    def finish(self, x, y, z, along="x"):
        if along == "x":
            self.box("FinishPad", (x, y - 0.5, z), (6, 1, 7), self.m("finish"))
            self.trigger("Win", (x, y + 0.5, z), (2, 2, 3), tag="Win")
            for s in (-1, 1):
                self.deco(f"Arch{s:+d}", (x, y + 2, z + s * 2.8), (0.6, 2, 0.6), self.m("pillar"), mesh="Cylinder")
            self.deco("ArchTop", (x, y + 4.2, z), (0.8, 0.8, 6.4), self.m("frame"))
            self.add(self.obj("ArchText", (x - 0.45, y + 4.2, z), rot=(0, 90, 0), comps=[
                {"type": "TextMesh", "text": "FINISH", "characterSize": 0.6, "billboard": False, "color": "#FFFFFF"}, {"type": "TextObserver", "key": "game_finish", "textHolder": "."}]))
        else:
            self.box("FinishPad", (x, y - 0.5, z), (7, 1, 6), self.m("finish"))
            self.trigger("Win", (x, y + 0.5, z), (3, 2, 2), tag="Win")
            for s in (-1, 1):
                self.deco(f"Arch{s:+d}", (x + s * 2.8, y + 2, z), (0.6, 2, 0.6), self.m("pillar"), mesh="Cylinder")
            self.deco("ArchTop", (x, y + 4.2, z), (6.4, 0.8, 0.8), self.m("frame"))
            self.add(self.obj("ArchText", (x, y + 4.2, z - 0.45), comps=[
                {"type": "TextMesh", "text": "FINISH", "characterSize": 0.6, "billboard": False, "color": "#FFFFFF"}, {"type": "TextObserver", "key": "game_finish", "textHolder": "."}]))

    def catcher(self):
        lo, hi = self.lo, self.hi
        cx, cz = (lo[0] + hi[0]) / 2, (lo[2] + hi[2]) / 2
        self.trigger("Catcher", (cx, lo[1] - 6, cz), (hi[0] - lo[0] + 80, 2, hi[2] - lo[2] + 80), tag="Finish")

    def arrows(self, name, pos, yaw):
        """DirectionPing: two chevrons that blink in turn, pointing along yaw (degrees, 0 = +z)."""
        kids = []
        for i in range(2):
            kids.append(self.obj(f"Arrow{i}", (0, 0, i * 0.9), children=[
                self.obj("L", (-0.35, 0, 0), (0.18, 0.18, 1.0), (0, 45, 0), comps=[self.mesh("Cube", self.m("arrow"), False)]),
                self.obj("R", (0.35, 0, 0), (0.18, 0.18, 1.0), (0, -45, 0), comps=[self.mesh("Cube", self.m("arrow"), False)]),
            ]))
        self.add(self.obj(name, pos, rot=(0, yaw, 0), comps=[{"type": "DirectionPing", "TwoArrows": ["Arrow0", "Arrow1"]}], children=kids))

    def lighting(self, ambient, fog_color, fog_start=60, fog_end=200):
        self.add(self.obj("CourseLighting", comps=[{"type": "SceneLighting", "skybox": None, "ambientLight": ambient,
                                                     "fogFromHorizon": False, "fogColor": fog_color,
                                                     "fogStartDistance": fog_start, "fogEndDistance": fog_end}]))

    # ---- hazards ----
    def hammer_rotate(self, name, x, y, z, reach=5.5, head=(3.0, 1.0, 1.0)):
        """HammerRotate: the pivot turns about world z between 0 (head hanging on the track) and 40 degrees
        (swung out to +x and up). Track must run along z here."""
        pivot = self.obj("Pivot", (0, reach + 0.5, 0), children=[
            self.obj("Arm", (0, -reach / 2, 0), (0.25, reach / 2, 0.25), comps=[self.mesh("Cylinder", self.m("metal"))]),
            self.obj(name + "_Head", (0, -reach, 0), head, tag="Hammer", comps=[self.mesh("Cube", self.m("hammer")), {"type": "BoxCollider"}]),
            self.obj("Hub", (0, 0, 0), (0.6, 0.6, 0.6), comps=[self.mesh("Sphere", self.m("metal"))]),
        ])
        frame = [
            self.obj("PostL", (-6.0, (reach + 0.5) / 2, 0), (0.4, reach + 0.5, 0.4), comps=[self.mesh("Cube", self.m("frame"))]),
            self.obj("PostR", (6.0, (reach + 0.5) / 2, 0), (0.4, reach + 0.5, 0.4), comps=[self.mesh("Cube", self.m("frame"))]),
            self.obj("Top", (0, reach + 0.7, 0), (12.4, 0.4, 0.5), comps=[self.mesh("Cube", self.m("frame"))]),
        ]
        self.grow((x, y + reach, z), (7, 1, 1))
        return self.add(self.obj(name, (x, y, z), comps=[{"type": "HammerRotate", "ThirigeSutthi": "Pivot"}], children=[pivot] + frame))

    def fire_vent(self, name, x, y, z):
        """DragonFire on a grate: dark 6 s, then 3 s of flame whose last second burns (solid, strikes)."""
        fire = self.obj("Fire", (0, 0.15, 0), rot=(-90, 0, 0), comps=[{
            "type": "ParticleSystem", "shape": "Cone", "angle": 18, "radius": 0.25, "emissionRate": 90, "startSpeed": 4,
            "startLifetime": 0.6, "startSize": 0.4, "endSizeFactor": 2.2, "startColor": "#FFD933", "endColor": "#E6260D00",
            "gravityModifier": -0.2, "maxParticles": 120, "playOnAwake": False}])
        cold = self.obj("Fire_Cold", (0, 1.2, 0), tag="Hammer", comps=[{"type": "BoxCollider", "size": [1.2, 2, 1.2]}])
        kids = [
            self.obj("Grate", (0, 0.05, 0), (1.6, 0.1, 1.6), comps=[self.mesh("Cube", self.m("grate"))]),
            self.obj("Glow", (0, 0.11, 0), (1.2, 0.02, 1.2), comps=[self.mesh("Cube", self.m("glow"), False)]),
            fire, cold]
        return self.add(self.obj(name, (x, y, z), comps=[{"type": "DragonFire", "Fire_Cold": "Fire_Cold", "_Fire": "Fire", "Colliderr": "Fire_Cold"}], children=kids))

    def popping_boxes(self, name, trig_pos, trig_size, boxes, y, yaw=0.0):
        """Trig_Boxes: four boxes under the floor line that pop up (local z is up) once the ball enters."""
        kids = []
        names = []
        for i, (bx, bz, w) in enumerate(boxes):
            n = f"{name}_Box{i}"
            names.append("../" + name + "_Boxes/" + n)
            kids.append(self.obj(n, (bx, y, bz), (w, w, 0), (-90, yaw, 0), tag="GiftBox",
                                 comps=[{"type": "BoxCollider", "center": [0, 0, 0.5], "size": [1, 1, 1]}],
                                 children=[self.obj(n + "_Top", (0, 0, 0.5), (1, 1, 1), comps=[self.mesh("Cube", self.m("giftbox"))])]))
        self.add(self.obj(name + "_Boxes", children=kids))
        self.add(self.obj(name, trig_pos, comps=[{"type": "BoxCollider", "isTrigger": True, "size": r3(trig_size)},
                                                 {"type": "Trig_Boxes", "GiftBoxes": names}]))

    def stage_lift(self, parent_name, parent_y, stage_name, x, z, size, up, down):
        """A stage for StagesUpDown: thin plate in a parent raised to parent_y; its local y runs between
        down and up (plate centre; the top is 0.25 higher)."""
        st = self.obj(stage_name, (0, up, 0), (size[0], 0.5, size[1]), comps=[self.mesh("Cube", self.m("stage")), {"type": "BoxCollider"}],
                      children=[self.obj("Trim", (0, -0.6, 0), (1.02, 0.5, 1.02), comps=[self.mesh("Cube", self.m("side"), False)])])
        self.grow((x, parent_y + down, z), (size[0], 1, size[1]))
        self.add(self.obj(parent_name, (x, parent_y, z), children=[st]))
        return f"../{parent_name}/{stage_name}"

    def slider(self, name, x, y, z, size, start, end, speed, factor, material="slider"):
        """MoveUpAndDown: a block that slides between two offsets of its place on a sine of game time."""
        self.grow((x, y, z), (size[0] + abs(start[0]) * 2, size[1], size[2] + abs(start[2]) * 2))
        return self.add(self.obj(name, (x, y, z), size, tag=None, comps=[
            self.mesh("Cube", self.m(material)), {"type": "BoxCollider"},
            {"type": "MoveUpAndDown", "speed": speed, "factor": factor, "startPos": r3(start), "endPos": r3(end)}]))


def rolling_balls(c, name, x, y, z, cls="RotToFroBall21", lanes=(0.0,), size=1.2, yaw=90):
    """A spin mover's rolling balls: the rig's local z runs across the track (yaw 90 turns it onto world x)."""
    kids = []
    paths = []
    for i, lx in enumerate(lanes):
        n = f"{name}_Ball{i}"
        kids.append(c.obj(n, (lx, size / 2, -14 if cls == "RotToFroBall21" else 25), (size, size, size), tag="Hammer",
                          comps=[c.mesh("Sphere", c.m("roller")), {"type": "SphereCollider"}]))
        paths.append(n)
    c.add(c.obj(name, (x, y, z), rot=(0, yaw, 0), comps=[{"type": cls, "Spheres": paths}], children=kids))


def laser_turret(c, name, x, y, z, yaw):
    """LaserShoot on a post: a copy of the inactive shot flies along the turret's forward every second."""
    shot = c.obj("LaserShot", tag="Hammer", active=False, comps=[{"type": "SphereCollider", "radius": 0.18}, {"type": "LaserBolt", "speed": 12}],
                 children=[c.obj("Beam", rot=(90, 0, 0), scale=(0.14, 0.35, 0.14), comps=[c.mesh("Capsule", c.m("laser"), False)])])
    kids = [
        c.obj("Post", (0, 0.5, 0), (0.4, 0.5, 0.4), comps=[c.mesh("Cylinder", c.m("metal"))]),
        c.obj("Head", (0, 1.2, 0), (0.8, 0.8, 0.8), comps=[c.mesh("Sphere", c.m("turret"))], children=[
            c.obj("Barrel", (0, 0, 0.7), (0.3, 0.6, 0.3), (90, 0, 0), comps=[c.mesh("Cylinder", c.m("metal"))])]),
        c.obj("Muzzle", (0, 1.2, 1.1)),
        shot,
    ]
    c.add(c.obj(name, (x, y, z), rot=(0, yaw, 0), comps=[{"type": "LaserShoot", "m_muzzle": "Muzzle", "m_shotTemplate": "LaserShot"}], children=kids))


def glider(c, name, pos, target, delay=1.0, duration=0.45, cls="circlecomponent", can_rotate=False):
    """A glider deck: once touched it waits `delay` s and then eases into the pose of its target marker."""
    tname = name + "_Target"
    c.add(c.obj(tname, target, children=[c.obj("Ghost", (0, -0.05, 0), (3.0, 0.02, 3.0), comps=[c.mesh("Cylinder", c.m("ghost"), False)])]))
    comp = {"type": cls, "targetObj": "../" + tname, "delay": delay, "duration": duration}
    if can_rotate:
        comp["canRotate"] = True
    c.grow(pos, (3, 1, 3))
    c.add(c.obj(name, pos, comps=[{"type": "BoxCollider", "size": [3.2, 0.3, 3.2], "center": [0, -0.15, 0]}, comp], children=[
        c.obj("Deck", (0, -0.15, 0), (3.2, 0.15, 3.2), comps=[c.mesh("Cylinder", c.m("glider"))]),
        c.obj("Rim", (0, -0.3, 0), (3.4, 0.06, 3.4), comps=[c.mesh("Cylinder", c.m("rail"), False)])]))


def punch_hammer(c, name, trig_pos, trig_size, x, y, z, rest, strike, size):
    """HitHammer_Trig: a block that punches across the track once the ball arrives, then keeps punching."""
    c.grow((x, y, z), size)
    pole = c.obj(name + "_Pole", rest, size, tag="Hammer", comps=[c.mesh("Cube", c.m("hammer")), {"type": "BoxCollider"}])
    c.add(c.obj(name + "_Rig", (x, y, z), children=[pole]))
    comp = {"type": "HitHammer_Trig", "Pole": f"../{name}_Rig/{name}_Pole",
            "x1": strike[0], "y1": strike[1], "z1": strike[2], "x2": rest[0], "y2": rest[1], "z2": rest[2]}
    c.add(c.obj(name, trig_pos, comps=[{"type": "BoxCollider", "isTrigger": True, "size": r3(trig_size)}, comp]))


# =====================================================================================================
# Course 9: the Moonlit Observatory. No key needed; rolling balls across the track, a glider ferry over a
# gap, laser turrets keeping time with their beacons, a punching hammer that wakes when the ball comes.
# =====================================================================================================
def level09():
    c = Course("Level09", "c09_")
    c.mat("track", color="#2E4A7A", texture="hexagons", color2="#1F3358", worldTiling=0.6, glossiness=0.35)
    c.mat("side", color="#141E33", glossiness=0.3)
    c.mat("rail", color="#7FDBFF", emission="#1B6A88", glossiness=0.7)
    c.mat("frame", color="#C0C8D8", texture="grid", color2="#8890A0", glossiness=0.6)
    c.mat("flap", color="#6C5CE7", texture="stars", color2="#FFFFFF", glossiness=0.4)
    c.mat("metal", color="#AEB6C2", glossiness=0.8)
    c.mat("roller", color="#E8E8F0", texture="marble", color2="#9AA4B8", glossiness=0.7)
    c.mat("turret", color="#2D3436", glossiness=0.6)
    c.mat("laser", color="#FF3355", emission="#FF2040", glossiness=0.2)
    c.mat("beacon", color="#FF6B81", emission="#E02040", glossiness=0.2)
    c.mat("glider", color="#48DBFB", texture="checker", color2="#0A79DF", worldTiling=1.0, glossiness=0.5)
    c.mat("ghost", color="#48DBFB", emission="#1A6A90", glossiness=0.1)
    c.mat("hammer", color="#A29BFE", texture="stripes", color2="#2D3436", textureScale=[3, 1], glossiness=0.5)
    c.mat("gate", color="#30336B", texture="stars", color2="#DFE6E9", glossiness=0.4)
    c.mat("finish", color="#DFE6E9", texture="checker", color2="#2D3436", worldTiling=1.0, glossiness=0.3)
    c.mat("pillar", color="#535C68", texture="marble", color2="#30363F", glossiness=0.3)
    c.mat("arrow", color="#7FDBFF", emission="#3FA9D9", glossiness=0.2)
    c.mat("dome", color="#DCE3EE", texture="tiles", color2="#B0BAC8", glossiness=0.5)
    c.mat("sea", color="#0B1E3F", texture="noise", color2="#06122A", worldTiling=0.05, glossiness=0.6)
    c.lighting("#7A84B8", "#2B2450", 50, 190)

    # --- A: rolling balls, along +z ---
    c.start()
    c.slab("A_Start", -2.5, 2.5, -2.5, 10, rails="ews")
    c.starting_gate(4.0)
    c.slab("A_Roll", -2.5, 2.5, 10, 24)
    rolling_balls(c, "L9_RollA", 8.5, 0, 14, lanes=(0.0,))
    rolling_balls(c, "L9_RollB", 8.5, 0, 19.5, lanes=(0.0,))
    c.coins([(0, 7), (0, 11.5), (0, 16.75), (0, 22)])
    c.slab("A_Land", -2.5, 2.5, 24, 33.5, rails="wn")
    c.pickup("Star", 0, 0, 24.5)
    c.save_point(1, 0, 0, 27, (5, 2, 1))
    c.cam("CamRight", 0, 0, 31, (5, 2, 2))
    c.arrows("L9_TurnArrows", (0, 1.6, 32.8), 90)

    # --- B: glider ferry and laser lanes, along +x at z = 31 ---
    c.slab("B_Dock", 2.5, 10, 28.5, 33.5, rails="ns")
    glider(c, "L9_Glider", (11.6, 0, 31), (16.4, 0, 31))
    c.pickup("Star", 14, 0.3, 31)
    c.slab("B_Lasers", 18, 40, 28.5, 33.5, rails="")
    for i, tx in enumerate((24, 31)):
        laser_turret(c, f"L9_Turret{i}", tx, -0.9, 35.2, 180)
        c.box(f"L9_TurretLedge{i}", (tx, -1.15, 35.2), (1.6, 0.5, 1.6), c.m("side"))
        c.add(c.obj(f"L9_Beacon{i}", (tx, 1.2, 35.2), (0.35, 0.35, 0.35), comps=[
            c.mesh("Sphere", c.m("beacon"), False),
            {"type": "MoveUpAndDown", "speed": 6.2832, "factor": 1.0, "startPos": [0, 0, 0], "endPos": [0, 0.8, 0]}]))
    c.coins([(20, 31), (22, 31), (27.5, 31), (34, 31), (36, 31)])
    c.save_point(2, 38, 0, 31, (1, 2, 5))
    c.slab("B_Corner", 40, 45, 28.5, 33.5, rails="es")
    c.cam("CamLeft", 42.5, 0, 31, (2, 2, 5))

    # --- C: the punching hammer, the gate and the finish, along +z at x = 42.5 ---
    c.slab("C_Run", 40, 45, 33.5, 62, rails="w")
    punch_hammer(c, "L9_Punch", (42.5, 1, 40), (5, 2, 1), 42.5, 0.6, 44, (4.6, 0, 0), (0, 0, 0), (3.2, 1.2, 1.4))
    c.deco("L9_PunchHousing", (48.2, 0.6, 44), (2.4, 2.0, 2.2), c.m("frame"))
    c.coins([(42.5, 36), (42.5, 38), (42.5, 47), (42.5, 49), (42.5, 51)])
    c.pickup("Star", 42.5, 0, 53)
    c.key_gate("GateLevelNine", -248, -260, (42.5, 1, 55), (5, 2, 1), (42.5, 0, 57.5), (0.5, 3, 5), yaw=90)
    c.finish(42.5, 0, 64, along="z")
    # spare glider pad on the finish terrace: still until the scene sets it going
    glider(c, "L9_ParkedGlider", (47.6, -0.4, 64), (47.6, -0.4, 64), cls="circlepoint")

    # --- the observatory around: domes on islands, a night sea ---
    c.add(c.obj("NightSea", (20, -20, 30), (200, 0.5, 200), comps=[c.mesh("Cube", c.m("sea"), False)]))
    for (x, z, r) in ((-14, 8, 6), (14, 12, 4), (-10, 40, 7), (30, 50, 5), (58, 30, 8), (60, 70, 6), (20, 76, 5)):
        c.deco(f"Dome_{x}_{z}", (x, -12, z), (r, r, r), c.m("dome"), mesh="Sphere")
        c.deco(f"DomeBase_{x}_{z}", (x, -16, z), (r * 1.1, 4, r * 1.1), c.m("pillar"), mesh="Cylinder")
    for (x, z, top) in ((0, 4, 0), (0, 20, 0), (6, 31, 0), (28, 31, 0), (42.5, 40, 0), (42.5, 58, 0)):
        c.pillar(x, z, top - 1.5, bottom=-20)
    c.catcher()
    write(c, 9)


def dragon(c, name, x, y, z, yaw, first, back, delay=0.2, scale=1.6):
    """dragnanimNEW on a dragon of primitives: it flies between local heights `back` and `first`; its body
    strikes the ball where it touches it."""
    sc, be, wi, ho, ey = c.m("dscales"), c.m("dbelly"), c.m("dwing"), c.m("dhorn"), c.m("deye")

    def part(n, mesh, p, s, mat, r=None, kids=None):
        return c.obj(n, p, s, r, comps=[c.mesh(mesh, mat)], children=kids)

    def flame(n, p, r, rate, speed):
        return c.obj(n, p, rot=r, comps=[{"type": "ParticleSystem", "shape": "Cone", "angle": 18, "radius": 0.15, "emissionRate": rate,
                                          "startSpeed": speed, "startLifetime": 0.7, "startSize": 0.35, "endSizeFactor": 2.2,
                                          "startColor": "#FFD933", "endColor": "#E6260D00", "gravityModifier": -0.2, "maxParticles": 120}])
    head = part("Head", "Cube", (0, 1.05, 1.65), (0.6, 0.45, 0.8), sc, kids=[
        part("Jaw", "Cube", (0, -0.55, 0.1), (0.9, 0.3, 0.9), be),
        part("HornL", "Capsule", (-0.3, 0.6, -0.4), (0.12, 0.3, 0.12), ho, (-40, 0, 0)),
        part("HornR", "Capsule", (0.3, 0.6, -0.4), (0.12, 0.3, 0.12), ho, (-40, 0, 0)),
        part("EyeL", "Sphere", (-0.45, 0.25, 0.2), (0.2, 0.25, 0.2), ey),
        part("EyeR", "Sphere", (0.45, 0.25, 0.2), (0.2, 0.25, 0.2), ey),
        flame("FlyFire", (0, -0.2, 0.7), (20, 0, 0), 60, 6),
        flame("StandFire", (0, -0.2, 0.7), (5, 0, 0), 80, 7)])
    model = c.obj("Model", scale=(scale, scale, scale), comps=[{"type": "Animation", "clip": "idle_lookaround", "playAutomatically": True,
                                                                "clips": ["fly", "fly_breath", "groundStomp", "stand_breath", "idle_lookaround", "flyBegin"]}],
                  children=[
        part("Body", "Capsule", (0, 0, 0), (1, 1.1, 1), sc, (90, 0, 0), kids=[part("Belly", "Capsule", (0, 0, 0.25), (0.8, 0.9, 0.6), be)]),
        part("Neck", "Capsule", (0, 0.55, 1.1), (0.45, 0.6, 0.45), sc, (45, 0, 0)),
        head,
        part("WingL", "Cube", (-1.3, 0.45, 0), (2.2, 0.06, 1.3), wi),
        part("WingR", "Cube", (1.3, 0.45, 0), (2.2, 0.06, 1.3), wi),
        part("Tail", "Capsule", (0, -0.1, -1.6), (0.3, 0.8, 0.3), sc, (100, 0, 0)),
        part("LegFL", "Capsule", (-0.4, -0.6, 0.6), (0.25, 0.4, 0.25), sc),
        part("LegFR", "Capsule", (0.4, -0.6, 0.6), (0.25, 0.4, 0.25), sc),
        part("LegBL", "Capsule", (-0.4, -0.6, -0.6), (0.25, 0.4, 0.25), sc),
        part("LegBR", "Capsule", (0.4, -0.6, -0.6), (0.25, 0.4, 0.25), sc)])
    c.add(c.obj(name + "_Perch", (x, y, z), rot=(0, yaw, 0), children=[
        c.obj(name, (0, first, 0), tag="Hammer", comps=[
            {"type": "BoxCollider", "size": r3((1.2 * scale, 1.4 * scale, 3.2 * scale))},
            {"type": "dragnanimNEW", "anim": "Model", "flyfire": "Model/Head/FlyFire", "standfly": "Model/Head/StandFire",
             "firstPos": first, "backPosition": back, "delayTime": delay}], children=[model])]))


def saucer(c, name, x, y, z):
    """UfoController's saucer, spinning over the finish."""
    lamps = [c.obj(f"Lamp{i}", (math.cos(i * math.pi / 3) * 1.35, -0.05, math.sin(i * math.pi / 3) * 1.35), (0.2, 0.2, 0.2),
                   comps=[c.mesh("Sphere", c.m("lamp"), False)]) for i in range(6)]
    c.add(c.obj(name, (x, y, z), comps=[{"type": "Rotate", "_myAxis": "y", "speed": 60}, {"type": "UfoController"}], children=[
        c.obj("Hull", scale=(3, 0.45, 3), comps=[c.mesh("Sphere", c.m("hull"))]),
        c.obj("Dome", (0, 0.3, 0), (1.2, 0.9, 1.2), comps=[c.mesh("Sphere", c.m("ufodome"), False)])] + lamps))


# =====================================================================================================
# Course 10: the Dragon's Keep, the finale. Hammers, boulders rolling down the hall, the keep's sliding
# wall (MovePlateTen), fire vents under the dragon's flight, popping boxes, a laser, two keys for the gate.
# =====================================================================================================
def level10():
    c = Course("Level10", "c10_")
    c.mat("track", color="#6B6E70", texture="bricks", color2="#46494B", worldTiling=0.5, glossiness=0.15)
    c.mat("side", color="#2F3133", glossiness=0.2)
    c.mat("rail", color="#C9A227", glossiness=0.7)
    c.mat("frame", color="#3B2F2F", texture="wood", color2="#241B1B", glossiness=0.3)
    c.mat("flap", color="#8E1B1B", texture="stripes", color2="#C9A227", textureScale=[3, 1], glossiness=0.4)
    c.mat("metal", color="#9AA0A6", glossiness=0.8)
    c.mat("hammer", color="#5D2E8C", texture="stripes", color2="#C9A227", textureScale=[4, 1], glossiness=0.5)
    c.mat("grate", color="#3A3430", texture="grid", color2="#1A1614", glossiness=0.3)
    c.mat("glow", color="#FF6A1A", emission="#FF5A10", glossiness=0.1)
    c.mat("giftbox", color="#1E8449", texture="stripes", color2="#C9A227", textureScale=[2, 2], glossiness=0.4)
    c.mat("roller", color="#7D6E5D", texture="noise", color2="#4E4437", worldTiling=0.0, glossiness=0.2)
    c.mat("wallplate", color="#7B241C", texture="tiles", color2="#4A1410", glossiness=0.3)
    c.mat("turret", color="#2D3436", glossiness=0.6)
    c.mat("laser", color="#33FF99", emission="#20E080", glossiness=0.2)
    c.mat("beacon", color="#33FF99", emission="#20C070", glossiness=0.2)
    c.mat("gate", color="#2C3E50", texture="grid", color2="#C9A227", glossiness=0.5)
    c.mat("finish", color="#C9A227", texture="checker", color2="#1C1C1C", worldTiling=1.0, glossiness=0.4)
    c.mat("pillar", color="#4A4D50", texture="bricks", color2="#2E3032", glossiness=0.1)
    c.mat("arrow", color="#C9A227", emission="#A07A10", glossiness=0.2)
    c.mat("banner", color="#8E1B1B", texture="stripes", color2="#5E0F0F", textureScale=[1, 6], glossiness=0.2)
    c.mat("moat", color="#1B3A4B", texture="noise", color2="#0F2430", worldTiling=0.05, glossiness=0.7)
    c.mat("dscales", color="#338C40", texture="noise", color2="#1E5A28", glossiness=0.4)
    c.mat("dbelly", color="#D9CC73", glossiness=0.3)
    c.mat("dwing", color="#8C2626", glossiness=0.3)
    c.mat("dhorn", color="#F2F2D9", glossiness=0.5)
    c.mat("deye", color="#FFCC1A", emission="#CCA010", glossiness=0.5)
    c.mat("hull", color="#B3B8C7", glossiness=0.8)
    c.mat("ufodome", color="#80F2B3", emission="#2A5A40", glossiness=0.6)
    c.mat("lamp", color="#FFD933", emission="#FFD933", glossiness=0.2)
    c.lighting("#8C8C9C", "#3A3040", 50, 200)

    # --- A: start and the hammer bridge, along +z ---
    c.start()
    c.slab("A_Start", -2.5, 2.5, -2.5, 12, rails="ews")
    c.starting_gate(4.0)
    c.coin_line((0, 6.5), (0, 11), 3)
    for i, vz in enumerate((15, 19)):
        c.fire_vent(f"L10_VentA{i}", 1.0 if i % 2 == 0 else -1.0, 0, vz)
    c.slab("A_Vents", -2.5, 2.5, 12, 24, rails="ew")
    c.coins([(-1.4, 15), (1.4, 19), (0, 22)])
    # Save points sit before the hard parts (the hammer bridge, the boulder hall, the laser), so a fall
    # there costs one section, not the course.
    c.save_point(1, 0, 0, 23, (5, 2, 1))
    c.slab("A_Bridge", -1.5, 1.5, 24, 38)
    c.hammer_rotate("L10_HammerA", 0, 0, 29)
    c.hammer_rotate("L10_HammerB", 0, 0, 31.5)
    c.coins([(0, 27), (0, 30.25), (0, 34), (0, 36)])
    c.slab("A_Land", -2.5, 2.5, 38, 50.5, rails="n")
    c.box("A_Land_RailW1", (-2.35, 0.2, 40), (0.3, 0.4, 4), c.m("rail"))
    c.box("A_Land_RailW2", (-2.35, 0.2, 48.5), (0.3, 0.4, 4), c.m("rail"))
    c.pickup("Star", 0, 0, 39)
    c.slab("A_Ledge", -6.5, -2.5, 42, 46.5, rails="nsw")
    c.pickup("Key", -5, 0, 44.25)
    c.cam("CamRight", 0, 0, 48, (5, 2, 2))
    c.arrows("L10_TurnArrows", (0, 1.6, 49.8), 90)

    # --- B: boulders down the hall, the sliding wall, along +x at z = 48 ---
    c.slab("B_Hall", 2.5, 30, 45.5, 50.5, rails="ns")
    c.save_point(2, 4, 0, 48, (1, 2, 5))
    rolling_balls(c, "L10_Boulders", 33, 0, 48, cls="RotToFroLvl22A", lanes=(-1.6, 1.6), size=1.6, yaw=-90)
    c.coins([(5, 48), (8, 48), (11, 48), (14, 48), (17, 48), (20, 48), (23, 48), (26, 48)])
    c.pickup("Star", 28, 0, 48)
    c.slab("B_Wall", 30, 44, 45.5, 50.5, rails="")
    # MovePlateTen slides its wall along local x from 151.5 (across the track) to 162.5 (clear of it); the
    # rig is turned so that local x runs along world +z.
    c.add(c.obj("L10_WallRig", (37, 0, 48 - 151.5), rot=(0, -90, 0), comps=[{"type": "MovePlateTen", "Steps": ["L10_SlideWall"]}], children=[
        c.obj("L10_SlideWall", (151.5, 1.25, 0), (5.2, 2.5, 1.0), tag="Hammer", comps=[c.mesh("Cube", c.m("wallplate")), {"type": "BoxCollider"}])]))
    c.deco("L10_WallHousing", (37, 1.5, 56.2), (1.6, 3.0, 5.0), c.m("frame"))
    c.coins([(34, 48), (40, 48)])
    c.slab("B_Corner", 44, 49, 45.5, 50.5, rails="es")
    c.cam("CamLeft", 46.5, 0, 48, (2, 2, 5))

    # --- C: under the dragon, popping boxes, the laser, the keep gate and the finish, along +z at x = 46.5 ---
    c.slab("C_Court", 44, 49, 50.5, 104, rails="ew")
    dragon(c, "L10_Dragon", 46.5, 0, 60, 180, 4.6, 1.2)
    for i, vz in enumerate((56, 64)):
        c.fire_vent(f"L10_VentC{i}", 46.5 + (1.3 if i % 2 == 0 else -1.3), 0, vz)
    c.coins([(45.2, 56), (46.5, 60), (47.8, 64)])
    c.pickup("Key", 46.5, 0, 67)
    c.popping_boxes("L10_Pop", (46.5, 1, 70.5), (5, 2, 1),
                    [(44.75, 73, 1.1), (45.9, 73, 1.1), (47.1, 73, 1.1), (48.25, 73, 1.1)], 0, yaw=90)
    c.pickup("Star", 46.5, 0, 77)
    c.save_point(3, 46.5, 0, 79, (5, 2, 1))
    laser_turret(c, "L10_Turret", 51.2, -0.9, 85, -90)
    c.box("L10_TurretLedge", (51.2, -1.15, 85), (1.6, 0.5, 1.6), c.m("side"))
    c.add(c.obj("L10_Beacon", (51.2, 1.2, 85), (0.35, 0.35, 0.35), comps=[
        c.mesh("Sphere", c.m("beacon"), False),
        {"type": "MoveUpAndDown", "speed": 6.2832, "factor": 1.0, "startPos": [0, 0, 0], "endPos": [0, 0.8, 0]}]))
    c.coins([(46.5, 82), (46.5, 88), (46.5, 90)])
    c.key_gate("GateLevelTen", -50, -21.5, (46.5, 1, 93), (5, 2, 1), (46.5, 0, 96), (0.5, 3, 5), yaw=90)
    c.finish(46.5, 0, 107, along="z")
    saucer(c, "L10_Saucer", 46.5, 7, 107)

    # --- the keep around: towers, banners, a moat ---
    c.add(c.obj("Moat", (25, -16, 55), (200, 0.5, 200), comps=[c.mesh("Cube", c.m("moat"), False)]))
    for (x, z, h) in ((-10, 20, 12), (10, 60, 10), (-12, 60, 14), (36, 30, 11), (60, 60, 13), (60, 100, 15), (32, 104, 12), (-6, 90, 9)):
        c.deco(f"Tower_{x}_{z}", (x, -16 + h / 2, z), (4, h / 2, 4), c.m("pillar"), mesh="Cylinder")
        c.deco(f"TowerTop_{x}_{z}", (x, -16 + h + 0.6, z), (4.6, 1.2, 4.6), c.m("frame"), mesh="Cylinder")
        c.deco(f"Banner_{x}_{z}", (x, -16 + h - 2, z - 2.05), (1.2, 3, 0.05), c.m("banner"))
    for (x, z) in ((0, 6), (0, 20), (0, 44), (16, 48), (37, 48), (46.5, 58), (46.5, 80), (46.5, 100)):
        c.pillar(x, z, -1.5, bottom=-16)
    c.catcher()
    write(c, 10)  # the dragon's clips are shared animation assets (content/assets/gallery.json)


def write(course, num, extra_assets=()):
    lvl = {"name": course.name, "children": course.objects}
    with open(os.path.join(ROOT, "content", "courses", f"level{num:02d}.json"), "w") as f:
        json.dump(lvl, f, indent=1)
        f.write("\n")
    with open(os.path.join(ROOT, "content", "assets", f"course{num:02d}.json"), "w") as f:
        json.dump(list(course.mats) + list(extra_assets), f, indent=1)
        f.write("\n")
    print(f"level{num:02d}: {len(course.objects)} objects, coins {course.counts['Coin']}, stars {course.counts['Star']}, keys {course.counts['Key']}")


# =====================================================================================================
# Course 8: the Ember Foundry. Hard: swinging hammers over a narrow bridge, a fire-vent slalom, popping
# boxes, two lifts down through the furnace wall, sliding pistons; two keys open the foundry gate.
# =====================================================================================================
def level08():
    c = Course("Level08", "c08_")
    c.mat("track", color="#5A4A44", texture="bricks", color2="#3A2E2A", worldTiling=0.5, glossiness=0.15)
    c.mat("side", color="#2B1D1A", glossiness=0.2)
    c.mat("rail", color="#E0A030", glossiness=0.6)
    c.mat("frame", color="#3C3C44", texture="grid", color2="#26262C", glossiness=0.5)
    c.mat("flap", color="#C0392B", texture="stripes", color2="#F5B041", textureScale=[3, 1], glossiness=0.4)
    c.mat("metal", color="#8A8F98", glossiness=0.8)
    c.mat("hammer", color="#B03A2E", texture="stripes", color2="#1E1E1E", textureScale=[4, 1], glossiness=0.5)
    c.mat("grate", color="#3A3430", texture="grid", color2="#1A1614", glossiness=0.3)
    c.mat("glow", color="#FF6A1A", emission="#FF5A10", glossiness=0.1)
    c.mat("giftbox", color="#F39C12", texture="stripes", color2="#7E3F00", textureScale=[2, 2], glossiness=0.4)
    c.mat("stage", color="#D35400", texture="tiles", color2="#A04000", worldTiling=0.7, glossiness=0.3)
    c.mat("slider", color="#7F8C8D", texture="stripes", color2="#F1C40F", textureScale=[3, 1], glossiness=0.5)
    c.mat("gate", color="#4A2C2A", texture="wood", color2="#2A1614", glossiness=0.3)
    c.mat("finish", color="#F4D03F", texture="checker", color2="#1C1C1C", worldTiling=1.0, glossiness=0.3)
    c.mat("pillar", color="#4E342E", texture="bricks", color2="#2E1E1A", glossiness=0.1)
    c.mat("lava", color="#FF4500", texture="noise", color2="#8B0000", worldTiling=0.08, emission="#B32400", glossiness=0.1)
    c.mat("arrow", color="#FFB300", emission="#FF8C00", glossiness=0.2)
    c.mat("chimney", color="#3B302C", texture="bricks", color2="#241A17", glossiness=0.1)
    c.lighting("#A08070", "#5A2E22", 40, 170)

    # --- A: the hammer bridge, along +z at x = 0 ---
    c.start()
    c.slab("A_Start", -2.5, 2.5, -2.5, 9, rails="ews")
    c.starting_gate(4.0)
    c.coin_line((0, 6), (0, 8.5), 2)
    c.slab("A_Bridge", -1.5, 1.5, 9, 25, material="track", rails="")
    c.hammer_rotate("L8_HammerA", 0, 0, 14)
    c.hammer_rotate("L8_HammerB", 0, 0, 16.5)
    c.coins([(0, 11), (0, 15.25), (0, 19), (0, 21)])
    c.slab("A_Land", -2.5, 2.5, 25, 36.5, rails="n")
    c.box("A_Land_RailW1", (-2.35, 0.2, 27), (0.3, 0.4, 4), c.m("rail"))
    c.box("A_Land_RailW2", (-2.35, 0.2, 34.75), (0.3, 0.4, 3.5), c.m("rail"))
    c.pickup("Star", 0, 0, 23.5)
    c.save_point(1, 0, 0, 28, (5, 2, 1))
    # key 1 on a ledge reached through a notch in the west rail
    c.slab("A_Ledge", -6.5, -2.5, 29, 33, rails="nsw")
    c.pickup("Key", -5, 0, 31)
    c.coins([(-3.5, 31)])
    c.cam("CamRight", 0, 0, 34, (5, 2, 2))
    c.arrows("L8_TurnArrows", (0, 1.6, 35.8), 90)

    # --- B: the vent slalom and popping boxes, along +x at z = 34 ---
    c.slab("B_Run", 2.5, 35, 31.5, 36.5, rails="ns")
    for i, vx in enumerate((8, 12, 16, 20)):
        c.fire_vent(f"L8_Vent{i}", vx, 0, 33.4 if i % 2 == 0 else 34.6)
    c.coins([(6, 35.0), (8, 35.3), (10, 34.0), (12, 32.7), (14, 34.0), (16, 35.3), (18, 34.0), (20, 32.7)])
    c.pickup("Star", 24, 0, 34)
    c.popping_boxes("L8_Pop", (27.5, 1, 34), (1, 2, 5),
                    [(30, 32.25, 1.1), (30, 33.4, 1.1), (30, 34.6, 1.1), (30, 35.75, 1.1)], 0)
    c.coins([(32, 34), (34, 34)])
    c.save_point(2, 36.5, 0, 34, (1, 2, 5))
    c.slab("B_Corner", 35, 41, 31.5, 36.5, rails="es")
    c.cam("CamLeft", 38, 0, 34, (2, 2, 5))

    # --- C: two lifts down through the furnace wall, along +z at x = 38 ---
    c.slab("C_Top", 35.5, 40.5, 36.5, 44, rails="ew")
    c.coins([(38, 39), (38, 41.5)])
    s0 = c.stage_lift("L8_LiftA", -2.5, "L8_StageA", 38, 45.75, (3.4, 3.4), 2.25, -0.25)
    c.slab("C_Mid", 36, 40, 47.5, 51.5, y=-2.5, rails="ew")
    c.pickup("Key", 38, -2.5, 49.5)
    s1 = c.stage_lift("L8_LiftB", -5, "L8_StageB", 38, 53.25, (3.4, 3.4), 2.25, -0.25)
    c.add(c.obj("L8_Stages", (38, 0, 49), comps=[{"type": "StagesUpDown", "Steps": ["../L8_LiftA/L8_StageA", "../L8_LiftB/L8_StageB"],
                                                  "Up_Val": 2.25, "Down_Val": -0.25}]))
    # the furnace wall the lifts cross (decor beside the shafts)
    for s in (-1, 1):
        c.deco(f"C_Wall{s:+d}", (38 + s * 3.2, -2, 49.5), (1.2, 8, 12), c.m("chimney"))
    c.slab("C_Low", 35.5, 40.5, 55, 72.5, y=-5, rails="ew")
    c.coins([(38, 58), (38, 60), (38, 62)], y=-5)
    c.pickup("Star", 38, -5, 65)
    c.save_point(3, 38, -5, 63, (5, 2, 1))
    c.slab("C_Corner", 35.5, 40.5, 72.5, 77.5, y=-5, rails="wn")
    c.cam("CamRight", 38, -5, 75, (5, 2, 2))
    c.arrows("L8_TurnArrows2", (38, -3.4, 76.8), 90)

    # --- D: sliding pistons, the foundry gate and the finish, along +x at z = 75 ---
    c.slab("D_Run", 40.5, 72, 72.5, 77.5, y=-5, rails="ns")
    for i, px in enumerate((46, 52, 58)):
        sgn = 1 if i % 2 == 0 else -1
        c.slider(f"L8_Piston{i}", px, -4.4, 75, (0.9, 1.2, 2.4), (0, 0, -1.3 * sgn), (0, 0, 1.3 * sgn), 1.0, 1.6)
    c.coins([(43, 75), (49, 75), (55, 75), (61, 75)], y=-5)
    c.key_gate("GateLevelEight", -248, -260, (64, -4, 75), (1, 2, 5), (67, -5, 75), (0.5, 3, 5))
    c.slab("D_End", 72, 73, 72.5, 77.5, y=-5, rails="")
    c.finish(76, -5, 75, along="x")

    # --- the furnace below: lava sea, chimneys ---
    c.add(c.obj("LavaSea", (38, -18, 40), (160, 0.5, 160), comps=[c.mesh("Cube", c.m("lava"), False)]))
    for (x, z, h) in ((-10, 10, 14), (14, 20, 10), (-8, 45, 18), (24, 52, 12), (52, 40, 16), (60, 90, 14), (20, 88, 9), (88, 70, 12)):
        c.deco(f"Chimney_{x}_{z}", (x, -18 + h / 2, z), (3, h / 2, 3), c.m("chimney"), mesh="Cylinder")
        c.deco(f"ChimneyGlow_{x}_{z}", (x, -18 + h + 0.1, z), (2.2, 0.2, 2.2), c.m("glow"), mesh="Cylinder")
    for (x, z, top) in ((0, 5, 0), (0, 20, 0), (20, 34, 0), (38, 40, 0), (38, 62, -5), (56, 75, -5)):
        c.pillar(x, z, top - 1.5, bottom=-18)
    c.catcher()
    write(c, 8)


if __name__ == "__main__":
    which = sys.argv[1:] or ["8", "9", "10"]
    for w in which:
        {"8": level08, "9": level09, "10": level10}.get(w, lambda: print("no course", w))()
