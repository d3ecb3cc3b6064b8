/*
 * Drives the menu in two ways: text and dropdown choices are set directly on the component found
 * by its scene path, while row, map and saved-game presses become mouse input over the object's
 * centre. Reads go to the live screens and the game's static state at each call, so an answer
 * describes only the moment it was taken. Submitted input takes effect at the next engine step, so
 * a caller must step between a press, its release and the read that checks the outcome. StoreSave
 * works without the screens and writes straight to the preferences.
 */
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.sandbox;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player on the real menu scene: types into the browser's and the create-game
/// screen's fields, picks dropdown options and map buttons as a mouse would, and reads what the screens show.
/// </summary>
public static class RoadPlayer
{
    private const string Browser = "Canvas/GameConnection";
    private const string Create = "Canvas/GameTypeSelect";

    /// <summary>
    /// Looked up on each use instead of being kept, so the current instance is the one read. The
    /// null-forgiving mark checks nothing: before the screen exists, using a member of the result
    /// throws.
    /// </summary>
    private static GameConnectionScreen Screen => GameConnectionScreen.instance!;
    private static GameTypeSelectScreen CreateScreen => (GameTypeSelectScreen)ScreenManager.instance!.gameTypeSelectScreen!;

    public static void Type(string path, string text)
    {
        // A wrong path throws here with the path in the message, so a mistyped name can't pass as
        // a field that was filled.
        var field = SceneObject.FindByName(path)?.GetComponent<UiTextField>() ?? throw new InvalidOperationException($"no text field at {path}");
        field.Text = text;
    }

    /// <summary>Picks the dropdown option with this text; false when there is none.</summary>
    public static string ImageColor(string path) => SceneObject.FindByName(path)?.GetComponent<UiImage>()?.color.ToString() ?? "";

    /// <summary>The name a player reads for the map of this id.</summary>
    public static string MapTitle(string id) => Brekko.Game.match.DisplayNames.Map(Enum.Parse<Brekko.Game.match.MapID>(id));

    /// <summary>The dropdown's options as shown.</summary>
    public static string[] Options(string path) => SceneObject.FindByName(path)?.GetComponent<UiDropdown>()?.options.ToArray() ?? [];

    public static bool Pick(string path, string option)
    {
        var dropdown = SceneObject.FindByName(path)?.GetComponent<UiDropdown>() ?? throw new InvalidOperationException($"no dropdown at {path}");
        // The text must match an option exactly. IndexOf gives the first match, so of two options
        // with equal text only the earlier can be picked.
        var i = dropdown.options.IndexOf(option);
        if (i < 0) return false;
        dropdown.Value = i;
        return true;
    }

    /// <summary>
    /// False both for a missing object and for one hidden by an inactive parent, so a false answer
    /// doesn't prove that the path is right.
    /// </summary>
    public static bool IsActive(string path) => SceneObject.FindByName(path) is { } o && o.ActiveInHierarchy;

    public static string Label(string path) => SceneObject.FindByName(path)?.GetComponent<UiLabel>()?.Text ?? "";

    public static bool BrowserShown => ScreenManager.instance && ScreenManager.instance!.currentScreen == Screen;
    public static bool CreateShown => ScreenManager.instance && ScreenManager.instance!.currentScreen == CreateScreen;

    /// <summary>The browser has reached the lobby (its own "loading rooms" sign is down).</summary>
    public static bool BrowserReady => BrowserShown && !IsActive(Browser + "/LoadingRooms") && Online.InLobby;

    /// <summary>
    /// -1 means that there is no browser screen yet, which keeps that case apart from a browser
    /// showing 0 rows.
    /// </summary>
    public static int Rows => GameConnectionScreen.instance ? Screen.avaiableRoomsRowItems.Count : -1;
    public static int ListedRooms => GameConnectionScreen.instance ? Screen.rooms.Count : -1;
    public static string RowNames => string.Join(",", Screen.avaiableRoomsRowItems.Select(r => r.roomName!.Text));
    public static bool RowLocked(int i) => Screen.avaiableRoomsRowItems[i].passswordLockImg!.ActiveSelf;
    public static bool RowTakesTaps(int i) => Screen.avaiableRoomsRowItems[i].btn!.interactable;
    public static string RowIcon(int i) => Screen.avaiableRoomsRowItems[i].mapIcon!.sprite;
    public static string Page => Label(Browser + "/Page");
    public static string Pages => Label(Browser + "/Pages");

