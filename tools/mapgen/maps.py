"""The 30 maps: size, theme, edge and layout of each, the theme palettes, the layouts and the scene's
composition (match rig, arena with its point containers, geometry, overview point)."""

import math

# Catalogue order (content/resources/RunData.json); modes are read from the catalogue by the writer's caller.
MAPS = [
    dict(id="Farmyard", size=80, theme="farm", layout="farmyard", seed=11, edge="fence"),
    dict(id="HenhouseHills", size=240, theme="farm", layout="hills", seed=12, edge="fence"),
    dict(id="GrainSilos", size=90, theme="harvest", layout="silos", seed=13),
    dict(id="OldMill", size=110, theme="farm", layout="mill", seed=14, edge="fence"),
    dict(id="DustyCanyon", size=300, theme="canyon", layout="canyon", seed=15, edge="cliff"),
    dict(id="PepperDesert", size=160, theme="desert", layout="desert", seed=16, edge="cliff", wall_height=8),
    dict(id="FrozenPond", size=60, theme="snow", layout="pond", seed=17, edge="fence"),
    dict(id="SnowyRidge", size=140, theme="snow", layout="ridge", seed=18, edge="cliff", wall_height=14),
    dict(id="HarbourDocks", size=140, theme="port", layout="docks", seed=19),
    dict(id="LighthouseIsle", size=260, theme="island", layout="isle", seed=20, edge="island"),
    dict(id="DowntownBlocks", size=160, theme="town", layout="downtown", seed=21),
    dict(id="RooftopRun", size=70, theme="town", layout="rooftops", seed=22, wall_height=2),
    dict(id="SubwayYard", size=120, theme="industry", layout="subway", seed=23),
    dict(id="ScrapYard", size=110, theme="scrap", layout="scrap", seed=24),
    dict(id="BuildingSite", size=110, theme="site", layout="site", seed=25),
    dict(id="MushroomForest", size=280, theme="mushroom", layout="mushrooms", seed=26, edge="cliff", wall_height=10),
    dict(id="PineCamp", size=140, theme="forest", layout="camp", seed=27, edge="fence"),
    dict(id="SwampVillage", size=150, theme="swamp", layout="swamp", seed=28, edge="fence"),
    dict(id="VolcanoBase", size=150, theme="volcano", layout="volcano", seed=29, edge="cliff", wall_height=12),
    dict(id="MoonOutpost", size=140, theme="moon", layout="moon", seed=30, edge="cliff", wall_height=6),
    dict(id="ToyFactory", size=90, theme="toys", layout="toys", seed=31, wall_height=8),
    dict(id="KitchenTable", size=30, theme="kitchen", layout="kitchen", seed=32, wall_height=1.2),
    dict(id="Supermarket", size=90, theme="market", layout="market", seed=33, wall_height=7),
    dict(id="SchoolYard", size=110, theme="school", layout="school", seed=34, edge="fence"),
    dict(id="DesertRaceway", size=220, theme="desert", layout="raceway", seed=35, edge="fence"),
    dict(id="Airfield", size=400, theme="airfield", layout="airfield", seed=36, edge="fence"),
    dict(id="CastleRuins", size=120, theme="castle", layout="castle", seed=37, edge="cliff", wall_height=8),
    dict(id="PirateCove", size=200, theme="island", layout="cove", seed=38, edge="island"),
    dict(id="JungleTemple", size=160, theme="jungle", layout="temple", seed=39, edge="cliff", wall_height=12),
    dict(id="SandboxFlats", size=200, theme="flats", layout="flats", seed=40, edge="wall", wall_height=2),
]

THEME_WORDS = {
    "farm": "farm", "harvest": "farm", "canyon": "canyon", "desert": "desert", "snow": "snow", "port": "port",
    "island": "island", "town": "town", "industry": "industrial", "scrap": "scrap", "site": "building site",
    "mushroom": "mushroom forest", "forest": "forest", "swamp": "swamp", "volcano": "volcano", "moon": "space station",
    "toys": "factory", "kitchen": "kitchen", "market": "shop", "school": "school", "airfield": "airfield",
    "castle": "castle", "jungle": "jungle", "flats": "sandbox",
}

_base = dict(ground="#7FB24E", path="#C9A66B", wall="#E8DCC4", roof="#B04A3A", wood="#A8753F", trunk="#7A5230",
             foliage="#4E9A3A", rock="#8E8A84", accent="#D9482B", deck="#B98B55", water="#3F86C8", metal="#9AA3AD",
             sky="#8CC4F0", fog="#B4D4EE", ambient="#6E7682", night="#0B1026")


def pal(**k):
    d = dict(_base)
    d.update(k)
    return d


