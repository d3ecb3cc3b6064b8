"""A map scene's composition: the match rig with the map's sky, the arena with its point containers and
lobbies, the geometry, the parking cell and the overview point."""

import math

import maps
import mapgen
import plantbomb
import elite
import modes_royale_duel

LOBBY = 22.0


def offers(modes, *names):
    return any(modes.get(n, False) for n in names)


def reserve_lobbies(b, modes):
    """Keeps the corners for the lobbies free of the layout's geometry."""
    h = b.half
    b.lobbies = {}
    if offers(modes, "BattleRoyale_PvPCompatible", "BattleRoyale_TeamsCompatible"):
        region = (-h + 2, -h + 2, -h + 2 + LOBBY, -h + 2 + LOBBY)
        b.reserve(*region)
        b.lobbies["br"] = region
    if offers(modes, "EliteSquadCompatible"):
        region = (h - 2 - LOBBY, -h + 2, h - 2, -h + 2 + LOBBY)
        b.reserve(*region)
        b.lobbies["elite"] = region


def lobby_pad(b, region, name, tint="path"):
    x0, z0, x1, z1 = region
    b.add("Floor", [(x0 + x1) / 2, 0.03, (z0 + z1) / 2], scale=[x1 - x0, 0.06, z1 - z0], tint=tint, name=name)


def border(b, region):
    """The wall round the battle-royale lobby, as its own object so the arena can show and hide it."""
    x0, z0, x1, z1 = region
    walls = []
    t, hgt = 0.5, 3.0
    for n, (a0, c0, a1, c1) in enumerate([(x0, z0 - t, x1, z0), (x0, z1, x1, z1 + t), (x0 - t, z0 - t, x0, z1 + t), (x1, z0 - t, x1 + t, z1 + t)]):
        b.add("Wall", [(a0 + a1) / 2, hgt / 2, (c0 + c1) / 2], scale=[a1 - a0, hgt, c1 - c0], tint="#F2F2F2", name=f"Side{n + 1}", into=walls,
              overrides={"": {"MeshRenderer": {"color": "#E8F4FF", "isStatic": False}}})
    # Set active at creation by the arena for the battle royales; hidden in the other modes.
    return {"name": "BRLobbyBorder", "children": walls}


def grid_points(region, n, inset=3.0, y=0.13):
    x0, z0, x1, z1 = region
    cols = math.ceil(math.sqrt(n))
    rows = math.ceil(n / cols)
    pts = []
    for i in range(n):
        c, r = i % cols, i // cols
        x = x0 + inset + (x1 - x0 - 2 * inset) * (c + 0.5) / cols
        z = z0 + inset + (z1 - z0 - 2 * inset) * (r + 0.5) / rows
        pts.append([x, y, z])
    return pts


def pick_surface_points(b, n, zmin, zmax, taken, min_gap=2.5):
    pts = []
    rng = b.rng
    cands = [s for s in b.surfaces if s[1] < zmax and s[3] > zmin]
    tries = 0
    while len(pts) < n and tries < 8000 and cands:
        tries += 1
        x0, z0, x1, z1, y, _ = rng.choice(cands)
        if x1 - x0 < 1.6 or z1 - z0 < 1.6:
            continue
        za, zb = max(z0, zmin), min(z1, zmax)
        if zb - za < 1.6:
            continue
        x, z = rng.uniform(x0 + 0.8, x1 - 0.8), rng.uniform(za + 0.8, zb - 0.8)
        if any(f.hits(x, z, 0.7) and f.top > y + 0.05 for f in b.blocked):
            continue
        if any(math.hypot(x - p[0], z - p[2]) < min_gap and abs(y + 0.1 - p[1]) < 1 for p in pts + taken):
            continue
        pts.append([x, y + 0.1, z])
    if len(pts) < n:
        raise SystemExit(f"{b.spec['id']}: only {len(pts)} of {n} surface points in z {zmin}..{zmax}")
    return pts


def points(b, n, zmin, zmax, taken, raised=0):
    """n points between two z values: on the ground, with up to `raised` of them on roofs and platforms."""
    mode = getattr(b, "point_mode", "ground")
    if mode == "surfaces":
        return pick_surface_points(b, n, zmin, zmax, taken)
    h = b.half - 3
    up = []
    if raised:
        try:
            up = pick_surface_points(b, raised, zmin, zmax, taken)
        except SystemExit:
            up = []
    avoid = [mapgen.Footprint(*r, 0) for r in b.lobbies.values()]
    pts = b.ground_points(n - len(up), region=(-h, max(zmin, -h), h, min(zmax, h)), avoid=avoid, min_gap=3.0)
    return up + pts


