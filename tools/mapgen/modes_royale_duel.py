"""The battle royale's and the duel's fixtures of a map scene: the battle-royale lobby (its panel and count-down),
20 lobby points and at least 20 arena points for the 20 players of a battle royale; the duel's lobby room high
above the map with the four point containers of its two sides."""

import mapgen
import scene

ROYALE_PLAYERS = 20
DUEL_ROOM_Y = 60.0
DUEL_ROOM = 14.0


def add(b, modes, arena, arena_children, objects):
    if scene.offers(modes, "BattleRoyale_PvPCompatible", "BattleRoyale_TeamsCompatible") and "br" in b.lobbies:
        royale(b, arena_children, objects)
    if scene.offers(modes, "DuelCompatible"):
        duel(b, arena_children, objects)


def container(arena_children, name):
    return next(c for c in arena_children if c["name"] == name)


def royale(b, arena_children, objects):
    h = b.half
    general = container(arena_children, "RespawnPoints")
    taken = [c["position"] for c in arena_children_points(arena_children)]
    missing = ROYALE_PLAYERS - len(general["children"])
    if missing > 0:
        extra = scene.points(b, missing, -h, h, taken)
        named = mapgen.points_container("Spawn", [c["position"] for c in general["children"]] + extra)
        general["children"] = named
    lobby = container(arena_children, "BattleRoyalePvPLobbyPoints")
    lobby["children"] = mapgen.points_container("Lobby", scene.grid_points(b.lobbies["br"], ROYALE_PLAYERS, inset=2.5))
    objects.append({"template": "modes/BattleRoyaleLobby"})


def arena_children_points(arena_children):
    for c in arena_children:
        for p in c.get("children", []):
            if "position" in p and p.get("name", "").startswith(("Spawn", "Bonus")):
                yield p


def duel(b, arena_children, objects):
    y, s = DUEL_ROOM_Y, DUEL_ROOM
    room = []
    b.add("Floor", [0, y - 0.5, 0], scale=[s, 1, s], tint="path", name="Floor", into=room)
    b.add("Floor", [0, y + 4.5, 0], scale=[s, 1, s], tint="wall", name="Ceiling", into=room)
    for n, (pos, scale) in enumerate([([0, y + 2, s / 2 + 0.5], [s + 2, 4, 1]), ([0, y + 2, -s / 2 - 0.5], [s + 2, 4, 1]),
                                      ([s / 2 + 0.5, y + 2, 0], [1, 4, s]), ([-s / 2 - 0.5, y + 2, 0], [1, 4, s])]):
        b.add("Wall", pos, scale=scale, tint="wall", name=f"Wall{n + 1}", into=room)
    # A low bench down the middle keeps the sides apart while they wait.
    b.add("Wall", [0, y + 0.3, 0], scale=[0.6, 0.6, s - 4], tint="accent", name="Divider", into=room)

    def lobby_points(x):
        return [[x, y + 0.13, z] for z in (-4.0, 0.0, 4.0)]

    side_a = [c["position"] for c in container(arena_children, "TeamAPoints")["children"]]
    side_b = [c["position"] for c in container(arena_children, "TeamBPoints")["children"]]
    children = [
        {"name": "LobbyRoom", "children": room},
        {"name": "TeamALobbyPoints", "children": mapgen.points_container("LobbyA", lobby_points(-3.5))},
        {"name": "TeamBLobbyPoints", "children": mapgen.points_container("LobbyB", lobby_points(3.5))},
        {"name": "TeamAGamePoints", "children": mapgen.points_container("GameA", side_a)},
        {"name": "TeamBGamePoints", "children": mapgen.points_container("GameB", side_b)},
    ]

    def ref(name):
        return {"ref": "DuelLobby/" + name, "component": "Transform"}

    objects.append({
        "template": "modes/DuelLobby",
        "overrides": {"": {"DuelLobbyManager": {
            "teamA_lobby_points_container": ref("TeamALobbyPoints"), "teamB_lobby_points_container": ref("TeamBLobbyPoints"),
            "teamA_game_points_container": ref("TeamAGamePoints"), "teamB_game_points_container": ref("TeamBGamePoints"),
            "LobbyRoomGO": {"ref": "DuelLobby/LobbyRoom"}, "LobbyEnvironment": {"ref": "DuelLobby/LobbyRoom"},
        }}},
        "children": children,
    })
