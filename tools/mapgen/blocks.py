"""The block kit: unit-sized templates that the maps copy, scale and tint. Written to content/templates/blocks/."""

GROUND, DEFAULT, WATER = "Ground", "Default", "Water"

WEDGE_POINTS = [[-0.5, -0.5, -0.5], [0.5, -0.5, -0.5], [-0.5, -0.5, 0.5], [0.5, -0.5, 0.5], [-0.5, 0.5, -0.5], [0.5, 0.5, -0.5]]


def renderer(shape, colour="#FFFFFF", pattern=None, tiling=None, world_uv=False, static=True, lit=True):
    material = {"color": colour}
    if pattern:
        material["pattern"] = pattern
    if tiling:
        material["textureTiling"] = tiling
    if world_uv:
        material["worldUV"] = True
    if not lit:
        material["lit"] = False
    r = {"type": "MeshRenderer", "shape": shape, "isStatic": static, "material": material}
    return r


def box_collider(size=None, center=None):
    c = {"type": "BoxCollider"}
    if size:
        c["size"] = size
    if center:
        c["center"] = center
    return c


def part(name, shape, position, scale, layer=DEFAULT, collider=True, rotation=None, **look):
    o = {"name": name, "layer": layer, "position": position, "scale": scale, "components": [renderer(shape, **look)]}
    if rotation:
        o["rotation"] = rotation
    if collider:
        if shape == "Wedge":
            o["components"].append({"type": "ConvexMeshCollider", "points": WEDGE_POINTS})
        elif shape == "Cylinder":
            o["components"].append(box_collider([0.9, 2, 0.9]))
        else:
            o["components"].append(box_collider())
    return o


def simple(name, comment, shape, layer, collider, **look):
    comps = [renderer(shape, **look)]
    if collider == "box":
        comps.append(box_collider())
    elif collider == "wedge":
        comps.append({"type": "ConvexMeshCollider", "points": WEDGE_POINTS})
    elif collider == "cylinder":
        comps.append(box_collider([0.9, 2, 0.9]))
    return comment, {"name": name, "layer": layer, "components": comps}


def stairs():
    # Six steps of 0.25 m (under the character's step offset) rising towards +Z over 2.4 m; origin at the foot's centre.
    steps = []
    for i in range(6):
        h = 0.25 * (i + 1)
        steps.append(part(f"Step{i + 1}", "Box", [0, h / 2, -1.2 + 0.2 + 0.4 * i], [1, h, 0.4], layer=GROUND, pattern="Stripes", world_uv=True, tiling=[2, 2]))
    return ("Stairs 1 m wide (scale x for width), six 0.25 m steps rising 1.5 m towards +z over 2.4 m; origin at the middle of the bottom.",
            {"name": "Stairs", "children": steps})


def fence():
    return ("A fence piece 1 m long along x (scale x for length), 1.2 m high; origin at the middle of its foot.",
            {"name": "Fence", "layer": DEFAULT, "components": [box_collider([1, 1.2, 0.12], [0, 0.6, 0])], "children": [
                part("PostL", "Box", [-0.45, 0.6, 0], [0.1, 1.2, 0.12], collider=False, colour="#E6E6E6"),
                part("PostR", "Box", [0.45, 0.6, 0], [0.1, 1.2, 0.12], collider=False, colour="#E6E6E6"),
                part("RailLow", "Box", [0, 0.45, 0], [1, 0.12, 0.06], collider=False, pattern="Stripes", world_uv=True),
                part("RailHigh", "Box", [0, 0.95, 0], [1, 0.12, 0.06], collider=False, pattern="Stripes", world_uv=True),
            ]})


def tree():
    return ("A broad-leaved tree 5 m high; origin at the foot of the trunk. Only the trunk blocks.",
            {"name": "Tree", "children": [
                part("Trunk", "Cylinder", [0, 1.25, 0], [0.5, 1.25, 0.5], colour="#7A5230"),
                part("Crown", "Sphere", [0, 3.6, 0], [3.2, 2.8, 3.2], collider=False, colour="#4E9A3A", pattern="Noise", tiling=[2, 2]),
            ]})


