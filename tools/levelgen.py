#!/usr/bin/env python3
"""Writes the campaign levels (Level02 onwards) and the level catalogue.

The JSON files under content/ are what the game ships and what reviewers read; this script is how
they were laid out. Each level below is a room (floor rectangles, the outer walls follow their
outline), inner walls, furniture, ropes and tables. Run it from anywhere:

    python3 tools/levelgen.py            # rewrite the files
    python3 tools/levelgen.py --check    # only say whether the files are up to date

then prove the result with `tether --check-levels`. Level01, the tutorial, is written by hand and
left alone.
"""

import json
import math

# How far ahead of the character the camera aims, world units.
LOOK_AHEAD = 2.5
import os
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")

# Okabe-Ito: told apart by colour-blind players too.
ORANGE, SKY, GREEN, YELLOW, BLUE, VERMILLION, PURPLE = (
    "#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7")

THEMES = {
    # floor, walls, furniture, sky behind the room, sunlight
    "sand":       ("#D9CBB4", "#9DB4C0", "#8C7B6B", "#2B3A55", "#FFF3E0"),
    "mint":       ("#CFE3D4", "#7FA39A", "#5E7F76", "#23323A", "#F4FFF6"),
    "slate":      ("#C9CED6", "#6E7B8F", "#505B6B", "#1E2430", "#EEF2FF"),
    "terracotta": ("#E6CDB8", "#B5735A", "#7E4A38", "#2E2220", "#FFEBD9"),
    "lavender":   ("#DCD6E8", "#8C7FA8", "#62587A", "#25223A", "#F6F0FF"),
    "oak":        ("#D8C29D", "#8A6A48", "#5E4630", "#2A241C", "#FFF0D6"),
    "night":      ("#AEB7C6", "#4E5A70", "#394355", "#141A26", "#DDE6FF"),
    "rose":       ("#EAD3D3", "#A8707A", "#7A4A55", "#2C1C22", "#FFF0F0"),
}

WALL_HEIGHT = 0.8
WALL_THICKNESS = 0.3
GRID = 0.5


def num(v):
    """Numbers as a person would write them: 3, -0.5, 2.25."""
    v = round(float(v), 3)
    if v == int(v):
        return int(v)
    return v


def vec(*values):
    return [num(v) for v in values]


