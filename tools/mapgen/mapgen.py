#!/usr/bin/env python3
"""Writes the block kit (content/templates/blocks/) and the 30 map scenes (content/scenes/) from the
map table in maps.py. Run from anywhere: python3 tools/mapgen/mapgen.py. The output is committed and
reviewed as documents; a test of the game checks every point of every map, not this script."""

import json
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(__file__))
import blocks  # noqa: E402
import maps  # noqa: E402
import scene  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")


def r3(v):
    return [round(float(x), 3) for x in v]


class Footprint:
    def __init__(self, x0, z0, x1, z1, top):
        self.x0, self.z0, self.x1, self.z1, self.top = min(x0, x1), min(z0, z1), max(x0, x1), max(z0, z1), top

    def hits(self, x, z, margin):
        return self.x0 - margin <= x <= self.x1 + margin and self.z0 - margin <= z <= self.z1 + margin

    def overlaps(self, o, margin):
        return not (o.x0 > self.x1 + margin or o.x1 < self.x0 - margin or o.z0 > self.z1 + margin or o.z1 < self.z0 - margin)


class MapBuilder:
    def __init__(self, spec):
        self.spec = spec
        self.rng = random.Random(spec["seed"])
        self.palette = maps.PALETTES[spec["theme"]]
        self.half = spec["size"] / 2
        self.geometry = []
        self.fixtures = []
        self.footprints = []
        self.surfaces = []  # walkable flat areas where points may stand: (x0, z0, x1, z1, y, name)
        self.blocked = []   # footprints that no point on the ground may stand in

    # ---- placing blocks ----

    def colour(self, key):
        return self.palette.get(key, key)

    def add(self, template, pos, scale=None, rot=None, tint=None, name=None, into=None, overrides=None, active=None):
        o = {"template": "blocks/" + template}
        if name:
            o["name"] = name
        if active is not None:
            o["active"] = active
        o["position"] = r3(pos)
        if rot is not None and any(abs(a) > 1e-6 for a in rot):
            o["rotation"] = r3(rot)
        if scale is not None:
            o["scale"] = r3(scale)
        ov = dict(overrides or {})
        if tint is not None:
            if isinstance(tint, dict):
                for path, c in tint.items():
                    ov[path] = {"MeshRenderer": {"color": self.colour(c)}}
            else:
                ov[""] = {"MeshRenderer": {"color": self.colour(tint)}}
        if ov:
            o["overrides"] = ov
        (self.geometry if into is None else into).append(o)
        return o

    def block(self, x0, z0, x1, z1, y0, y1, template="Wall", tint="wall", walkable_top=False, into=None, name=None, blocks_ground=True):
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        self.add(template, [cx, (y0 + y1) / 2, cz], [abs(x1 - x0), y1 - y0, abs(z1 - z0)], tint=tint, into=into, name=name)
        fp = Footprint(x0, z0, x1, z1, y1)
        if blocks_ground:
            self.blocked.append(fp)
        if walkable_top and abs(x1 - x0) >= 2 and abs(z1 - z0) >= 2:
            self.surfaces.append((min(x0, x1), min(z0, z1), max(x0, x1), max(z0, z1), y1, "top"))
        return fp

    def free(self, x0, z0, x1, z1, margin=1.0):
        h = self.half - 2
        if x0 < -h or z0 < -h or x1 > h or z1 > h:
            return False
        fp = Footprint(x0, z0, x1, z1, 0)
        return not any(f.overlaps(fp, margin) for f in self.blocked + self.footprints)

    def reserve(self, x0, z0, x1, z1):
        fp = Footprint(x0, z0, x1, z1, 0)
        self.footprints.append(fp)
        return fp

    def spot(self, w, d, margin=1.5, tries=200, region=None):
        """A free rectangle of w x d on the ground, as its centre, or None."""
        for _ in range(tries):
            if region:
                x = self.rng.uniform(region[0] + w / 2, region[2] - w / 2)
                z = self.rng.uniform(region[1] + d / 2, region[3] - d / 2)
            else:
                x = self.rng.uniform(-self.half + w / 2 + 3, self.half - w / 2 - 3)
                z = self.rng.uniform(-self.half + d / 2 + 3, self.half - d / 2 - 3)
            if self.free(x - w / 2, z - d / 2, x + w / 2, z + d / 2, margin):
                return x, z
        return None

    # ---- kit pieces with their footprints ----

    def house(self, x, z, yaw, y=0.0):
        self.add("House", [x, y, z], rot=[0, yaw, 0], tint={"Body": "wall", "Roof/North": "roof", "Roof/South": "roof"})
        self.blocked.append(Footprint(x - 3.4, z - 3.4, x + 3.4, z + 3.4, y + 5))

    def tree(self, x, z, kind="Tree", s=1.0):
        self.add(kind, [x, 0, z], scale=[s, s, s], rot=[0, self.rng.uniform(0, 360), 0],
                 tint={"Trunk": "trunk", "Crown": "foliage"} if kind == "Tree" else {"Trunk": "trunk", "Lower": "foliage", "Upper": "foliage"})
        self.blocked.append(Footprint(x - 0.6 * s, z - 0.6 * s, x + 0.6 * s, z + 0.6 * s, 5))

    def rock(self, x, z, s):
        self.add("Rock", [x, s * 0.25, z], scale=[s, s * 0.75, s * 0.9], rot=[0, self.rng.uniform(0, 360), 0], tint="rock")
        self.blocked.append(Footprint(x - s / 2, z - s / 2, x + s / 2, z + s / 2, s))

    def crate(self, x, z, s=1.2, stack=1, y=0.0):
        for i in range(stack):
            self.add("Crate", [x, y + s / 2 + i * s, z], scale=[s, s, s], rot=[0, self.rng.choice([0, 15, 30, 45]) if i else 0, 0], tint="wood")
        self.blocked.append(Footprint(x - s * 0.75, z - s * 0.75, x + s * 0.75, z + s * 0.75, y + s * stack))

    def barrel(self, x, z):
        self.add("Barrel", [x, 0, z], tint={"Body": "accent"})
        self.blocked.append(Footprint(x - 0.5, z - 0.5, x + 0.5, z + 0.5, 1))

    def fence_line(self, x0, z0, x1, z1, tint="wood", piece=3.0):
        length = math.hypot(x1 - x0, z1 - z0)
        n = max(1, int(round(length / piece)))
        yaw = math.degrees(math.atan2(z1 - z0, x1 - x0))
        for i in range(n):
            t = (i + 0.5) / n
            self.add("Fence", [x0 + (x1 - x0) * t, 0, z0 + (z1 - z0) * t], scale=[length / n, 1, 1], rot=[0, -yaw, 0],
                     tint={"RailLow": tint, "RailHigh": tint})
        self.blocked.append(Footprint(min(x0, x1) - 0.4, min(z0, z1) - 0.4, max(x0, x1) + 0.4, max(z0, z1) + 0.4, 1.2))

    def ramp(self, cx, cz, width, length, height, towards, tint="path"):
        """A ramp rising to `height` towards a direction ("+x", "-x", "+z", "-z")."""
        yaw = {"-z": 0, "+z": 180, "-x": 90, "+x": -90}[towards]
        along_x = towards in ("+x", "-x")
        scale = [width, height, length]
        self.add("Ramp", [cx, height / 2, cz], scale=scale, rot=[0, yaw, 0], tint=tint)
        w, d = (length, width) if along_x else (width, length)
        self.blocked.append(Footprint(cx - w / 2, cz - d / 2, cx + w / 2, cz + d / 2, height))

    def platform(self, x, z, w, d, h, tint="deck", ramp_side=None, name=None):
        """A raised walkable deck on a solid base with a ramp up one side; returns its footprint."""
        self.block(x - w / 2, z - d / 2, x + w / 2, z + d / 2, 0, h, template="Platform", tint=tint, walkable_top=True, name=name)
        if ramp_side:
            length = max(h * 2.2, 3)
            if ramp_side == "-z":
                self.ramp(x, z - d / 2 - length / 2, min(w, 3), length, h, "+z")
            elif ramp_side == "+z":
                self.ramp(x, z + d / 2 + length / 2, min(w, 3), length, h, "-z")
            elif ramp_side == "-x":
                self.ramp(x - w / 2 - length / 2, z, min(d, 3), length, h, "+x")
            else:
                self.ramp(x + w / 2 + length / 2, z, min(d, 3), length, h, "-x")

    def tower(self, x, z):
        self.add("Tower", [x, 0, z], tint={"LegA": "trunk", "LegB": "trunk", "LegC": "trunk", "LegD": "trunk", "Deck": "wood", "Cap": "roof"})
        self.blocked.append(Footprint(x - 2.3, z - 2.3, x + 2.3, z + 2.3, 9))

    # ---- the map's frame ----

    def ground(self):
        s = self.spec["size"]
        edge = self.spec.get("edge", "wall")
        if edge == "island":
            isle = s * 0.78
            self.block(-isle / 2, -isle / 2, isle / 2, isle / 2, -2, 0, template="Ground", tint="ground", blocks_ground=False)
            self.half = isle / 2
            self.add("Water", [0, -0.6, 0], scale=[s * 2.2, 0.2, s * 2.2], tint="water", name="Sea")
            return
        self.block(-s / 2, -s / 2, s / 2, s / 2, -1, 0, template="Ground", tint="ground", blocks_ground=False, name="GroundSlab")
        if edge == "wall":
            h = self.spec.get("wall_height", 4)
            t = 1.0
            self.block(-s / 2 - t, -s / 2 - t, s / 2 + t, -s / 2, 0, h, template="Brick", tint="wall", blocks_ground=False, name="BorderS")
            self.block(-s / 2 - t, s / 2, s / 2 + t, s / 2 + t, 0, h, template="Brick", tint="wall", blocks_ground=False, name="BorderN")
            self.block(-s / 2 - t, -s / 2, -s / 2, s / 2, 0, h, template="Brick", tint="wall", blocks_ground=False, name="BorderW")
            self.block(s / 2, -s / 2, s / 2 + t, s / 2, 0, h, template="Brick", tint="wall", blocks_ground=False, name="BorderE")
        elif edge == "cliff":
            # Land beyond the cliffs, a little below the map's own ground, and a ring of mountains on it, so the
            # horizon is not a bare edge.
            self.add("Ground", [0, -0.75, 0], scale=[s * 3.2, 1, s * 3.2], tint="rock", name="Outland")
            for i in range(14):
                a = 2 * math.pi * i / 14 + self.rng.uniform(-0.1, 0.1)
                hh = self.rng.uniform(0.12, 0.22) * s
                r = s * 0.71 + 8 + hh * 0.9 + self.rng.uniform(4, 30)
                self.add("Mountain", [r * math.cos(a), hh / 2 - 2, r * math.sin(a)], scale=[hh * 1.8, hh, hh * 1.8], tint="rock", name=f"Far{i + 1}")
            h = self.spec.get("wall_height", 18)
            for i, (x0, z0, x1, z1) in enumerate([(-s / 2 - 8, -s / 2 - 8, s / 2 + 8, -s / 2), (-s / 2 - 8, s / 2, s / 2 + 8, s / 2 + 8),
                                                  (-s / 2 - 8, -s / 2, -s / 2, s / 2), (s / 2, -s / 2, s / 2 + 8, s / 2)]):
                self.block(x0, z0, x1, z1, 0, h, template="Brick", tint="rock", blocks_ground=False, name=f"Cliff{i}")
        elif edge == "fence":
            self.fence_line(-s / 2, -s / 2, s / 2, -s / 2)
            self.fence_line(-s / 2, s / 2, s / 2, s / 2)
            self.fence_line(-s / 2, -s / 2, -s / 2, s / 2)
            self.fence_line(s / 2, -s / 2, s / 2, s / 2)
            self.blocked = self.blocked[:-4]

    # ---- points ----

    def ground_points(self, n, region=None, margin=1.6, min_gap=4.0, avoid=None):
        pts = []
        tries = 0
        h = self.half - 3
        x0, z0, x1, z1 = region or (-h, -h, h, h)
        while len(pts) < n and tries < 20000:
            tries += 1
            x, z = self.rng.uniform(x0, x1), self.rng.uniform(z0, z1)
            if any(f.hits(x, z, margin) for f in self.blocked):
                continue
            if avoid and any(a.hits(x, z, margin) for a in avoid):
                continue
            if any(math.hypot(x - p[0], z - p[2]) < min_gap for p in pts):
                continue
            pts.append([x, 0.1, z])
        if len(pts) < n:
            raise SystemExit(f"{self.spec['id']}: only {len(pts)} of {n} ground points in {region}")
        return pts

    def surface_points(self, n, min_gap=3.0):
        pts = []
        for (x0, z0, x1, z1, y, _) in self.surfaces:
            if len(pts) >= n:
                break
            if x1 - x0 < 2 or z1 - z0 < 2:
                continue
            x, z = (x0 + x1) / 2, (z0 + z1) / 2
            # Anything standing on the surface blocks it.
            if any(f.hits(x, z, 0.8) and f.top > y + 0.05 for f in self.blocked if not (abs(f.x0 - x0) < 1e-6 and abs(f.x1 - x1) < 1e-6 and abs(f.z0 - z0) < 1e-6)):
                continue
            if any(math.hypot(x - p[0], z - p[2]) < min_gap for p in pts):
                continue
            pts.append([x, y + 0.1, z])
        return pts