PALETTES = {
    "farm": pal(),
    "harvest": pal(ground="#B9B45A", wall="#D8C9A0", roof="#8E3B2F", sky="#9CCBF2"),
    "canyon": pal(ground="#C8834F", path="#B06A3B", rock="#A0522D", wall="#C07848", foliage="#7A8F3A", sky="#A9CDEB", fog="#E2C7A6", ambient="#7A6E64"),
    "desert": pal(ground="#E2C27F", path="#CFA862", rock="#C49A5A", wall="#EAD2A0", roof="#C0603A", foliage="#6E9A3A", sky="#A6D2F5", fog="#EEDDBB"),
    "snow": pal(ground="#EEF3F7", path="#CFD8E0", rock="#8E98A3", wall="#D9C7AE", roof="#5A6F8A", foliage="#2F5E48", water="#9FD0EA", sky="#B9D6EE", fog="#DCE8F2", ambient="#8A93A0"),
    "port": pal(ground="#8F9396", path="#6F7377", wall="#C9B79C", roof="#3F5E7A", deck="#8A6A48", water="#2F6FA8", accent="#E0782B", sky="#9CC8EA"),
    "island": pal(ground="#E8D7A2", path="#D4BE84", foliage="#3E9A4A", rock="#8A8478", water="#2C9AC8", sky="#8FD0F5", fog="#C7E6F5"),
    "town": pal(ground="#7E8287", path="#5E6166", wall="#D2C3AE", roof="#6A4A3A", accent="#3C78F0", deck="#8C8F94", foliage="#4E8A3A"),
    "industry": pal(ground="#6E6A64", path="#4E4C48", wall="#8A6E5A", roof="#4A4F55", accent="#E0B52B", metal="#7A828A", deck="#5E6166"),
    "scrap": pal(ground="#7A6A55", path="#5E5142", wall="#8A7B6A", accent="#C8552B", metal="#8A7F75", deck="#6E6252", sky="#B8C4CC", fog="#C8C4B8"),
    "site": pal(ground="#A88A62", path="#8C8C8C", wall="#BDBDBD", accent="#F2B80F", deck="#D9A52B", metal="#E0A21F"),
    "mushroom": pal(ground="#5E8A46", path="#8A6E4A", foliage="#C84A8A", rock="#7A7A8E", sky="#B6A8E0", fog="#C8BDE6", ambient="#776E8A"),
    "forest": pal(ground="#5E7E3E", path="#8A6A44", foliage="#2F5E38", wall="#A8753F", roof="#5A3A2A", sky="#9CC4E0"),
    "swamp": pal(ground="#5B6B3A", path="#6E5A3A", foliage="#4A6E2E", wall="#7A6A4A", roof="#4E5A3A", water="#4E6E4A", sky="#A8B8A0", fog="#9AAA90", ambient="#6A7264"),
    "volcano": pal(ground="#4A3E3A", path="#3A302C", rock="#3E3632", wall="#6A5A52", accent="#FF5A1F", water="#FF6A1A", metal="#7A7572", sky="#C08A70", fog="#A87A66", ambient="#7A6660", night="#1A0A08"),
    "moon": pal(ground="#A9A9AE", path="#8E8E96", rock="#7A7A82", wall="#DCE2EA", roof="#9AA8BA", accent="#38A8E0", metal="#B8C0CA", deck="#6E7884", sky="#10142A", fog="#10142A", ambient="#7A8092", night="#04050C"),
    "toys": pal(ground="#E8E0F0", path="#C8C0D8", wall="#F0A8C8", roof="#6AA8F0", accent="#F2D22B", wood="#F08A4A", deck="#8AD0A0", metal="#A8B0C8"),
    "kitchen": pal(ground="#C89A6A", path="#F2F2F2", wall="#F5F0E6", accent="#E04A3A", wood="#B07A4A", metal="#C8CCD2", sky="#9CC0D8", fog="#C8D8E0", ambient="#8A847A"),
    "market": pal(ground="#D8D2C4", path="#C8C8C0", wall="#F2F2EE", accent="#2BA84A", wood="#D2A06A", metal="#B8BEC6", sky="#8FA8C0", fog="#A8B8C8", ambient="#8A8E92"),
    "school": pal(ground="#6FA84A", path="#B0A494", wall="#D89A6A", roof="#7A4A3A", accent="#F2C12E"),
    "airfield": pal(ground="#7AA04E", path="#55585C", wall="#C8CCD2", roof="#5A7A9A", accent="#F2F2F2", metal="#A8B0B8"),
    "castle": pal(ground="#6E8A4A", path="#9A9488", wall="#9C968C", rock="#8A847A", roof="#4A5A7A", sky="#A8C0DC"),
    "jungle": pal(ground="#4E7E36", path="#8A7A56", wall="#A89A72", rock="#7E8A6A", foliage="#2E7A36", sky="#9CC8C0", fog="#A8C8B8"),
    "flats": pal(ground="#9CC86A", path="#D8D2C0", wall="#C8C8C8", accent="#F2A22B"),
}


def limits(spec, modes):
    """The arena's limits and categories: small maps carry fewer things; battle-royale maps let their
    battle royales place only small props and food; the big open maps allow more vehicles."""
    s = spec["size"]
    out = {"maxInvObjectsCount": 40 if s <= 40 else 100 if s < 150 else 160,
           "maxVehiclesCount": 2 if s <= 40 else 6 if s < 120 else 10 if s < 250 else 16,
           "mapConfig": {"jetPackFuel": 0 if s <= 40 else 100 if s < 150 else 200}}
    if modes.get("BattleRoyale_PvPCompatible") or modes.get("BattleRoyale_TeamsCompatible"):
        out["allowedInvCategories"] = ["Props", "Food", "Props2"]
    if s <= 40:
        out["excludedInvCategories"] = ["Vehicles", "OtherVehicles", "Horses"]
    if modes.get("Z_WaveCompatible") or modes.get("EliteSquadCompatible"):
        out["isNavMeshArena"] = True
    return out


# ---- layout helpers ----

def scatter(b, n, fn, w, d, margin=1.5, region=None):
    placed = 0
    for _ in range(n):
        s = b.spot(w, d, margin=margin, region=region)
        if s is None:
            break
        fn(*s)
        placed += 1
    return placed


def trees(b, n, kind="Tree", region=None, smin=0.8, smax=1.3):
    scatter(b, n, lambda x, z: b.tree(x, z, kind, b.rng.uniform(smin, smax)), 2, 2, margin=2.0, region=region)


def rocks(b, n, smin=1.0, smax=3.0, region=None):
    scatter(b, n, lambda x, z: b.rock(x, z, b.rng.uniform(smin, smax)), 3, 3, margin=1.5, region=region)


def crates(b, n, region=None):
    def one(x, z):
        b.crate(x, z, b.rng.choice([1.0, 1.2, 1.5]), b.rng.choice([1, 1, 2]))
        if b.rng.random() < 0.5:
            b.barrel(x + 1.6, z + 0.3)
    scatter(b, n, one, 3.5, 2.5, margin=1.8, region=region)


def houses(b, n, region=None):
    scatter(b, n, lambda x, z: b.house(x, z, b.rng.choice([0, 90, 180, 270])), 7, 7, margin=3.0, region=region)


