#!/usr/bin/env python3
"""Writes the vehicle templates of the catalogue (cars, the kart, the dirt bike and the plane-car) from
primitives: body, open cabin with seats, wheels for the wheeled-vehicle package, sensor, fire, explosion,
boost flames and the engine, horn and crash sounds of the synthesizer. Run from the repository root;
the output under content/templates/vehicles/ is committed."""
import json
import os

OUT = os.path.join("content", "templates", "vehicles")


def ref(path, component=None):
    r = {"ref": path}
    if component:
        r["component"] = component
    return r


def mesh(name, pos, scale, colour, shape="Box", rot=None, children=None):
    o = {"name": name, "position": pos, "scale": scale,
         "components": [{"type": "MeshRenderer", "shape": shape, "color": colour}]}
    if rot:
        o["rotation"] = rot
    if children:
        o["children"] = children
    return o


def wheel(name, pos, radius, width, steered, driven, side, mass):
    tyre = {"name": "Tyre", "rotation": [0, 0, 90], "scale": [radius * 2, width / 2, radius * 2],
            "components": [{"type": "MeshRenderer", "shape": "Cylinder", "color": "#202226"}]}
    hub = {"name": "Hub", "position": [0.13 * side * width / 0.25, 0, 0], "scale": [0.04, radius * 1.2, radius * 0.35],
           "components": [{"type": "MeshRenderer", "shape": "Box", "color": "#C8CCD2"}]}
    return {"name": name, "position": pos,
            "components": [{"type": "WheelSuspension", "steered": steered, "driven": driven, "handbrake": not steered,
                                    "spring": round(mass * 30), "damper": round(mass * 3.5),
                                    "brakeForce": round(mass * 7.5), "handbrakeForce": round(mass * 7.5)}],
            "children": [{"name": "Wheel",
                          "components": [{"type": "VehicleWheel", "radius": radius, "width": width}, {"type": "TireMarks"}],
                          "children": [tyre, hub]}]}


def sound(name, clip, loop=False, max_distance=30, volume=1.0):
    return {"name": name, "components": [{"type": "AudioSource", "clip": {"asset": "Sounds/" + clip}, "loop": loop,
                                          "spatialBlend": 1, "maxDistance": max_distance, "volume": volume}]}


def fire(at):
    return {"name": "Fire", "active": False, "position": at, "components": [
        {"type": "ParticleEmitter", "playOnEnable": True, "looping": True, "emissionRate": 40, "lifetime": 0.9,
         "startSpeed": 1.8, "spreadAngle": 25, "startSize": 0.6, "endSize": 0.15, "startColor": "#FFB23F",
         "endColor": "#40302A00", "gravity": -2, "maxParticles": 80}]}


def explosion(at):
    return {"name": "Explosion", "active": False, "position": at, "components": [
        {"type": "ParticleEmitter", "playOnEnable": True, "looping": False, "burst": 90, "emissionRate": 0,
         "lifetime": 1.4, "startSpeed": 7, "spreadAngle": 180, "startSize": 1.4, "endSize": 0.3,
         "startColor": "#FFD04A", "endColor": "#50281400", "gravity": 1, "maxParticles": 120}],
        "children": [mesh("Flash", [0, 0, 0], [2.6, 2.6, 2.6], "#FF8A2AB0", shape="Sphere")]}


def booster(at):
    return {"name": "Booster", "position": at, "components": [
        {"type": "VehBooster", "boosterAudio": ref("Booster", "AudioSource"),
         "boostFXs": [ref("Booster", "ParticleEmitter")], "maxSpeed": 30, "duration": 2},
        {"type": "AudioSource", "clip": {"asset": "Sounds/Engine"}, "loop": True, "spatialBlend": 1, "maxDistance": 25, "pitch": 1.6},
        {"type": "ParticleEmitter", "playOnEnable": False, "looping": True, "emissionRate": 50, "lifetime": 0.35,
         "startSpeed": 6, "spreadAngle": 8, "startSize": 0.35, "endSize": 0.05, "startColor": "#7FD8FF",
         "endColor": "#FFFFFF00", "gravity": 0, "maxParticles": 40}],
        "rotation": [0, 180, 0]}