class Level:
    def __init__(self, title, theme):
        self.name = None
        self.title = title
        self.theme = THEMES[theme]
        self.rects = []
        self.inner = []
        self.furniture = []
        self.ropes = []
        self.tables = []
        self.player = (0, 0)
        self.camera_offset = (0, 9.5, -7.5)
        self.camera_pin = None

    def room(self, *rects):
        """Floor rectangles (x0, z0, x1, z1) on a half-unit grid, not overlapping."""
        self.rects.extend(rects)
        return self

    def wall(self, x0, z0, x1, z1):
        """An inner wall along one axis, from one end to the other."""
        self.inner.append((x0, z0, x1, z1))
        return self

    def box(self, kind, x, z, sx, sz, height, color=None, mesh="Box"):
        self.furniture.append((kind, x, z, sx, sz, height, color, mesh))
        return self

    def rope(self, letter, color, count):
        self.ropes.append((letter, color, count))
        return self

    def table(self, x, z, need=None, item=None, bulb=False, rot=0):
        self.tables.append(dict(x=x, z=z, need=need, item=item, bulb=bulb, rot=rot))
        return self

    def start(self, x, z):
        self.player = (x, z)
        return self

    def camera(self, offset, pin=None):
        self.camera_offset = offset
        self.camera_pin = pin
        return self

    # --- output ---------------------------------------------------------------------------------

    def scene(self):
        floor, walls, furniture, sky, sun = self.theme
        objects = []
        objects.append({"id": "sun", "name": "Sun", "rotation": [55, -35, 0],
                        "components": [{"type": "Light", "fields": {"Kind": "Directional", "Color": sun, "Intensity": 1}}]})
        for i, (x0, z0, x1, z1) in enumerate(self.rects, 1):
            objects.append(solid(f"floor{i}", "Floor", ((x0 + x1) / 2, -0.5, (z0 + z1) / 2), (x1 - x0, 1, z1 - z0), floor))
        for i, (x0, z0, x1, z1) in enumerate(outline(self.rects), 1):
            objects.append(wall_object(f"wall{i}", x0, z0, x1, z1, walls))
        for i, (x0, z0, x1, z1) in enumerate(self.inner, 1):
            objects.append(wall_object(f"inner{i}", x0, z0, x1, z1, walls, name="Inner wall"))
        counts = {}
        for kind, x, z, sx, sz, h, color, mesh in self.furniture:
            counts[kind] = counts.get(kind, 0) + 1
            objects.append(solid(f"{kind}{counts[kind]}", kind.capitalize(), (x, h / 2, z), (sx, h, sz), color or furniture, mesh))

        letters = [r[0] for r in self.ropes]
        colors = [r[1] for r in self.ropes]
        assert len(set(colors)) == len(colors), (self.name, "two ropes of one colour")
        assert 1 <= len(self.ropes) <= 5 and all(2 <= r[2] <= 3 for r in self.ropes), (self.name, "ropes")
        objects.append({"id": "connections", "name": "Connections",
                        "components": [{"type": "ItemConnectionController", "fields": {"_connections": [f"rope{l}" for l in letters]}}]})
        for letter, color, count in self.ropes:
            items = [f"item{letter}{n}" for n in range(1, count + 1)]
            objects.append({"id": f"rope{letter}", "name": f"Rope {letter}", "components": [
                {"type": "ItemConnection", "fields": {"_items": items}},
                {"type": "RopeRenderer", "fields": {"Ends": items, "Center": f"rope{letter}Center", "Color": color}}]})
            objects.append({"id": f"rope{letter}Center", "name": f"Rope {letter} centre",
                            "components": [{"type": "RopeCenterUpdater", "fields": {"_connection": f"rope{letter}"}}]})
            for n in range(1, count + 1):
                objects.append({"template": "Item", "id": f"item{letter}{n}", "name": f"Parcel {letter}{n}",
                                "overrides": {"mesh": {"MeshRenderer": {"Color": color}}}})

        placed = set()
        for i, t in enumerate(self.tables, 1):
            block = {}
            if t["need"]:
                assert t["need"] in letters, (self.name, t)
                block["_needConnection"] = f"rope{t['need']}"
            if t["item"]:
                assert t["item"] not in placed, (self.name, t)
                placed.add(t["item"])
                block["CurrentItem"] = f"item{t['item']}"
            entry = {"template": "BulbTable" if t["bulb"] else "Table", "id": f"table{i}",
                     "name": f"{'Bulb table' if t['bulb'] else 'Table'} {i}", "position": vec(t["x"], 0, t["z"])}
            if t["rot"]:
                entry["rotation"] = [0, t["rot"], 0]
            if block:
                entry["overrides"] = {"block": block}
            objects.append(entry)
        every = {f"{l}{n}" for l, _, c in self.ropes for n in range(1, c + 1)}
        assert placed == every, (self.name, sorted(every - placed))

        px, pz = self.player
        ox, oy, oz = self.camera_offset
        follow = {"target": "player", "offset": vec(ox, oy, oz), "smoothSpeed": 0.125}
        cam_x = px + ox
        if self.camera_pin is not None:
            follow["IsFixedByHorizontally"] = True
            follow["FixedHorizontalPoint"] = num(self.camera_pin)
            cam_x = self.camera_pin
        # Aim a little ahead of the character: the room lies ahead of where it starts, and the view
        # behind it is mostly the outside of the front wall.
        pitch = round(math.degrees(math.atan2(oy, -oz + LOOK_AHEAD)))
        objects.append({"template": "Player", "id": "player", "name": "Player", "position": vec(px, 0, pz),
                        "overrides": {"(root)": {"PlayerMove": {"joystick": "ui/joystick"}, "ReturnToFloorController": {"FloorYCoord": -2}}}})
        objects.append({"id": "camera", "name": "Camera", "position": vec(cam_x, oy, pz + oz), "rotation": [pitch, 0, 0],
                        "components": [{"type": "Camera", "fields": {"FieldOfView": 45, "Background": sky}},
                                       {"type": "CameraFollow", "fields": follow}]})

        # Over the middle of the largest floor, which lies inside the room whatever its shape.
        big = max(self.rects, key=lambda r: (r[2] - r[0]) * (r[3] - r[1]))
        cx, cz = (big[0] + big[2]) / 2, (big[1] + big[3]) / 2
        balloon_colors = [r[1] for r in self.ropes][:3] + [VERMILLION, SKY, YELLOW][len(self.ropes):]
        objects.append({"id": "balloons", "name": "Balloons", "position": vec(cx, 1.2, cz), "children": [
            {"id": "balloonA", "position": [-1.2, 0, 0], "scale": [0.5, 0.6, 0.5],
             "components": [{"type": "MeshRenderer", "enabled": False, "fields": {"Mesh": "Sphere", "Color": balloon_colors[0]}}]},
            {"id": "balloonB", "position": [0, 0.4, 0.3], "scale": [0.5, 0.6, 0.5],
             "components": [{"type": "MeshRenderer", "enabled": False, "fields": {"Mesh": "Sphere", "Color": balloon_colors[1]}}]},
            {"id": "balloonC", "position": [1.2, 0.1, -0.2], "scale": [0.5, 0.6, 0.5],
             "components": [{"type": "MeshRenderer", "enabled": False, "fields": {"Mesh": "Sphere", "Color": balloon_colors[2]}}]}]})
        objects.append({"id": "winView", "name": "Win view", "components": [{"type": "WinLevelView", "fields": {
            "_cameraFollow": "camera", "_floatAwaySpeed": [0, 1.4, 0], "_floatAwayTransforms": ["balloons"],
            "_activateWinComponents": ["balloonA", "balloonB", "balloonC"]}}]})
        objects.append({"template": "LevelUI", "id": "ui"})
        return {"comment": self.title, "objects": objects}