def points_container(name, pts, yaw_to_centre=True):
    children = []
    for i, p in enumerate(pts):
        o = {"name": f"{name}{i + 1}", "position": r3(p)}
        if yaw_to_centre:
            yaw = math.degrees(math.atan2(-p[0], -p[2])) % 360
            o["rotation"] = [0, round(yaw, 1), 0]
        children.append(o)
    return children


def write_json(path, comment, doc):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write("/* " + comment + " */\n")
        f.write(dumps(doc, 0))
        f.write("\n")


def dumps(v, indent):
    """JSON with one line per small object, so long lists of blocks read one block a line."""
    flat = json.dumps(v, ensure_ascii=False, separators=(", ", ": "))
    if len(flat) <= 200 and not (isinstance(v, dict) and ("children" in v and len(v["children"]) > 1)):
        return flat
    pad = "  " * (indent + 1)
    if isinstance(v, list):
        return "[\n" + ",\n".join(pad + dumps(x, indent + 1) for x in v) + "\n" + "  " * indent + "]"
    if isinstance(v, dict):
        return "{\n" + ",\n".join(pad + json.dumps(k) + ": " + dumps(x, indent + 1) for k, x in v.items()) + "\n" + "  " * indent + "}"
    return flat


def write_blocks():
    for name, (comment, doc) in blocks.kit().items():
        if name == "Rock":
            doc = blocks.fix_rock(doc)
        write_json(os.path.join(CONTENT, "templates", "blocks", name + ".json"), comment, doc)