ENGINE = [
    {"type": "VehicleEngine", "maxRpm": 6000,
     "torqueCurve": {"keys": [{"time": 1000, "value": 300}, {"time": 4000, "value": 420}, {"time": 6000, "value": 360}]}},
    {"type": "VehicleGearbox", "gearRatios": [3.0, 2.0, 1.4, 1.0], "finalDrive": 6, "upshiftRpm": 5500, "downshiftRpm": 2500},
    {"type": "SteeringControl", "maxSteerAngle": 32},
    {"type": "FlipControl"},
    {"type": "DrivingAssist"},
    {"type": "TireScreech"},
    {"type": "CarTyreMarks"},
]


def turret(at):
    """A roof gun firing along the vehicle's nose: its own animation cycles shots while the crew holds fire."""
    flash = {"name": "Flash", "components": [
        {"type": "ParticleEmitter", "playOnEnable": False, "looping": False, "burst": 6, "emissionRate": 0,
         "lifetime": 0.08, "startSpeed": 3, "spreadAngle": 20, "startSize": 0.25, "endSize": 0.05,
         "startColor": "#FFE27A", "endColor": "#FF8A2A00", "gravity": 0, "maxParticles": 12}]}
    muzzle = {"name": "Muzzle", "position": [0, 0, 0.5], "children": [flash]}
    barrel = {"name": "Barrel", "position": [0, 0, 0.55], "children": [
        mesh("Tube", [0, 0, 0], [0.09, 0.9, 0.09], "#2B2F36", shape="Cylinder", rot=[90, 0, 0]), muzzle]}
    return {"name": "Turret", "position": at, "components": [
        {"type": "SyncShootGun", "gunId": "roof_gun", "weaponClass": "Gun", "shootType": "SingleOne", "MAX_AMMO": 400,
         "isLoopShooting": True, "hasShootCycle": True, "bulletType": "GunBullet", "doNotOvveridePivotDir": True,
         "bulletPivots": [ref("Turret/Barrel/Muzzle")], "muzzleFlashes": [ref("Turret/Barrel/Muzzle/Flash", "ParticleEmitter")],
         "animator": ref("Turret", "Animator"), "gunInfo": {"gunParams": [{"damage": 12}]}},
        {"type": "Animator", "controller": "Anim/MountedGun/MountedGun"},
        {"type": "AudioSource", "clip": {"asset": "Sounds/Shot"}, "pitch": 0.8, "volume": 0.7, "spatialBlend": 1, "maxDistance": 60}],
        "children": [mesh("Mount", [0, 0, 0], [0.35, 0.25, 0.45], "#3A3F47"), barrel]}


