#!/usr/bin/env python3
"""Writes the sandbox's part of the match HUD: content/templates/sandbox/SandboxHud.json (the hands' controls,
the inventory window and its call button, with their keys) and the window's tab and item button templates.
Run from the repository root: python3 tools/sandboxgen/hud.py
"""
import json
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "sandbox")


def rect(anchor, pos, size, pivot=None):
    return {"type": "UiRect", "anchorMin": anchor, "anchorMax": anchor, "pivot": pivot or [0.5, 0.5],
            "anchoredPosition": pos, "sizeDelta": size}


def stretch(inset=0):
    return {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
            "anchoredPosition": [0, 0], "sizeDelta": [-inset, -inset]}


def label(text, size=28, name="Label", color="#FFFFFF", key=None, ru=None):
    comps = [stretch(), {"type": "UiLabel", "text": text, "fontSize": size, "alignment": "MiddleCenter",
                         "color": color, "raycastTarget": False, "bold": True}]
    if key:
        comps.append({"type": "LocalizedLabel", "localizationKey": key})
    elif ru:
        comps.append({"type": "LocalizedLabel2", "russianText": ru})
    return {"name": name, "components": comps}


def call(target, component, method):
    return {"target": {"ref": target}, "component": component, "method": method}


def button(name, text, anchor, pos, size, on_click, color="#1E2A38C0", active=True, key=None, ru=None):
    node = {"name": name, "components": [rect(anchor, pos, size), {"type": "UiImage", "color": color, "sprite": "round", "raycastTarget": True},
                                         {"type": "UiButton", "onClick": on_click}], "children": [label(text, key=key, ru=ru)]}
    if not active:
        node["active"] = False
    return node


def held(name, text, anchor, pos, size, press, release, color="#1E2A38C0", extra=None, key=None):
    comps = [rect(anchor, pos, size), {"type": "UiImage", "color": color, "sprite": "round", "raycastTarget": True}]
    comps += extra or []
    comps.append({"type": "UiPointerBindings", "onPress": press, "onRelease": release})
    return {"name": name, "components": comps, "children": [label(text, 24, key=key)]}


CTRL = "InventoryInputController"
WIDGET = "InventaryWidget"
LEFT = [0, 0.5]


def hud():
    controls = [
        button("CallBtn", "Build\nI", [1, 1], [-95, -262], [170, 90], [call("", WIDGET, "Show")], "#2E7D32C8", key="build_btn"),
        button("Grab", "Grab\nF", LEFT, [420, 40], [190, 90], [call("", CTRL, "SelectBtnClick")], key="grab_btn"),
        button("Release", "Release\nF", LEFT, [420, 40], [190, 90], [call("", CTRL, "DeselectBtnClick")], active=False, key="release_btn"),
        button("Remove", "Remove\nDel", LEFT, [420, -60], [190, 90], [call("", CTRL, "RemoveSelectedItemBtnClick")], "#8E2A2AC0", active=False, key="remove_btn"),
        held("Throw", "Throw\nhold Q", LEFT, [420, -160], [190, 90], [call("Throw", "LongTapButton", "OnTouchDown")],
             [call("Throw", "LongTapButton", "OnTouchUp")], "#B9770EC0", [{"type": "LongTapButton", "PeriodTime": 1.8}], key="throw_btn"),
        {"name": "Distance", "components": [rect(LEFT, [420, 150], [190, 90])], "children": [
            held("Nearer", "-", [0, 0.5], [45, 0], [86, 86], [call("", CTRL, "MinusBtnDown")], [call("", CTRL, "MinusBtnUp")]),
            held("Farther", "=", [1, 0.5], [-45, 0], [86, 86], [call("", CTRL, "PlusBtnDown")], [call("", CTRL, "PlusBtnUp")]),
        ]},
        held("TurnArea", "turn  , .", LEFT, [160, 60], [220, 220], [call("", CTRL, "RotationAreaDown")], [call("", CTRL, "RotationAreaUp")], "#FFFFFF30", key="turn_area"),
        held("TiltArea", "tilt  [ ]", LEFT, [160, 260], [220, 120], [call("", CTRL, "HorizAreaDown")], [call("", CTRL, "HorizAreaUp")], "#FFFFFF30", key="tilt_area"),
    ]
    window = {"name": "Window", "active": False, "components": [rect([0.5, 0.5], [0, 0], [1300, 760]),
                                                                 {"type": "UiImage", "color": "#101820E6", "sprite": "round", "raycastTarget": True}],
              "children": [
                  {"name": "Tabs", "components": [rect([0.5, 1], [0, -60], [1240, 90]), {"type": "UiStack", "axis": "Horizontal", "spacing": 8}]},
                  {"name": "Items", "components": [rect([0.5, 0.5], [0, -50], [1240, 560]),
                                                   {"type": "UiGrid", "cellSize": [190, 170], "spacing": [12, 12], "columns": 6}]},
                  button("Close", "X", [1, 1], [-10, -10], [70, 70], [call("", WIDGET, "CloseWidget")], "#8E2A2AE0"),
                  {"name": "Lock", "active": False, "components": [stretch(), {"type": "UiImage", "color": "#000000A0", "raycastTarget": True}],
                   "children": [label("...", 60)]},
              ]}
    keys = [("I", "CallBtn"), ("F", "Grab"), ("F", "Release"), ("Delete", "Remove"), ("Q", "Throw"), ("Minus", "Distance/Nearer"), ("Equals", "Distance/Farther")]
    return {
        "name": "SandboxHud",
        "components": [
            stretch(),
            {"type": CTRL, "selectItemBtn": {"ref": "Grab"}, "deselectItemBtn": {"ref": "Release"}, "removeItemBtn": {"ref": "Remove"},
             "plusMinusButtonsPanel": {"ref": "Distance"}, "rotationPanel": {"ref": "TurnArea"}, "horizRotationPanel": {"ref": "TiltArea"},
             "throwBtn": {"ref": "Throw", "component": "LongTapButton"}},
            {"type": WIDGET, "categoriesTabsContainer": {"ref": "Window/Tabs", "component": "UiRect"},
             "itemsContainer": {"ref": "Window/Items", "component": "UiRect"},
             "categoryButtonPrefab": {"template": "sandbox/InventaryTab"}, "inventaryItenButtonPrefab": {"template": "sandbox/InventaryItemButton"},
             "window": {"ref": "Window", "component": "UiRect"}, "mainCallBtn": {"ref": "CallBtn"}, "loadingLockPanel": {"ref": "Window/Lock"}},
            {"type": "UiKeyShortcuts", "shortcuts": [{"key": k, "target": {"ref": t}} for k, t in keys]},
        ],
        "children": controls + [window],
    }


