"""The co-operative mission: its templates (the mission's managers and screens, the documents, the rescue
helicopter, the general's base, the monsters with their clips, the bodyguard) and the fixtures of each map
that offers it (documents, landing zone, spawners, the walkable grid's surface)."""

import math
import os

import mapgen

S, B, C, N = "Sphere", "Box", "Cylinder", "Cone"
MONSTERS = ["monster_zombie", "monster_spider", "monster_bomb", "monster_boss"]
MANAGER_VIEW, HELI_VIEW = 60, 61


def part(name, shape, pos, scale, color, rot=None, children=None, lit=True):
    o = {"name": name, "position": pos, "scale": scale,
         "components": [{"type": "MeshRenderer", "shape": shape, "material": {"color": color} if lit else {"color": color, "lit": False}}]}
    if rot:
        o["rotation"] = rot
    if children:
        o["children"] = children
    return o


def pivot(name, pos, children, rot=None):
    o = {"name": name, "position": pos, "children": children}
    if rot:
        o["rotation"] = rot
    return o


def ui(name, amin, amax, pivot_, pos, size, comps=None, children=None, active=None):
    o = {"name": name, "components": [{"type": "UiRect", "anchorMin": amin, "anchorMax": amax, "pivot": pivot_, "anchoredPosition": pos, "sizeDelta": size}] + (comps or [])}
    if children:
        o["children"] = children
    if active is not None:
        o["active"] = active
    return o


def label(text, size, color="#FFFFFF", align="MiddleCenter", bold=True, key=None):
    c = [{"type": "UiLabel", "text": text, "fontSize": size, "alignment": align, "color": color, "raycastTarget": False, "bold": bold, "richText": False, "wrap": False}]
    if key:
        c.append({"type": "LocalizedLabel", "localizationKey": key})
    return c


def image(color, raycast=False):
    return [{"type": "UiImage", "color": color, "raycastTarget": raycast}]


# ---- monsters ----

def monster_model(kind):
    """The body parts of a monster under its bones: Body (the trunk, with Head and the arms), LegL and LegR."""
    if kind == "spider":
        legs = []
        for i, z in enumerate((-0.25, -0.08, 0.08, 0.25)):
            for side, x in (("L", -1), ("R", 1)):
                legs.append(part(f"Leg{side}{i}", B, [x * 0.45, -0.1, z], [0.6, 0.06, 0.06], "#2E1A3A", rot=[0, 0, x * -25]))
        body = [part("Abdomen", S, [0, 0.05, -0.3], [0.8, 0.6, 0.8], "#5B2C83"), part("Thorax", S, [0, 0, 0.15], [0.5, 0.4, 0.5], "#6C3483")]
        head = [part("Eye1", S, [-0.08, 0.05, 0.2], [0.08, 0.08, 0.08], "#F4D03F", lit=False), part("Eye2", S, [0.08, 0.05, 0.2], [0.08, 0.08, 0.08], "#F4D03F", lit=False),
                part("Fang", N, [0, -0.06, 0.24], [0.06, 0.12, 0.06], "#ECF0F1", rot=[180, 0, 0])]
        return [pivot("Body", [0, 0.55, 0], body + legs + [pivot("Head", [0, 0.05, 0.25], head), pivot("ArmL", [-0.2, 0, 0.3], []), pivot("ArmR", [0.2, 0, 0.3], [])]),
                pivot("LegL", [-0.2, 0.4, 0], []), pivot("LegR", [0.2, 0.4, 0], [])]
    skin, dark = {"zombie": ("#8FBF5A", "#5D7F3A"), "bomb": ("#E67E22", "#A04000"), "boss": ("#6E8B3D", "#3E5622")}[kind]
    body = [part("Belly", S, [0, 0, 0], [0.7, 0.75, 0.65], skin), part("Patch", S, [0, -0.05, 0.22], [0.45, 0.4, 0.3], dark)]
    head = [part("Skull", S, [0, 0, 0], [0.45, 0.45, 0.45], skin), part("Beak", N, [0, -0.02, 0.25], [0.12, 0.2, 0.12], "#D68910", rot=[90, 0, 0]),
            part("EyeL", S, [-0.1, 0.08, 0.18], [0.09, 0.09, 0.09], "#E74C3C", lit=False), part("EyeR", S, [0.1, 0.08, 0.18], [0.09, 0.09, 0.09], "#E74C3C", lit=False),
            part("Comb", B, [0, 0.25, 0], [0.06, 0.14, 0.22], "#922B21")]
    if kind == "bomb":
        head.append(part("Fuse", C, [0, 0.33, -0.05], [0.04, 0.12, 0.04], "#2C2C2C", children=[part("Spark", S, [0, 0.9, 0], [1.6, 0.5, 1.6], "#F9E79F", lit=False)]))
    arms = [pivot("ArmL", [-0.38, 0.1, 0.05], [part("Wing", S, [0, -0.12, 0.05], [0.14, 0.4, 0.25], dark)], rot=[-70, 0, 0]),
            pivot("ArmR", [0.38, 0.1, 0.05], [part("Wing", S, [0, -0.12, 0.05], [0.14, 0.4, 0.25], dark)], rot=[-70, 0, 0])]
    legs = [pivot("LegL", [-0.15, 0.45, 0], [part("Shin", C, [0, -0.22, 0], [0.08, 0.22, 0.08], "#D68910"), part("Foot", B, [0, -0.44, 0.06], [0.16, 0.04, 0.22], "#D68910")]),
            pivot("LegR", [0.15, 0.45, 0], [part("Shin", C, [0, -0.22, 0], [0.08, 0.22, 0.08], "#D68910"), part("Foot", B, [0, -0.44, 0.06], [0.16, 0.04, 0.22], "#D68910")])]
    return [pivot("Body", [0, 0.85, 0], body + arms + [pivot("Head", [0, 0.5, 0.05], head)])] + legs