def vehicle(spec):
    w, h, l = spec["size"]
    r = spec["wheel"]
    y_wheel = r - 0.05
    two_wheels = spec.get("bike", False)
    seats = spec["seats"]
    body_y = y_wheel + 0.25
    children = [
        {"name": "Normal", "position": [0, 1, 0]},
        mesh("Body", [0, body_y, 0], [w, h, l], spec["colour"]),
        mesh("Hood", [0, body_y + h / 2 + 0.05, l * 0.3], [w * 0.9, 0.1, l * 0.35], spec["trim"]),
    ]
    if not two_wheels:
        children.append(mesh("Windshield", [0, body_y + h / 2 + 0.3, l * 0.1], [w * 0.85, 0.5, 0.06], "#A9D8F0C0", rot=[-20, 0, 0]))
        children.append(mesh("Bumper", [0, body_y - h / 2 + 0.1, l / 2 + 0.05], [w * 0.95, 0.18, 0.12], "#3A3F47"))
        children.append(mesh("Tail", [0, body_y - h / 2 + 0.1, -l / 2 - 0.05], [w * 0.95, 0.18, 0.12], "#3A3F47"))
        children.append(mesh("LampL", [-w * 0.35, body_y, l / 2 + 0.01], [0.25, 0.12, 0.04], "#FFF3B0"))
        children.append(mesh("LampR", [w * 0.35, body_y, l / 2 + 0.01], [0.25, 0.12, 0.04], "#FFF3B0"))
    else:
        children.append(mesh("Bars", [0, body_y + 0.45, l * 0.35], [w * 2.4, 0.06, 0.06], "#3A3F47"))
        children.append(mesh("Fork", [0, body_y + 0.1, l * 0.42], [0.08, 0.7, 0.08], "#8A9099", rot=[-20, 0, 0]))
    for extra in spec.get("extras", []):
        children.append(extra)
    half = w / 2 - 0.02
    if two_wheels:
        wheels = [wheel("Front", [0, y_wheel, l * 0.45], r, 0.18, True, False, 1, spec["mass"]),
                  wheel("Back", [0, y_wheel, -l * 0.45], r, 0.2, False, True, 1, spec["mass"])]
    else:
        zf, zb = l * 0.33, -l * 0.33
        wheels = [wheel("FrontLeft", [-half, y_wheel, zf], r, 0.25, True, False, -1, spec["mass"]),
                  wheel("FrontRight", [half, y_wheel, zf], r, 0.25, True, False, 1, spec["mass"]),
                  wheel("BackLeft", [-half, y_wheel, zb], r, 0.25, False, True, -1, spec["mass"]),
                  wheel("BackRight", [half, y_wheel, zb], r, 0.25, False, True, 1, spec["mass"])]
    children += wheels
    seat_y = body_y + h / 2 - 0.35
    seat_nodes = []
    for i, (sx, sz) in enumerate(seats):
        name = "DriverSeat" if i == 0 else f"Seat{i - 1}"
        seat_nodes.append(name)
        children.append({"name": name, "position": [sx, seat_y, sz]})
        if not two_wheels:
            children.append(mesh(name + "Cushion", [sx, seat_y + 0.05, sz - 0.15], [0.55, 0.12, 0.55], spec["trim"]))
    fume = [0, body_y + h / 2 + 0.2, l * 0.3]
    children += [
        {"name": "FumePivot", "position": fume},
        fire(fume),
        explosion(fume),
        {"name": "Sensor", "tag": "MotoSensTrigger" if two_wheels else "CarSensTrigger", "layer": "Sensor",
         "components": [{"type": "BoxCollider", "isTrigger": True, "size": [w + 2.4, 2.0, l + 1.6], "center": [0, 1.0, 0]}]},
        {"name": "UnderBox", "components": [{"type": "BoxCollider", "size": [w * 0.64, 2 * r * 0.92, l * 0.7], "center": [0, r * 0.92, 0]}]},
        sound("Engine", "Engine", loop=True, max_distance=12, volume=0.6),
        sound("Horn", "Horn", loop=True, max_distance=20),
        sound("Crash", "Explosion", max_distance=60),
        sound("Screech", "Screech", loop=True, max_distance=30, volume=0.5),
        booster([0, body_y, -l / 2 - 0.1]),
    ]
    if spec.get("rotor"):
        children.append({"name": "Rotor", "position": [0, body_y + h / 2 + 1.3, -l * 0.1],
                         "components": [{"type": "RotateObjest", "angles": [0, 720, 0]}],
                         "children": [mesh("BladeA", [0, 0, 0], [5.0, 0.05, 0.3], "#3A3F47"),
                                      mesh("BladeB", [0, 0, 0], [0.3, 0.05, 5.0], "#3A3F47"),
                                      mesh("Mast", [0, -0.6, 0], [0.1, 1.2, 0.1], "#8A9099", shape="Cylinder")]})
    front = [f"{n}/Wheel" for n in (["Front"] if two_wheels else ["FrontLeft", "FrontRight"])]
    back = [f"{n}/Wheel" for n in (["Back"] if two_wheels else ["BackLeft", "BackRight"])]
    controller = {
        "type": spec["controller"],
        "vehicleType": "Moto" if two_wheels else "Car",
        "maxHP": spec["hp"],
        "playerSitAnimType": "SitingInCar",
        "PlayerPlacePivot": ref("DriverSeat", "Transform"),
        "PassengerPlacePivots": [ref(n, "Transform") for n in seat_nodes[1:]],
        "FumePivot": ref("FumePivot", "Transform"),
        "FrontWheelPivots": [ref(n.split("/")[0], "Transform") for n in front],
        "BackWheelPivots": [ref(n.split("/")[0], "Transform") for n in back],
        "Fire": ref("Fire"),
        "Explosion": ref("Explosion"),
        "underCollider": ref("UnderBox", "BoxCollider"),
        "bodyCollider": ref(".", "BoxCollider"),
        "carHornAudio": ref("Horn", "AudioSource"),
        "crashAudio": ref("Crash", "AudioSource"),
        "screechAudio": ref("Screech", "AudioSource"),
        "carInfo": {"maxSpeed": spec.get("maxSpeed", 30), "wheelType": spec.get("wheelType", "Wheel1"), "wheelWidth": 0.25},
        "camFollowSettings": spec.get("cam", {"height": 2.6, "diastance": 6.5, "angle": 8, "speedDistanceK": 0.5}),
    }
    if spec.get("turret"):
        children.append(turret(spec["turret"]))
        controller["gunController"] = ref("Turret", "SyncShootGun")
    if spec.get("rotor"):
        controller["rotor"] = ref("Rotor", "RotateObjest")
    components = [
        {"type": "NetworkView", "Ownership": "Request"},
        {"type": "BoxCollider", "size": [w, h + 0.2, l], "center": [0, body_y, 0]},
        {"type": "PhysicsBody", "mass": spec["mass"], "linearDamping": 0, "interpolate": True},
        {"type": "VehicleRoot", "normalNode": ref("Normal", "Transform")},
    ] + [dict(c) for c in ENGINE]
    if two_wheels:
        components.append({"type": "BalanceAid"})
    components += [
        {"type": "SmoothMove"},
        {"type": "DamageReciver2"},
        controller,
        {"type": "CarCloneAssist", "FrontWheelBodyes": [ref(n, "Transform") for n in front],
         "BackWheelBodies": [ref(n, "Transform") for n in back], "engineAudioSource": ref("Engine", "AudioSource"),
         "wheelPivot": ref(front[0].split("/")[0], "Transform")},
    ]
    return {"name": spec["id"], "layer": "Vehicles", "components": components, "children": children}


