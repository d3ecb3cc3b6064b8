#!/usr/bin/env python3
"""Writes the menu's room-browser and create-game screens as templates under content/templates/menu/.

The screens are long, regular trees of rectangles, labels and buttons; writing them from this script keeps
their layout in one place. The output is committed and the menu scene places one instance of each screen.
Run from the repository root: python3 tools/menugen/menugen.py
"""
import json
import os

OUT = os.path.join("content", "templates", "menu")

PANEL = "#1F3B5A"
CARD = "#16324D"
BUTTON = "#FFE29A"
ACCENT = "#FC8F3A"
INK = "#2B1B0E"
WHITE = "#FFFFFF"


def rect(amin, amax, pivot, pos, size):
    return {"type": "UiRect", "anchorMin": amin, "anchorMax": amax, "pivot": pivot, "anchoredPosition": pos, "sizeDelta": size}


def top_left(x, y, w, h):
    return rect([0, 1], [0, 1], [0, 1], [x, -y], [w, h])


def stretch(inset=0):
    return rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-inset, -inset])


def label(text, size, align="MiddleLeft", color=WHITE, bold=False, rich=True):
    c = {"type": "UiLabel", "text": text, "fontSize": size, "alignment": align, "color": color, "raycastTarget": False, "bold": bold}
    if not rich:
        c["richText"] = False
    return c


def loc(key=None, ru=None):
    if key:
        return {"type": "LocalizedLabel", "localizationKey": key}
    return {"type": "LocalizedLabel2", "russianText": ru}


def obj(name, comps, children=None, active=True):
    o = {"name": name}
    if not active:
        o["active"] = False
    o["components"] = comps
    if children:
        o["children"] = children
    return o


def bind(target, component, method, arg=None, value=None):
    b = {"target": {"ref": target}, "component": component, "method": method}
    if arg:
        b["argument"] = arg
        if arg == "Int":
            b["intValue"] = value
    return b


def text_obj(name, r, text, size, key=None, ru=None, align="MiddleLeft", color=WHITE, bold=False, active=True):
    comps = [r, label(text, size, align, color, bold)]
    if key or ru:
        comps.append(loc(key, ru))
    return obj(name, comps, active=active)


def button(path, name, r, text, size, onclick, key=None, ru=None, color=BUTTON, ink=INK, active=True):
    lab = [stretch(), label(text, size, "MiddleCenter", ink, True)]
    if key or ru:
        lab.append(loc(key, ru))
    return obj(name, [r, {"type": "UiImage", "color": color},
                      {"type": "UiButton", "targetGraphic": {"ref": path, "component": "UiImage"}, "onClick": onclick}],
               [obj("Label", lab)], active=active)


def field(path, name, r, placeholder, limit, onchange=None, key=None, ru=None, masked=False):
    comps = [r, {"type": "UiImage", "color": WHITE},
             {"type": "UiTextField", "characterLimit": limit, "masked": masked, "targetGraphic": {"ref": path, "component": "UiImage"},
              "textLabel": {"ref": path + "/Text"}, "placeholder": {"ref": path + "/Placeholder"},
              "onValueChanged": onchange or []}]
    ph = [stretch(30), label(placeholder, 32, "MiddleLeft", "#8A8A8A")]
    if key or ru:
        ph.append(loc(key, ru))
    return obj(name, comps, [
        obj("Text", [stretch(30), label("", 32, "MiddleLeft", INK, rich=False)]),
        obj("Placeholder", ph),
    ])


def dropdown(path, name, r, options, screen, method, key=None):
    caption = [stretch(30), label(options[0], 30, "MiddleLeft", INK, rich=False)]
    if key:
        caption.append(loc(key))
    return obj(name, [r, {"type": "UiImage", "color": WHITE},
                      {"type": "UiDropdown", "options": options, "value": 0, "captionLabel": {"ref": path + "/Caption"},
                       "itemHeight": 44, "itemFontSize": 28, "targetGraphic": {"ref": path, "component": "UiImage"},
                       "onValueChanged": [bind(screen, "GameConnectionScreen", method, "EventValue")]}],
               [obj("Caption", caption)])