def catalogue():
    """The map catalogue's mode flags by map id, read from the run data (comments and trailing commas allowed)."""
    import re
    text = open(os.path.join(CONTENT, "resources", "RunData.json"), encoding="utf-8").read()
    text = re.sub(r"/\*.*?\*/", "", text, flags=re.S)
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    text = re.sub(r",(\s*[\]}])", r"\1", text)
    data = json.loads(text)
    return {m["mapID"]: {k: v for k, v in m.items() if k.endswith("Compatible")} for m in data["components"][0]["Maps"]}


def build_map(spec, modes):
    b = MapBuilder(spec)
    b.ground()
    scene.reserve_lobbies(b, modes)
    maps.LAYOUTS[spec["layout"]](b)
    return scene.compose(b, modes)


def main(only=None):
    write_blocks()
    import elite
    elite.write_templates(CONTENT)
    modes = catalogue()
    if sorted(modes) != sorted(m["id"] for m in maps.MAPS):
        raise SystemExit("the map table and the catalogue name different maps")
    for spec in maps.MAPS:
        if only and spec["id"] not in only:
            continue
        comment, doc = build_map(spec, modes[spec["id"]])
        write_json(os.path.join(CONTENT, "scenes", spec["id"] + ".json"), comment, doc)
        print(spec["id"], "written")


if __name__ == "__main__":
    main(sys.argv[1:] or None)