def platforms(b, n, h=(2.0, 3.5), size=(6, 10), region=None):
    def one(x, z):
        w = b.rng.uniform(*size)
        hh = round(b.rng.uniform(*h), 1)
        b.platform(x, z, w, w, hh, ramp_side=b.rng.choice(["-x", "+x", "-z", "+z"]))
    big = size[1] + 2 * max(h[1] * 2.2, 3) + 2
    scatter(b, n, one, big, big, margin=2.0, region=region)


def towers(b, n, region=None):
    scatter(b, n, lambda x, z: b.tower(x, z), 5, 5, margin=3.0, region=region)


def walls(b, n, tint="wall", template="Brick", hmin=1.2, hmax=2.5, region=None):
    """Low cover walls."""
    def one(x, z):
        l = b.rng.uniform(3, 7)
        h = b.rng.uniform(hmin, hmax)
        if b.rng.random() < 0.5:
            b.block(x - l / 2, z - 0.4, x + l / 2, z + 0.4, 0, h, template=template, tint=tint)
        else:
            b.block(x - 0.4, z - l / 2, x + 0.4, z + l / 2, 0, h, template=template, tint=tint)
    scatter(b, n, one, 8, 8, margin=1.8, region=region)


def containers(b, n, region=None):
    def one(x, z):
        yaw = b.rng.choice([0, 90])
        tints = ["accent", "roof", "metal", "wall"]
        b.add("Container", [x, 0, z], rot=[0, yaw, 0], tint={"Body": b.rng.choice(tints)})
        w, d = (6, 2.5) if yaw == 0 else (2.5, 6)
        b.blocked.append(_fp(x - w / 2, z - d / 2, x + w / 2, z + d / 2, 2.6))
        if b.rng.random() < 0.35:
            b.add("Container", [x, 2.6, z], rot=[0, yaw, 0], tint={"Body": b.rng.choice(tints)})
    scatter(b, n, one, 7, 7, margin=2.0, region=region)


def _fp(*a):
    import mapgen
    return mapgen.Footprint(*a)


def water_pool(b, x0, z0, x1, z1, tint="water", name="Water", blocks_points=True):
    """Shallow water over the ground: a scrolling surface 0.1 m thick that characters wade through."""
    b.add("Water", [(x0 + x1) / 2, 0.06, (z0 + z1) / 2], scale=[x1 - x0, 0.1, z1 - z0], tint=tint, name=name)
    fp = _fp(x0, z0, x1, z1, 0.11)
    if blocks_points:
        b.blocked.append(fp)
    return fp


def road(b, x0, z0, x1, z1, tint="path"):
    b.add("Floor", [(x0 + x1) / 2, 0.01, (z0 + z1) / 2], scale=[abs(x1 - x0), 0.02, abs(z1 - z0)], tint=tint)


def bridge(b, x, z, length, along="z", height=0.0, tint="wood"):
    b.add("Bridge", [x, height, z], scale=[1, 1, length], rot=[0, 0 if along == "z" else 90, 0], tint={"Deck": tint, "RailL": tint, "RailR": tint})


def building(b, x, z, w, d, h, tint="wall", roof_tint="roof", walkable=True, name=None):
    """A flat-roofed block with a parapet-less roof slab."""
    b.block(x - w / 2, z - d / 2, x + w / 2, z + d / 2, 0, h, template="Brick", tint=tint, walkable_top=False, name=name)
    b.block(x - w / 2 - 0.2, z - d / 2 - 0.2, x + w / 2 + 0.2, z + d / 2 + 0.2, h, h + 0.3, template="Platform", tint=roof_tint, walkable_top=walkable)


# ---- layouts ----

def farmyard(b):
    road(b, -3, -40, 3, 40)
    b.add("Windmill", [-26, 0, 26], rot=[0, 30, 0], tint={"Body": "wall", "Cap": "roof"})
    b.blocked.append(_fp(-29, 23, -23, 29, 10))
    houses(b, 4)
    b.platform(20, -18, 8, 8, 2.5, ramp_side="-x")
    b.platform(-20, -16, 6, 6, 2.0, ramp_side="+z")
    b.tower(22, 22)
    b.fence_line(8, 8, 26, 8)
    b.fence_line(8, 8, 8, 16)
    crates(b, 6)
    trees(b, 10)
    rocks(b, 4, 1, 2)


def hills(b):
    h = b.half
    # Terraced hills: stacks of ground slabs with ramps between terraces.
    for cx, cz, r in [(-60, -50, 30), (55, 40, 34), (-50, 60, 26), (60, -60, 22)]:
        for level in range(3):
            w = r * 2 * (1 - level * 0.3)
            b.block(cx - w / 2, cz - w / 2, cx + w / 2, cz + w / 2, level * 2.5, (level + 1) * 2.5, template="Ground", tint="ground", walkable_top=True)
        # A ramp up to each terrace: from the ground on the east side, then on the terrace below from the south.
        w0, w1, w2 = r * 2, r * 2 * 0.7, r * 2 * 0.4
        b.ramp(cx + w0 / 2 + 3.5, cz, 4, 7, 2.5, "-x")
        for base, w in ((2.5, w1), (5.0, w2)):
            b.add("Ramp", [cx, base + 1.25, cz - w / 2 - 3.0], scale=[3.5, 2.5, 6], rot=[0, 180, 0], tint="path")
            b.blocked.append(_fp(cx - 1.75, cz - w / 2 - 6.0, cx + 1.75, cz - w / 2, base + 2.5))
        b.house(cx, cz, 90, y=7.5)
    road(b, -h + 5, -3, h - 5, 3)
    road(b, -3, -h + 5, 3, h - 5)
    houses(b, 10)
    trees(b, 60)
    rocks(b, 18)
    crates(b, 14)
    towers(b, 4)
    b.add("Windmill", [10, 0, 100], tint={"Body": "wall", "Cap": "roof"})
    b.blocked.append(_fp(7, 97, 13, 103, 10))