def pine():
    return ("A pine 7 m high; origin at the foot of the trunk. Only the trunk blocks.",
            {"name": "Pine", "children": [
                part("Trunk", "Cylinder", [0, 1.0, 0], [0.45, 1.0, 0.45], colour="#6B4526"),
                part("Lower", "Cone", [0, 3.0, 0], [3.4, 3.0, 3.4], collider=False, colour="#2F6B3A"),
                part("Upper", "Cone", [0, 5.2, 0], [2.4, 2.6, 2.4], collider=False, colour="#2F6B3A"),
            ]})


def house():
    return ("A house 6 x 6 m, walls 3 m high under a gable roof; origin at the middle of its floor. Tint Body, Roof (both halves), Door.",
            {"name": "House", "children": [
                part("Body", "Box", [0, 1.5, 0], [6, 3, 6], pattern="Stripes", tiling=[1, 1], world_uv=True),
                {"name": "Roof", "children": [
                    part("North", "Wedge", [0, 3.75, 1.6], [6.4, 1.5, 3.2], colour="#B04A3A"),
                    part("South", "Wedge", [0, 3.75, -1.6], [6.4, 1.5, 3.2], rotation=[0, 180, 0], colour="#B04A3A"),
                ]},
                part("Door", "Box", [0, 1.0, -3.02], [1.2, 2.0, 0.08], collider=False, colour="#5A3A22"),
                part("WindowL", "Box", [-1.9, 1.8, -3.02], [1.0, 0.9, 0.06], collider=False, colour="#BFE3F5", lit=False),
                part("WindowR", "Box", [1.9, 1.8, -3.02], [1.0, 0.9, 0.06], collider=False, colour="#BFE3F5", lit=False),
            ]})


def tower():
    return ("A watch tower: four legs, a 4 x 4 m deck at 6 m with a parapet, a ramp of landings is not included; origin at the middle of its foot.",
            {"name": "Tower", "children": [
                part("LegA", "Box", [-1.7, 3, -1.7], [0.4, 6, 0.4]),
                part("LegB", "Box", [1.7, 3, -1.7], [0.4, 6, 0.4]),
                part("LegC", "Box", [-1.7, 3, 1.7], [0.4, 6, 0.4]),
                part("LegD", "Box", [1.7, 3, 1.7], [0.4, 6, 0.4]),
                part("Deck", "Box", [0, 5.85, 0], [4.4, 0.3, 4.4], layer=GROUND, pattern="Stripes", world_uv=True),
                part("RailN", "Box", [0, 6.5, 2.1], [4.4, 1.0, 0.2]),
                part("RailE", "Box", [2.1, 6.5, 0], [0.2, 1.0, 4.0]),
                part("RailW", "Box", [-2.1, 6.5, 0], [0.2, 1.0, 4.0]),
                part("Cap", "Cone", [0, 8.6, 0], [5.2, 1.8, 5.2], collider=False, colour="#B04A3A"),
            ]})


def bridge():
    return ("A bridge 3 m wide and 1 m long along z (scale z for length), railings on both sides; origin at the middle of the deck's top.",
            {"name": "Bridge", "children": [
                part("Deck", "Box", [0, -0.15, 0], [3, 0.3, 1], layer=GROUND, pattern="Stripes", world_uv=True),
                part("RailL", "Box", [-1.45, 0.5, 0], [0.1, 1.0, 1]),
                part("RailR", "Box", [1.45, 0.5, 0], [0.1, 1.0, 1]),
            ]})


def silo():
    return ("A grain silo 4 m across and 12 m high with a cone roof; origin at its foot.",
            {"name": "Silo", "children": [
                part("Body", "Cylinder", [0, 6, 0], [4, 6, 4], pattern="Stripes", tiling=[8, 1]),
                part("Top", "Cone", [0, 13, 0], [4.2, 2, 4.2], collider=False, colour="#9AA3AD"),
            ]})