def renderers(tree, path=""):
    out = []
    for c in tree:
        p = c["name"] if not path else path + "/" + c["name"]
        if any(x["type"] == "MeshRenderer" for x in c.get("components", [])) and c["name"] != "Spark":
            out.append(p)
        out += renderers(c.get("children", []), p)
    return out


def monster(mid, kind, hp, dmg, speed, reach, scale=1.0, boss=False, ranged=False, bomb=False):
    model = monster_model(kind)
    ref = lambda p: {"ref": p}
    comp = {
        "type": "BombMonster" if bomb else "InvZombie",
        "isBossType": boss, "hp": hp, "damagePerAttack": dmg, "speed": speed, "attackDist": reach,
        "destroyingDuration": 2.5, "attackAnimsCount": 1, "UpdateTargetPeriod": 0.3,
        "animator": {"ref": "Model", "component": "Animator"}, "agent": {"ref": "", "component": "NavAgent"},
        "bodyCollider": {"ref": "", "component": "CapsuleCollider"},
        "myVoiceAudio": {"ref": "", "component": "AudioSource"}, "hitAudio": {"ref": "Model", "component": "AudioSource"},
        "dieSound": {"asset": "Sounds/Hurt"},
        "renderSet": {"renderers": [{"ref": "Model/" + p, "component": "MeshRenderer"} for p in renderers(model)], "damageColor": "#FF3030"},
        "characterController": {"ref": "", "component": "CharacterMover"},
    }
    if ranged:
        comp["projectilePrefab"] = {"template": "modes/monsters/SpiderSpit"}
        comp["projectilePivot"] = {"ref": "Model/Body/Head", "component": "Transform"}
    if bomb:
        comp["explosion"] = {"ref": "Explosion"}
        comp["body"] = {"ref": "Model"}
    height = 1.7 * scale if kind != "spider" else 1.0
    children = [
        {"name": "Model", "scale": [scale, scale, scale], "components": [
            {"type": "Animator", "controller": "Anim/Monster/Ranged" if ranged else "Anim/Monster/Melee"},
            {"type": "BotAnimEvents"},
            {"type": "AudioSource", "clip": {"asset": "Sounds/Swish"}, "spatialBlend": 1, "maxDistance": 40}], "children": model},
        {"name": "HeadHitBox", "position": [0, height * 0.85, 0.05], "tag": "BodyPart", "layer": "HitBox",
         "components": [{"type": "BoxCollider", "size": [0.5 * scale, 0.45 * scale, 0.5 * scale], "isTrigger": True}, {"type": "BotBodyPartDmgReceiver", "damageMultiplier": 2}]},
        {"name": "BodyHitBox", "position": [0, height * 0.4, 0], "tag": "BodyPart", "layer": "HitBox",
         "components": [{"type": "BoxCollider", "size": [0.75 * scale if kind != "spider" else 1.3, height * 0.6, 0.7 * scale if kind != "spider" else 1.2], "isTrigger": True},
                        {"type": "BotBodyPartDmgReceiver", "damageMultiplier": 1}]},
    ]
    if bomb:
        children.append({"name": "Explosion", "active": False, "components": [{"type": "AudioSource", "clip": {"asset": "Sounds/Explosion"}, "playOnEnable": True, "spatialBlend": 1, "maxDistance": 80}],
                         "children": [part("Fireball", S, [0, 1, 0], [4.5, 4.5, 4.5], "#F5B041", lit=False), part("Core", S, [0, 1, 0], [2.6, 2.6, 2.6], "#FDFEFE", lit=False)]})
    return {
        "name": mid, "layer": "Debris",
        "components": [
            {"type": "NetworkView"},
            {"type": "SyncMove", "syncPeriod": 0.1, "SmoothingDelay": 10, "syncRotX": False, "syncRotZ": False},
            {"type": "NavAgent", "speed": speed, "radius": 0.45 * scale, "acceleration": 14, "angularSpeed": 540},
            {"type": "CharacterMover", "height": height, "radius": 0.4 * scale},
            {"type": "CapsuleCollider", "height": height, "radius": 0.4 * scale, "center": [0, height / 2, 0], "isTrigger": True},
            {"type": "AudioSource", "clip": {"asset": "Sounds/Squawk"}, "pitch": 0.55 if not boss else 0.4, "spatialBlend": 1, "maxDistance": 45},
            comp,
        ],
        "children": children,
    }


def clip(length, loop, tracks, events=()):
    return {"length": length, "loop": loop, "tracks": tracks, "events": [{"time": t, "call": c} for t, c in events]}