SPECS = [
    {"id": "car_hatch", "controller": "CarController", "size": [1.7, 0.55, 3.4], "wheel": 0.34, "mass": 1000, "hp": 800,
     "colour": "#D9482B", "trim": "#F2C12E", "seats": [(-0.38, -0.2), (0.38, -0.2), (-0.38, -1.0), (0.38, -1.0)]},
    {"id": "car_pickup", "controller": "CarController", "size": [2.0, 0.7, 4.6], "wheel": 0.42, "mass": 1500, "hp": 1200,
     "colour": "#3C7DC4", "trim": "#E8E4D8", "seats": [(-0.45, 0.3), (0.45, 0.3), (-0.5, -1.4), (0.5, -1.4)],
     "cam": {"height": 3.0, "diastance": 7.5, "angle": 8, "speedDistanceK": 0.5}},
    {"id": "car_police", "controller": "CarController", "size": [1.9, 0.6, 4.2], "wheel": 0.36, "mass": 1200, "hp": 1000,
     "colour": "#23272E", "trim": "#F4F4F4", "seats": [(-0.42, 0.0), (0.42, 0.0), (-0.42, -0.9), (0.42, -0.9)],
     "turret": [0, 1.05, 1.3],
     "extras": [mesh("SirenRed", [-0.3, 1.55, -0.4], [0.4, 0.15, 0.25], "#E0302A"), mesh("SirenBlue", [0.3, 1.55, -0.4], [0.4, 0.15, 0.25], "#2A6AE0")]},
    {"id": "kart_racing", "controller": "CarController", "size": [1.3, 0.3, 2.2], "wheel": 0.25, "mass": 450, "hp": 500,
     "colour": "#2DAA4F", "trim": "#F2C12E", "seats": [(0, -0.2)], "maxSpeed": 35,
     "cam": {"height": 2.2, "diastance": 5.5, "angle": 8, "speedDistanceK": 0.6}},
    {"id": "moto_dirt", "controller": "MotoController", "size": [0.35, 0.4, 1.9], "wheel": 0.36, "mass": 220, "hp": 400, "bike": True,
     "colour": "#F08A24", "trim": "#2B2B2B", "seats": [(0, -0.15), (0, -0.75)], "wheelType": "BikeW1",
     "cam": {"height": 2.2, "diastance": 5.0, "angle": 8, "speedDistanceK": 0.6}},
    {"id": "car_planecar", "controller": "PlaneCarController", "size": [1.8, 0.55, 3.8], "wheel": 0.36, "mass": 1100, "hp": 900,
     "colour": "#8E5BD0", "trim": "#F2C12E", "seats": [(-0.4, -0.1), (0.4, -0.1)], "rotor": True},
]


