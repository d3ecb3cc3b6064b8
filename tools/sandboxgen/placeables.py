#!/usr/bin/env python3
"""Writes the sandbox's placeable templates, one per placeable item of the catalogue, under
content/templates/sandbox/<Category>/<id>.json, and lists them in the networked allow-list.

Each template is a networked object of primitives: a network view whose ownership moves on request, the
motion stream of placed objects, the placed object itself (its catalogue id, category and limits copied
from the catalogue), one box collider with its hit box on the root around all parts (a wedge collider for
ramps), a body for the objects that fall and roll, and the visible parts as children.
Run from the repository root: python3 tools/sandboxgen/placeables.py
"""
import json
import os
import re

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")

# id: (physics, mass, component, parts); a part is (shape, position, scale, colour[, rotation]).
B, S, C, K, N, W = "Box", "Sphere", "Cylinder", "Capsule", "Cone", "Wedge"
ITEMS = {
    "crate_wood": (True, 8, None, [(B, [0, 0.5, 0], [1, 1, 1], "#B07A45"), (B, [0, 0.5, 0], [1.02, 0.16, 1.02], "#7A5230")]),
    "barrel_oil": (True, 12, "ExplodableObject", [(C, [0, 0.6, 0], [0.8, 0.6, 0.8], "#C0392B"), (C, [0, 1.2, 0], [0.6, 0.02, 0.6], "#E5E5E5")]),
    "hay_bale": (True, 6, None, [(B, [0, 0.45, 0], [1.4, 0.9, 0.9], "#E3C15A"), (B, [0, 0.45, 0], [0.08, 0.92, 0.92], "#A8822E")]),
    "fence_panel": (False, 0, None, [(B, [-0.9, 0.6, 0], [0.12, 1.2, 0.12], "#8B5A2B"), (B, [0.9, 0.6, 0], [0.12, 1.2, 0.12], "#8B5A2B"), (B, [0, 0.85, 0], [1.9, 0.18, 0.06], "#C68A4A"), (B, [0, 0.4, 0], [1.9, 0.18, 0.06], "#C68A4A")]),
    "traffic_cone": (True, 2, None, [(N, [0, 0.35, 0], [0.45, 0.7, 0.45], "#F07020"), (B, [0, 0.02, 0], [0.55, 0.04, 0.55], "#303030")]),
    "ladder_tall": (False, 0, None, [(B, [-0.3, 1.5, 0], [0.08, 3, 0.08], "#9C7A4B"), (B, [0.3, 1.5, 0], [0.08, 3, 0.08], "#9C7A4B")] + [(B, [0, 0.3 + 0.45 * i, 0], [0.6, 0.06, 0.06], "#C29A63") for i in range(6)]),
    "car_pickup": (True, 900, None, [(B, [0, 0.7, 0], [2, 0.7, 4.6], "#2E86C1"), (B, [0, 1.35, 0.6], [1.8, 0.6, 1.6], "#2874A6"), (C, [-1, 0.4, 1.5], [0.8, 0.15, 0.8], "#202020", [0, 0, 90]), (C, [1, 0.4, 1.5], [0.8, 0.15, 0.8], "#202020", [0, 0, 90]), (C, [-1, 0.4, -1.5], [0.8, 0.15, 0.8], "#202020", [0, 0, 90]), (C, [1, 0.4, -1.5], [0.8, 0.15, 0.8], "#202020", [0, 0, 90])]),
    "car_hatch": (True, 700, None, [(B, [0, 0.65, 0], [1.8, 0.6, 3.6], "#E67E22"), (B, [0, 1.2, -0.2], [1.6, 0.55, 2.2], "#D35400"), (C, [-0.9, 0.35, 1.1], [0.7, 0.15, 0.7], "#202020", [0, 0, 90]), (C, [0.9, 0.35, 1.1], [0.7, 0.15, 0.7], "#202020", [0, 0, 90]), (C, [-0.9, 0.35, -1.1], [0.7, 0.15, 0.7], "#202020", [0, 0, 90]), (C, [0.9, 0.35, -1.1], [0.7, 0.15, 0.7], "#202020", [0, 0, 90])]),
    "moto_dirt": (True, 150, None, [(B, [0, 0.7, 0], [0.3, 0.35, 1.4], "#27AE60"), (C, [0, 0.4, 0.7], [0.7, 0.08, 0.7], "#202020", [0, 0, 90]), (C, [0, 0.4, -0.7], [0.7, 0.08, 0.7], "#202020", [0, 0, 90]), (B, [0, 1.0, 0.55], [0.7, 0.06, 0.06], "#7F8C8D")]),
    "car_police": (True, 900, None, [(B, [0, 0.7, 0], [2, 0.7, 4.4], "#ECF0F1"), (B, [0, 1.35, -0.1], [1.8, 0.6, 2.2], "#1B2631"), (B, [-0.3, 1.75, -0.1], [0.5, 0.15, 0.3], "#E74C3C"), (B, [0.3, 1.75, -0.1], [0.5, 0.15, 0.3], "#3498DB"), (C, [-1, 0.4, 1.4], [0.8, 0.15, 0.8], "#202020", [0, 0, 90]), (C, [1, 0.4, 1.4], [0.8, 0.15, 0.8], "#202020", [0, 0, 90]), (C, [-1, 0.4, -1.4], [0.8, 0.15, 0.8], "#202020", [0, 0, 90]), (C, [1, 0.4, -1.4], [0.8, 0.15, 0.8], "#202020", [0, 0, 90])]),
    "kart_racing": (True, 200, None, [(B, [0, 0.3, 0], [1.2, 0.25, 2], "#F1C40F"), (B, [0, 0.6, -0.4], [0.6, 0.4, 0.5], "#17202A"), (C, [-0.65, 0.22, 0.7], [0.45, 0.12, 0.45], "#202020", [0, 0, 90]), (C, [0.65, 0.22, 0.7], [0.45, 0.12, 0.45], "#202020", [0, 0, 90]), (C, [-0.65, 0.22, -0.7], [0.45, 0.12, 0.45], "#202020", [0, 0, 90]), (C, [0.65, 0.22, -0.7], [0.45, 0.12, 0.45], "#202020", [0, 0, 90])]),
    "barn_red": (False, 0, None, [(B, [0, 2, 0], [8, 4, 10], "#A93226"), (W, [0, 5, 2.5], [8.4, 2, 5], "#5D4037"), (W, [0, 5, -2.5], [8.4, 2, 5], "#5D4037", [0, 180, 0]), (B, [0, 1.4, 5.01], [3, 2.8, 0.05], "#F5F5F5")]),
    "tower_watch": (False, 0, None, [(B, [-1, 2, -1], [0.25, 4, 0.25], "#8B5A2B"), (B, [1, 2, -1], [0.25, 4, 0.25], "#8B5A2B"), (B, [-1, 2, 1], [0.25, 4, 0.25], "#8B5A2B"), (B, [1, 2, 1], [0.25, 4, 0.25], "#8B5A2B"), (B, [0, 4.1, 0], [2.6, 0.2, 2.6], "#C68A4A"), (N, [0, 5.3, 0], [3, 1.2, 3], "#6E2C00")]),
    "wall_brick": (False, 0, None, [(B, [0, 1.25, 0], [4, 2.5, 0.4], "#B5553C"), (B, [0, 2.55, 0], [4.1, 0.1, 0.5], "#D5D5D5")]),
    "ramp_wood": (False, 0, None, [(W, [0, 0.75, 0], [2.5, 1.5, 4], "#C68A4A")]),
    "bridge_rope": (False, 0, None, [(B, [0, 0.1, 0], [1.6, 0.1, 8], "#A0714F"), (B, [-0.8, 0.6, 0], [0.05, 0.05, 8], "#E0C9A6"), (B, [0.8, 0.6, 0], [0.05, 0.05, 8], "#E0C9A6")] + [(B, [sx * 0.8, 0.35, z], [0.08, 0.5, 0.08], "#7A5230") for sx in (-1, 1) for z in (-3.9, 0, 3.9)]),
    "pet_puppy": (True, 10, None, [(K, [0, 0.4, 0], [0.4, 0.25, 0.4], "#C8A165", [90, 0, 0]), (S, [0, 0.55, 0.4], [0.35, 0.35, 0.35], "#C8A165"), (S, [0, 0.55, 0.6], [0.1, 0.1, 0.1], "#202020")]),
    "pet_kitten": (True, 6, None, [(K, [0, 0.3, 0], [0.3, 0.2, 0.3], "#7F8C8D", [90, 0, 0]), (S, [0, 0.45, 0.3], [0.28, 0.28, 0.28], "#7F8C8D"), (N, [-0.08, 0.62, 0.3], [0.08, 0.12, 0.08], "#7F8C8D"), (N, [0.08, 0.62, 0.3], [0.08, 0.12, 0.08], "#7F8C8D")]),
    "pet_zombie_chick": (True, 5, None, [(S, [0, 0.35, 0], [0.6, 0.6, 0.6], "#8FBF5A"), (S, [0, 0.8, 0.05], [0.4, 0.4, 0.4], "#8FBF5A"), (N, [0, 0.8, 0.3], [0.12, 0.18, 0.12], "#E67E22", [90, 0, 0]), (S, [-0.1, 0.88, 0.17], [0.08, 0.08, 0.08], "#C0392B"), (S, [0.1, 0.88, 0.17], [0.08, 0.08, 0.08], "#C0392B")]),
    "pet_turtle": (True, 8, None, [(S, [0, 0.2, 0], [0.7, 0.35, 0.8], "#1E8449"), (S, [0, 0.18, 0.45], [0.22, 0.2, 0.22], "#82E0AA")]),
    "meme_dancing_corn": (True, 4, None, [(K, [0, 0.75, 0], [0.4, 0.5, 0.4], "#F4D03F"), (N, [0, 0.45, 0], [0.55, 0.6, 0.55], "#58D68D", [180, 0, 0]), (S, [-0.08, 1.0, 0.18], [0.08, 0.08, 0.08], "#202020"), (S, [0.08, 1.0, 0.18], [0.08, 0.08, 0.08], "#202020")]),
    "meme_giant_egg": (True, 15, None, [(S, [0, 1, 0], [1.3, 1.9, 1.3], "#FDFEFE")]),
    "meme_rubber_duck": (True, 2, None, [(S, [0, 0.3, 0], [0.7, 0.5, 0.9], "#F9E79F"), (S, [0, 0.7, 0.2], [0.4, 0.4, 0.4], "#F9E79F"), (B, [0, 0.68, 0.45], [0.2, 0.08, 0.2], "#E67E22")]),
    "meme_sad_worm": (True, 2, None, [(K, [0, 0.2, 0], [0.25, 0.5, 0.25], "#F1948A", [90, 0, 0]), (S, [0, 0.3, 0.6], [0.3, 0.3, 0.3], "#F1948A")]),
    "plane_biplane": (True, 800, None, [(K, [0, 1.2, 0], [0.8, 2.4, 0.8], "#C0392B", [90, 0, 0]), (B, [0, 1.6, 0.6], [7, 0.1, 1.2], "#F5B041"), (B, [0, 0.9, 0.6], [7, 0.1, 1.2], "#F5B041"), (B, [0, 1.4, -2.6], [2.4, 0.08, 0.7], "#F5B041"), (B, [0, 1.8, -2.6], [0.08, 0.8, 0.7], "#C0392B"), (B, [0, 1.2, 2.5], [0.1, 1.6, 0.1], "#5D6D7E")]),
    "heli_crop": (True, 900, None, [(S, [0, 1.3, 0.5], [1.8, 1.8, 2.4], "#1ABC9C"), (B, [0, 1.4, -2], [0.3, 0.3, 3], "#148F77"), (B, [0, 2.4, 0.5], [7, 0.06, 0.3], "#34495E"), (B, [-0.7, 0.15, 0.5], [0.1, 0.1, 2.6], "#34495E"), (B, [0.7, 0.15, 0.5], [0.1, 0.1, 2.6], "#34495E")]),
    "boat_tub": (True, 120, None, [(C, [0, 0.4, 0], [1.8, 0.4, 2.6], "#85C1E9"), (C, [0, 0.82, 0], [1.9, 0.04, 2.7], "#F8F9F9")]),
    "chair_office": (True, 12, None, [(B, [0, 0.55, 0], [0.6, 0.12, 0.6], "#2C3E50"), (B, [0, 0.95, -0.27], [0.6, 0.7, 0.08], "#2C3E50"), (C, [0, 0.3, 0], [0.08, 0.25, 0.08], "#95A5A6"), (C, [0, 0.05, 0], [0.6, 0.03, 0.6], "#95A5A6")]),
    "horse_brown": (True, 400, None, [(K, [0, 1.3, 0], [0.8, 0.9, 0.8], "#8D5524", [90, 0, 0]), (K, [0, 1.9, 1.0], [0.4, 0.4, 0.4], "#8D5524", [40, 0, 0]), (B, [-0.25, 0.5, 0.6], [0.15, 1, 0.15], "#6E3B17"), (B, [0.25, 0.5, 0.6], [0.15, 1, 0.15], "#6E3B17"), (B, [-0.25, 0.5, -0.6], [0.15, 1, 0.15], "#6E3B17"), (B, [0.25, 0.5, -0.6], [0.15, 1, 0.15], "#6E3B17")]),
    "pony_white": (True, 250, None, [(K, [0, 1.0, 0], [0.65, 0.7, 0.65], "#FDFEFE", [90, 0, 0]), (K, [0, 1.5, 0.8], [0.35, 0.35, 0.35], "#FDFEFE", [40, 0, 0]), (B, [-0.2, 0.4, 0.5], [0.12, 0.8, 0.12], "#D7DBDD"), (B, [0.2, 0.4, 0.5], [0.12, 0.8, 0.12], "#D7DBDD"), (B, [-0.2, 0.4, -0.5], [0.12, 0.8, 0.12], "#D7DBDD"), (B, [0.2, 0.4, -0.5], [0.12, 0.8, 0.12], "#D7DBDD")]),
    "horse_zebra": (True, 400, None, [(K, [0, 1.3, 0], [0.8, 0.9, 0.8], "#F2F3F4", [90, 0, 0]), (B, [0, 1.3, 0.3], [0.82, 0.82, 0.12], "#17202A"), (B, [0, 1.3, -0.3], [0.82, 0.82, 0.12], "#17202A"), (K, [0, 1.9, 1.0], [0.4, 0.4, 0.4], "#F2F3F4", [40, 0, 0]), (B, [-0.25, 0.5, 0.6], [0.15, 1, 0.15], "#17202A"), (B, [0.25, 0.5, 0.6], [0.15, 1, 0.15], "#17202A"), (B, [-0.25, 0.5, -0.6], [0.15, 1, 0.15], "#17202A"), (B, [0.25, 0.5, -0.6], [0.15, 1, 0.15], "#17202A")]),
    "food_burger": (True, 3, None, [(S, [0, 0.65, 0], [1.2, 0.5, 1.2], "#D68910"), (C, [0, 0.4, 0], [1.2, 0.1, 1.2], "#6E2C00"), (C, [0, 0.5, 0], [1.25, 0.03, 1.25], "#58D68D"), (C, [0, 0.2, 0], [1.15, 0.12, 1.15], "#D68910")]),
    "food_pizza": (True, 2, None, [(C, [0, 0.06, 0], [1.4, 0.05, 1.4], "#F5CBA7"), (C, [0, 0.12, 0], [1.25, 0.02, 1.25], "#E74C3C")] + [(C, [x, 0.15, z], [0.2, 0.02, 0.2], "#922B21") for x, z in ((0.3, 0.2), (-0.3, 0.1), (0, -0.35), (0.1, 0.4))]),
    "food_watermelon": (True, 5, None, [(S, [0, 0.45, 0], [1.1, 0.9, 0.9], "#1E8449"), (S, [0, 0.45, 0], [1.12, 0.2, 0.91], "#82E0AA")]),
    "food_donut": (True, 2, None, [(C, [0, 0.2, 0], [1, 0.2, 1], "#E59866"), (C, [0, 0.41, 0], [0.95, 0.02, 0.95], "#F1948A"), (C, [0, 0.42, 0], [0.35, 0.03, 0.35], "#5D4037")]),
    "food_corncob": (True, 2, None, [(K, [0, 0.25, 0], [0.35, 0.5, 0.35], "#F4D03F", [90, 0, 0]), (N, [0, 0.25, -0.5], [0.4, 0.4, 0.4], "#52BE80", [-90, 0, 0])]),
    "sign_board": (False, 0, None, [(B, [0, 0.7, 0], [0.1, 1.4, 0.1], "#8B5A2B"), (B, [0, 1.5, 0.06], [1.4, 0.8, 0.06], "#F5DEB3")]),
    "mirror_tall": (False, 0, None, [(B, [0, 1, 0], [0.9, 2, 0.08], "#7B5B3A"), (B, [0, 1, 0.045], [0.8, 1.9, 0.01], "#D6EAF8")]),
    "portal_pair": (False, 0, None, [(C, [0, 1.1, 0], [2, 0.1, 2], "#8E44AD", [90, 0, 0]), (C, [0, 1.1, 0], [1.6, 0.12, 1.6], "#5DADE2", [90, 0, 0])]),
    "fire_pit": (False, 0, None, [(C, [0, 0.12, 0], [1.2, 0.12, 1.2], "#7F8C8D"), (N, [0, 0.45, 0], [0.6, 0.7, 0.6], "#F39C12"), (N, [0, 0.4, 0], [0.35, 0.9, 0.35], "#E74C3C")]),
    "camera_cctv": (False, 0, None, [(B, [0, 0.05, 0], [0.3, 0.1, 0.3], "#566573"), (B, [0, 0.3, 0.1], [0.25, 0.25, 0.5], "#D5D8DC"), (C, [0, 0.3, 0.38], [0.14, 0.04, 0.14], "#17202A", [90, 0, 0])]),
    "arcade_cabinet": (False, 0, None, [(B, [0, 0.9, 0], [0.9, 1.8, 0.8], "#2E4053"), (B, [0, 1.35, 0.41], [0.7, 0.5, 0.02], "#48C9B0"), (B, [0, 0.95, 0.45], [0.8, 0.08, 0.25], "#C0392B")]),
}