def anims():
    run = clip(0.6, True, [
        {"bone": "LegL", "rotation": [[0, 35, 0, 0], [0.3, -35, 0, 0], [0.6, 35, 0, 0]]},
        {"bone": "LegR", "rotation": [[0, -35, 0, 0], [0.3, 35, 0, 0], [0.6, -35, 0, 0]]},
        {"bone": "Body/ArmL", "rotation": [[0, -80, 0, 0], [0.3, -60, 0, 0], [0.6, -80, 0, 0]]},
        {"bone": "Body/ArmR", "rotation": [[0, -60, 0, 0], [0.3, -80, 0, 0], [0.6, -60, 0, 0]]},
        {"bone": "Body/Head", "rotation": [[0, 0, -8, 6], [0.3, 0, 8, -6], [0.6, 0, -8, 6]]},
    ])
    attack = clip(0.9, True, [
        {"bone": "Body/ArmL", "rotation": [[0, -70, 0, 0], [0.3, -150, 0, 0], [0.45, -20, 0, 0], [0.9, -70, 0, 0]]},
        {"bone": "Body/ArmR", "rotation": [[0, -70, 0, 0], [0.3, -150, 0, 0], [0.45, -20, 0, 0], [0.9, -70, 0, 0]]},
        {"bone": "Body/Head", "rotation": [[0, 0, 0, 0], [0.3, -20, 0, 0], [0.45, 25, 0, 0], [0.9, 0, 0, 0]]},
    ], [(0.45, "AttackEvent"), (0.88, "AttackEnd")])
    spit = clip(1.2, True, [
        {"bone": "Body", "rotation": [[0, 0, 0, 0], [0.4, -18, 0, 0], [0.55, 12, 0, 0], [1.2, 0, 0, 0]]},
    ], [(0.55, "ShootProjectile"), (1.18, "AttackEnd")])
    die = clip(0.8, False, [
        {"bone": "Body", "rotation": [[0, 0, 0, 0], [0.8, 0, 0, 85]]},
        {"bone": "Body", "position": [[0, 0, 0.85, 0], [0.8, 0, 0.35, 0]]},
    ], [(0.0, "PlayDieSound")])
    files = {"Run": run, "Attack": attack, "Spit": spit, "Die": die}

    def controller(attack_clip):
        return {
            "parameters": [{"name": "Attack", "type": "bool"}, {"name": "AttackIndex", "type": "float", "default": 0}],
            "layers": [{"name": "Base", "default": "Run", "states": [
                {"name": "Run", "clip": "Anim/Monster/Run", "transitions": [{"to": "Attack", "when": ["Attack"], "fade": 0.1}]},
                {"name": "Attack", "clip": "Anim/Monster/" + attack_clip, "transitions": [{"to": "Run", "when": ["!Attack"], "fade": 0.15}]},
                {"name": "Die", "clip": "Anim/Monster/Die"},
            ]}],
        }
    return files, {"Melee": controller("Attack"), "Ranged": controller("Spit")}


# ---- the mission's templates ----

def doc_template():
    body = [part("Folder", B, [0, 0, 0], [0.5, 0.06, 0.36], "#E9D8A6"), part("Stamp", B, [0.1, 0.035, 0.05], [0.16, 0.01, 0.1], "#C0392B"),
            part("Papers", B, [-0.02, 0.04, -0.02], [0.44, 0.02, 0.3], "#FDFEFE"), part("Glow", C, [0, -0.45, 0], [0.9, 0.02, 0.9], "#F7DC6F", lit=False)]
    return {"name": "SecretDoc", "tag": "SecretDocs", "layer": "Pickup",
            "components": [{"type": "BoxCollider", "size": [1.4, 2, 1.4], "center": [0, 0, 0], "isTrigger": True},
                           {"type": "SecretDoc", "hudPivot": {"ref": "HudPivot", "component": "Transform"}}],
            "children": [pivot("Model", [0, 0.6, 0], body, rot=[0, 0, 12]), {"name": "HudPivot", "position": [0, 1.5, 0]}]}


def heli_template():
    rotor = pivot("Rotor", [0, 2.35, 0], [part("BladeA", B, [0, 0, 0], [9, 0.05, 0.35], "#2C3E50"), part("BladeB", B, [0, 0, 0], [0.35, 0.05, 9], "#2C3E50"),
                                         part("Hub", C, [0, -0.1, 0], [0.3, 0.2, 0.3], "#7F8C8D")])
    body = [part("Cabin", S, [0, 1.4, 0.3], [2.4, 2.0, 3.6], "#4D6B3C"), part("Glass", S, [0, 1.6, 1.5], [1.7, 1.2, 1.4], "#AED6F1"),
            part("Boom", B, [0, 1.6, -2.8], [0.45, 0.45, 4.2], "#4D6B3C"), part("Fin", B, [0, 2.2, -4.8], [0.1, 1.2, 0.7], "#4D6B3C"),
            part("TailRotor", B, [0.3, 2.2, -4.8], [0.05, 1.4, 0.16], "#2C3E50"), part("Star", C, [1.21, 1.5, 0.2], [0.6, 0.02, 0.6], "#F4F6F7", rot=[0, 0, 90], lit=False),
            part("SkidL", B, [-1.0, 0.08, 0.2], [0.12, 0.12, 3.6], "#1C2833"), part("SkidR", B, [1.0, 0.08, 0.2], [0.12, 0.12, 3.6], "#1C2833"),
            part("StrutL", B, [-0.9, 0.4, 0.2], [0.08, 0.6, 0.08], "#1C2833"), part("StrutR", B, [0.9, 0.4, 0.2], [0.08, 0.6, 0.08], "#1C2833")]
    ladder = {"name": "Ladder", "children": [part("RailL", B, [1.35, 0.6, 0.2], [0.05, 1.2, 0.05], "#B7950B"), part("RailR", B, [1.35, 0.6, 0.8], [0.05, 1.2, 0.05], "#B7950B")] +
              [part(f"Rung{i}", B, [1.35, 0.2 + i * 0.3, 0.5], [0.04, 0.04, 0.6], "#B7950B") for i in range(4)]}
    seats = [{"name": "Pilot", "position": [-0.45, 1.0, 0.9]}] + [{"name": f"Seat{i + 1}", "position": p} for i, p in enumerate([[0.45, 1.0, 0.9], [-0.45, 1.0, -0.3], [0.45, 1.0, -0.3]])]
    return {
        "name": "ResqueHeli", "layer": "Vehicles",
        "components": [
            {"type": "NetworkView", "viewId": HELI_VIEW},
            {"type": "AudioSource", "clip": {"asset": "Sounds/Rotor"}, "loop": True, "spatialBlend": 1, "maxDistance": 160},
            {"type": "ResqueHeliAnimEvents"},
            {"type": "EliteSquadResqueHeli", "vehicleType": "Heli", "maxHP": 1000, "playerSitAnimType": "SitingInCar",
             "PlayerPlacePivot": {"ref": "Pilot", "component": "Transform"},
             "PassengerPlacePivots": [{"ref": f"Seat{i}", "component": "Transform"} for i in (1, 2, 3)],
             "hudPivot": {"ref": "HudPivot", "component": "Transform"}, "ladder": {"ref": "Ladder"}, "rotor": {"ref": "Rotor", "component": "Transform"},
             "HelicopterSound": {"ref": "", "component": "AudioSource"}},
        ],
        "children": body + [rotor, ladder] + seats + [
            {"name": "HudPivot", "position": [0, 4, 0]},
            {"name": "Sensor", "tag": "HeliSensTrigger", "layer": "Sensor", "components": [{"type": "BoxCollider", "size": [7, 4, 8], "center": [0, 1.5, 0], "isTrigger": True}]},
        ],
    }