def solid(oid, name, position, scale, color, mesh="Box"):
    return {"id": oid, "name": name, "position": vec(*position), "scale": vec(*scale),
            "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"Mesh": mesh, "Color": color}}]}


def wall_object(oid, x0, z0, x1, z1, color, name="Wall"):
    # Each run is lengthened by half a thickness at both ends, so corners close.
    if z0 == z1:
        length = abs(x1 - x0) + WALL_THICKNESS
        return solid(oid, name, ((x0 + x1) / 2, WALL_HEIGHT / 2, z0), (length, WALL_HEIGHT, WALL_THICKNESS), color)
    assert x0 == x1, (x0, z0, x1, z1)
    length = abs(z1 - z0) + WALL_THICKNESS
    return solid(oid, name, (x0, WALL_HEIGHT / 2, (z0 + z1) / 2), (WALL_THICKNESS, WALL_HEIGHT, length), color)


def outline(rects):
    """The outer walls of the union of the floor rectangles, as the fewest straight runs."""
    cells = set()
    for x0, z0, x1, z1 in rects:
        for i in range(round(x0 / GRID), round(x1 / GRID)):
            for j in range(round(z0 / GRID), round(z1 / GRID)):
                cells.add((i, j))
    along_x = {}  # z line -> cell columns with an edge there
    along_z = {}
    for i, j in cells:
        if (i, j - 1) not in cells:
            along_x.setdefault((j, -1), []).append(i)
        if (i, j + 1) not in cells:
            along_x.setdefault((j + 1, 1), []).append(i)
        if (i - 1, j) not in cells:
            along_z.setdefault((i, -1), []).append(j)
        if (i + 1, j) not in cells:
            along_z.setdefault((i + 1, 1), []).append(j)
    runs = []
    for (j, _), columns in sorted(along_x.items()):
        for a, b in spans(columns):
            runs.append((a * GRID, j * GRID, b * GRID, j * GRID))
    for (i, _), rows in sorted(along_z.items()):
        for a, b in spans(rows):
            runs.append((i * GRID, a * GRID, i * GRID, b * GRID))
    return runs


def spans(indices):
    indices = sorted(indices)
    start = prev = indices[0]
    for k in indices[1:]:
        if k != prev + 1:
            yield start, prev + 1
            start = k
        prev = k
    yield start, prev + 1


# --- the campaign ---------------------------------------------------------------------------------
# Tables are 1.3 wide (x) and 1.0 deep (z); the character needs about 1.1 of free floor to pass
# between two things, and uses a table from within about 0.8 of its edge.


def three_parcels():
    return (Level("One rope of three parcels: one is home, two wait on the front tables.", "mint")
            .room((-6, -4, 6, 5))
            .rope("A", SKY, 3)
            .table(-3, 3.4, need="A", item="A1").table(0, 3.4, need="A").table(3, 3.4, need="A")
            .table(-2.2, 0.2, item="A2").table(2.2, 0.2, item="A3")
            .start(0, -2.5))


def two_ropes():
    return (Level("Two ropes; a cabinet stands in the way.", "sand")
            .room((-7, -4, 7, 5))
            .box("cabinet", 0, 1.6, 2.4, 0.8, 0.7)
            .rope("A", VERMILLION, 2).rope("B", GREEN, 2)
            .table(-5, 3.4, need="A", item="A1").table(-2.2, 3.4, need="A")
            .table(2.2, 3.4, need="B").table(5, 3.4, need="B")
            .table(-4.6, 0, item="A2").table(0, -0.6, item="B1").table(4.6, 0, item="B2")
            .start(0, -2.8))


def first_lights():
    return (Level("Bulb tables: a bulb lights when its parcel's rope reaches a plain table, green when both ends are home.", "lavender")
            .room((-7, -4, 7, 6))
            .rope("A", ORANGE, 3).rope("B", BLUE, 2)
            .table(-5, 4.4, need="A", item="A1").table(-2.4, 4.4, need="A", bulb=True)
            .table(2.4, 4.4, need="B", bulb=True).table(5, 4.4, need="B", item="A3")
            .table(-2.4, 1.0, need="A", item="B2").table(2.4, 1.0, item="A2").table(5, 1.0, item="B1")
            .start(0, -2.5))


def no_swapping():
    return (Level("No swapping: two parcels sit on each other's tables, so one has to wait on the spare table.", "terracotta")
            .room((-6, -4, 6, 5.5))
            .box("sideboard", -4.6, -2.6, 1.6, 0.7, 0.6)
            .rope("A", YELLOW, 2).rope("B", PURPLE, 2).rope("C", SKY, 2)
            .table(-3.9, 3.9, need="A", item="B1").table(-1.3, 3.9, need="A", item="A2", bulb=True)
            .table(1.3, 3.9, need="B", item="A1").table(3.9, 3.9, need="B", item="B2", bulb=True)
            .table(-4, 0.6, need="C", item="C1", bulb=True).table(-1.3, 0.6, item="C2")
            .table(1.3, 0.6).table(4, 0.6, need="C")
            .start(0, -2.5))


def long_way_round():
    return (Level("The long way round: two parcels wait at the far end of the hall.", "oak")
            .room((-8, -4, 8, 1), (3, 1, 8, 13))
            .box("crate", -2, -2.7, 1.0, 1.0, 0.8).box("crate", 5.5, 4.5, 1.0, 1.0, 0.8)
            .rope("A", VERMILLION, 2).rope("B", SKY, 2)
            .table(-6, 0, need="A", bulb=True).table(-3.4, 0, need="B", bulb=True).table(-0.8, 0, need="A", item="A1")
            .table(5.5, 11.9, need="B", item="B1")
            .table(6.9, 8.6, item="A2", rot=90).table(3.9, 8.6, item="B2", rot=90)
            .start(-6, -2.4)
            .camera((0, 10, -8)))


def shelves():
    return (Level("Three ropes among the shelves.", "slate")
            .room((-8, -5, 8, 7))
            .box("shelf", -2.6, 2, 0.8, 5, 1.1).box("shelf", 2.6, 2, 0.8, 5, 1.1)
            .rope("A", ORANGE, 2).rope("B", BLUE, 2).rope("C", GREEN, 3)
            .table(-6.9, 4.5, need="C", bulb=True, rot=90).table(-6.9, 1.5, need="A", item="B1", rot=90)
            .table(-6.9, -1.5, need="C", item="C1", rot=90)
            .table(0, 5.9, need="B", item="A2", bulb=True)
            .table(6.9, 4.5, need="A", bulb=True, rot=90).table(6.9, 1.5, need="B", item="C2", rot=90)
            .table(6.9, -1.5, need="C", item="A1", rot=90)
            .table(-3.8, -3.4, item="C3").table(3.8, -3.4, item="B2")
            .start(0, -2)
            .camera((0, 10.5, -8.2)))


def next_door():
    return (Level("Next door: what the left room needs lies in the right one, and back.", "rose")
            .room((-10, -4, 9, 6))
            .wall(-0.5, -4, -0.5, 0).wall(-0.5, 3, -0.5, 6)
            .rope("A", VERMILLION, 2).rope("B", SKY, 2).rope("C", YELLOW, 2)
            .table(-8, 4.4, need="A", item="B1").table(-5.2, 4.4, need="B", bulb=True, item="C2")
            .table(-2.4, 4.4, need="C", item="C1")
            .table(-8, 0.4, item="A2", rot=90)
            .table(2, 4.4, need="A", bulb=True).table(4.8, 4.4, need="B", item="A1")
            .table(7.5, 4.4, need="C", bulb=True)
            .table(7.6, 0.4, item="B2", rot=90).table(2.8, -2.4)
            .start(-5, -2.5)
            .camera((0, 11, -8.6)))


def corridor():
    return (Level("A long corridor with tables down both walls.", "night")
            .room((-3, -4, 3, 22))
            .rope("A", GREEN, 2).rope("B", ORANGE, 3).rope("C", PURPLE, 2)
            .table(-2.2, 1, need="B", item="A1", rot=90).table(2.2, 1, item="C2", rot=90)
            .table(-2.2, 5, need="A", bulb=True, rot=90).table(2.2, 5, need="B", item="B1", rot=90)
            .table(-2.2, 9, need="C", item="B2", rot=90).table(2.2, 9, need="B", bulb=True, rot=90)
            .table(-2.2, 13, need="A", item="C1", rot=90).table(2.2, 13, item="A2", rot=90)
            .table(-2.2, 17, need="C", bulb=True, rot=90).table(2.2, 17, item="B3", rot=90)
            .table(0, 20.9)
            .start(0, -2.5)
            .camera((0, 10, -8), pin=0))


def lamp_room():
    return (Level("A small room of lamps: every rope lights up when it is home.", "slate")
            .room((-5, -4, 5, 5))
            .rope("A", YELLOW, 3).rope("B", SKY, 2)
            .table(-3.3, 3.4, need="A", item="A1").table(-0.9, 3.4, need="A", bulb=True, item="B1")
            .table(1.5, 3.4, need="B", item="A2").table(3.7, 0.8, need="B", bulb=True, rot=90)
            .table(-3.7, 0.2, need="A", bulb=True, rot=90).table(0.3, 0.4, item="B2").table(0.3, -2.6, item="A3")
            .start(-2.2, -2.2)
            .camera((0, 9, -7)))


def shuffle():
    return (Level("Shuffle: three pairs sit on each other's tables, and there is one spare.", "mint")
            .room((-8, -4, 8, 3), (-8, 3, -1, 10))
            .box("planter", 3, -1.2, 2.4, 0.8, 0.5)
            .rope("A", BLUE, 2).rope("B", VERMILLION, 2).rope("C", GREEN, 2)
            .table(-6.6, 8.9, need="A", item="B1").table(-3.8, 8.9, need="B", item="A1", bulb=True)
            .table(-6.9, 5.4, need="B", item="C2", rot=90).table(-2.1, 5.4, need="C", item="B2", rot=90)
            .table(-5, 1.9, need="C", item="A2", bulb=True).table(-1.6, 1.9, need="A", item="C1", bulb=True)
            .table(2, 1.9).table(6.6, 1.9)
            .start(4.5, -2.6)
            .camera((0, 10.5, -8.2)))


def warehouse():
    return (Level("The warehouse: four ropes along the racks.", "oak")
            .room((-9, -5, 9, 9))
            .box("rack", -4.5, 1.5, 0.8, 5.2, 1.2).box("rack", 0, 1.5, 0.8, 5.2, 1.2).box("rack", 4.5, 1.5, 0.8, 5.2, 1.2)
            .rope("A", ORANGE, 2).rope("B", SKY, 3).rope("C", GREEN, 2).rope("D", PURPLE, 2)
            .table(-7.9, 7.9, need="A", item="D1").table(-5.2, 7.9, need="B", bulb=True)
            .table(-2.4, 7.9, need="C", item="B1").table(2.4, 7.9, need="D", bulb=True, item="A2")
            .table(5.2, 7.9, need="B", item="C2").table(7.9, 7.9, need="A", bulb=True)
            .table(-7.9, 1.5, need="D", item="B3", rot=90).table(-2.25, 1.5, need="B", item="C1", rot=90)
            .table(2.25, 1.5, need="C", bulb=True, rot=90).table(7.9, 1.5, item="D2", rot=90)
            .table(-4.5, -3.9, item="A1").table(4.5, -3.9, item="B2")
            .start(0, -3)
            .camera((0, 11, -8.6)))


def garden():
    return (Level("A garden room with planters: two ropes of three.", "mint")
            .room((-7, -4, 7, 7))
            .box("planter", -3.2, 2.2, 1.0, 1.0, 0.6, "#6E9F62", "Cylinder").box("planter", 3.2, 2.2, 1.0, 1.0, 0.6, "#6E9F62", "Cylinder")
            .box("pond", 0, 2.2, 2.4, 1.4, 0.2, "#6FA8C9")
            .rope("A", PURPLE, 3).rope("B", YELLOW, 3)
            .table(-5.2, 5.9, need="A", item="A1").table(-2.4, 5.9, need="A", bulb=True)
            .table(2.4, 5.9, need="B", bulb=True, item="A2").table(5.2, 5.9, need="B", item="B1")
            .table(-5.6, 0, need="A", item="B2", rot=90).table(5.6, 0, need="B", bulb=True, rot=90)
            .table(-2, -1.6, item="A3").table(2, -1.6, item="B3")
            .start(0, -3)
            .camera((0, 10, -8)))


def two_doors():
    return (Level("Two rooms, two doors, four ropes.", "terracotta")
            .room((-11, -4, 11, 8))
            .wall(0, -4, 0, -1).wall(0, 1.5, 0, 4.5).wall(0, 7, 0, 8)
            .box("sofa", -5.5, 1.8, 2.6, 0.9, 0.6).box("sofa", 5.5, 1.8, 2.6, 0.9, 0.6)
            .rope("A", SKY, 2).rope("B", VERMILLION, 3).rope("C", YELLOW, 2).rope("D", GREEN, 2)
            .table(-9, 6.9, need="A", item="C1").table(-6.3, 6.9, need="B", bulb=True, item="D2")
            .table(-3.5, 6.9, need="C", item="B1")
            .table(-9.9, 2, need="D", item="A1", rot=90).table(-9.9, -1.8, need="B", item="B2", rot=90)
            .table(-3, -2.8, item="A2")
            .table(3.5, 6.9, need="D", bulb=True).table(6.3, 6.9, need="A", bulb=True, item="B3")
            .table(9, 6.9, need="B", item="C2")
            .table(9.9, 2, need="C", bulb=True, rot=90).table(9.9, -1.8, item="D1", rot=90)
            .table(3, -2.8)
            .start(-5.5, -1.8)
            .camera((0, 11, -8.6)))


def gallery():
    return (Level("The gallery: a U of rooms round a courtyard, five ropes.", "lavender")
            .room((-10, -4, 10, 1), (-10, 1, -4, 12), (4, 1, 10, 12))
            .rope("A", ORANGE, 2).rope("B", BLUE, 2).rope("C", GREEN, 3).rope("D", PURPLE, 2).rope("E", YELLOW, 2)
            .table(-8.9, 10.9, need="A", item="E1").table(-5.6, 10.9, need="B", bulb=True, item="C3")
            .table(-8.9, 7.5, need="C", item="A1", rot=90).table(-4.9, 7.5, need="D", bulb=True, item="B1", rot=90)
            .table(-8.9, 3.8, need="E", item="C1", rot=90).table(-4.9, 3.8, item="D2", rot=90)
            .table(5.6, 10.9, need="C", bulb=True, item="E2").table(8.9, 10.9, need="E", bulb=True)
            .table(4.9, 7.5, need="A", bulb=True, item="D1", rot=90).table(8.9, 7.5, need="B", item="A2", rot=90)
            .table(4.9, 3.8, need="C", item="B2", rot=90).table(8.9, 3.8, need="D", item="C2", rot=90)
            .table(-1.4, -0.1).table(1.4, -0.1)
            .start(0, -2.6)
            .camera((0, 11.5, -9)))


def finale():
    return (Level("The great hall: five ropes, every table taken but two spares in the middle.", "rose")
            .room((-8, -4, 8, 8))
            .box("plinth", 0, 3.4, 3.2, 1.6, 0.8).box("pillar", -3.6, 3.4, 0.7, 0.7, 1.6).box("pillar", 3.6, 3.4, 0.7, 0.7, 1.6)
            .rope("A", ORANGE, 3).rope("B", SKY, 3).rope("C", GREEN, 3).rope("D", VERMILLION, 2).rope("E", PURPLE, 2)
            .table(-5.6, 6.9, need="A", item="A1").table(-2.8, 6.9, need="A", bulb=True, item="C1")
            .table(0, 6.9, need="C", item="A2").table(2.8, 6.9, need="B", bulb=True, item="E1")
            .table(5.6, 6.9, need="B", item="B1")
            .table(-6.9, 3.4, need="A", bulb=True, item="D1", rot=90).table(-6.9, 0.2, need="D", item="C2", rot=90)
            .table(6.9, 3.4, need="B", item="E2", rot=90).table(6.9, 0.2, need="E", bulb=True, item="B2", rot=90)
            .table(-5.6, -2.9, need="D", bulb=True, item="C3").table(-2.8, -2.9, need="C", item="D2")
            .table(2.8, -2.9, need="C", bulb=True, item="A3").table(5.6, -2.9, need="E", item="B3")
            .table(-2.4, 0.6).table(2.4, 0.6)
            .start(0, -2.4)
            .camera((0, 11, -8.6)))


def campaign():
    levels = [three_parcels(), two_ropes(), first_lights(), no_swapping(), long_way_round(), next_door(), shelves(),
              corridor(), lamp_room(), shuffle(), two_doors(), garden(), warehouse(), gallery(), finale()]
    for number, level in enumerate(levels, 2):
        level.name = f"Level{number:02d}"
    return levels


# --- writing ----------------------------------------------------------------------------------------


def dump(value, indent=0):
    """One object per line at the top, so a level reads as a list of things in the room."""
    if isinstance(value, dict) and "objects" in value:
        lines = ["{", f'  "comment": {json.dumps(value["comment"])},', '  "objects": [']
        rendered = [f"    {compact(o)}" for o in value["objects"]]
        lines.append(",\n".join(rendered))
        lines.append("  ]")
        lines.append("}")
        return "\n".join(lines) + "\n"
    return json.dumps(value, indent=2) + "\n"


def compact(value):
    if isinstance(value, dict):
        return "{ " + ", ".join(f"{json.dumps(k)}: {compact(v)}" for k, v in value.items()) + " }"
    if isinstance(value, list):
        if all(not isinstance(v, (dict, list)) for v in value):
            return "[" + ", ".join(compact(v) for v in value) + "]"
        return "[ " + ", ".join(compact(v) for v in value) + " ]"
    return json.dumps(value)


def record(name):
    return ("{\n"
            '  "type": "MapAsset",\n'
            '  "fields": {\n'
            f'    "SceneName": "{name}",\n'
            '    "WinConditions": [ { "typeCondition": "AllItemsConnected" } ],\n'
            '    "LoseConditions": []\n'
            "  }\n"
            "}\n")


def catalogue(names):
    levels = ", ".join(json.dumps(n) for n in ["Level01"] + names)
    return ("{\n"
            '  "comment": "The level catalogue: levels in play order, each a MapAsset under assets/levels/. Level01 is the tutorial; after the last level play goes on with Level02.",\n'
            '  "type": "MapAssetDB",\n'
            '  "fields": {\n'
            '    "DefaultSceneName": "Level01",\n'
            '    "StartAssetForNewCycle": "Level02",\n'
            f'    "MapAssets": [ {levels} ]\n'
            "  }\n"
            "}\n")


def files():
    out = {}
    for level in campaign():
        out[os.path.join("scenes", "levels", level.name + ".json")] = dump(level.scene())
        out[os.path.join("assets", "levels", level.name + ".json")] = record(level.name)
    out[os.path.join("assets", "MapAssetDB.json")] = catalogue([l.name for l in campaign()])
    return out


def main():
    check = "--check" in sys.argv[1:]
    stale = []
    for relative, text in files().items():
        path = os.path.join(ROOT, relative)
        current = open(path, encoding="utf-8").read() if os.path.exists(path) else None
        if current == text:
            continue
        stale.append(relative)
        if not check:
            os.makedirs(os.path.dirname(path), exist_ok=True)
            with open(path, "w", encoding="utf-8", newline="\n") as f:
                f.write(text)
    if check:
        print("up to date" if not stale else "out of date: " + ", ".join(stale))
        return 1 if stale else 0
    print(f"wrote {len(stale)} file(s)")
    return 0


if __name__ == "__main__":
    sys.exit(main())