def windmill():
    return ("A windmill: a 5 m tower with a cap and four sails turning about the tower's forward axis; origin at its foot.",
            {"name": "Windmill", "children": [
                part("Body", "Cylinder", [0, 4, 0], [4, 4, 4], pattern="Stripes", tiling=[6, 1]),
                part("Cap", "Cone", [0, 9, 0], [4.6, 2, 4.6], collider=False, colour="#8B3A2E"),
                {"name": "Hub", "position": [0, 7.5, -2.3], "components": [{"type": "RotateObjest", "angles": [0, 0, 30]}], "children": [
                    part("SailA", "Box", [0, 3, 0], [0.9, 6, 0.1], collider=False, static=False, colour="#EFE6D0"),
                    part("SailB", "Box", [0, -3, 0], [0.9, 6, 0.1], collider=False, static=False, colour="#EFE6D0"),
                    part("SailC", "Box", [3, 0, 0], [6, 0.9, 0.1], collider=False, static=False, colour="#EFE6D0"),
                    part("SailD", "Box", [-3, 0, 0], [6, 0.9, 0.1], collider=False, static=False, colour="#EFE6D0"),
                ]},
            ]})


def lighthouse():
    return ("A lighthouse 16 m high with a lamp room whose light turns; origin at its foot.",
            {"name": "Lighthouse", "children": [
                part("Body", "Cylinder", [0, 7, 0], [4, 7, 4], pattern="Stripes", tiling=[1, 3], colour="#F2F2F2"),
                part("Gallery", "Cylinder", [0, 14.2, 0], [5, 0.2, 5], colour="#3A3A3A"),
                part("Room", "Cylinder", [0, 15.2, 0], [2.6, 0.9, 2.6], collider=False, colour="#FFF2B0", lit=False),
                part("Top", "Cone", [0, 16.8, 0], [3, 1.4, 3], collider=False, colour="#B0342A"),
                {"name": "Beam", "position": [0, 15.2, 0], "components": [{"type": "RotateObjest", "angles": [0, 45, 0]}], "children": [
                    part("Ray", "Box", [0, 0, 6], [0.6, 0.6, 12], collider=False, static=False, colour="#FFF6C8", lit=False),
                ]},
            ]})


def container():
    return ("A shipping container 6 x 2.6 x 2.5 m, walkable on top; origin at the middle of its foot.",
            {"name": "Container", "children": [
                part("Body", "Box", [0, 1.3, 0], [6, 2.6, 2.5], layer=GROUND, pattern="Stripes", tiling=[1, 1], world_uv=True),
            ]})


def barrel():
    return ("A barrel 0.8 m across and 1 m high; origin at its foot.",
            {"name": "Barrel", "children": [part("Body", "Cylinder", [0, 0.5, 0], [0.8, 0.5, 0.8], pattern="Stripes", tiling=[1, 4])]})


def mushroom():
    return ("A giant mushroom 6 m high; origin at the foot of the stalk. Only the stalk blocks.",
            {"name": "Mushroom", "children": [
                part("Stalk", "Cylinder", [0, 2.5, 0], [1.2, 2.5, 1.2], colour="#F2E8D5"),
                part("Cap", "Sphere", [0, 5.2, 0], [6, 2.4, 6], collider=False, colour="#D23B3B", pattern="Blob", tiling=[6, 3]),
            ]})


def tent():
    return ("A tent 3 m wide, 4 m deep and 2 m high; origin at the middle of its foot.",
            {"name": "Tent", "children": [
                part("East", "Wedge", [0.75, 1, 0], [4, 2, 1.5], rotation=[0, 90, 0], colour="#D98C2B"),
                part("West", "Wedge", [-0.75, 1, 0], [4, 2, 1.5], rotation=[0, -90, 0], colour="#D98C2B"),
            ]})


def water():
    return ("A water surface 1 x 1 m (scale x and z), 0.2 m thick, scrolling; characters pass through its layer.",
            {"name": "Water", "layer": WATER, "components": [
                renderer("Box", "#FFFFFF", pattern="Noise", tiling=[0.08, 0.08], world_uv=True),
                {"type": "AnimatedUVsOffset", "uvAnimationRate": [0.06, 0.03]},
            ]})


