"""The bomb mode's fixtures of a map that offers it: the bomb's start point near side B's spawns and two plant
sites in side A's half, each a marked pad with its trigger zone, its plant point and its marker point."""

import mapgen

SITE = 7.0


def point(b, regions, margin, avoid):
    """One free ground point in the first of the regions that has one."""
    for region in regions:
        try:
            return b.ground_points(1, region=region, margin=margin, avoid=avoid)[0]
        except SystemExit:
            continue
    raise SystemExit(f"{b.spec['id']}: no room for a bomb fixture")


def fixtures(b, modes, taken):
    """The map's "BombSites" object, or None when the map does not offer the mode."""
    if not modes.get("PlantBombCompatible", False):
        return None
    h = b.half - 4
    avoid = [mapgen.Footprint(*r, 0) for r in b.lobbies.values()]
    # Points clear of the layout's geometry by half a site, away from the spawns the arena already holds.
    far = [mapgen.Footprint(p[0] - 2, p[2] - 2, p[0] + 2, p[2] + 2, 0) for p in taken]
    start = point(b, [(-h / 3, h / 2, h / 3, h), (-h, h / 3, h, h), (-h, 0, h, h)], 2.0, avoid + far)
    site_a = point(b, [(-h, -h * 0.6, -h * 0.25, -h * 0.05), (-h, -h, 0, 0)], SITE / 2, avoid + far)
    site_b = point(b, [(h * 0.25, -h * 0.6, h, -h * 0.05), (0, -h, h, 0)], SITE / 2, avoid + far)
    children = [{"name": "BombStart", "position": mapgen.r3([start[0], start[1] + 0.05, start[2]])}]
    for n, (name, p) in enumerate((("SiteA", site_a), ("SiteB", site_b))):
        pad = []
        b.add("Floor", [0, 0.04, 0], scale=[SITE, 0.06, SITE], tint="#E0A020", name="Pad", into=pad)
        b.add("Floor", [0, 0.05, 0], scale=[SITE - 1.2, 0.06, SITE - 1.2], tint="#5A4A3A", name="Inner", into=pad)
        children.append({
            "name": name,
            "position": mapgen.r3([p[0], 0, p[2]]),
            "tag": "BombPlantZone",
            "components": [
                {"type": "BoxCollider", "isTrigger": True, "size": [SITE, 4, SITE], "center": [0, 2, 0]},
                {"type": "BombPlantZone", "suteId": name, "BombPlantPoint": {"ref": f"BombSites/{name}/PlantPoint"},
                 "hudPoint": {"ref": f"BombSites/{name}/HudPoint"}},
            ],
            "children": [{"name": "PlantPoint", "position": [0, 0.1, 0]}, {"name": "HudPoint", "position": [0, 3, 0]}] + pad,
        })
        b.reserve(p[0] - SITE / 2, p[2] - SITE / 2, p[0] + SITE / 2, p[2] + SITE / 2)
    return {"name": "BombSites", "children": children}