def base_template():
    parts = [part("Pad", C, [0, 0.1, 0], [30, 0.2, 30], "#566573"), part("Ring", C, [0, 0.21, 0], [12, 0.02, 12], "#F4D03F", lit=False),
             part("H1", B, [-2, 0.23, 0], [0.8, 0.02, 6], "#FDFEFE", lit=False), part("H2", B, [2, 0.23, 0], [0.8, 0.02, 6], "#FDFEFE", lit=False), part("H3", B, [0, 0.23, 0], [4, 0.02, 0.8], "#FDFEFE", lit=False),
             part("Hangar", B, [0, 4, 22], [24, 8, 12], "#7B7D7D"), part("Roof", C, [0, 8, 22], [12, 12, 24], "#5D6D7E", rot=[0, 0, 90]),
             part("Tower", C, [-20, 8, 0], [2, 8, 2], "#B3B6B7"), part("Cab", B, [-20, 16.5, 0], [5, 2.5, 5], "#85C1E9"),
             part("Mast", C, [18, 6, -10], [0.2, 6, 0.2], "#D5D8DC"), part("Flag", B, [19.3, 11, -10], [2.4, 1.4, 0.05], "#C0392B")]
    return {"name": "GeneralBase", "children": parts}


def marker(name, color, key):
    return ui(name, [0, 0], [0, 0], [0.5, 0], [9999, 9999], [180, 80], children=[
        ui("Icon", [0.5, 0], [0.5, 0], [0.5, 0], [0, 0], [40, 40], image(color)),
        ui("Text", [0.5, 0], [0.5, 0], [0.5, 0], [0, 42], [180, 32], label("", 22, color, key=key)),
    ])