def window(name, size, children, active=False, comps=None):
    """A dimmed full-screen overlay with a card in the middle."""
    return obj(name, [stretch(), {"type": "UiImage", "color": "#000000A0"}] + (comps or []),
               [obj("Card", [rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], size), {"type": "UiImage", "color": CARD}], children)],
               active=active)


def write(name, doc, comment):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        f.write("/* " + comment + " Written by tools/menugen/menugen.py. */\n")
        json.dump(doc, f, ensure_ascii=False, indent=1)
        f.write("\n")


# ---------------------------------------------------------------------------------------------------------
# The room browser's row

ROW_H = 38


def room_row():
    cells = [
        obj("Lock", [rect([0, 0.5], [0, 0.5], [0, 0.5], [10, 0], [26, 26]), {"type": "UiImage", "color": ACCENT, "raycastTarget": False}], active=False),
        obj("Name", [rect([0, 0], [0, 1], [0, 0.5], [50, 0], [520, 0]), label("", 26, rich=False)]),
        obj("Players", [rect([0, 0], [0, 1], [0, 0.5], [580, 0], [70, 0]), label("", 26, "MiddleRight", rich=False)]),
        obj("Slash", [rect([0, 0], [0, 1], [0, 0.5], [650, 0], [20, 0]), label("/", 26, "MiddleCenter")]),
        obj("Max", [rect([0, 0], [0, 1], [0, 0.5], [670, 0], [70, 0]), label("", 26, rich=False)]),
        obj("Mode", [rect([0, 0], [0, 1], [0, 0.5], [760, 0], [230, 0]), label("", 26, rich=False)]),
        obj("MapIcon", [rect([0, 0.5], [0, 0.5], [0, 0.5], [1000, 0], [60, 34]), {"type": "UiImage", "color": WHITE, "raycastTarget": False}]),
        obj("Map", [rect([0, 0], [0, 1], [0, 0.5], [1075, 0], [290, 0]), label("", 26, rich=False)]),
    ]
    row = obj("RoomRow", [
        rect([0, 1], [0, 1], [0, 1], [0, 0], [1380, ROW_H]),
        {"type": "UiImage", "color": "#FFFFFF22"},
        {"type": "UiButton", "targetGraphic": {"ref": "", "component": "UiImage"}, "normalColor": WHITE, "highlightedColor": "#FFE29A", "disabledColor": "#FFFFFF55"},
        {"type": "AvaibleRoomRowItem", "roomName": {"ref": "Name", "component": "UiLabel"}, "maxPlayersCount": {"ref": "Max", "component": "UiLabel"},
         "currentPlayersCount": {"ref": "Players", "component": "UiLabel"}, "mode": {"ref": "Mode", "component": "UiLabel"},
         "mapTitle": {"ref": "Map", "component": "UiLabel"}, "mapIcon": {"ref": "MapIcon", "component": "UiImage"},
         "passswordLockImg": {"ref": "Lock"}, "btn": {"ref": "", "component": "UiButton"}},
    ], cells)
    write("RoomRow", row, "One room of the room browser's list; pooled.")


# ---------------------------------------------------------------------------------------------------------
# The room browser

# The screen writes its filters' options in the player's language when it shows; these stand until then.
MODE_OPTIONS = ["All modes", "Free-for-all", "Team fight", "Sandbox", "Free mode", "Duel", "Elite squad", "Zombie waves",
                "Capture the flag", "Battle royale", "Squad royale", "Plant the bomb"]