def silos(b):
    for i, (x, z) in enumerate([(-30, 28), (-22, 28), (-14, 28), (14, -28), (22, -28), (30, -28)]):
        b.add("Silo", [x, 0, z], tint={"Body": "metal", "Top": "metal"})
        b.blocked.append(_fp(x - 2.2, z - 2.2, x + 2.2, z + 2.2, 14))
    building(b, 0, 0, 14, 10, 5, tint="wall", roof_tint="roof")
    b.ramp(0, -9.5, 3, 9, 5.3, "+z")
    b.platform(-25, -20, 8, 8, 3, ramp_side="+x")
    b.platform(25, 20, 8, 8, 3, ramp_side="-x")
    containers(b, 6)
    crates(b, 10)
    walls(b, 8, tint="wood", template="Platform")
    trees(b, 4)


def mill(b):
    # A river across the map with two bridges, the mill beside it.
    water_pool(b, -55, -6, 55, 6, name="River")
    bridge(b, -20, 0, 14, tint="wood")
    bridge(b, 25, 0, 14, tint="wood")
    b.add("Windmill", [-8, 0, 18], rot=[0, 180, 0], tint={"Body": "wall", "Cap": "roof"})
    b.blocked.append(_fp(-11, 15, -5, 21, 10))
    houses(b, 5)
    b.platform(30, 25, 8, 8, 2.5, ramp_side="-z")
    b.platform(-30, -25, 8, 8, 2.5, ramp_side="+z")
    b.tower(38, -30)
    trees(b, 22)
    crates(b, 8)
    rocks(b, 6)
    b.fence_line(-45, 12, -20, 12)
    b.fence_line(10, -12, 45, -12)


def canyon(b):
    h = b.half
    # Mesas and ridges with ramps, a dry river bed down the middle.
    for _ in range(14):
        s = b.spot(26, 26, margin=4)
        if not s:
            break
        x, z = s
        w, d, hh = b.rng.uniform(12, 22), b.rng.uniform(12, 22), b.rng.uniform(4, 9)
        b.block(x - w / 2, z - d / 2, x + w / 2, z + d / 2, 0, hh, template="Brick", tint="rock", walkable_top=False)
    road(b, -6, -h + 8, 6, h - 8, tint="path")
    platforms(b, 6, h=(2.5, 4), size=(8, 12))
    rocks(b, 40, 1.5, 4)
    trees(b, 14, kind="Pine", smin=0.6, smax=0.9)
    crates(b, 12)
    towers(b, 3)
    bridge(b, 0, 40, 16, along="x", height=0.0, tint="wood")


def desert(b):
    road(b, -70, -4, 70, 4)
    for _ in range(8):
        s = b.spot(12, 12, margin=3)
        if s:
            building(b, s[0], s[1], b.rng.uniform(7, 10), b.rng.uniform(7, 10), b.rng.uniform(3.5, 5), tint="wall", roof_tint="path", walkable=False)
    platforms(b, 4)
    walls(b, 14, tint="wall")
    rocks(b, 16, 1, 3)
    crates(b, 10)
    trees(b, 8, smin=0.7, smax=1.0)
    towers(b, 2)


def pond(b):
    b.add("Floor", [0, 0.05, 0], scale=[24, 0.1, 18], tint="water", name="Ice")
    b.surfaces.append((-12, -9, 12, 9, 0.1, "ice"))
    b.blocked.append(_fp(-12, -9, 12, 9, 0.1))
    trees(b, 12, kind="Pine", smin=0.7, smax=1.0)
    crates(b, 4)
    rocks(b, 5, 1, 2)
    b.house(-20, 20, 180)
    b.platform(20, -20, 6, 6, 2, ramp_side="-x")


def ridge(b):
    # A central ridge with ramps on both sides and a bridge over its gap.
    b.block(-45, -8, -5, 8, 0, 6, template="Ground", tint="rock", walkable_top=True)
    b.block(5, -8, 45, 8, 0, 6, template="Ground", tint="rock", walkable_top=True)
    bridge(b, 0, 0, 10.5, along="x", height=6.0, tint="wood")
    b.ramp(-25, -14.5, 4, 13, 6, "+z")
    b.ramp(25, 14.5, 4, 13, 6, "-z")
    b.ramp(-50.5, 0, 4, 11, 6, "+x")
    b.ramp(50.5, 0, 4, 11, 6, "-x")
    houses(b, 4)
    trees(b, 30, kind="Pine")
    rocks(b, 14)
    crates(b, 8)
    b.tower(0, 40)
    b.tower(0, -40)


def docks(b):
    # The west third is harbour water with piers; containers and sheds on the quay.
    h = b.half
    water_pool(b, -h + 1, -h + 1, -h / 3 - 1, h - 1, name="Harbour")
    for z in (-40, 0, 40):
        # Low enough to step onto from the quay.
        b.add("Platform", [-h / 3 - 14, 0.125, z], scale=[26, 0.25, 6], tint="deck")
        b.surfaces.append((-h / 3 - 27, z - 3, -h / 3 - 1, z + 3, 0.25, "pier"))
    quay = (-h / 3 + 2, -h + 3, h - 3, h - 3)
    containers(b, 18, region=quay)
    for _ in range(3):
        s = b.spot(14, 12, margin=3, region=(0, -h + 3, h - 3, h - 3))
        if s:
            building(b, s[0], s[1], 12, 10, 6, tint="wall", roof_tint="roof", walkable=False)
    crates(b, 12, region=quay)
    b.platform(40, -50, 8, 8, 3, ramp_side="+z")
    b.tower(45, 55)


def isle(b):
    h = b.half
    b.add("Lighthouse", [h - 14, 0, h - 14], tint={"Body": "#F2F2F2"})
    b.blocked.append(_fp(h - 17, h - 17, h - 11, h - 11, 17))
    for cx, cz in [(-40, -30), (30, -50), (-50, 45)]:
        b.block(cx - 14, cz - 14, cx + 14, cz + 14, 0, 3, template="Ground", tint="ground", walkable_top=True)
        b.ramp(cx + 18, cz, 4, 8, 3, "-x")
    houses(b, 8)
    trees(b, 50, smin=0.9, smax=1.4)
    rocks(b, 20)
    crates(b, 14)
    towers(b, 3)
    b.add("Platform", [0, -0.2, -h - 12], scale=[5, 0.4, 24], tint="deck")