def mission_template():
    lobby = {"name": "Lobby", "components": [
        {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        {"type": "EliteSquadLobby", "window": {"ref": "Ui/Lobby/Window"}, "countDownText": {"ref": "Ui/Lobby/Window/CountDown", "component": "UiLabel"},
         "ShowSecretsLocationToggle": {"ref": "Ui/Lobby/Window/Markers", "component": "UiToggle"},
         "playersListContainer": {"ref": "Ui/Lobby/Window/Players", "component": "Transform"}, "PlayerRowPrefab": {"template": "modes/TeamJoiningPlayerRow"},
         "loadingPanel": {"ref": "Ui/Lobby/Window/Loading"}, "lobbySeconds": 35, "tooLateDelay": 2.1, "startDelay": 0.5}],
        "children": [ui("Window", [0, 1], [0, 1], [0, 1], [30, -30], [800, 760], image("#14281CD8"), children=[
            ui("Title", [0.5, 1], [0.5, 1], [0.5, 1], [0, -18], [760, 60], label("", 44, "#F4D03F", key="es_lobby_title")),
            ui("Goal", [0.5, 1], [0.5, 1], [0.5, 1], [0, -84], [760, 40], label("", 26, "#D5F5E3", bold=False, key="es_goal")),
            ui("StartsIn", [0.5, 1], [0.5, 1], [0.5, 1], [0, -130], [760, 40], label("", 30, bold=False, key="es_starts_in")),
            ui("CountDown", [0.5, 1], [0.5, 1], [0.5, 1], [0, -172], [760, 90], label("35.0", 80)),
            ui("Players", [0, 1], [1, 1], [0.5, 1], [0, -280], [-40, 0], [{"type": "UiGrid", "cellSize": [370, 48], "spacing": [10, 6], "columns": 2}]),
            ui("Markers", [0, 0], [0, 0], [0, 0], [30, 120], [360, 50], [{"type": "UiImage", "color": "#2E4053E0", "raycastTarget": True},
                                                                            {"type": "UiToggle", "isOn": True, "checkmark": {"ref": "Ui/Lobby/Window/Markers/Check", "component": "UiImage"}}],
               children=[ui("Check", [0, 0.5], [0, 0.5], [0, 0.5], [10, 0], [30, 30], image("#58D68D")),
                         ui("Text", [0, 0.5], [0, 0.5], [0, 0.5], [50, 0], [300, 40], label("", 24, align="MiddleLeft", bold=False, key="es_show_docs"))]),
            ui("StartNow", [1, 0], [1, 0], [1, 0], [-30, 110], [320, 70], [{"type": "UiImage", "color": "#1E8449E8", "raycastTarget": True},
                                                                             {"type": "UiButton", "onClick": [{"target": {"ref": "Ui/Lobby"}, "component": "EliteSquadLobby", "method": "OnStartNowBtn"}]}],
               children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 30, key="es_start_now"))]),
            ui("Back", [0.5, 0], [0.5, 0], [0.5, 0], [0, 24], [320, 70], [{"type": "UiImage", "color": "#6A6A6AE0", "raycastTarget": True},
                                                                         {"type": "UiButton", "onClick": [{"target": {"ref": "Ui/Lobby"}, "component": "EliteSquadLobby", "method": "BackToLobby"}]}],
               children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 30, key="to_menu"))]),
            ui("Loading", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], image("#000000A0"), active=False,
               children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 40, key="es_starting"))]),
        ])]}
    widget = {"name": "Widget", "components": [
        {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        {"type": "EliteSquadWidget", "secretsText": {"ref": "Ui/Widget/Counter/Count", "component": "UiLabel"}, "getToTheHeliMessage": {"ref": "Ui/Widget/GetToHeli"},
         "choppaCountDownTimerText": {"ref": "Ui/Widget/HeliTimer/Time", "component": "UiLabel"}, "choppaCountDownTimerGO": {"ref": "Ui/Widget/HeliTimer"}}],
        "children": [
            ui("Counter", [0.5, 1], [0.5, 1], [0.5, 1], [0, -20], [300, 70], image("#14281CC8"), children=[
                ui("Icon", [0, 0.5], [0, 0.5], [0, 0.5], [14, 0], [46, 34], image("#E9D8A6")),
                ui("Count", [0, 0], [1, 1], [0.5, 0.5], [24, 0], [-60, 0], label("0/0", 40))]),
            ui("GetToHeli", [0.5, 1], [0.5, 1], [0.5, 1], [0, -110], [900, 70], image("#7B241CD0"), active=False,
               children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 40, "#FDFEFE", key="es_get_to_heli"))]),
            ui("HeliTimer", [0.5, 1], [0.5, 1], [0.5, 1], [0, -20], [300, 80], image("#14281CC8"), active=False,
               children=[ui("Time", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("200.0", 52, "#F4D03F"))]),
        ]}
    markers = {"name": "Markers", "components": [
        {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        {"type": "EliteSquadHudManager", "SecretDocsHudPrefab": {"template": "modes/elitesquad/DocMarker"}, "ResqueHeliHudPrefab": {"template": "modes/elitesquad/HeliMarker"},
         "hudsContainer": {"ref": "Ui/Markers", "component": "Transform"}}]}
    done = {"name": "Completed", "components": [
        {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        {"type": "EliteSquadmissionCompletedScreen", "window": {"ref": "Ui/Completed/Window", "component": "UiRect"},
         "coinsText": {"ref": "Ui/Completed/Window/Coins/Value", "component": "UiLabel"}, "expText": {"ref": "Ui/Completed/Window/Exp/Value", "component": "UiLabel"}}],
        "children": [ui("Window", [0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], [900, 560], image("#14281CF0", True), active=False, children=[
            ui("Title", [0.5, 1], [0.5, 1], [0.5, 1], [0, -30], [860, 70], label("", 56, "#F4D03F", key="es_completed")),
            ui("Text", [0.5, 1], [0.5, 1], [0.5, 1], [0, -110], [860, 40], label("", 28, "#D5F5E3", bold=False, key="es_delivered")),
            ui("Coins", [0.5, 1], [0.5, 1], [0.5, 1], [0, -200], [600, 70], children=[
                ui("Label", [0, 0], [0.5, 1], [0, 0.5], [0, 0], [0, 0], label("", 34, align="MiddleLeft", key="es_coins")),
                ui("Value", [0.5, 0], [1, 1], [1, 0.5], [0, 0], [0, 0], label("0", 48, "#F7DC6F", align="MiddleRight"))]),
            ui("Exp", [0.5, 1], [0.5, 1], [0.5, 1], [0, -290], [600, 70], children=[
                ui("Label", [0, 0], [0.5, 1], [0, 0.5], [0, 0], [0, 0], label("", 34, align="MiddleLeft", key="es_exp")),
                ui("Value", [0.5, 0], [1, 1], [1, 0.5], [0, 0], [0, 0], label("0", 48, "#85C1E9", align="MiddleRight"))]),
            ui("ToMenu", [0.5, 0], [0.5, 0], [0.5, 0], [0, 40], [360, 80], [{"type": "UiImage", "color": "#1E8449E8", "raycastTarget": True},
                                                                           {"type": "UiButton", "onClick": [{"target": {"ref": "Ui/Completed"}, "component": "EliteSquadmissionCompletedScreen", "method": "GoToMenuBtn"}]}],
               children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 32, key="to_menu"))]),
        ])]}
    guards = {"name": "Bodyguards", "components": [
        {"type": "UiRect", "anchorMin": [1, 0.5], "anchorMax": [1, 0.5], "pivot": [1, 0.5], "anchoredPosition": [-20, 120], "sizeDelta": [260, 70]},
        {"type": "BodyguardsWidget", "callButton": {"ref": "Ui/Bodyguards/Call"}, "scrollContent": {"ref": "Ui/Bodyguards/List", "component": "Transform"},
         "bodyguardButtonPrefab": {"template": "modes/elitesquad/BodyguardEntry"}, "scroll": {"ref": "Ui/Bodyguards/List"},
         "currentBodyguardIcon": {"ref": "Ui/Bodyguards/Dismiss"}, "bodyguardIds": ["bodyguard_rooster"]}],
        "children": [
            ui("Call", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], [{"type": "UiImage", "color": "#2E4053D0", "raycastTarget": True},
                                                                   {"type": "UiButton", "onClick": [{"target": {"ref": "Ui/Bodyguards"}, "component": "BodyguardsWidget", "method": "OnClickMe"}]}],
               children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 26, key="es_bodyguard"))]),
            ui("List", [1, 1], [1, 1], [1, 0], [0, 10], [260, 60], [{"type": "UiGrid", "cellSize": [260, 56], "spacing": [0, 6], "columns": 1}], active=False),
            ui("Dismiss", [0, 0], [0, 0], [1, 0.5], [-10, 35], [200, 56], [{"type": "UiImage", "color": "#922B21D0", "raycastTarget": True},
                                                                          {"type": "UiButton", "onClick": [{"target": {"ref": "Ui/Bodyguards"}, "component": "BodyguardsWidget", "method": "DestroyCurrentBodyguard"}]}],
               active=False, children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 24, key="es_dismiss"))]),
        ]}
    canvas = {"name": "Ui", "components": [
        {"type": "UiCanvas", "referenceResolution": [1920, 1080], "matchWidthOrHeight": 0.5, "sortOrder": 4},
        {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]}],
        "children": [markers, widget, guards, lobby, done]}
    return {
        "name": "EliteSquad",
        "components": [
            {"type": "NetworkView", "viewId": MANAGER_VIEW},
            {"type": "MatchDecisions"},
            {"type": "ElitSquadeGameManager", "eliteSquadMissionFinishedWindow": {"ref": "Ui/Completed", "component": "EliteSquadmissionCompletedScreen"}, "docReach": 4},
            {"type": "ESZombieManager", "maxBossZombCount": 3},
            {"type": "EliteSquadResqueManager", "ChoppaWaintingTime": 200, "eliteSquadWidget": {"ref": "Ui/Widget", "component": "EliteSquadWidget"}},
        ],
        "children": [canvas],
    }