def browser():
    s = "GameConnection"   # paths inside the template start below its root
    root = ""
    screen_ref = root
    kids = []
    kids.append(text_obj("Title", top_left(60, 36, 900, 90), "Connect to game", 60, key="connection_screen_title", bold=True))
    kids.append(field("Search", "Search", top_left(60, 140, 520, 76), "Search", 22,
                      onchange=[bind(screen_ref, "GameConnectionScreen", "OnSearchServerInputChanged")], ru="Поиск"))
    kids.append(button("ClearSearch", "ClearSearch", top_left(590, 140, 76, 76), "X", 36,
                       [bind(screen_ref, "GameConnectionScreen", "CleanServerInputChanged")]))
    kids.append(dropdown("MapFilter", "MapFilter", top_left(690, 140, 380, 76), ["All maps"], screen_ref, "OnMapDropDown", key="all_maps"))
    kids.append(dropdown("ModeFilter", "ModeFilter", top_left(1090, 140, 350, 76), MODE_OPTIONS, screen_ref, "OnModeDropDown", key="all_modes"))
    header = obj("Header", [top_left(60, 236, 1380, 40)], [
        text_obj("Room", rect([0, 0], [0, 1], [0, 0.5], [50, 0], [520, 0]), "room", 26, key="room_title", color="#FFE29A"),
        text_obj("Players", rect([0, 0], [0, 1], [0, 0.5], [580, 0], [180, 0]), "players", 26, key="room_players_count", color="#FFE29A"),
        text_obj("Mode", rect([0, 0], [0, 1], [0, 0.5], [760, 0], [230, 0]), "mode", 26, key="mode", color="#FFE29A"),
        text_obj("Map", rect([0, 0], [0, 1], [0, 0.5], [1000, 0], [360, 0]), "map", 26, key="map", color="#FFE29A"),
    ])
    kids.append(header)
    kids.append(obj("Rooms", [top_left(60, 282, 1380, 17 * (ROW_H + 4)), {"type": "UiImage", "color": "#00000030", "raycastTarget": False},
                              {"type": "UiStack", "spacing": 4}]))
    kids.append(text_obj("LoadingRooms", top_left(60, 282, 1380, 300), "Loading...", 48, key="loading", align="MiddleCenter", bold=True))
    kids.append(text_obj("NoRooms", top_left(60, 282, 1380, 300), "No games yet: create one", 44, key="no_rooms", align="MiddleCenter",
                         color="#C8D8E8", active=False))
    pager_y = 282 + 17 * (ROW_H + 4) + 14
    kids.append(button("PrevPage", "PrevPage", top_left(60, pager_y, 90, 70), "<", 44, [bind(screen_ref, "GameConnectionScreen", "PagingNextBtn", "Int", -1)]))
    kids.append(text_obj("Page", top_left(160, pager_y, 90, 70), "1", 40, align="MiddleRight", bold=True))
    kids.append(text_obj("PageSlash", top_left(250, pager_y, 30, 70), "/", 40, align="MiddleCenter"))
    kids.append(text_obj("Pages", top_left(280, pager_y, 90, 70), "0", 40, align="MiddleLeft", bold=True))
    kids.append(button("NextPage", "NextPage", top_left(380, pager_y, 90, 70), ">", 44, [bind(screen_ref, "GameConnectionScreen", "PagingNextBtn", "Int", 1)]))
    kids.append(obj("DebugLine", [top_left(500, pager_y + 20, 940, 40), label("", 22, color="#C8D8E8", rich=False)]))
    col = 1490
    kids.append(button("CreateGame", "CreateGame", top_left(col, 140, 370, 100), "Create game", 38,
                       [bind(screen_ref, "GameConnectionScreen", "OnCreateNewGameBtn")], key="create_game_btn", color=ACCENT, ink=INK))
    kids.append(button("LoadGame", "LoadGame", top_left(col, 260, 370, 100), "Load game", 38,
                       [bind(screen_ref, "GameConnectionScreen", "OnLoadSavedGameBtn")], key="load_game_btn"))
    kids.append(button("JoinRandom", "JoinRandom", top_left(col, 380, 370, 100), "Quick team fight", 34,
                       [bind(screen_ref, "GameConnectionScreen", "OnJoinRandomBtn")], ru="Быстрый бой"))
    kids.append(button("Back", "Back", top_left(col, 920, 370, 100), "Back", 40,
                       [bind(screen_ref, "GameConnectionScreen", "OnBackButtonClick")], key="back"))
    # The password prompt
    kids.append(window("Password", [820, 460], [
        text_obj("Title", top_left(50, 36, 720, 70), "Password", 48, key="password", bold=True),
        field("Password/Card/Input", "Input", top_left(50, 130, 720, 86), "Password", 32, ru="Пароль", masked=True),
        text_obj("Wrong", top_left(50, 230, 720, 60), "Incorrect password", 36, key="incorrect_password", color="#FF6A5A", bold=True, active=False),
        button("Password/Card/Join", "Join", top_left(50, 320, 340, 96), "Join", 40, [bind("Password", "EnterPasswordPanel", "OnJoinBtnClick")], key="join_btn", color=ACCENT, ink=INK),
        button("Password/Card/Close", "Close", top_left(430, 320, 340, 96), "Back", 40, [bind("Password", "EnterPasswordPanel", "CloseWindow")], key="back"),
    ], comps=[{"type": "EnterPasswordPanel", "passInput": {"ref": "Password/Card/Input", "component": "UiTextField"},
               "passwordIsIncorrect": {"ref": "Password/Card/Wrong"}, "gameConnectionScreen": {"ref": "", "component": "GameConnectionScreen"}}]))
    # Join failed
    kids.append(window("JoinFailed", [820, 300], [
        text_obj("Text", top_left(40, 50, 740, 80), "Could not join the room", 44, ru="Не удалось войти в комнату", align="MiddleCenter", bold=True),
        text_obj("Full", top_left(40, 150, 740, 70), "The room is full", 36, ru="Комната заполнена", align="MiddleCenter", color="#FFE29A", active=False),
        text_obj("Closed", top_left(40, 150, 740, 70), "The room is closed", 36, ru="Комната закрыта", align="MiddleCenter", color="#FFE29A", active=False),
        text_obj("Gone", top_left(40, 150, 740, 70), "The room is gone", 36, ru="Этой комнаты больше нет", align="MiddleCenter", color="#FFE29A", active=False),
    ]))
    doc = obj(s, [
        stretch(),
        {"type": "UiImage", "color": PANEL},
        {"type": "GameConnectionScreen", "rectTransform": {"ref": "", "component": "UiRect"},
         "networkDebugLog": {"ref": "DebugLine", "component": "UiLabel"}, "RoomRowPrefab": {"template": "menu/RoomRow"},
         "avaiableRoomsScrollContent": {"ref": "Rooms"}, "FailedToJoinRoomWindow": {"ref": "JoinFailed"},
         "roomsPageIndexLbl": {"ref": "Page", "component": "UiLabel"}, "maxRoomsCountLbl": {"ref": "Pages", "component": "UiLabel"},
         "serverSearchInput": {"ref": "Search", "component": "UiTextField"}, "loadingRoomsInd": {"ref": "LoadingRooms"}, "noRoomsMessage": {"ref": "NoRooms"},
         "modeDropDown": {"ref": "ModeFilter", "component": "UiDropdown"}, "mapsDropDown": {"ref": "MapFilter", "component": "UiDropdown"},
         "roomPasswordWindow": {"ref": "Password", "component": "EnterPasswordPanel"},
         "roomFullMessage": {"ref": "JoinFailed/Card/Full"}, "roomClosedMessage": {"ref": "JoinFailed/Card/Closed"}, "roomGoneMessage": {"ref": "JoinFailed/Card/Gone"}},
    ], kids, active=False)
    write("GameConnection", doc, "The room browser screen of the menu.")