def heli(spec):
    """A helicopter: a round cabin with a tail boom and skids, a main rotor and a tail rotor that turn while a
    pilot sits, seats inside, the rotor sound, fire and explosion. It starts kinematic; its owner flies it."""
    colour, trim = spec["colour"], spec["trim"]
    body = {"name": "Body", "children": [
        mesh("Cabin", [0, 1.3, 0.3], [1.9, 1.7, 2.6], colour, shape="Sphere"),
        mesh("Glass", [0, 1.5, 1.25], [1.5, 1.0, 0.9], "#A9D8F0C0", shape="Sphere"),
        mesh("Boom", [0, 1.5, -2.0], [0.35, 0.35, 3.2], colour),
        mesh("Fin", [0, 2.0, -3.5], [0.08, 1.0, 0.6], trim),
        mesh("Tailplane", [0, 1.55, -3.3], [1.4, 0.06, 0.4], trim),
        mesh("SkidL", [-0.75, 0.1, 0.3], [0.1, 0.1, 2.8], "#3A3F47"),
        mesh("SkidR", [0.75, 0.1, 0.3], [0.1, 0.1, 2.8], "#3A3F47"),
        mesh("StrutFL", [-0.6, 0.35, 1.0], [0.06, 0.5, 0.06], "#3A3F47"),
        mesh("StrutFR", [0.6, 0.35, 1.0], [0.06, 0.5, 0.06], "#3A3F47"),
        mesh("StrutBL", [-0.6, 0.35, -0.4], [0.06, 0.5, 0.06], "#3A3F47"),
        mesh("StrutBR", [0.6, 0.35, -0.4], [0.06, 0.5, 0.06], "#3A3F47"),
        mesh("Mast", [0, 2.35, 0.3], [0.12, 0.5, 0.12], "#8A9099", shape="Cylinder"),
    ]}
    rotor = {"name": "Rotor", "position": [0, 2.62, 0.3], "components": [{"type": "RotateObjest", "angles": [0, 900, 0]}],
             "children": [mesh("BladeA", [0, 0, 0], [7.5, 0.05, 0.3], "#2B2F36"), mesh("BladeB", [0, 0, 0], [0.3, 0.05, 7.5], "#2B2F36"),
                          mesh("Hub", [0, 0, 0], [0.35, 0.15, 0.35], "#8A9099", shape="Cylinder")]}
    tail = {"name": "TailRotor", "position": [0.22, 2.0, -3.55], "components": [{"type": "RotateObjest", "angles": [1200, 0, 0]}],
            "children": [mesh("BladeA", [0, 0, 0], [0.04, 1.3, 0.14], "#2B2F36"), mesh("BladeB", [0, 0, 0], [0.04, 0.14, 1.3], "#2B2F36")]}
    fume = [0, 2.2, -0.6]
    seats = spec["seats"]
    children = [body, rotor, tail]
    names = []
    for i, (sx, sy, sz) in enumerate(seats):
        name = "DriverSeat" if i == 0 else f"Seat{i - 1}"
        names.append(name)
        children.append({"name": name, "position": [sx, sy, sz]})
    children += [
        {"name": "CamPivot", "position": [0, 1.5, 0]},
        {"name": "CamLook", "position": [0, 1.8, 0]},
        {"name": "FumePivot", "position": fume},
        fire(fume),
        explosion(fume),
        {"name": "Sensor", "tag": "HeliSensTrigger", "layer": "Sensor",
         "components": [{"type": "BoxCollider", "isTrigger": True, "size": [4.4, 3.0, 5.2], "center": [0, 1.2, 0.2]}]},
        sound("RotorSound", "Rotor", loop=True, max_distance=60, volume=0.7),
        sound("Crash", "Explosion", max_distance=60),
    ]
    controller = {
        "type": spec["controller"], "vehicleType": "Heli", "maxHP": spec["hp"], "playerSitAnimType": "SitingInCar",
        "PlayerPlacePivot": ref("DriverSeat", "Transform"),
        "PassengerPlacePivots": [ref(n, "Transform") for n in names[1:]],
        "HelicopterSound": ref("RotorSound", "AudioSource"), "heliBody": ref("Body"),
        "cameraSettings": {"distance": 11, "height": 4.5},
        "horizSpeed": spec.get("horizSpeed", 5), "vertSpeed": spec.get("vertSpeed", 5), "rotationSpeed": spec.get("rotationSpeed", 100),
        "camPivot": ref("CamPivot", "Transform"), "camLookPoint": ref("CamLook", "Transform"),
        "FumePivot": ref("FumePivot", "Transform"), "Fire": ref("Fire"), "Explosion": ref("Explosion"),
        "crashAudio": ref("Crash", "AudioSource"),
        "rotors": [ref("Rotor", "RotateObjest"), ref("TailRotor", "RotateObjest")],
    }
    components = [
        {"type": "NetworkView", "Ownership": "Request"},
        {"type": "BoxCollider", "size": [1.9, 1.8, 2.8], "center": [0, 1.25, 0.3]},
        {"type": "BoxCollider", "size": [1.6, 0.2, 2.8], "center": [0, 0.1, 0.3]},
        {"type": "PhysicsBody", "mass": spec["mass"], "linearDamping": 0, "angularDamping": 0.5, "isKinematic": True,
         "useGravity": True, "interpolate": True},
        {"type": "SyncMove", "SmoothingDelay": 8, "syncPeriod": 0.1},
        {"type": "DamageReciver2"},
        controller,
    ]
    return {"name": spec["id"], "layer": "Vehicles", "components": components, "children": children}


