/*
 * Runs the screen where a player sets up a room, in two forms that share the name and password
 * fields: one builds a room on a chosen map, the other reopens a saved game. The mode lives in the
 * static MultiplayerController.gameType and the map in selectedMapID, so choosing a mode resets
 * the player limit and rebuilds the map list, which in turn selects its first map. Both forms
 * validate the typed texts, then call CreateRoom or, for Single, start a routine that waits for
 * the disconnect. The loading overlay goes up with the request and is lowered here through the
 * failure event.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.sandbox;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// Starting a room of one's own. The creating form picks a mode, a map that allows it, a name, an optional
/// password and a player limit; the saved-games form opens or deletes a stored sandbox map; single play
/// creates a one-player room in offline mode through the same form.
/// </summary>
public sealed class GameTypeSelectScreen : BaseScreen
{
    public const float MessageSeconds = 2f;

    public UiLabel? playersCountLabel;
    public UiTextField? gameTitleInput;
    public UiTextField? passwordInput;
    public SceneObject? MapItemButtonPrefab;
    public Transform? mapsContainer;
    /// <summary>
    /// The plus and minus buttons keep this between 1 and maxPlayersCount; ResetPlayersCount sets
    /// both again on each change of form or mode.
    /// </summary>
    public int playersCount;
    public int maxPlayersCount;
    public GameModeSelectionMenu? gameModeSelectionMenu;
    /// <summary>The heading over the mode list; it goes with the list so no heading stands over an empty column.</summary>
    public SceneObject? modesTitle;
    public SceneObject? SavedGamesListPanel;
    public SceneObject? mapSelectionPanel;
    public SceneObject? createBtn;
    /// <summary>
    /// While this is false CreateMapsList returns at once, so it has to be set before the list is
    /// asked for.
    /// </summary>
    public bool inCreatingMode = true;
    public SceneObject? bottomBtnsOnline;
    public SceneObject? rowPrefab;
    public Transform? container;
    public SceneObject? noSavedGamesText;

    /// <summary>Shown for a moment when the typed room name, the password or the chosen map cannot be used.</summary>
    public SceneObject? invalidNameMessage;
    public SceneObject? invalidPasswordMessage;
    public SceneObject? mapNotForModeMessage;

    /// <summary>
    /// Pooled buttons now on show, in display order. CreateMapsList gives them back to the pool
    /// before it fills the list again.
    /// </summary>
    [NonSerialized] public List<MapItemButton> mapItems = new();
    [NonSerialized] public List<SceneObject> rows = new();

    /// <summary>
    /// The controller the failure handler was attached to. It is kept so that OnDestroyed detaches
    /// from that same object, whatever the static instance holds by then.
    /// </summary>
    private MultiplayerController? subscribed;

    protected override void OnStart()
    {
        ResetPlayersCount();
        if (!MultiplayerController.instance) return;
        subscribed = MultiplayerController.instance;
        subscribed!.NetworkCreateRoomFailed += OnNetworkCreateRoomFailed;
    }

    protected override void OnDestroyed()
    {
        // The pattern tests for a null reference only, so the handler is also detached from a
        // controller whose own truth test has turned false.
        if (subscribed is { } c) c.NetworkCreateRoomFailed -= OnNetworkCreateRoomFailed;
        subscribed = null;
    }

    // ---- forms ----

    public void SetMode(bool inCreating)
    {
        inCreatingMode = inCreating;
        ResetPlayersCount();
        if (createBtn) createBtn!.SetActive(inCreating);
        if (mapSelectionPanel) mapSelectionPanel!.SetActive(inCreating);
        if (SavedGamesListPanel) SavedGamesListPanel!.SetActive(!inCreating);
        // Modes go with the creating form alone, because a save carries its own mode and
        // OpenSavedGame writes that one to gameType.
        ShowModes(inCreating);
        if (!inCreating) CreateListOfSavedGames();
    }

    public override void OnShow()
    {
        base.OnShow();
        if (gameModeSelectionMenu)
        {
            // Plain assignment replaces the previous handler, so showing the screen again does not
            // make one choice fire twice.
            gameModeSelectionMenu!.OnGameModeSelected = GameModeSelected;
        }
        ShowModes(inCreatingMode);
        // In Single the mode is already settled, so the creating form is forced and the mode list
        // hidden. The ShowModes(false) here has to follow the general ShowModes call above, which
        // would otherwise bring the list back.
        if (MultiplayerController.gameType == GameMode.Single)
        {
            inCreatingMode = true;
            if (SavedGamesListPanel) SavedGamesListPanel!.SetActive(false);
            if (mapSelectionPanel) mapSelectionPanel!.SetActive(true);
            if (createBtn) createBtn!.SetActive(true);
            if (bottomBtnsOnline) bottomBtnsOnline!.SetActive(false);
            ShowModes(false);
        }
        else if (bottomBtnsOnline) bottomBtnsOnline!.SetActive(true);
        HideMessages();
        // Comes after the Single branch, since that branch may have just turned inCreatingMode on
        // and the list is not built without it.
        CreateMapsList();
        ResetPlayersCount();
        if (MultiplayerController.instance) MultiplayerController.instance!.ResetPassword();
    }

    private void ShowModes(bool show)
    {
        if (gameModeSelectionMenu) gameModeSelectionMenu!.SceneObject.SetActive(show);
        if (modesTitle) modesTitle!.SetActive(show);
    }

    public override void OnHide()
    {
        base.OnHide();
        // The save sits in static configuration and is dropped whenever the screen hides, so code
        // that needs it must have read it before then.
        GameController.gameConfigData.savedGame = null;
    }

    public void GameModeSelected(GameMode mode)
    {
        // Written first because both calls below read the static mode and not the parameter.
        MultiplayerController.gameType = mode;
        ResetPlayersCount();
        CreateMapsList();
    }

    private void ResetPlayersCount()
    {
        playersCount = maxPlayersCount = MultiplayerController.CurrentModeMaxPlayersCount;
        // Duel starts at two players, while the upper bound of the plus button stays the one the
        // controller gave.
        if (MultiplayerController.gameType == GameMode.Duel) playersCount = 2;
        ShowPlayersCount();
    }

    private void ShowPlayersCount()
    {
        if (playersCountLabel) playersCountLabel!.Text = playersCount.ToString(CultureInfo.InvariantCulture);
    }

    public void PlusUpPlayersCount()
    {
        // Stops at the limit: with a maximum of 10, a press at 10 computes 11 and keeps 10.
        playersCount = Math.Min(playersCount + 1, maxPlayersCount);
        ShowPlayersCount();
    }

    public void MinusUpPlayersCount()
    {
        // A room holds at least one player: a press at 1 computes 0 and keeps 1.
        playersCount = Math.Max(playersCount - 1, 1);
        ShowPlayersCount();
    }

    // ---- the map list ----

    /// <summary>The catalogue's maps the creating form offers for a mode, highest order first.</summary>
    public static List<Map> MapsOffered(GameMode mode)
    {
        if (!DataModel.instance) return [];
        // The sort is stable, so maps with an equal order stay in catalogue order.
        return DataModel.instance!.Maps.Where(m => m != null && Offers(m, mode)).OrderByDescending(m => m.order).ToList();
    }

    /// <summary>
    /// A mode without a case here is offered all maps. For CaptureFlag, PlantBomb and Campaign the
    /// list is therefore wider than what Allows accepts, and the refusal comes only when the room
    /// is created.
    /// </summary>
    private static bool Offers(Map m, GameMode mode) => mode switch
    {
        GameMode.PvP => m.PvPCompatible,
        GameMode.TeamFight => m.teamFightCompatible,
        GameMode.Sandbox => m.SandboxCompatible,
        GameMode.BattleRoyalePvP => m.BattleRoyale_PvPCompatible,
        GameMode.BattleRoyaleTeams => m.BattleRoyale_TeamsCompatible,
        GameMode.Duel => m.DuelCompatible,
        GameMode.FreeMode => m.FreeModeCompatible,
        GameMode.Single => m.SingleModeCompatible,
        GameMode.EliteSquad => m.EliteSquadCompatible,
        GameMode.Z_WaVe => m.Z_WaveCompatible,
        _ => true,
    };

    /// <summary>Whether a room of the mode may be made on the map: the list's rule, and the map's own flag where the mode has one.</summary>
    public static bool Allows(Map? m, GameMode mode) => m != null && Offers(m, mode) && mode switch
    {
        GameMode.CaptureFlag => m.CaptureFlagCompatible,
        GameMode.PlantBomb => m.PlantBombCompatible,
        GameMode.Campaign => m.CampaignCompatible,
        _ => true,
    };

    public void CreateMapsList()
    {
        if (!inCreatingMode) return;
        if (MapItemButtonPrefab) ObjectPool.CreatePool(MapItemButtonPrefab, 1);
        for (var i = mapItems.Count - 1; i >= 0; i--)
        {
            var item = mapItems[i];
            if (!item) continue;
            // The pool may hand this button out again, so it must not keep a handler into this
            // screen.
            item.clicked = null;
            ObjectPool.Recycle(item.SceneObject);
        }
        mapItems.Clear();
        var maps = MapsOffered(MultiplayerController.gameType);
        for (var i = 0; i < maps.Count; i++)
        {
            var obj = MapItemButtonPrefab ? ObjectPool.Spawn(MapItemButtonPrefab, mapsContainer) : null;
            var button = obj ? obj!.GetComponent<MapItemButton>() : null;
            if (!button)
            {
                Log.Warning("CreateMapsList: the map button template has no MapItemButton");
                if (obj) ObjectPool.Recycle(obj);
                // Each further copy of the same template would lack the component too, so the loop
                // ends after one warning and the useless copy goes back.
                break;
            }
            // Sets the place explicitly, so the order on screen follows the sorted maps and not
            // the order in which the pool returns its objects.
            obj!.Transform.SiblingIndex = i;
            obj.Transform.LocalScale = Vector3.One;
            button!.map = maps[i].mapID;
            button.SetIcon(maps[i].icon);
            button.SetName(DisplayNames.Map(maps[i].mapID, maps[i].name));
            button.Select(false);
            button.clicked = OnMapClicked;
            mapItems.Add(button);
        }
        // Selecting the first button also writes selectedMapID. With no map to offer the earlier
        // id stays, which is one reason CreateGameBtnClick checks the map again.
        if (mapItems.Count > 0) OnMapClicked(mapItems[0]);
    }

    private void OnMapClicked(MapItemButton button)
    {
        // Clears the mark on all buttons first, so exactly one is marked afterwards.
        foreach (var item in mapItems) if (item) item.Select(false);
        button.Select(true);
        if (MultiplayerController.instance) MultiplayerController.instance!.selectedMapID = button.map;
    }

    // ---- creating ----

    public void CreateGameBtnClick()
    {
        var name = gameTitleInput ? gameTitleInput!.Text : "";
        var pass = passwordInput ? passwordInput!.Text : "";
        if (!CheckInputs(name, pass)) return;
        if (!MultiplayerController.instance) return;
        var controller = MultiplayerController.instance!;
        var map = DataModel.instance ? DataModel.instance!.GetMap(controller.selectedMapID) : null;
        // An id the catalogue does not know gives a null map, which Allows refuses just like a map
        // of the wrong mode.
        if (!Allows(map, MultiplayerController.gameType))
        {
            ShowMessage(mapNotForModeMessage);
            return;
        }
        // Raised only after the checks have passed, so a refused input never leaves the overlay
        // standing.
        ShowLoading(true);
        if (MultiplayerController.gameType == GameMode.Single)
        {
            // The typed name, password and player count have no part in a single game; they only
            // had to pass the checks.
            StartRoutine(CreateSingleGame());
            return;
        }
        controller.CreateRoom(name, playersCount, pass);
    }

    private bool CheckInputs(string name, string pass)
    {
        // Old messages go first, and the name is tested before the password, so two bad inputs
        // show only the name message.
        HideMessages();
        if (!RoomTexts.IsValidRoomName(name))
        {
            ShowMessage(invalidNameMessage);
            return false;
        }
        if (!RoomTexts.IsValidPassword(pass))
        {
            ShowMessage(invalidPasswordMessage);
            return false;
        }
        return true;
    }

    public IEnumerator CreateSingleGame()
    {
        if (!MultiplayerController.instance) yield break;
        var controller = MultiplayerController.instance!;
        controller.DisconnectToNetwork();
        // NeverConnected counts only on the first pass, where there is no connection to wait for
        // and the room is made at once. From then on the routine looks once a frame until the
        // state is Disconnected.
        var first = true;
        while (true)
        {
            var state = Online.State;
            if ((first && state == ClientState.NeverConnected) || state == ClientState.Disconnected)
            {
                // Offline mode is switched on after the connection has ended and before the room
                // is requested, so the room is made in that mode.
                Online.OfflineMode = true;
                controller.CreateSingleRoom();
                yield break;
            }
            first = false;
            yield return null;
        }
    }

    public void OnNetworkCreateRoomFailed()
    {
        // The event can arrive while another screen is open; then the overlay is left alone.
        if (isActive) ShowLoading(false);
    }

    // ---- saved games ----

    public void CreateListOfSavedGames()
    {
        // Runs again from inside a row's own delete click, so handlers of the old rows are cleared
        // before the rows are removed.
        foreach (var row in rows)
        {
            if (!row) continue;
            foreach (var b in row.GetComponentsInChildren<UiButton>(true)) b.onClick.Clear();
        }
        if (container) GeneralUtils.RemoveAllChilds(container!);
        rows.Clear();
        var titles = GameSavingManager.GetSavedGamesList();
        if (noSavedGamesText) noSavedGamesText!.SetActive(titles.Count == 0);
        if (titles.Count == 0 || !rowPrefab) return;
        foreach (var title in titles)
        {
            var row = SceneObject.Instantiate(rowPrefab!, null, null, container);
            row.Transform.LocalScale = Vector3.One;
            var t = row.Transform;
            // The row template is read by position: child 0 is the title label, child 1 the delete
            // button, and the root itself opens the save. A part that is missing is skipped.
            if (t.ChildCount > 0 && t.GetChild(0).GetComponent<UiLabel>() is { } label) label.Text = title;
            var saved = title;
            if (t.ChildCount > 1 && t.GetChild(1).GetComponent<UiButton>() is { } delete)
                delete.Clicked += () =>
                {
                    GameSavingManager.RemoveGame(saved);
                    CreateListOfSavedGames();
                };
            if (row.GetComponent<UiButton>() is { } open) open.Clicked += () => OpenSavedGame(saved);
            rows.Add(row);
        }
    }

    public void OpenSavedGame(string title)
    {
        var typed = gameTitleInput ? gameTitleInput!.Text : "";
        var pass = passwordInput ? passwordInput!.Text : "";
        if (!CheckInputs(typed, pass)) return;
        var save = GameSavingManager.GetSavedGame(title);
        // TryParse ignores case but also accepts plain numbers, even one that matches no member,
        // so IsDefined is needed to turn those away.
        if (save == null || !Enum.TryParse<MapID>(save.sceneName, true, out var map) || !Enum.IsDefined(map))
        {
            // A save that names no map of ours cannot be re-created anywhere.
            Log.Warning("OpenSavedGame: the saved game names no known map");
            ShowMessage(mapNotForModeMessage);
            return;
        }
        if (!MultiplayerController.instance) return;
        var controller = MultiplayerController.instance!;
        ShowLoading(true);
        controller.selectedMapID = map;
        GameController.gameConfigData.savedGame = save;
        // Set before CurrentModeMaxPlayersCount is read below, so that the limit is taken for the
        // save's mode and not for the one picked earlier.
        MultiplayerController.gameType = save.gameType;
        if (save.gameType == GameMode.Single)
        {
            StartRoutine(CreateSingleGame());
            return;
        }
        // An empty name field falls back to the title of the save.
        var name = string.IsNullOrEmpty(typed) ? title : typed;
        controller.CreateRoom(name, MultiplayerController.CurrentModeMaxPlayersCount, pass);
    }

    // ---- messages ----

    private void ShowMessage(SceneObject? message)
    {
        if (!message) return;
        message!.SetActive(true);
        // Restarts the countdown. With messages at 0 s and 1.5 s, the first timer would hide the
        // second message at 2 s; after the cancel it stays until 3.5 s.
        CancelInvoke(nameof(HideMessages));
        Invoke(nameof(HideMessages), MessageSeconds);
    }

    public void HideMessages()
    {
        if (invalidNameMessage) invalidNameMessage!.SetActive(false);
        if (invalidPasswordMessage) invalidPasswordMessage!.SetActive(false);
        if (mapNotForModeMessage) mapNotForModeMessage!.SetActive(false);
    }

    private static void ShowLoading(bool show)
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(show);
    }
}