    // A press and its release fall in two frames, as with a real mouse.
    public static void PressRow(int i, bool down) => Submit(Screen.avaiableRoomsRowItems[i].GetComponent<UiRect>()!, down);

    public static int MapButtons => CreateScreen.mapItems.Count;
    public static string MapButtonName(int i) => CreateScreen.mapItems[i].map.ToString();
    /// <summary>
    /// The icon's sprite is a name, so this looks it up in the sprite table: an unknown name and an
    /// entry without an image both give false.
    /// </summary>
    public static bool MapButtonHasPicture(int i) => Engine.Rendering.SpriteTable.Find(CreateScreen.mapItems[i].icon!.sprite)?.Image != null;
    /// <summary>
    /// The answer depends on the game type selected at the moment of the call, so the same button
    /// can change its answer after another mode is picked.
    /// </summary>
    public static bool MapButtonAllows(int i) =>
        GameTypeSelectScreen.Allows(DataModel.instance!.GetMap(CreateScreen.mapItems[i].map), MultiplayerController.gameType);
    public static void PressMap(int i, bool down) => Submit(CreateScreen.mapItems[i].GetComponent<UiRect>()!, down);
    public static string SelectedMap => MultiplayerController.instance!.selectedMapID.ToString();
    public static int PlayersCount => CreateScreen.playersCount;
    public static string Mode => MultiplayerController.gameType.ToString();
    public static int SavedRows => CreateScreen.rows.Count;
    public static void PressSaved(int i, bool down) => Submit(CreateScreen.rows[i].GetComponent<UiRect>()!, down);
    /// <summary>
    /// The button is found by position, as the row's second child; reordering the row's children
    /// would make this press something else.
    /// </summary>
    public static void PressSavedDelete(int i, bool down) => Submit(CreateScreen.rows[i].Transform.GetChild(1).GetComponent<UiRect>()!, down);

    public static string ActiveScene => Engine.Core.Scenes.ActiveName ?? "";
    /// <summary>
    /// The name alone isn't enough: the load must also have ended and the arena's script must exist
    /// before a test can use the map.
    /// </summary>
    public static bool OnMap(string map) => Engine.Core.Scenes.ActiveName == map && !Engine.Core.Scenes.IsLoading && ArenaScript.instance;
    public static bool Offline => Online.OfflineMode;

    /// <summary>Stores a sandbox save the way the sandbox's save form writes one.</summary>
    public static void StoreSave(string title, string map, int mode)
    {
        var store = Engine.Services.Preferences.Plain;
        var titles = store.GetString(GameSavingManager.TitlesKey, "");
        // The separator goes before each title, so the list starts with one: storing A and then B
        // in an empty store gives separator, A, separator, B.
        store.SetString(GameSavingManager.TitlesKey, titles + GameSavingManager.Separator + title);
        // The title is also the key of the save's own text, so storing the same title again
        // replaces that text but lists the title twice. The title goes into the JSON unescaped and
        // must hold no quotes or backslashes.
        store.SetString(title, $$"""{"custom_game_title": "{{title}}", "scene_name": "{{map}}", "game_type": {{mode}}, "objects": [{"prefab": "crate_wood", "px": 1, "py": 0, "pz": 2, "rx": 0, "ry": 90, "rz": 0}]}""");
    }

    public static string SavedGameMap => GameController.gameConfigData.savedGame?.sceneName ?? "";

    /// <summary>
    /// Each call submits one whole mouse frame. Leaving the button out of it is what makes the
    /// release, with the pointer still over the same centre.
    /// </summary>
    private static void Submit(UiRect rect, bool held)
    {
        var centre = rect.ScreenRect.Center;
        var frame = new InputFrame().Mouse(centre.X, centre.Y);
        if (held) frame.Button(MouseButton.Left);
        InputState.Submit(frame);
    }
}