def item_button(name, size, title_size):
    return {
        "name": name,
        "components": [rect([0, 1], [0, 0], size, [0, 1]), {"type": "UiImage", "color": "#2C3E50", "sprite": "round", "raycastTarget": True},
                       {"type": "UiButton"},
                       {"type": "InventaryItemButton", "icon": {"ref": "Icon", "component": "UiImage"}, "title": {"ref": "Title", "component": "UiLabel"},
                        "lockImg": {"ref": "Lock", "component": "UiImage"}}],
        "children": [
            {"name": "Icon", "components": [rect([0.5, 1], [0, -size[1] * 0.38], [size[1] * 0.62, size[1] * 0.62]), {"type": "UiImage", "raycastTarget": False}]},
            {"name": "Title", "components": [rect([0.5, 0], [0, 22], [size[0] - 8, 40]),
                                              {"type": "UiLabel", "text": "", "fontSize": title_size, "alignment": "MiddleCenter", "color": "#FFFFFF", "raycastTarget": False}]},
            {"name": "Lock", "active": False, "components": [rect([1, 1], [-22, -22], [36, 36]), {"type": "UiImage", "color": "#E74C3C", "sprite": "round", "raycastTarget": False}]},
        ],
    }


def save_panel():
    """The pause window's save form: a name, Save and Cancel, and what went wrong."""
    panel = "SaveGamePanel"
    top = [0.5, 1]

    def message(name, en, ru):
        node = {"name": name, "active": False, "components": [rect(top, [0, -330], [660, 70]), {"type": "UiImage", "color": "#B03A2E", "raycastTarget": False}],
                "children": [label(en, 22, ru=ru)]}
        return node

    name_field = {"name": "Name", "components": [
        rect(top, [0, -150], [600, 80]), {"type": "UiImage", "color": "#FFFFFF"},
        {"type": "UiTextField", "characterLimit": 40, "masked": False, "targetGraphic": {"ref": "Name", "component": "UiImage"},
         "textLabel": {"ref": "Name/Text"}, "placeholder": {"ref": "Name/Placeholder"}}],
        "children": [
            {"name": "Text", "components": [stretch(30), {"type": "UiLabel", "text": "", "fontSize": 32, "alignment": "MiddleLeft", "color": "#1B1B1B", "raycastTarget": False, "richText": False}]},
            {"name": "Placeholder", "components": [stretch(30), {"type": "UiLabel", "text": "Map name", "fontSize": 32, "alignment": "MiddleLeft", "color": "#8A8A8A", "raycastTarget": False},
                                                   {"type": "LocalizedLabel2", "russianText": "Название карты"}]},
        ]}
    title = label("Save map", 36, name="Title", key="save_map")
    title["components"][0] = rect(top, [0, -50], [660, 60])
    return {
        "name": panel,
        "active": False,
        "components": [rect([0.5, 0.5], [0, 0], [720, 520]), {"type": "UiImage", "color": "#1E2A38F0", "sprite": "round", "raycastTarget": True},
                       {"type": panel, "gameNameInput": {"ref": "Name", "component": "UiTextField"},
                        "existsMessage": {"ref": "Exists"}, "refusedMessage": {"ref": "Refused"}}],
        "children": [
            title,
            name_field,
            button("Save", "Save", top, [-150, -250], [260, 90], [call("", panel, "OnSaveBtnClick")], "#2D6CDFE0", ru="Сохранить"),
            button("Cancel", "Cancel", top, [150, -250], [260, 90], [call("", panel, "OnCancelBtnClick")], ru="Отмена"),
            message("Exists", "A map of this name is saved: press Save again to replace it", "Карта с таким названием уже есть: нажмите «Сохранить» ещё раз, чтобы заменить её"),
            message("Refused", "This name cannot be used", "Это название использовать нельзя"),
        ],
    }


def write(name, doc, comment):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        f.write(f"/* {comment} (written by tools/sandboxgen/hud.py). */\n")
        json.dump(doc, f, indent=1)
        f.write("\n")


def main():
    write("SandboxHud", hud(), "The sandbox's HUD: the hands' controls with their keys, the inventory window and its call button")
    write("InventaryTab", item_button("InventaryTab", [140, 84], 18), "A category tab of the inventory window")
    write("InventaryItemButton", item_button("InventaryItemButton", [190, 170], 20), "An item button of the inventory window, locked while not bought")
    write("SaveGamePanel", save_panel(), "The pause window's form that saves the sandbox map under a name")
    print("sandbox HUD written")


if __name__ == "__main__":
    main()