def connection_problems():
    doc = obj("ConnectionProblems", [stretch(), {"type": "ConnectionProblemsAlert", "window": {"ref": "Window"},
                                                  "NoInternetAlert": {"ref": "Window/Card/NoInternet"},
                                                  "ServerProblemAlert": {"ref": "Window/Card/ServerProblem"}}], [
        window("Window", [820, 340], [
            text_obj("NoInternet", top_left(40, 60, 740, 120), "No internet connection", 42, ru="Нет подключения к интернету", align="MiddleCenter", bold=True, active=False),
            text_obj("ServerProblem", top_left(40, 60, 740, 120), "The game server cannot be reached", 42, ru="Игровой сервер недоступен", align="MiddleCenter", bold=True),
            button("Window/Card/Ok", "Ok", top_left(240, 210, 340, 96), "OK", 40, [bind("", "ConnectionProblemsAlert", "OnOkBtn")], ru="ОК", color=ACCENT, ink=INK),
        ]),
    ])
    write("ConnectionProblems", doc, "The window that says connecting was refused; it stays in the menu when the browser goes back.")


def drop_notice():
    """The word after a drop: why the player is back on the menu, and a rejoin while the room left is listed."""
    msg = lambda name, en, ru, active=False: text_obj(name, top_left(40, 130, 840, 150), en, 34, ru=ru, align="MiddleCenter", active=active)
    doc = obj("DropNotice", [stretch(), {"type": "DropNoticeWindow", "window": {"ref": "Window"},
                                          "timeoutMessage": {"ref": "Window/Card/Timeout"}, "serverGoneMessage": {"ref": "Window/Card/ServerGone"},
                                          "kickedMessage": {"ref": "Window/Card/Kicked"}, "closedMessage": {"ref": "Window/Card/Closed"},
                                          "lookingMessage": {"ref": "Window/Card/Looking"}, "goneMessage": {"ref": "Window/Card/Gone"},
                                          "rejoinButton": {"ref": "Window/Card/Rejoin"}}], [
        window("Window", [920, 520], [
            text_obj("Title", top_left(40, 40, 840, 80), "Disconnected", 48, ru="Соединение прервано", align="MiddleCenter", bold=True),
            msg("Timeout", "The connection timed out: nothing came from the server for ten seconds.",
                "Время ожидания истекло: сервер не отвечал десять секунд."),
            msg("ServerGone", "The server went away: it shut down or dropped the link.", "Сервер пропал: он выключился или разорвал соединение."),
            msg("Kicked", "You were removed from the room by its host.", "Хозяин комнаты удалил вас из неё."),
            msg("Closed", "The server closed the connection.", "Сервер закрыл соединение."),
            text_obj("Looking", top_left(40, 290, 840, 60), "Looking for the room...", 30, ru="Ищем комнату...", align="MiddleCenter", color="#B8C4D0", active=False),
            text_obj("Gone", top_left(40, 290, 840, 60), "The room is no longer there.", 30, ru="Этой комнаты больше нет.", align="MiddleCenter", color="#B8C4D0", active=False),
            button("Window/Card/Rejoin", "Rejoin", rect([0, 0], [0, 0], [0, 0], [60, 40], [380, 100]), "Rejoin", 40,
                   [bind("", "DropNoticeWindow", "OnRejoinBtn")], ru="Вернуться", color=ACCENT, active=False),
            button("Window/Card/Ok", "Ok", rect([1, 0], [1, 0], [1, 0], [-60, 40], [380, 100]), "OK", 40,
                   [bind("", "DropNoticeWindow", "OnOkBtn")]),
        ]),
    ])
    write("DropNotice", doc, "The menu's word after a drop from a room, with a rejoin while the room is listed.")