# Parked vehicles, by template; each is a scene view from this id on. The rig shows them only in the modes that offer vehicles.
PARKED = ["car_hatch", "car_pickup", "moto_dirt", "kart_racing", "car_police", "car_planecar"]
FIRST_VEHICLE_VIEW = 101


def parked_vehicles(b, modes, taken):
    """Two or three vehicles on free ground, clear of every point, on maps whose modes offer vehicles."""
    if not offers(modes, "SandboxCompatible", "FreeModeCompatible", "SingleModeCompatible"):
        return []
    if getattr(b, "point_mode", "ground") != "ground" or b.spec.get("edge") == "island" and b.half < 40:
        return []
    count = 3 if b.half >= 50 else 2
    out = []
    for i in range(len(PARKED)):
        if len(out) == count:
            break
        template = PARKED[(i + len(b.spec["id"])) % len(PARKED)]
        at = b.spot(4.0, 7.0, margin=2.0)
        if at is None:
            continue
        x, z = at
        if any(math.hypot(x - p[0], z - p[2]) < 6 for p in taken):
            continue
        b.reserve(x - 2, z - 3.5, x + 2, z + 3.5)
        taken = taken + [[x, 0, z]]
        yaw = round(b.rng.uniform(0, 360), 1)
        out.append({"template": "vehicles/" + template, "name": f"Parked{len(out) + 1}", "position": mapgen.r3([x, 0.35, z]),
                    "rotation": [0, yaw, 0], "overrides": {"": {"NetworkView": {"viewId": FIRST_VEHICLE_VIEW + len(out)}}}})
    return out


def capture_flag(b, modes, side_a, side_b):
    """The capture-the-flag fixtures on a map that offers the mode: one base on each side's half, on free
    ground in the middle third if it can, clear of the side's spawn points; the cases stand on the bases."""
    if not modes.get("CaptureFlagCompatible", False):
        return None
    h = b.half
    bases = {}
    for name, (z0, z1), spawns in (("BaseA", (-h + 4, -h / 3), side_a), ("BaseB", (h / 3, h - 4), side_b)):
        spot = None
        for region in ((-h / 3, z0, h / 3, z1), (-h + 4, z0, h - 4, z1)):
            for _ in range(400):
                cand = b.spot(6, 6, margin=1.0, tries=1, region=region)
                if cand and all(math.hypot(cand[0] - p[0], cand[1] - p[2]) > 4 for p in spawns):
                    spot = cand
                    break
            if spot:
                break
        if not spot:
            raise SystemExit(f"{b.spec['id']}: no free ground for the capture-the-flag base {name}")
        b.reserve(spot[0] - 3, spot[1] - 3, spot[0] + 3, spot[1] + 3)
        bases[name] = {"position": mapgen.r3([spot[0], 0, spot[1]])}
    return {"template": "modes/captureflag/CaptureFlag", "overrides": bases}