def entry_template():
    return ui("BodyguardEntry", [0, 1], [0, 1], [0, 1], [0, 0], [260, 56], [{"type": "UiImage", "color": "#1F618DE0", "raycastTarget": True}, {"type": "UiButton"}],
              children=[ui("Text", [0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0], label("", 24))])


def bodyguard_template():
    model = monster_model("zombie")
    for p in model:
        for c in p.get("children", []):
            for comp in c.get("components", []):
                if comp["type"] == "MeshRenderer" and comp["material"]["color"] in ("#8FBF5A", "#5D7F3A"):
                    comp["material"]["color"] = "#F0F3F4" if comp["material"]["color"] == "#8FBF5A" else "#2874A6"
    return {"name": "bodyguard_rooster", "layer": "Debris",
            "components": [{"type": "NetworkView"}, {"type": "SyncMove", "syncPeriod": 0.1, "SmoothingDelay": 10, "syncRotX": False, "syncRotZ": False},
                           {"type": "CharacterMover", "height": 1.6, "radius": 0.4},
                           {"type": "Bodyguard", "hp": 200, "damagePerAttack": 15, "attackDist": 2, "hitAudio": {"ref": "", "component": "AudioSource"},
                            "animator": {"ref": "Model", "component": "Animator"}},
                           {"type": "AudioSource", "clip": {"asset": "Sounds/Swish"}, "spatialBlend": 1, "maxDistance": 40}],
            "children": [{"name": "Model", "components": [{"type": "Animator", "controller": "Anim/Monster/Guard"}, {"type": "GuardAnimEvents"}], "children": model},
                         {"name": "BodyHitBox", "position": [0, 0.8, 0], "tag": "BodyPart", "layer": "HitBox",
                          "components": [{"type": "BoxCollider", "size": [0.8, 1.4, 0.8], "isTrigger": True}, {"type": "DamageReciver2"}]}]}


def spit_template():
    return {"name": "SpiderSpit", "layer": "Projectile",
            "components": [{"type": "SphereCollider", "radius": 0.2, "isTrigger": True},
                           {"type": "SpiderProjectile", "speed": 22, "damage": 15, "damageRadius": 1.6, "lifeTime": 1.5, "hitFxPrefab": {"template": "modes/monsters/SpitSplash"}}],
            "children": [part("Blob", S, [0, 0, 0], [0.35, 0.35, 0.5], "#7DCEA0", lit=False)]}