# ---------------------------------------------------------------------------------------------------------
# The create-game screen

MODES = [("DeathmatchSelected", "Deathmatch", "deathmatch", None), ("TeamfightSelected", "Team fight", "team_fight", None),
         ("SandboxSelected", "Sandbox", "sandbox", None), ("CaptureFlagSelected", "Capture flag", "capture_flag", None),
         ("BattleRoyalePvPSelected", "Battle royale", None, "Королевская битва"), ("BattleRoyaleTeamsSelected", "Squad royale", None, "Отряды"),
         ("FreeModeSelected", "Free mode", None, "Свободный режим"), ("EliteSquadSelected", "Elite squad", None, "Элитный отряд"),
         ("DuelSelected", "Duel", None, "Дуэль"), ("Z_WaveSelected", "Zombie wave", None, "Волна зомби")]


def map_button():
    b = obj("MapItemButton", [
        rect([0, 1], [0, 1], [0, 1], [0, 0], [236, 176]),
        {"type": "UiImage", "color": "#FFFFFF20"},
        {"type": "UiButton", "targetGraphic": {"ref": "", "component": "UiImage"}},
        {"type": "MapItemButton", "icon": {"ref": "Icon", "component": "UiImage"}, "nameLabel": {"ref": "Name", "component": "UiLabel"},
         "selectionImg": {"ref": "Selection", "component": "UiImage"}, "btn": {"ref": "", "component": "UiButton"}},
    ], [
        obj("Selection", [stretch(), {"type": "UiImage", "color": ACCENT, "raycastTarget": False}], active=False),
        obj("Icon", [rect([0.5, 1], [0.5, 1], [0.5, 1], [0, -8], [220, 124]), {"type": "UiImage", "color": WHITE, "raycastTarget": False}]),
        obj("Name", [rect([0, 0], [1, 0], [0.5, 0], [0, 4], [-8, 40]), label("", 24, "MiddleCenter", WHITE, True, rich=False)]),
    ])
    write("MapItemButton", b, "One map of the create-game screen's list; pooled.")