# Objects with a door that the interact button opens and closes: which part swings, about which hinge point,
# and the trigger box in front of it that the interact ray finds (centre, size).
DOORS = {
    "barn_red": {"part": 3, "hinge": [-1.5, 0, 5.01], "trigger": ([0, 1.4, 5.3], [3.2, 2.8, 0.5])},
}


def strip_comments(text):
    return re.sub(r"/\*.*?\*/", "", text, flags=re.S)


def catalogue_items():
    with open(os.path.join(ROOT, "resources", "Catalogue.json"), encoding="utf-8") as f:
        db = json.loads(strip_comments(f.read()))["components"][0]
    for cat in db["InventoryCategories"]:
        for item in cat["items"]:
            yield item


def corners(pos, scale):
    return [pos[i] - scale[i] / 2 for i in range(3)], [pos[i] + scale[i] / 2 for i in range(3)]


def bounds(parts):
    lo, hi = [1e9] * 3, [-1e9] * 3
    for p in parts:
        shape, pos, scale = p[0], p[1], list(p[2])
        # Cylinders and capsules are 2 units tall along their axis; a quarter turn lays them on their side.
        if shape in (C, K):
            scale = [scale[0], scale[1] * 2, scale[2]]
        if len(p) > 4 and p[4] in ([0, 0, 90], [90, 0, 0], [-90, 0, 0]):
            scale = [scale[1], scale[0], scale[2]] if p[4] == [0, 0, 90] else [scale[0], scale[2], scale[1]]
        a, b = corners(pos, scale)
        lo = [min(lo[i], a[i]) for i in range(3)]
        hi = [max(hi[i], b[i]) for i in range(3)]
    return [round((lo[i] + hi[i]) / 2, 3) for i in range(3)], [round(hi[i] - lo[i], 3) for i in range(3)]