def write_templates(content):
    t = os.path.join(content, "templates", "modes")
    w = lambda path, comment, doc: mapgen.write_json(os.path.join(t, path + ".json"), comment + " Written by tools/mapgen/elite.py.", doc)
    w("elitesquad/EliteSquad", f"The co-operative mission's objects a map that offers it holds once (scene view {MANAGER_VIEW}): the manager with its decisions, the monster spawning and the rescue, and on a canvas of their own the lobby, the document counter and helicopter message, the screen markers, the bodyguard list and the completion screen. The map adds its documents under Docs.", mission_template())
    w("elitesquad/SecretDoc", "A secret document: a folder of papers over a glowing ring, its pick-up trigger and its marker point.", doc_template())
    w("elitesquad/ResqueHeli", f"The rescue helicopter (scene view {HELI_VIEW}): a cabin, tail, skids, a spinning rotor and a ladder of primitives, a pilot seat and three passenger seats, and the sensor that offers the get-in button.", heli_template())
    w("elitesquad/GeneralBase", "The general's base the rescue helicopter flies to: a landing pad, a hangar, a tower and a flag.", base_template())
    w("elitesquad/DocMarker", "The screen marker over a document still lying in the map.", marker("DocMarker", "#F7DC6F", "es_doc"))
    w("elitesquad/HeliMarker", "The screen marker over the rescue helicopter.", marker("HeliMarker", "#58D68D", "es_heli"))
    w("elitesquad/BodyguardEntry", "One entry of the bodyguard list.", entry_template())
    w("monsters/monster_zombie", "A zombie chick: a melee monster.", monster("monster_zombie", "zombie", 100, 12, 3.2, 1.8))
    w("monsters/monster_spider", "A spitting spider: a ranged monster.", monster("monster_spider", "spider", 60, 15, 3.8, 14, ranged=True))
    w("monsters/monster_bomb", "A bomb chick: it bursts 1.2 s after its death.", monster("monster_bomb", "bomb", 50, 20, 4.5, 2, bomb=True))
    w("monsters/monster_boss", "The boss: a big zombie chick with its own cap.", monster("monster_boss", "boss", 800, 30, 2.6, 2.8, scale=1.8, boss=True))
    w("monsters/bodyguard_rooster", "The bodyguard: a white rooster in a blue vest that follows its player and strikes whoever hurts it.", bodyguard_template())
    w("monsters/SpiderSpit", "The spider's spit, a pooled projectile.", spit_template())
    w("monsters/SpitSplash", "Where the spit lands.", {"name": "SpitSplash", "children": [part("Splash", S, [0, 0, 0], [1.4, 0.3, 1.4], "#A9DFBF", lit=False)]})
    files, controllers = anims()
    a = os.path.join(content, "resources", "Anim", "Monster")
    for name, doc in files.items():
        mapgen.write_json(os.path.join(a, name + ".clip.json"), f"The monsters' {name.lower()} clip. Written by tools/mapgen/elite.py.", doc)
    controllers["Guard"] = {
        "parameters": [{"name": "Attack", "type": "bool"}],
        "layers": [{"name": "Base", "default": "Idle", "states": [
            {"name": "Idle"}, {"name": "Run", "clip": "Anim/Monster/Run"},
            {"name": "Attack", "clip": "Anim/Monster/Attack"}, {"name": "Die", "clip": "Anim/Monster/Die"}],
            "anyState": [{"to": "Attack", "when": ["Attack"], "fade": 0.1}]}]}
    for name, doc in controllers.items():
        mapgen.write_json(os.path.join(a, name + ".controller.json"), f"The {name.lower()} monsters' states. Written by tools/mapgen/elite.py.", doc)


# ---- a map's fixtures ----