def saved_row():
    r = obj("SavedGameRow", [
        rect([0, 1], [0, 1], [0, 1], [0, 0], [960, 70]),
        {"type": "UiImage", "color": "#FFFFFF22"},
        {"type": "UiButton", "targetGraphic": {"ref": "", "component": "UiImage"}},
    ], [
        obj("Title", [rect([0, 0], [1, 1], [0, 0.5], [20, 0], [-160, 0]), label("", 32, rich=False)]),
        button("Delete", "Delete", rect([1, 0.5], [1, 0.5], [1, 0.5], [-10, 0], [120, 54]), "X", 32, [], color="#FF6A5A", ink=WHITE),
    ])
    write("SavedGameRow", r, "One saved sandbox map of the saved-games list: the title, then the delete button.")


def create_game():
    scr = ""
    kids = []
    kids.append(text_obj("Title", top_left(60, 36, 900, 90), "New game", 60, key="new_game_screen_title", bold=True))
    modes = []
    for handler, text, key, ru in MODES:
        modes.append(button("Modes/" + handler, handler, rect([0, 1], [0, 1], [0, 1], [0, 0], [360, 66]), text, 32,
                            [bind("Modes", "GameModeSelectionMenu", handler)], key=key, ru=ru))
    kids.append(obj("Modes", [top_left(60, 200, 360, 10 * 74), {"type": "UiStack", "spacing": 8}, {"type": "GameModeSelectionMenu"}], modes))
    kids.append(text_obj("ModesTitle", top_left(60, 140, 360, 50), "Select game mode", 30, key="select_game_mode_lbl", color="#FFE29A"))
    # Map list
    kids.append(obj("MapSelection", [top_left(460, 140, 1000, 900)], [
        text_obj("Title", top_left(0, 0, 1000, 50), "Select map", 30, key="select_map_lbl", color="#FFE29A"),
        obj("View", [top_left(0, 60, 1000, 840), {"type": "UiImage", "color": "#00000030"}, {"type": "UiClip"},
                     {"type": "UiScrollView", "content": {"ref": "MapSelection/View/Content", "component": "UiRect"},
                      "viewport": {"ref": "MapSelection/View", "component": "UiRect"}, "horizontal": False, "scrollSensitivity": 60}], [
            obj("Content", [top_left(0, 0, 1000, 840), {"type": "UiGrid", "cellSize": [236, 176], "spacing": [12, 12], "columns": 4,
                                                        "paddingLeft": 12, "paddingTop": 12, "paddingBottom": 12},
                            {"type": "UiFitContent", "vertical": True}]),
        ]),
    ]))
    # Saved games
    kids.append(obj("SavedGames", [top_left(460, 140, 1000, 900)], [
        text_obj("Title", top_left(0, 0, 1000, 50), "Select saved map", 30, key="select_saved_map", color="#FFE29A"),
        obj("List", [top_left(20, 60, 960, 840), {"type": "UiStack", "spacing": 10}]),
        text_obj("Empty", top_left(0, 120, 1000, 80), "No saved games yet", 40, ru="Сохранённых игр пока нет", align="MiddleCenter"),
    ], active=False))
    col = 1500
    online = obj("Online", [top_left(col, 140, 380, 560)], [
        text_obj("NameTitle", top_left(0, 0, 380, 46), "Enter title", 30, key="enter_game_title", color="#FFE29A"),
        field("Online/Name", "Name", top_left(0, 50, 380, 80), "Enter title", 22, key="enter_game_title"),
        text_obj("PasswordTitle", top_left(0, 150, 380, 46), "Password", 30, key="password", color="#FFE29A"),
        field("Online/Password", "Password", top_left(0, 200, 380, 80), "Password", 32, key="password", masked=True),
        text_obj("PlayersTitle", top_left(0, 300, 380, 46), "Players count", 30, key="map_players", color="#FFE29A"),
        button("Online/Minus", "Minus", top_left(0, 350, 100, 80), "-", 48, [bind(scr, "GameTypeSelectScreen", "MinusUpPlayersCount")]),
        text_obj("Players", top_left(110, 350, 160, 80), "12", 48, align="MiddleCenter", bold=True),
        button("Online/Plus", "Plus", top_left(280, 350, 100, 80), "+", 48, [bind(scr, "GameTypeSelectScreen", "PlusUpPlayersCount")]),
    ])
    kids.append(online)
    kids.append(button("Create", "Create", top_left(col, 720, 380, 100), "Create game", 38,
                       [bind(scr, "GameTypeSelectScreen", "CreateGameBtnClick")], key="create_new_game_btn", color=ACCENT, ink=INK))
    kids.append(button("Back", "Back", top_left(col, 940, 380, 100), "Back", 40,
                       [bind(scr, "GameTypeSelectScreen", "OnBackButtonClick")], key="back"))
    msg_r = lambda: rect([0.5, 0], [0.5, 0], [0.5, 0], [0, 40], [1200, 90])
    for name, en, ru in [("BadName", "A room name has up to 22 characters and no control characters", "В названии комнаты до 22 символов и нет управляющих символов"),
                         ("BadPassword", "A password has up to 32 characters and no control characters", "В пароле до 32 символов и нет управляющих символов"),
                         ("MapNotForMode", "This map cannot be played in this mode", "На этой карте нет такого режима"),
                         ("BadSave", "This saved map is damaged and cannot be opened", "Эта сохранённая карта повреждена и не откроется")]:
        kids.append(obj(name, [msg_r(), {"type": "UiImage", "color": "#B03A2E", "raycastTarget": False}],
                        [obj("Text", [stretch(20), label(en, 32, "MiddleCenter", WHITE, True), loc(ru=ru)])], active=False))
    doc = obj("GameTypeSelect", [
        stretch(),
        {"type": "UiImage", "color": PANEL},
        {"type": "GameTypeSelectScreen", "rectTransform": {"ref": "", "component": "UiRect"},
         "playersCountLabel": {"ref": "Online/Players", "component": "UiLabel"},
         "gameTitleInput": {"ref": "Online/Name", "component": "UiTextField"}, "passwordInput": {"ref": "Online/Password", "component": "UiTextField"},
         "MapItemButtonPrefab": {"template": "menu/MapItemButton"}, "mapsContainer": {"ref": "MapSelection/View/Content"},
         "gameModeSelectionMenu": {"ref": "Modes", "component": "GameModeSelectionMenu"}, "modesTitle": {"ref": "ModesTitle"},
         "SavedGamesListPanel": {"ref": "SavedGames"}, "mapSelectionPanel": {"ref": "MapSelection"}, "createBtn": {"ref": "Create"},
         "bottomBtnsOnline": {"ref": "Online"}, "rowPrefab": {"template": "menu/SavedGameRow"}, "container": {"ref": "SavedGames/List"},
         "noSavedGamesText": {"ref": "SavedGames/Empty"},
         "invalidNameMessage": {"ref": "BadName"}, "invalidPasswordMessage": {"ref": "BadPassword"}, "mapNotForModeMessage": {"ref": "MapNotForMode"},
         "badSaveMessage": {"ref": "BadSave"}},
    ], kids, active=False)
    write("GameTypeSelect", doc, "The create-game and saved-games screen of the menu.")