def downtown(b):
    h = b.half
    # A grid of blocks and streets; some roofs reachable by ramps.
    cell = 32
    n = int((2 * h) // cell)
    for i in range(n):
        for j in range(n):
            x = -h + cell * (i + 0.5)
            z = -h + cell * (j + 0.5)
            if abs(x) < cell / 2 and abs(z) < cell / 2:
                b.add("Floor", [x, 0.02, z], scale=[cell - 8, 0.04, cell - 8], tint="path")  # the square
                continue
            w, d = b.rng.uniform(12, 20), b.rng.uniform(12, 20)
            hh = b.rng.choice([4, 6, 8, 12])
            building(b, x, z, w, d, hh, tint=b.rng.choice(["wall", "#C8A88A", "#A8B4C0", "#D8B8A0"]), roof_tint="deck",
                     walkable=hh <= 6)
            if hh <= 6:
                b.ramp(x, z - d / 2 - hh * 1.2 - 0.3, 3, hh * 2.4, hh + 0.3, "+z")
    crates(b, 14)
    walls(b, 10, tint="accent", template="Wall", hmin=1, hmax=1.3)
    trees(b, 10, smin=0.6, smax=0.8)


def rooftops(b):
    # Roofs at 12 m joined by bridges; the street far below is still walkable (and a long way down).
    roofs = []
    for i, x in enumerate((-22, 0, 22)):
        for j, z in enumerate((-20, 0, 20)):
            w, d = 14, 12
            hh = 12
            building(b, x, z, w, d, hh, tint=b.rng.choice(["wall", "#C8A88A", "#A8B4C0"]), roof_tint="deck")
            roofs.append((x, z, w, d, hh + 0.3))
    for (x, z, w, d, top) in roofs:
        for (x2, z2, w2, d2, top2) in roofs:
            if z2 == z and x2 == x + 22:
                y = min(top, top2)
                bridge(b, x + 11, z, 8.6, along="x", height=y, tint="metal")
            if x2 == x and z2 == z + 20:
                y = min(top, top2)
                bridge(b, x, z + 10, 8.6, along="z", height=y, tint="metal")
    for k, (x, z, w, d, top) in enumerate(roofs):
        # Cover on the roofs: a shed on every other one, crates on the rest.
        if k % 2 == 0:
            b.block(x - 2, z + 1.5, x + 2, z + 4.5, top, top + 2.5, template="Brick", tint="roof")
        else:
            b.crate(x + 3.5, z - 3, 1.2, y=top)
    b.point_mode = "surfaces"


def subway(b):
    h = b.half
    # Rails with wagons along x, platforms between them.
    for z in (-30, -10, 10, 30):
        b.add("Floor", [0, 0.02, z], scale=[2 * h - 6, 0.04, 3], tint="path")
        for _ in range(3):
            x = b.rng.uniform(-h + 15, h - 15)
            if b.free(x - 7, z - 1.6, x + 7, z + 1.6, 1):
                b.block(x - 6, z - 1.5, x + 6, z + 1.5, 0.3, 3.5, template="Brick", tint=b.rng.choice(["accent", "roof", "metal"]))
    b.platform(0, 0, 40, 4, 1.0)
    b.ramp(-22.5, 0, 3, 5, 1.0, "+x")
    b.ramp(22.5, 0, 3, 5, 1.0, "-x")
    building(b, -h + 12, h - 12, 16, 12, 6, tint="wall", roof_tint="roof", walkable=False)
    building(b, h - 12, -h + 12, 16, 12, 6, tint="wall", roof_tint="roof", walkable=False)
    containers(b, 4)
    crates(b, 10)
    b.tower(0, h - 10)


def scrap(b):
    for _ in range(22):
        s = b.spot(8, 8, margin=2)
        if not s:
            break
        x, z = s
        for k in range(b.rng.randint(2, 4)):
            w, d, hh = b.rng.uniform(2, 5), b.rng.uniform(2, 5), b.rng.uniform(1, 2.5)
            y = k * 1.2
            b.add("Wall", [x + b.rng.uniform(-1, 1), y + hh / 2, z + b.rng.uniform(-1, 1)], scale=[w, hh, d],
                  rot=[0, b.rng.uniform(0, 90), b.rng.uniform(-8, 8)], tint=b.rng.choice(["metal", "accent", "wall", "rock"]))
        b.blocked.append(_fp(x - 4, z - 4, x + 4, z + 4, 5))
    containers(b, 8)
    b.tower(0, 0)
    crates(b, 8)
    b.platform(-35, 35, 8, 8, 3, ramp_side="+x")


def site(b):
    # A building shell of three floors with ramps between them, a crane, piles of material.
    b.block(-15, -10, 15, 10, 0, 0.3, template="Floor", tint="path", walkable_top=False, blocks_ground=False)
    for k, y in enumerate((4, 8)):
        b.block(-15, -10, 15, 10, y - 0.3, y, template="Platform", tint="deck", walkable_top=True, blocks_ground=False)
        for x in (-14, 0, 14):
            for z in (-9, 9):
                b.add("Pillar", [x, y - 2.15, z], scale=[0.6, 1.85, 0.6], tint="wall")
    b.blocked.append(_fp(-15, -10, 15, 10, 8))
    b.ramp(-8, -14.5, 3, 9, 4, "+z")  # from the ground to the first floor, outside the south edge
    b.add("Ramp", [8, 6, 0], scale=[3, 4, 9.5], rot=[0, 180, 0], tint="path")  # first floor to the second
    b.add("Tower", [30, 0, 30], tint={"LegA": "accent", "LegB": "accent", "LegC": "accent", "LegD": "accent", "Deck": "deck", "Cap": "accent"})
    b.add("Wall", [30, 12, 18], scale=[1, 1, 28], tint="accent")
    b.blocked.append(_fp(27, 27, 33, 33, 12))
    containers(b, 5)
    crates(b, 12)
    walls(b, 10, tint="wall", template="Brick")


def mushrooms(b):
    scatter(b, 45, lambda x, z: (b.add("Mushroom", [x, 0, z], scale=[s := b.rng.uniform(0.8, 2.0)] * 3,
                                        tint={"Stalk": "#F2E8D5", "Cap": b.rng.choice(["foliage", "#E0A02B", "#5AA0E0"])}),
                                  b.blocked.append(_fp(x - 1.2 * s, z - 1.2 * s, x + 1.2 * s, z + 1.2 * s, 6 * s))), 4, 4, margin=2.5)
    trees(b, 30)
    rocks(b, 20, 1, 3)
    platforms(b, 6)
    houses(b, 5)
    crates(b, 12)
    towers(b, 3)


def camp(b):
    h = b.half
    for _ in range(8):
        s = b.spot(5, 6, margin=2, region=(-30, -30, 30, 30))
        if s:
            b.add("Tent", [s[0], 0, s[1]], rot=[0, b.rng.choice([0, 90]), 0], tint={"East": b.rng.choice(["accent", "#3C78F0", "#2BA84A"]), "West": "#D98C2B"})
            b.blocked.append(_fp(s[0] - 2.2, s[1] - 2.2, s[0] + 2.2, s[1] + 2.2, 2))
    b.add("Barrel", [0, 0, 0], tint={"Body": "rock"})
    b.blocked.append(_fp(-1.5, -1.5, 1.5, 1.5, 1))
    houses(b, 4)
    trees(b, 70, kind="Pine")
    rocks(b, 14)
    towers(b, 2)
    water_pool(b, 35, 30, 60, 55, name="Lake")
    crates(b, 8)


def swamp(b):
    h = b.half
    water_pool(b, -h + 2, -h + 2, h - 2, h - 2, name="Marsh", blocks_points=False)
    # Islands of dry ground with huts on stilts and walkways between.
    isles = [(x, z) for z in (-40, 0, 40) for x in (-40, 0, 40)]
    for x, z in isles:
        b.block(x - 11, z - 11, x + 11, z + 11, -0.6, 0.25, template="Ground", tint="ground", walkable_top=True, blocks_ground=False)
    for x, z in isles:
        if x < 40:
            bridge(b, x + 20, z, 18, along="x", height=0.25, tint="wood")
        if z < 40:
            bridge(b, x, z + 20, 18, along="z", height=0.25, tint="wood")
    for x, z in isles[::2]:
        b.platform(x + 4, z + 4, 6, 6, 2.5, ramp_side="-x")
        b.add("Pillar", [x + 4, 2.5 + 1.3, z + 6.5], scale=[0.3, 1.3, 0.3], tint="trunk")
        b.blocked.append(_fp(x + 3.6, z + 6.1, x + 4.4, z + 6.9, 5.1))
        b.add("Roof", [x + 4, 2.5 + 2.6 + 0.6, z + 4], scale=[6.4, 1.2, 6.2], rot=[0, 180, 0], tint="roof")
    for x, z in isles:
        for _ in range(3):
            tx, tz = x + b.rng.uniform(-9, 9), z + b.rng.uniform(-9, 9)
            if not any(f.hits(tx, tz, 1.5) for f in b.blocked):
                b.tree(tx, tz, "Tree", b.rng.uniform(0.7, 1.0))
    b.point_mode = "surfaces"


def volcano(b):
    # The volcano cone in the north with a lava lake at its foot, a base of bunkers in the south.
    h = b.half
    b.add("Mountain", [0, 17.5, h - 35], scale=[64, 35, 64], tint="rock")
    b.add("Pillar", [0, 35.2, h - 35], scale=[9, 0.3, 9], tint="water", name="Crater")
    b.blocked.append(_fp(-32, h - 67, 32, h - 3, 35))
    water_pool(b, -25, h - 80, 25, h - 66, tint="water", name="Lava")
    for _ in range(6):
        s = b.spot(14, 12, margin=3, region=(-h + 3, -h + 3, h - 3, 10))
        if s:
            building(b, s[0], s[1], 10, 8, 4, tint="metal", roof_tint="wall")
            b.ramp(s[0], s[1] - 4 - 5.2, 3, 9.5, 4.3, "+z")
    walls(b, 14, tint="wall", template="Brick")
    rocks(b, 20)
    crates(b, 10)
    towers(b, 2)


def moon(b):
    # Domes and modules joined by corridors on grey dust; a radar dish turns.
    for x, z, r in [(-30, -25, 16), (30, 25, 18), (-35, 35, 12), (35, -35, 12)]:
        b.add("Rock", [x, 0, z], scale=[r, r * 0.9, r], tint="wall")  # a dome half sunk into the ground
        b.blocked.append(_fp(x - r / 2, z - r / 2, x + r / 2, z + r / 2, r / 2))
    building(b, 0, 0, 16, 8, 4, tint="metal", roof_tint="deck")
    b.ramp(0, -4 - 5.2, 3, 9.5, 4.3, "+z")
    b.add("Pillar", [20, 3, -10], scale=[1, 3, 1], tint="metal")
    b.blocked.append(_fp(19, -11, 21, -9, 6))
    b.geometry.append({"name": "Radar", "position": [20, 6.5, -10], "components": [{"type": "RotateObjest", "angles": [0, 40, 0]}], "children": [
        {"template": "blocks/Wall", "position": [0, 0.5, 0], "rotation": [-30, 0, 0], "scale": [6, 3, 0.3],
         "overrides": {"": {"MeshRenderer": {"color": "#DCE2EA", "isStatic": False}}}}]})
    rocks(b, 30, 1, 4)
    crates(b, 10)
    platforms(b, 3)
    containers(b, 4)


def toys(b):
    # Conveyor lines, giant blocks of colour, a fan turning overhead.
    for z in (-20, 0, 20):
        b.add("Conveyor", [0, 0, z], scale=[1, 1, 1], rot=[0, 90, 0])
        b.add("Conveyor", [0, 0, z], scale=[1, 1, 50], rot=[0, 90, 0])
        b.blocked.append(_fp(-25, z - 1, 25, z + 1, 0.8))
    colours = ["accent", "wall", "roof", "deck", "wood"]
    for _ in range(26):
        s = b.spot(3, 3, margin=1.8)
        if s:
            k = b.rng.uniform(1.2, 2.6)
            b.add("Wall", [s[0], k / 2, s[1]], scale=[k, k, k], rot=[0, b.rng.uniform(0, 90), 0], tint=b.rng.choice(colours))
            b.blocked.append(_fp(s[0] - k * 0.75, s[1] - k * 0.75, s[0] + k * 0.75, s[1] + k * 0.75, k))
    b.platform(-30, 30, 10, 8, 3, ramp_side="+x")
    b.platform(30, -30, 10, 8, 3, ramp_side="-x")
    b.geometry.append({"name": "Fan", "position": [0, 7, 0], "components": [{"type": "RotateObjest", "angles": [0, 90, 0]}], "children": [
        {"template": "blocks/Wall", "scale": [14, 0.2, 1.2], "overrides": {"": {"MeshRenderer": {"color": "#F2D22B", "isStatic": False}}}},
        {"template": "blocks/Wall", "scale": [1.2, 0.2, 14], "overrides": {"": {"MeshRenderer": {"color": "#F2D22B", "isStatic": False}}}}]})
    b.add("Pillar", [0, 3.5, 0], scale=[0.8, 3.5, 0.8], tint="metal")
    b.blocked.append(_fp(-1, -1, 1, 1, 7))
    crates(b, 6)


def kitchen(b):
    # A giant table top: plates, a cup, a bread loaf, cutlery.
    b.add("Pillar", [-7, 0.125, -6], scale=[6, 0.125, 6], tint="path")
    b.add("Pillar", [7, 0.125, 6], scale=[6, 0.125, 6], tint="path")
    b.surfaces.append((-9, -8, -5, -4, 0.25, "plate"))
    b.surfaces.append((5, 4, 9, 8, 0.25, "plate"))
    b.blocked.append(_fp(-10, -9, -4, -3, 0.25))
    b.blocked.append(_fp(4, 3, 10, 9, 0.25))
    b.add("Pillar", [7, 2, -7], scale=[3, 2, 3], tint="accent")
    b.blocked.append(_fp(5.2, -8.8, 8.8, -5.2, 4))
    b.add("Rock", [-8, 0.8, 7], scale=[6, 3, 3.5], tint="#D8A05A")
    b.blocked.append(_fp(-11, 5, -5, 9, 2))
    b.add("Wall", [0, 0.1, 0], scale=[0.6, 0.2, 14], rot=[0, 35, 0], tint="metal")
    b.add("Crate", [-1, 0.75, -10], scale=[1.5, 1.5, 1.5], tint="#F2D22B")
    b.blocked.append(_fp(-2, -11, 0, -9, 1.5))
    b.add("Crate", [10, 0.6, 0], scale=[1.2, 1.2, 1.2], tint="#F2F2F2")
    b.blocked.append(_fp(9.2, -0.8, 10.8, 0.8, 1.2))


def market(b):
    # Rows of shelves with aisles, checkouts at the south end.
    h = b.half
    for x in range(-36, 37, 8):
        for z0, z1 in ((-28, -4), (4, 30)):
            b.block(x - 0.8, z0, x + 0.8, z1, 0, 2.6, template="Platform", tint="wood")
            for k in range(3):
                b.add("Wall", [x, 0.6 + k * 0.8, (z0 + z1) / 2], scale=[1.7, 0.4, z1 - z0 - 0.4], tint=b.rng.choice(["accent", "#F2C12E", "#3C78F0", "#E04A3A"]))
    for x in range(-30, 31, 10):
        b.block(x - 1, -39, x + 1, -36, 0, 1.1, template="Wall", tint="metal")
    crates(b, 10)
    b.platform(-h + 8, h - 8, 8, 8, 2.5, ramp_side="+x")


def school(b):
    building(b, 0, 35, 50, 14, 8, tint="wall", roof_tint="roof")
    b.ramp(-34.2, 35, 3, 18, 8.3, "+x")
    road(b, -40, -40, 40, 10, tint="path")
    for x in (-36, 36):
        b.block(x - 0.2, -12, x + 0.2, -8, 0, 2.4, template="Wall", tint="#F2F2F2")
    b.platform(-35, -35, 6, 6, 2.5, ramp_side="+x")
    b.tower(38, -38)
    walls(b, 6, tint="accent", template="Wall", hmin=1, hmax=1.4)
    trees(b, 16)
    crates(b, 6)


def raceway(b):
    # An oval track round an infield with grandstands.
    h = b.half
    r = h - 18
    for i in range(32):
        a0, a1 = 2 * math.pi * i / 32, 2 * math.pi * (i + 1) / 32
        x0, z0, x1, z1 = r * math.cos(a0), r * 0.7 * math.sin(a0), r * math.cos(a1), r * 0.7 * math.sin(a1)
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        yaw = math.degrees(math.atan2(z1 - z0, x1 - x0))
        b.add("Floor", [cx, 0.02, cz], scale=[math.hypot(x1 - x0, z1 - z0) + 1, 0.04, 12], rot=[0, -yaw, 0], tint="path")
    for z in (-h + 8, h - 8):
        b.block(-30, z - 3, 30, z + 3, 0, 2, template="Platform", tint="wall")
        b.block(-30, z + (3 if z > 0 else -5), 30, z + (5 if z > 0 else -3), 0, 4, template="Platform", tint="wall")
    for x in (-70, 70):
        b.ramp(x, 0, 6, 10, 1.5, "+x" if x < 0 else "-x")
    rocks(b, 12)
    crates(b, 16)
    towers(b, 3)
    trees(b, 10, smin=0.6, smax=0.9)


def airfield(b):
    h = b.half
    b.add("Floor", [0, 0.02, -40], scale=[320, 0.04, 30], tint="path")  # the runway
    for x in range(-150, 151, 20):
        b.add("Wall", [x, 0.05, -40], scale=[8, 0.04, 1], tint="accent", name="Mark")
    b.add("Floor", [0, 0.02, 20], scale=[24, 0.04, 90], tint="path")  # the taxiway
    for i, x in enumerate((-90, -40, 40, 90)):
        building(b, x, 90, 34, 26, 10, tint="metal", roof_tint="roof", walkable=False)
    building(b, 0, 120, 10, 10, 14, tint="wall", roof_tint="deck")
    b.ramp(0, 120 - 5 - 17, 3, 33, 14.3, "+z")
    for _ in range(5):
        s = b.spot(12, 10, margin=3, region=(-h + 3, 100, h - 3, h - 3))
        if s:
            b.house(s[0], s[1], 180)
    houses(b, 10, region=(-h + 3, -h + 3, h - 3, -80))
    containers(b, 20)
    crates(b, 30)
    towers(b, 8)
    platforms(b, 10)
    trees(b, 120, region=(-h + 3, -h + 3, h - 3, -70))
    trees(b, 60, region=(-h + 3, 140, h - 3, h - 3))
    rocks(b, 30)
    walls(b, 20, tint="wall")


def castle(b):
    # A ruined keep inside broken curtain walls with walkable wall tops.
    for x0, z0, x1, z1 in [(-30, -30, -6, -27), (6, -30, 30, -27), (-30, 27, 30, 30), (-30, -27, -27, 27), (27, -27, 30, 10)]:
        b.block(x0, z0, x1, z1, 0, 5, template="Brick", tint="wall", walkable_top=True)
    b.ramp(-20, -22.5, 3, 8, 5, "-z")
    b.ramp(20, 22.5, 3, 8, 5, "+z")
    for x, z in [(-30, -30), (30, -30), (-30, 30), (30, 30)]:
        b.add("Pillar", [x, 4, z], scale=[6, 4, 6], tint="wall")
        b.blocked.append(_fp(x - 3, z - 3, x + 3, z + 3, 8))
    building(b, 0, 5, 16, 14, 9, tint="wall", roof_tint="path")
    b.ramp(0, 5 - 7 - 10.5, 4, 21, 9.3, "+z")
    rocks(b, 18)
    walls(b, 12, tint="wall", template="Brick", hmin=0.8, hmax=2.2)
    trees(b, 14)
    crates(b, 6)


def cove(b):
    h = b.half
    # A pirate ship at anchor off the beach, huts, a fort on a hill.
    b.add("Wall", [0, 1.5, -h - 20], scale=[10, 3, 36], tint="wood", name="Hull")
    b.add("Platform", [0, 3.15, -h - 20], scale=[10, 0.3, 36], tint="deck", name="ShipDeck")
    b.add("Pillar", [0, 11, -h - 20], scale=[0.8, 8, 0.8], tint="trunk", name="Mast")
    b.add("Wall", [0, 12, -h - 20], scale=[8, 7, 0.1], tint="#F2EEDD", name="Sail")
    b.add("Bridge", [0, 3.3, -h - 1], scale=[1, 1, 4], tint={"Deck": "wood", "RailL": "wood", "RailR": "wood"})
    b.ramp(0, -h + 5, 3, 8, 3.3, "-z")
    b.block(-30, 20, 10, 60, 0, 4, template="Ground", tint="ground", walkable_top=True)
    b.ramp(12 + 2.5, 40, 4, 9, 4, "-x")
    houses(b, 6)
    trees(b, 40, smin=0.9, smax=1.4)
    rocks(b, 14)
    crates(b, 14)
    towers(b, 2)
    b.add("Barrel", [0, 3.3, -h - 28], tint={"Body": "wood"})


def temple(b):
    # A stepped pyramid in a clearing; ramps climb its terraces; ruins and jungle all round.
    for k, w in enumerate((40, 30, 20, 10)):
        b.block(-w / 2, -w / 2, w / 2, w / 2, k * 3, (k + 1) * 3, template="Brick", tint="wall", walkable_top=True)
    # A ramp from the ground to the first terrace, then one on each terrace up to the next.
    b.add("Ramp", [0, 1.5, -23.5], scale=[4, 3, 7], rot=[0, 180, 0], tint="path")
    b.blocked.append(_fp(-2, -27, 2, -20, 3))
    for k, w in enumerate((30, 20, 10), start=1):
        b.add("Ramp", [0, k * 3 + 1.5, -w / 2 - 2.5], scale=[4, 3, 5], rot=[0, 180, 0], tint="path")
        b.blocked.append(_fp(-2, -w / 2 - 5, 2, -w / 2, k * 3 + 3))
    for _ in range(10):
        s = b.spot(6, 6, margin=2)
        if s:
            b.add("Pillar", [s[0], 2, s[1]], scale=[1.2, 2 * b.rng.uniform(0.5, 1.0), 1.2], tint="wall")
            b.blocked.append(_fp(s[0] - 1, s[1] - 1, s[0] + 1, s[1] + 1, 4))
    walls(b, 12, tint="wall", template="Brick")
    trees(b, 70, smin=1.0, smax=1.6)
    rocks(b, 12)
    crates(b, 6)
    water_pool(b, 45, -60, 70, -35, name="Pool")


def flats(b):
    # Wide open ground for building, a few landmarks, a road grid.
    h = b.half
    for c in (-60, 0, 60):
        road(b, -h + 5, c - 4, h - 5, c + 4)
        road(b, c - 4, -h + 5, c + 4, h - 5)
    b.platform(-30, -30, 10, 10, 3, ramp_side="+x")
    b.platform(30, 30, 10, 10, 3, ramp_side="-x")
    # Jump pads beside the two platforms throw players up onto them and cars over the road towards them.
    b.gadget("JumpPad", [-30, 0, -22], yaw=180)
    b.gadget("JumpPad", [30, 0, 22])
    houses(b, 4)
    trees(b, 20)
    crates(b, 6)
    b.tower(80, -80)


LAYOUTS = {f.__name__: f for f in [farmyard, hills, silos, mill, canyon, desert, pond, ridge, docks, isle, downtown, rooftops, subway,
                                  scrap, site, mushrooms, camp, swamp, volcano, moon, toys, kitchen, market, school, raceway, airfield,
                                  castle, cove, temple, flats]}