HELIS = [
    {"id": "heli_crop", "controller": "HelicopterController", "mass": 900, "hp": 900, "colour": "#1ABC9C", "trim": "#F4F4F4",
     "seats": [(-0.4, 0.85, 0.6), (0.4, 0.85, 0.6), (0, 0.85, -0.3)], "horizSpeed": 12, "vertSpeed": 6, "rotationSpeed": 80},
]


def dumps(v, indent=0):
    pad = " " * indent
    if isinstance(v, dict):
        if not v:
            return "{}"
        inner = ",\n".join(f'{pad} {json.dumps(k)}: {dumps(x, indent + 1)}' for k, x in v.items())
        return "{\n" + inner + "\n" + pad + "}"
    if isinstance(v, list):
        if all(not isinstance(x, (dict, list)) for x in v):
            return "[" + ", ".join(dumps(x) for x in v) + "]"
        inner = ",\n".join(pad + " " + dumps(x, indent + 1) for x in v)
        return "[\n" + inner + "\n" + pad + "]"
    if isinstance(v, float):
        return repr(round(v, 4))
    return json.dumps(v)


def rect(amin, amax, pos, size, pivot=(0.5, 0.5)):
    return {"type": "UiRect", "anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def button(name, corner, pos, size, colour, text, key, down=None, up=None, click=None, target="CarPanel", component="CarInputController", active=True):
    comps = [rect(corner, corner, pos, size), {"type": "UiImage", "color": colour, "sprite": "round", "raycastTarget": True}]
    if click:
        comps.append({"type": "UiButton", "onClick": [{"target": ref(target), "component": component, "method": click}]})
    else:
        comps.append({"type": "UiPointerBindings",
                      "onPress": [{"target": ref(target), "component": component, "method": down}],
                      "onRelease": [{"target": ref(target), "component": component, "method": up}] if up else []})
    label = {"name": "Label", "components": [
        rect((0, 0), (1, 1), (0, 0), (0, 0)),
        {"type": "UiLabel", "text": text, "fontSize": 28, "alignment": "MiddleCenter", "color": "#FFFFFF", "raycastTarget": False, "bold": True},
        {"type": "LocalizedLabel", "localizationKey": key}]}
    o = {"name": name, "components": comps, "children": [label]}
    if not active:
        o["active"] = False
    return o


def stick(panel, component):
    """A floating stick in the lower left, as on foot; without a touch screen the movement keys steer it."""
    knob = {"name": "Knob", "components": [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (130, 130)),
                                           {"type": "UiImage", "color": "#FFFFFFB0", "sprite": "round", "raycastTarget": False}]}
    base = {"name": "Base", "active": False, "components": [rect((0, 0), (0, 0), (300, 260), (280, 280)),
                                                            {"type": "UiImage", "color": "#FFFFFF50", "sprite": "round", "raycastTarget": False}],
            "children": [knob]}
    path = panel + "/Fly/Stick"
    return {"name": "Stick", "components": [
        rect((0, 0), (0, 0), (0, 0), (760, 620), pivot=(0, 0)),
        {"type": "UiImage", "color": "#00000000", "raycastTarget": True},
        {"type": "JoystickController", "joystickPoint": ref(path + "/Base/Knob", "UiRect"), "joystickRect": ref(path + "/Base", "UiRect"),
         "joystickSensestiveArea": ref(path, "UiRect")},
        {"type": "UiPointerBindings", "onPress": [{"target": ref(path), "component": "JoystickController", "method": "OnTouchDown"}],
         "onRelease": [{"target": ref(path), "component": "JoystickController", "method": "OnTouchUp"}]}],
        "children": [base]}