def fixtures(b, modes, taken):
    """The mission's object of a map that offers it, with the map's documents, landing zone and spawners; None elsewhere."""
    if not modes.get("EliteSquadCompatible", False):
        return None
    h = b.half - 4
    avoid = [mapgen.Footprint(*r, 0) for r in b.lobbies.values()]
    far = [mapgen.Footprint(p[0] - 1.5, p[2] - 1.5, p[0] + 1.5, p[2] + 1.5, 0) for p in taken]
    land = None
    for region in ((-h / 2, -h / 2, h / 2, h / 2), (-h, -h, h, h)):
        for _ in range(60):
            cand = b.spot(12, 12, margin=2.0, region=region, tries=20)
            # Clear of every point the arena already holds: the pad would stand on them.
            if cand and all(abs(cand[0] - p[0]) > 7.5 or abs(cand[1] - p[2]) > 7.5 for p in taken):
                land = cand
                break
        if land:
            break
    if not land:
        raise SystemExit(f"{b.spec['id']}: no landing zone for the rescue helicopter")
    b.reserve(land[0] - 6, land[1] - 6, land[0] + 6, land[1] + 6)
    avoid.append(mapgen.Footprint(land[0] - 6, land[1] - 6, land[0] + 6, land[1] + 6, 0))
    docs = b.ground_points(6, region=(-h, -h, h, h), margin=1.2, min_gap=max(12.0, b.half / 3), avoid=avoid + far)
    spawns = b.ground_points(12, region=(-h, -h, h, h), margin=1.2, min_gap=6.0, avoid=avoid + far)
    pad = []
    b.add("Floor", [0, 0.04, 0], scale=[12, 0.06, 12], tint="#3C4F3A", name="Pad", into=pad)
    b.add("Floor", [0, 0.05, 0], scale=[1.2, 0.06, 6], tint="#F4F6F7", name="H1", into=pad)
    for n, x in enumerate((-2, 2)):
        b.add("Floor", [x, 0.05, 0], scale=[0.8, 0.06, 6], tint="#F4F6F7", name=f"H{n + 2}", into=pad)
    yaw = round(math.degrees(math.atan2(-land[0], -land[1])) % 360, 1)
    base_z = b.half + 420

    def ref(p, comp=None):
        o = {"ref": "EliteSquad/" + p}
        if comp:
            o["component"] = comp
        return o

    def points(name, pts):
        return {"name": name, "children": mapgen.points_container("P", pts)}

    def monsters(ids):
        return [{"id": i} for i in ids]

    def zone(name, centre, size, comp, pts):
        return {"name": name, "position": mapgen.r3([centre[0], 0, centre[2]]), "layer": "Sensor",
                "components": [{"type": "BoxCollider", "isTrigger": True, "size": [size, 6, size], "center": [0, 3, 0]}, comp],
                "children": [{"name": "Points", "children": mapgen.points_container("P", [[p[0] - centre[0], p[1], p[2] - centre[2]] for p in pts], yaw_to_centre=False)}]}

    spawners = []
    # Around each pair of documents a zone that, once a character walks in, keeps spawning; one emitter
    # from the start at the far points; a trigger at the landing zone; a boss trigger by the last document.
    for i in range(3):
        centre = docs[i * 2]
        near = sorted(spawns, key=lambda p: math.hypot(p[0] - centre[0], p[2] - centre[2]))[:3]
        spawners.append(zone(f"Zone{i + 1}", centre, 24, {"type": "ESZombieSpawnEmitter", "spawnPeriod": 6, "spawnZType": "RandomOne", "spawnIfActivated": True,
                                                          "allowedMonsters": monsters(["monster_zombie", "monster_zombie", "monster_spider", "monster_bomb"]),
                                                          "spawnPointsContainer": ref(f"Spawners/Zone{i + 1}/Points", "Transform"),
                                                          "triggerCollider": ref(f"Spawners/Zone{i + 1}", "BoxCollider")}, near))
    spawners.append(zone("Waves", [0, 0, 0], 4, {"type": "ESZombieSpawnEmitter", "spawnPeriod": 9, "spawnZType": "RandomOne", "spawnIfActivated": False,
                                                  "allowedMonsters": monsters(["monster_zombie", "monster_spider"]),
                                                  "spawnPointsContainer": ref("Spawners/Waves/Points", "Transform"), "triggerCollider": ref("Spawners/Waves", "BoxCollider")}, spawns[6:12]))
    lz = [land[0], 0, land[1]]
    spawners.append(zone("Landing", lz, 16, {"type": "ESZombieSpawnTrigger", "spawnZType": "AllAtTime", "spawnOnEveryTriggerEvent2": False,
                                              "allowedMonsters": monsters(["monster_zombie", "monster_bomb"]), "spawnPointsContainer": ref("Spawners/Landing/Points", "Transform")},
                         sorted(spawns, key=lambda p: math.hypot(p[0] - land[0], p[2] - land[1]))[:3]))
    spawners.append(zone("Boss", docs[5], 10, {"type": "ESZombieSpawnTrigger", "isBossType": True, "spawnZType": "RandomOne", "spawnOnEveryTriggerEvent2": False,
                                                "allowedMonsters": monsters(["monster_boss"]), "spawnPointsContainer": ref("Spawners/Boss/Points", "Transform")},
                         sorted(spawns, key=lambda p: math.hypot(p[0] - docs[5][0], p[2] - docs[5][2]))[:1]))
    children = [
        {"name": "Docs", "children": [{"template": "modes/elitesquad/SecretDoc", "name": f"Doc{i + 1}", "position": mapgen.r3(p)} for i, p in enumerate(docs)]},
        {"name": "LandingPoint", "position": mapgen.r3([land[0], 0.1, land[1]]), "rotation": [0, yaw, 0], "children": pad},
        {"name": "BasePoint", "position": mapgen.r3([0, 0.5, base_z])},
        {"template": "modes/elitesquad/ResqueHeli", "position": mapgen.r3([land[0], 90, land[1] - 160]),
         "overrides": {"": {"EliteSquadResqueHeli": {"landingPoint": ref("LandingPoint", "Transform"), "basePoint": ref("BasePoint", "Transform")}}}},
        {"template": "modes/elitesquad/GeneralBase", "name": "GeneralBase", "active": False, "position": mapgen.r3([0, 0, base_z])},
        {"name": "Spawners", "children": spawners},
    ]
    return {
        "template": "modes/elitesquad/EliteSquad",
        "overrides": {"": {
            "ElitSquadeGameManager": {"secretDocsContainer": ref("Docs", "Transform")},
            "EliteSquadResqueManager": {"ResqueHeli": ref("ResqueHeli", "EliteSquadResqueHeli"), "GeneralKoKoBase": ref("GeneralBase"), "mainMap": {"ref": "Geometry"}},
        }},
        "children": children,
    }


def navigation(b):
    """The walkable grid's surface of a map the monsters walk: the map's own box, not the rooms above and below it."""
    h = b.half
    return {"name": "Navigation", "components": [{"type": "NavMeshSurface", "settings": {
        "agentRadius": 0.4, "agentHeight": 1.8, "stepHeight": 0.4, "maxSlope": 40, "cellSize": 0.5,
        "boundsMin": [-h, -1, -h], "boundsMax": [h, 14, h], "minAreaCells": 24}}]}