def compose(b, modes):
    spec = b.spec
    pal = b.palette
    s = spec["size"]
    h = b.half

    general = points(b, 12, -h, h, [], raised=3)
    side_a = points(b, 6, -h, -h / 3, general, raised=1)
    side_b = points(b, 6, h / 3, h, general + side_a, raised=1)
    bonus = points(b, 8, -h, h, general + side_a + side_b)

    arena_children = [
        {"name": "RespawnPoints", "children": mapgen.points_container("Spawn", general)},
        {"name": "TeamAPoints", "children": mapgen.points_container("SpawnA", side_a)},
        {"name": "TeamBPoints", "children": mapgen.points_container("SpawnB", side_b)},
        {"name": "BonusPoints", "children": mapgen.points_container("Bonus", bonus, yaw_to_centre=False)},
        {"name": "HiddenPoint", "position": [0, -39.9, 0]},
    ]
    arena = {
        "type": "ArenaScript",
        "RespawnPointsContainer": {"ref": "Arena/RespawnPoints"},
        "TeamAPointsContainer": {"ref": "Arena/TeamAPoints"},
        "TeamBPointsContainer": {"ref": "Arena/TeamBPoints"},
        "BonusPointsContainer": {"ref": "Arena/BonusPoints"},
        "HiddenPoint": {"ref": "Arena/HiddenPoint"},
    }
    arena.update(maps.limits(spec, modes))

    if "br" in b.lobbies:
        region = b.lobbies["br"]
        lobby_pad(b, region, "BattleRoyaleLobby")
        x0, z0, x1, z1 = region
        mid = (x0 + x1) / 2
        arena_children.append({"name": "BattleRoyalePvPLobbyPoints", "children": mapgen.points_container("Lobby", grid_points(region, 9))})
        arena_children.append({"name": "BattleRoyaleTeamALobbyPoints", "children": mapgen.points_container("LobbyA", grid_points((x0, z0, mid, z1), 4, inset=2.5))})
        arena_children.append({"name": "BattleRoyaleTeamBLobbyPoints", "children": mapgen.points_container("LobbyB", grid_points((mid, z0, x1, z1), 4, inset=2.5))})
        arena_children.append(border(b, region))
        arena["BattleRoyalePvPLobbyPointsContainer"] = {"ref": "Arena/BattleRoyalePvPLobbyPoints"}
        arena["BattleRoyaleTeamALobbyPointsContainer"] = {"ref": "Arena/BattleRoyaleTeamALobbyPoints"}
        arena["BattleRoyaleTeamBLobbyPointsContainer"] = {"ref": "Arena/BattleRoyaleTeamBLobbyPoints"}
        arena["BRLobbyBorder"] = {"ref": "Arena/BRLobbyBorder"}
    if "elite" in b.lobbies:
        region = b.lobbies["elite"]
        lobby_pad(b, region, "EliteSquadLobby", tint="deck")
        arena_children.append({"name": "EliteSquadLobbyPoints", "children": mapgen.points_container("Squad", grid_points(region, 4, inset=5))})
        arena["EliteSquadLobbyPointsContainer"] = {"ref": "Arena/EliteSquadLobbyPoints"}

    # The parking cell: a closed room far under the map, where paused characters wait out of sight.
    parking = []
    for n, (pos, scale) in enumerate([([0, -40.5, 0], [8, 1, 8]), ([0, -36.5, 0], [8, 1, 8]), ([0, -38.5, 4.5], [8, 5, 1]),
                                      ([0, -38.5, -4.5], [8, 5, 1]), ([4.5, -38.5, 0], [1, 5, 8]), ([-4.5, -38.5, 0], [1, 5, 8])]):
        b.add("Floor" if n == 0 else "Wall", pos, scale=scale, tint="#3A3A3A", name=f"Parking{n + 1}", into=parking)

    vehicles = parked_vehicles(b, modes, general + side_a + side_b + bonus)

    fog = max(0.0015, min(0.008, 0.5 / s))
    rig = {
        "template": "match/MatchRig",
        "overrides": {
            "Sky": {
                "SceneAtmosphere": {"skyColor": pal["sky"], "fogColor": pal["fog"], "ambientColor": pal["ambient"], "fogDensity": round(fog, 4)},
                "DayNightSystem": {"nightSkyColor": pal["night"]},
            },
        },
    }
    # Above the south edge, looking down steeply enough that the bottom of the picture is still the map.
    dist = b.half * 1.05 + 4
    height = s * 0.42 + 6
    pitch = 40.0
    overview = {"name": "Overview", "position": mapgen.r3([0, height, -dist]), "rotation": [round(pitch, 1), 0, 0], "components": [{"type": "MapOverview"}]}

    objects = [
        rig,
        {"name": "Arena", "components": [arena], "children": arena_children},
        overview,
        {"name": "Geometry", "children": b.geometry},
        {"name": "Parking", "children": parking},
    ]
    bomb = plantbomb.fixtures(b, modes, general + side_a + side_b + bonus)
    if bomb:
        objects.append(bomb)
    if vehicles:
        objects.append({"name": "ParkedVehicles", "components": [{"type": "ParkedVehicles"}], "children": vehicles})
    modes_royale_duel.add(b, modes, arena, arena_children, objects)
    # Drawn after every other fixture, so the maps without the mode come out as before.
    capture = capture_flag(b, modes, side_a, side_b)
    if capture:
        objects.append(capture)
    mission = elite.fixtures(b, modes, general + side_a + side_b + bonus)
    if mission:
        objects.append(mission)
        objects.append(elite.navigation(b))
    words = maps.THEME_WORDS[spec["theme"]]
    modes_text = ", ".join(k.replace("Compatible", "") for k, v in modes.items() if v is True)
    comment = (f"{spec['id']}: a {words} map of {s} m, for {modes_text}. Written by tools/mapgen; "
               "the arena's points, limits and categories are read by the rules from here.")
    return comment, {"objects": objects}