def flying_panel(name, component, up_down, extra_fields):
    """The panel of a flying vehicle: the stick and two engine buttons in its flying controls, the gun and the get-out button."""
    (up_text, up_key), (down_text, down_key) = up_down
    fly = {"name": "Fly", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0))], "children": [
        stick(name, component),
        button("Up", (1, 0), (-150, 330), (170, 150), "#2E9B4AB0", up_text, up_key, "OnEngineUpBtnDown", "OnEngineUpBtnUp", target=name, component=component),
        button("Down", (1, 0), (-150, 150), (170, 150), "#C0392BB0", down_text, down_key, "OnEngineDownBtnDown", "OnEngineDownBtnUp", target=name, component=component),
    ]}
    children = [
        fly,
        button("Shoot", (1, 0), (-550, 320), (150, 150), "#C0392BB0", "Fire", "fire_btn", "ShootBtnDown", "ShootBtnUp", target=name, component=component, active=False),
        button("GetOut", (1, 1), (-150, -260), (190, 100), "#1E2A38A8", "Get out E", "get_out_btn", click="OnGetOutBtn", target=name, component=component),
    ]
    keys = [("Space", "Fly/Up"), ("LeftControl", "Fly/Down"), ("E", "GetOut")]
    fields = {"type": component, "myJoystick": ref(name + "/Fly/Stick", "JoystickController"), "shootBtn": ref(name + "/Shoot"),
              "window": ref(name + "/Fly")}
    fields.update(extra_fields)
    return {"name": name, "active": False, "components": [
        rect((0, 0), (1, 1), (0, 0), (0, 0)), fields,
        {"type": "UiKeyShortcuts", "shortcuts": [{"key": k, "target": ref(name + "/" + t)} for k, t in keys]}],
        "children": children}