WEDGE = [[-0.5, -0.5, -0.5], [0.5, -0.5, -0.5], [-0.5, -0.5, 0.5], [0.5, -0.5, 0.5], [-0.5, 0.5, -0.5], [0.5, 0.5, -0.5]]


def template(item, spec):
    physics, mass, kind, parts = spec
    centre, size = bounds(parts)
    obj = {
        "type": kind or "InventoryObject",
        "category": item["categoryType"],
        "baseScrObjPreviewData": {"id": item["id"], "thumbnail": item["thumbnail"], "price": item["price"],
                                  "openingLevel": item["openingLevel"], "spawnLimitCount": item["spawnLimitCount"]},
        "isPhysicsObject": physics,
        "raycastGroundForSpawnPoint": item["raycastGroundForSpawnPoint"],
        "linearSize": item["linearSize"],
    }
    components = [
        {"type": "NetworkView", "Ownership": "Request"},
        {"type": "PlacedObjectSync", "SmoothingDelay": 12, "syncPeriod": 0.1},
        obj,
    ]
    if physics:
        components.append({"type": "PhysicsBody", "mass": mass, "friction": 0.6})
    if parts[0][0] == W and len(parts) == 1:
        components.append({"type": "ConvexMeshCollider", "points": [[round(p[i] * parts[0][2][i] + parts[0][1][i], 3) for i in range(3)] for p in WEDGE]})
    else:
        components.append({"type": "BoxCollider", "center": centre, "size": size})
    components.append({"type": "DamageReciver2"})
    door = DOORS.get(item["id"])
    if door:
        components.append({"type": "Animator", "controller": "Anim/Sandbox/Door"})
        obj["interactionAnimator"] = {"ref": "", "component": "Animator"}
    children = []
    for n, p in enumerate(parts):
        child = {"name": f"part{n}", "position": p[1], "scale": p[2],
                 "components": [{"type": "MeshRenderer", "shape": p[0], "material": {"color": p[3]}}]}
        if len(p) > 4:
            child["rotation"] = p[4]
        if door and n == door["part"]:
            hinge = door["hinge"]
            child["position"] = [round(p[1][i] - hinge[i], 3) for i in range(3)]
            child = {"name": "Door", "position": hinge, "children": [child]}
        children.append(child)
    if door:
        centre, size = door["trigger"]
        children.append({"name": "Interact", "tag": "Interactable", "position": centre,
                         "components": [{"type": "BoxCollider", "isTrigger": True, "size": size}]})
    return {"name": item["id"], "layer": "Default", "components": components, "children": children}