def cloud_backup():
    """The settings' cloud backup window: the restore code, a field to enter one, and what happened."""
    card = "Card"
    msg = lambda name, en, ru: obj(name, [top_left(60, 470, 880, 80), label(en, 28, "MiddleLeft", "#FFE29A"), loc(ru=ru)], active=False)
    kids = [
        text_obj("Title", top_left(60, 36, 880, 80), "Cloud backup", 56, ru="Облачная копия", bold=True),
        text_obj("About", top_left(60, 120, 880, 80), "Your restore code brings this backup to another device or back after a reinstall. "
                 "Keep it to yourself: it opens your backup.", 26,
                 ru="Код восстановления переносит копию на другое устройство или возвращает её после переустановки. Никому его не показывайте."),
        obj("Code", [top_left(60, 210, 880, 130), {"type": "UiImage", "color": "#00000040"}], [
            obj("Text", [stretch(30), label("", 30, "MiddleCenter", WHITE, True, rich=False)]),
            obj("NotSignedIn", [stretch(30), label("Sign in on the main menu to see your restore code", 30, "MiddleCenter", "#B8C4D0"),
                                loc(ru="Войдите в главном меню, чтобы увидеть код восстановления")], active=False),
        ]),
        field(card + "/Input", "Input", top_left(60, 360, 880, 90), "Enter a restore code", 120, ru="Введите код восстановления"),
        msg("UnknownAccount", "The server does not know this device's backup. Enter your restore code, or press Sign in on the main menu to start a new one.",
            "Сервер не знает копию этого устройства. Введите код восстановления или нажмите «Войти» в главном меню, чтобы начать новую."),
        msg("CodeNotKnown", "That is not a restore code the server knows.", "Сервер не знает такого кода восстановления."),
        msg("Restored", "Backup restored.", "Копия восстановлена."),
        msg("Insecure", "The services' address is not secure, so the backup stays off (see the log).",
            "Адрес сервисов не защищён, поэтому копия отключена (см. журнал)."),
        button(card + "/Restore", "Restore", rect([0, 0], [0, 0], [0, 0], [60, 40], [400, 100]), "Restore", 40,
               [bind("", "CloudBackupPanel", "OnRestoreBtn")], ru="Восстановить", color=ACCENT),
        button(card + "/Close", "Close", rect([1, 0], [1, 0], [1, 0], [-60, 40], [400, 100]), "Back", 40,
               [bind("", "CloudBackupPanel", "Close")], key="back"),
    ]
    panel = {"type": "CloudBackupPanel", "codeLabel": {"ref": "Card/Code/Text", "component": "UiLabel"},
             "codeInput": {"ref": "Card/Input", "component": "UiTextField"}, "notSignedInMessage": {"ref": "Card/Code/NotSignedIn"},
             "unknownAccountMessage": {"ref": "Card/UnknownAccount"}, "codeNotKnownMessage": {"ref": "Card/CodeNotKnown"},
             "restoredMessage": {"ref": "Card/Restored"}, "insecureMessage": {"ref": "Card/Insecure"}}
    write("CloudBackup", window("CloudBackup", [1000, 760], kids, comps=[panel]),
          "The settings' cloud backup window: the restore code and a field to enter one.")


if __name__ == "__main__":
    room_row()
    browser()
    connection_problems()
    drop_notice()
    map_button()
    saved_row()
    create_game()
    cloud_backup()