def controls():
    """The vehicle controls of the HUD: the get-in button on foot and the car panel while seated."""
    pedals = [
        button("Left", (0, 0), (150, 170), (170, 170), "#1E2A38A8", "<\nA", "steer_left_btn", "OnLeftDown", "OnLeftUp"),
        button("Right", (0, 0), (350, 170), (170, 170), "#1E2A38A8", ">\nD", "steer_right_btn", "OnRightDown", "OnRightUp"),
        button("Gas", (1, 0), (-150, 190), (170, 210), "#2E9B4AB0", "Gas\nW", "gas_btn", "OnAccelDown", "OnAccelUp"),
        button("Brake", (1, 0), (-350, 160), (170, 150), "#C0392BB0", "Brake\nS", "brake_btn", "OnBrakeDown", "OnBrakeUp"),
        button("Handbrake", (1, 0), (-350, 330), (170, 110), "#1E2A38A8", "Handbrake\nSpace", "handbrake_btn", "OnHandbrakeDown", "OnHandbrakeUp"),
    ]
    window = {"name": "Drive", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0))], "children": pedals}
    panel_children = [
        {"name": "Gestures", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)),
                                            {"type": "UiImage", "color": "#00000000", "raycastTarget": True},
                                            {"type": "UiPointerBindings",
                                             "onPress": [{"target": ref("CarPanel"), "component": "CarInputController", "method": "OnGesturePointerDown"}],
                                             "onRelease": [{"target": ref("CarPanel"), "component": "CarInputController", "method": "OnGesturePointerUp"}]}]},
        window,
        button("Boost", (1, 0), (-150, 400), (170, 110), "#2A7FD0B0", "Boost\nShift", "boost_btn", "BoostBtnDown", "BoostBtnUp"),
        button("Horn", (1, 0), (-150, 530), (150, 100), "#1E2A38A8", "Horn H", "horn_btn", "BibikBtnDown", "BibikBtnUp"),
        button("Shoot", (1, 0), (-550, 320), (150, 150), "#C0392BB0", "Fire Ctrl", "car_fire_btn", "ShootBtnDown", "ShootBtnUp", active=False),
        button("GetOut", (1, 1), (-150, -260), (190, 100), "#1E2A38A8", "Get out E", "get_out_btn", "OnGetOutBtn"),
    ]
    keys = [("W", "Drive/Gas"), ("Up", "Drive/Gas"), ("S", "Drive/Brake"), ("Down", "Drive/Brake"), ("A", "Drive/Left"),
            ("Left", "Drive/Left"), ("D", "Drive/Right"), ("Right", "Drive/Right"), ("Space", "Drive/Handbrake"),
            ("LeftShift", "Boost"), ("H", "Horn"), ("E", "GetOut"), ("LeftControl", "Shoot")]
    panel = {"name": "CarPanel", "active": False, "components": [
        rect((0, 0), (1, 1), (0, 0), (0, 0)),
        {"type": "CarInputController", "shootBtn": ref("CarPanel/Shoot"), "boostBtn": ref("CarPanel/Boost"),
         "hornBtn": ref("CarPanel/Horn"), "window": ref("CarPanel/Drive"), "gestureArea": ref("CarPanel/Gestures")},
        {"type": "UiKeyShortcuts", "shortcuts": [{"key": k, "target": ref("CarPanel/" + t)} for k, t in keys]}],
        "children": panel_children}
    heli = flying_panel("HeliPanel", "HeliInputController", (("Up\nSpace", "climb_btn"), ("Down\nCtrl", "descend_btn")), {})
    get_in = button("GetIn", (0.5, 0.5), (0, -330), (230, 100), "#2E9B4AC8", "Get in E", "get_in_btn",
                    click="EnterCarBtnClick", target=".", component="VehicleHud", active=False)
    return {"name": "VehicleControls", "components": [
        rect((0, 0), (1, 1), (0, 0), (0, 0)),
        {"type": "VehicleHud", "getInButton": ref("GetIn"), "carPanel": ref("CarPanel", "UiRect"), "heliPanel": ref("HeliPanel")},
        {"type": "UiKeyShortcuts", "shortcuts": [{"key": "E", "target": ref("GetIn")}]}],
        "children": [get_in, panel, heli]}


def main():
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, "VehicleControls.json")
    with open(path, "w") as f:
        f.write("// Written by tools/vehgen/vehgen.py: the get-in button and the car panel of the match HUD (1920x1080 reference).\n")
        f.write(dumps(controls()) + "\n")
    print(path)
    for spec, make in [(s, vehicle) for s in SPECS] + [(s, heli) for s in HELIS]:
        path = os.path.join(OUT, spec["id"] + ".json")
        with open(path, "w") as f:
            f.write("// Written by tools/vehgen/vehgen.py; change the generator, not this file.\n")
            f.write(dumps(make(spec)) + "\n")
        print(path)


if __name__ == "__main__":
    main()