def elsewhere(name):
    """A template of that bare name outside the sandbox's folder (the vehicles' own, say), which this one must not shadow."""
    for folder, _, files in os.walk(os.path.join(ROOT, "templates")):
        if os.path.relpath(folder, os.path.join(ROOT, "templates")).split(os.sep)[0] == "sandbox":
            continue
        if name + ".json" in files:
            return True
    return False


def main():
    written = []
    for item in catalogue_items():
        mine = os.path.join(ROOT, "templates", "sandbox", item["categoryType"], item["prebabName"] + ".json")
        if elsewhere(item["prebabName"]):
            if os.path.exists(mine):
                os.remove(mine)
            written.append(item["prebabName"])
            continue
        spec = ITEMS.get(item["prebabName"])
        if spec is None:
            raise SystemExit(f"no shape for {item['prebabName']}")
        folder = os.path.join(ROOT, "templates", "sandbox", item["categoryType"])
        os.makedirs(folder, exist_ok=True)
        doc = template(item, spec)
        with open(os.path.join(folder, item["prebabName"] + ".json"), "w", encoding="utf-8") as f:
            f.write(f"/* {item['name']}: a placeable of the sandbox (written by tools/sandboxgen/placeables.py). */\n")
            json.dump(doc, f, indent=1)
            f.write("\n")
        written.append(item["prebabName"])
    allow = os.path.join(ROOT, "config", "networked-templates.json")
    with open(allow, encoding="utf-8") as f:
        names = json.loads(strip_comments(f.read()))
    names = [n for n in names if n not in written] + written
    with open(allow, "w", encoding="utf-8") as f:
        f.write("[\n" + ",\n".join(f'  "{n}"' for n in names) + "\n]\n")
    print(f"{len(written)} placeables listed")


if __name__ == "__main__":
    main()