def conveyor():
    return ("A conveyor belt 1 m long along z (scale z), 1.6 m wide, 0.8 m high, its belt scrolling; origin at the middle of its foot.",
            {"name": "Conveyor", "children": [
                part("Frame", "Box", [0, 0.35, 0], [1.8, 0.7, 1], colour="#5A5F66"),
                {"name": "Belt", "layer": GROUND, "position": [0, 0.75, 0], "scale": [1.6, 0.1, 1], "components": [
                    renderer("Box", "#3A3A3A", pattern="Stripes", tiling=[1, 4], static=False),
                    box_collider(),
                    {"type": "TextureTilingAnimator", "texOffsetSpeed": [0, 0.01]},
                ]},
            ]})


def mountain():
    # The hull of the cone: its apex and eight points round its base.
    import math
    pts = [[0, 0.5, 0]] + [[round(0.5 * math.cos(a * math.pi / 4), 4), -0.5, round(0.5 * math.sin(a * math.pi / 4), 4)] for a in range(8)]
    return ("A mountain or volcano cone, 1 m high and 1 m across (scale it), blocking as its cone; origin at its middle.",
            {"name": "Mountain", "layer": DEFAULT, "components": [renderer("Cone", pattern="Noise", tiling=[3, 3]), {"type": "ConvexMeshCollider", "points": pts}]})


def kit():
    return {
        "Ground": simple("Ground", "Open ground, 1 m cube (scale it); a soft noise in metres.", "Box", GROUND, "box", pattern="Noise", tiling=[0.125, 0.125], world_uv=True),
        "Floor": simple("Floor", "Paved floor, road or deck, 1 m cube (scale it); a checker of 1 m squares.", "Box", GROUND, "box", pattern="Checker", tiling=[0.5, 0.5], world_uv=True),
        "Platform": simple("Platform", "A raised walkable slab, 1 m cube (scale it); planks of 0.5 m.", "Box", GROUND, "box", pattern="Stripes", tiling=[0.5, 0.5], world_uv=True),
        "Wall": simple("Wall", "A wall or any solid block, 1 m cube (scale it).", "Box", DEFAULT, "box"),
        "Brick": simple("Brick", "A wall with courses, 1 m cube (scale it); stripes of 0.25 m.", "Box", DEFAULT, "box", pattern="Stripes", tiling=[1, 1], world_uv=True),
        "Ramp": simple("Ramp", "A ramp, 1 m wedge rising towards -z (scale it; keep it under 40 degrees to walk it).", "Wedge", GROUND, "wedge", pattern="Stripes", tiling=[1, 4]),
        "Roof": simple("Roof", "A sloped roof piece, 1 m wedge rising towards -z (scale it).", "Wedge", DEFAULT, "wedge", pattern="Stripes", tiling=[1, 6]),
        "Pillar": simple("Pillar", "A round pillar 1 m across and 2 m high (scale it).", "Cylinder", DEFAULT, "cylinder"),
        "Crate": simple("Crate", "A wooden crate, 1 m cube (scale it), walkable on top.", "Box", GROUND, "box", pattern="Stripes", tiling=[1, 1], colour="#FFFFFF"),
        "Rock": simple("Rock", "A boulder, a 1 m sphere (scale it); blocks as a box a little inside it.", "Sphere", DEFAULT, None, pattern="Noise", tiling=[2, 2]),
        "Stairs": stairs(),
        "Fence": fence(),
        "Tree": tree(),
        "Pine": pine(),
        "House": house(),
        "Tower": tower(),
        "Bridge": bridge(),
        "Silo": silo(),
        "Windmill": windmill(),
        "Lighthouse": lighthouse(),
        "Container": container(),
        "Barrel": barrel(),
        "Mushroom": mushroom(),
        "Tent": tent(),
        "Water": water(),
        "Conveyor": conveyor(),
        "Mountain": mountain(),
    }


def fix_rock(doc):
    doc["components"].append(box_collider([0.8, 0.8, 0.8]))
    return doc
