/*
 * Runs the room browser from connecting to joining. OnShow starts the connection and fills the
 * filters; the lobby callbacks then feed rooms, the unfiltered list, and ShowAvaiableRooms turns
 * it into bufRooms and one page of pooled rows. A row click joins at once or opens the password
 * prompt. A failed join comes in twice, as the controller's event and as a callback carrying the
 * reason, and a routine waits a frame to bring the two together when the prompt is waiting. Most
 * callbacks do nothing while the screen is not active, and a failed connection leads back to the
 * main menu.
 */
using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.match;

/// <summary>
/// The room browser: connects when shown, lists the lobby's rooms in pages, filters them by a search text, a
/// map and a mode, and joins one by name (through the password prompt for a locked room), or a random team
/// fight; it also opens the create-game screen in either of its forms.
/// </summary>
public sealed class GameConnectionScreen : BaseScreen, INetCallbacks
{
    public const float FailedWindowSeconds = 1f;

    /// <summary>The mode filter's choices after its first, "all modes", in the order of its options.</summary>
    public static readonly GameMode[] FilterModes =
    [
        GameMode.PvP, GameMode.TeamFight, GameMode.Sandbox, GameMode.FreeMode, GameMode.Duel, GameMode.EliteSquad, GameMode.Z_WaVe,
        GameMode.CaptureFlag, GameMode.BattleRoyalePvP, GameMode.BattleRoyaleTeams, GameMode.PlantBomb,
    ];

    /// <summary>
    /// Outside a development build, Filter drops rooms of these modes, whatever the search text or
    /// the dropdowns say.
    /// </summary>
    private static readonly GameMode[] DevelopmentOnlyModes =
        [GameMode.BattleRoyalePvP, GameMode.BattleRoyaleTeams, GameMode.CaptureFlag, GameMode.PlantBomb];

    public static GameConnectionScreen? instance;

    public UiLabel? networkDebugLog;
    public SceneObject? RoomRowPrefab;
    public Transform? mapsScrollContent;
    public Transform? avaiableRoomsScrollContent;
    public UiTextField? newDeathMatchGameNameInput;
    public UiTextField? newTFGameNameInput;
    public SceneObject? NewDeathmatchGamePanel;
    public SceneObject? NewTeamFightGamePanel;
    public SceneObject? NewGameCreationFailedPanel;
    public Transform? CameraPosForThisScreen;
    public SceneObject? FailedToJoinRoomWindow;
    public UiLabel? roomsPageIndexLbl;
    public UiLabel? maxRoomsCountLbl;
    public UiTextField? serverSearchInput;
    public SceneObject? loadingRoomsInd;
    public UiDropdown? modeDropDown;
    public UiDropdown? mapsDropDown;
    public float prevUpdTime = -1f;
    /// <summary>
    /// Decides how OnRoomListUpdate reads its list: while false the list replaces rooms, afterwards
    /// it is merged into rooms as a set of changes.
    /// </summary>
    public bool roomsInitialized;
    /// <summary>
    /// Rows on one page; PageCount and the slice in ShowAvaiableRooms must both use it, or the page
    /// label and the rows would disagree.
    /// </summary>
    public int listLength = 17;
    public EnterPasswordPanel? roomPasswordWindow;

    /// <summary>Says that no room is listed (under the current filters).</summary>
    public SceneObject? noRoomsMessage;

    /// <summary>Children of the join-failed window, one per reason (full, closed, gone); the window's own text covers the rest.</summary>
    public SceneObject? roomFullMessage;
    public SceneObject? roomClosedMessage;
    public SceneObject? roomGoneMessage;

    [NonSerialized] public List<AvaibleRoomRowItem> avaiableRoomsRowItems = new();
    /// <summary>
    /// Each room the lobby has reported and not withdrawn, before filtering; bufRooms is what
    /// Filter left of it at the last redraw.
    /// </summary>
    [NonSerialized] public List<RoomInfo> rooms = new();
    [NonSerialized] public List<RoomInfo> bufRooms = new();
    /// <summary>
    /// Counted from 0, while the label shows it plus one.
    /// </summary>
    [NonSerialized] public int pageIndex;

    // The map filter's choices after its first, "all maps", in the order of its options.
    [NonSerialized] public List<MapID> filterMaps = new();

    /// <summary>
    /// The controller whose events were taken, kept so that OnDestroyed removes the handlers from
    /// that same object even if the static instance has changed since.
    /// </summary>
    private MultiplayerController? subscribed;
    /// <summary>
    /// True between OnEnable and OnDisable, so the callbacks are added once and removed once even
    /// if either is called twice.
    /// </summary>
    private bool registered;
    /// <summary>
    /// The running join-failed routine, or null when none runs; StartFailedWindow needs it to stop
    /// the earlier one.
    /// </summary>
    private Routine? failedWindowRoutine;

    /// <summary>
    /// A static field survives an engine reset, so it is cleared here and the next run does not
    /// start with the old screen.
    /// </summary>
    static GameConnectionScreen() => EngineLoop.Resetting += () => instance = null;

    // The failure events are taken from creation on, not from the first frame: the first showing connects at
    // once, and a refusal raised then must already find the screen listening.
    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
        if (!MultiplayerController.instance) return;
        subscribed = MultiplayerController.instance;
        subscribed!.NetworkJoinRoomFailed += OnNetworkJoinRoomFailed;
        subscribed.ConnectionFailed += OnConnectionToNetworkFailed;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is { } c)
        {
            c.NetworkJoinRoomFailed -= OnNetworkJoinRoomFailed;
            c.ConnectionFailed -= OnConnectionToNetworkFailed;
        }
        subscribed = null;
        // Only the current holder clears the field; if a newer screen has already put itself
        // there, destroying the old one must not remove it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        if (registered) return;
        Online.AddCallbacks(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        Online.RemoveCallbacks(this);
        registered = false;
    }

    // ---- the screen ----

    public override void OnShow()
    {
        base.OnShow();
        ShowLoading(true);
        if (loadingRoomsInd) loadingRoomsInd!.SetActive(true);
        if (RoomRowPrefab) ObjectPool.CreatePool(RoomRowPrefab, 1);
        if (MultiplayerController.instance) MultiplayerController.instance!.ConnectToNetwork();
        if (MainCamera && CameraPosForThisScreen)
            MainCamera!.SetPositionAndRotation(CameraPosForThisScreen!.Position, CameraPosForThisScreen.Rotation);
        if (mapsDropDown)
        {
            // The list and the dropdown's options are built together because Filter goes by
            // position: option 0 is "all maps" and option 1 is filterMaps[0]. Changing the order
            // of one without the other would filter by the wrong map.
            filterMaps = DataModel.instance ? DataModel.instance!.Maps.Where(m => m != null).Select(m => m.mapID).ToList() : new List<MapID>();
            mapsDropDown!.SetOptions(new[] { DisplayNames.Text("all_maps", "All maps") }.Concat(filterMaps.Select(DisplayNames.Map)));
            // Set without notifying, as the list is drawn once below, after both filters have
            // their options.
            mapsDropDown.SetValueWithoutNotify(0);
        }
        if (modeDropDown)
        {
            modeDropDown!.SetOptions(new[] { DisplayNames.Text("all_modes", "All modes") }.Concat(FilterModes.Select(DisplayNames.Mode)));
            modeDropDown.SetValueWithoutNotify(0);
        }
        ShowAvaiableRooms();
        if (MultiplayerController.instance) MultiplayerController.instance!.ResetPassword();
    }

    public override void OnHide()
    {
        base.OnHide();
        rooms.Clear();
        pageIndex = 0;
        ShowLoading(false);
        // Closing the prompt also clears its room and its waiting flag, so a later failure is not
        // taken for an answer to a password typed before.
        if (roomPasswordWindow) roomPasswordWindow!.CloseWindow();
    }

    public override void OnBackButtonClick()
    {
        base.OnBackButtonClick();
        ShowLoading(false);
    }

    // ---- the list ----

    public void ShowAvaiableRooms()
    {
        foreach (var row in avaiableRoomsRowItems)
        {
            if (!row) continue;
            // A recycled row goes back to the pool, so its handler and room are cleared first;
            // otherwise it would still point at this screen and an old room.
            row.clicked = null;
            row.room = null;
            ObjectPool.Recycle(row.SceneObject);
        }
        avaiableRoomsRowItems.Clear();

        bufRooms = Filter(rooms);
        var pages = PageCount(bufRooms.Count, listLength);
        // A list that shrank can leave the page beyond the end, and then the first page is shown.
        // With 17 rows a page, 40 rooms make 3 pages and index 2 is valid; filtered down to 20
        // rooms there are 2 pages, so the index returns to 0.
        if (pageIndex + 1 > pages) pageIndex = 0;
        var from = pageIndex * listLength;
        // The last page may be short: with 40 rooms, index 2 starts at 34 and stops at 40, giving
        // 6 rows.
        for (var i = from; i < Math.Min(bufRooms.Count, from + listLength); i++)
        {
            var room = bufRooms[i];
            var obj = RoomRowPrefab ? ObjectPool.Spawn(RoomRowPrefab, avaiableRoomsScrollContent) : null;
            var row = obj ? obj!.GetComponent<AvaibleRoomRowItem>() : null;
            // A template that is missing or lacks the component would fail for each room alike, so
            // the loop ends after one warning and hands back the object it spawned.
            if (!row)
            {
                Log.Warning("ShowAvaiableRooms: the row template has no AvaibleRoomRowItem");
                if (obj) ObjectPool.Recycle(obj);
                break;
            }
            obj!.Transform.LocalScale = System.Numerics.Vector3.One;
            // Pooled objects may already sit among the children in another order; moving each to
            // the end keeps the rows in list order.
            obj.Transform.SetAsLastSibling();
            row!.SetData(room);
            row.clicked = OnAvaiableRoomRowClick;
            // Full rooms reach the page only through a search, and then they can be seen but not
            // clicked.
            if (row.btn) row.btn!.interactable = !IsFull(room);
            avaiableRoomsRowItems.Add(row);
        }
        // An empty list is one empty page, never "1 / 0", and says so.
        if (roomsPageIndexLbl) roomsPageIndexLbl!.Text = (pageIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (maxRoomsCountLbl) maxRoomsCountLbl!.Text = Math.Max(1, pages).ToString(CultureInfo.InvariantCulture);
        // While the loading indicator is on, an empty list only means that no answer has come yet,
        // so the message is held back.
        if (noRoomsMessage) noRoomsMessage!.SetActive(bufRooms.Count == 0 && !(loadingRoomsInd && loadingRoomsInd!.ActiveSelf));
    }

    /// <summary>The rooms the filters leave, in list order.</summary>
    public List<RoomInfo> Filter(IEnumerable<RoomInfo> all)
    {
        var development = StorageController.instance && StorageController.instance!.isDevelopmentBuild;
        var search = serverSearchInput ? serverSearchInput!.Text : "";
        // The filters' options read in the player's language; their places say which map and mode they are.
        MapID? map = null;
        // Option 0 leaves map null, which means no filter; the upper bound guards the index if the
        // dropdown holds more options than filterMaps.
        if (mapsDropDown && mapsDropDown!.Value > 0 && mapsDropDown.Value <= filterMaps.Count) map = filterMaps[mapsDropDown.Value - 1];
        GameMode? mode = null;
        if (modeDropDown && modeDropDown!.Value > 0 && modeDropDown.Value <= FilterModes.Length) mode = FilterModes[modeDropDown.Value - 1];

        var result = new List<RoomInfo>();
        foreach (var room in all)
        {
            // Rooms this program never made carry no mode or map byte; they cannot be shown or joined.
            if (!TryReadByte(room, MultiplayerController.ModeKey, out var md) || !TryReadByte(room, MultiplayerController.MapKey, out var mp)) continue;
            if (!development && DevelopmentOnlyModes.Contains((GameMode)md)) continue;
            // MaxOf is 0 for a removed room and also for one that lists no player limit; neither
            // is shown.
            if (MaxOf(room) == 0) continue;
            if (string.IsNullOrEmpty(search))
            {
                // Without a search text full rooms are hidden. With one they stay, so a player
                // looking for a room by name still finds it.
                if (IsFull(room)) continue;
            }
            else if (!room.Name.Contains(search, StringComparison.OrdinalIgnoreCase)) continue;
            if (map is { } wantedMap && (MapID)mp != wantedMap) continue;
            if (mode is { } wantedMode && (GameMode)md != wantedMode) continue;
            result.Add(room);
        }
        return result;
    }

    /// <summary>
    /// Divides rounding up: 34 rooms at 17 a page give 50 / 17 = 2, and 35 give 51 / 17 = 3. No
    /// rooms give 0 pages, and so does a page size of 0 or less, which avoids dividing by zero.
    /// </summary>
    public static int PageCount(int count, int perPage) => perPage <= 0 ? 0 : (count + perPage - 1) / perPage;

    /// <summary>0 for a room that has left the list.</summary>
    public static int MaxOf(RoomInfo room) => room.Removed ? 0 : room.MaxPlayers;

    /// <summary>
    /// Full means equal to the limit, such as 8 of 8; an empty room that was removed, 0 of 0,
    /// counts as full too.
    /// </summary>
    public static bool IsFull(RoomInfo room) => room.PlayerCount == MaxOf(room);

    /// <summary>The room's listed "ps": a digest, a mark that it is locked, or "" for none.</summary>
    public static string ListedPassword(RoomInfo room) =>
        room.Properties.TryGetValue(MultiplayerController.PasswordKey, out var v) && v is string s ? s : "";

    /// <summary>
    /// Either sign is enough: the room's own flag, or any non-empty text in its password property.
    /// </summary>
    public static bool HasPassword(RoomInfo room) => room.HasPassword || ListedPassword(room).Length > 0;

    /// <summary>
    /// Accepts the property as a byte or as an int from 0 to 255. An int such as 300 is refused,
    /// since the cast would quietly turn it into 44. On failure value is 0, so callers must look at
    /// the result and not at the value.
    /// </summary>
    public static bool TryReadByte(RoomInfo room, string key, out byte value)
    {
        value = 0;
        if (!room.Properties.TryGetValue(key, out var v)) return false;
        switch (v)
        {
            case byte b: value = b; return true;
            case int i when i is >= 0 and <= 255: value = (byte)i; return true;
            default: return false;
        }
    }

    // ---- controls ----

    public void PagingNextBtn(int sign)
    {
        // Only the lower end is held here; stepping past the last page is caught in
        // ShowAvaiableRooms, which goes back to the first.
        pageIndex = Math.Max(0, pageIndex + sign);
        ShowAvaiableRooms();
    }

    public void OnSearchServerInputChanged() => ShowAvaiableRooms();

    public void CleanServerInputChanged()
    {
        if (serverSearchInput) serverSearchInput!.SetTextWithoutNotify("");
        ShowAvaiableRooms();
    }

    public void OnMapDropDown(int val) => ShowAvaiableRooms();

    public void OnModeDropDown(int val) => ShowAvaiableRooms();

    public void OnAvaiableRoomRowClick(RoomInfo room)
    {
        if (room == null || IsFull(room)) return;
        // The mode is set before the password branch because the prompt joins by itself later and
        // does not set it.
        if (TryReadByte(room, MultiplayerController.ModeKey, out var md)) MultiplayerController.gameType = (GameMode)md;
        if (HasPassword(room))
        {
            if (roomPasswordWindow) roomPasswordWindow!.Show(room);
            return;
        }
        ShowLoading(true);
        if (MultiplayerController.instance) MultiplayerController.instance!.JoinRandomRoomWithThisName(room.Name);
    }

    public void OnJoinRandomBtn()
    {
        ShowLoading(true);
        if (MultiplayerController.instance) MultiplayerController.instance!.JoinRandomRoom(GameMode.TeamFight);
    }

    public void OnCancelConnectingBtn()
    {
        if (MultiplayerController.instance) MultiplayerController.instance!.DisconnectToNetwork();
        ShowLoading(false);
        if (ScreenManager.instance) ScreenManager.instance!.ShowScreen(ScreenManager.instance.mainMenuScreen);
    }

    public void OnLoadSavedGameBtn() => OpenCreateGame(false);

    public void OnCreateNewGameBtn() => OpenCreateGame(true);

    private static void OpenCreateGame(bool creating)
    {
        if (!ScreenManager.instance) return;
        var screen = ScreenManager.instance!.gameTypeSelectScreen as GameTypeSelectScreen;
        // The form is chosen before the screen is shown, so it opens already set for creating or
        // for loading.
        if (screen) screen!.SetMode(creating);
        ScreenManager.instance.ShowScreen(ScreenManager.instance.gameTypeSelectScreen);
    }

    public void CreateNewGame()
    {
        if (!MultiplayerController.instance) return;
        var controller = MultiplayerController.instance!;
        // The pattern binds before the &&, so this reads as either mode, and the field exists.
        // Modes outside both branches keep whatever newGameRoomName already held; the name has to
        // be in place before the room is created below.
        if (MultiplayerController.gameType is GameMode.CaptureFlag or GameMode.TeamFight && newTFGameNameInput)
            controller.newGameRoomName = newTFGameNameInput!.Text;
        else if (MultiplayerController.gameType == GameMode.PvP && newDeathMatchGameNameInput)
            controller.newGameRoomName = newDeathMatchGameNameInput!.Text;
        controller.CreateRoomWithSelectedParams(MultiplayerController.CurrentModeMaxPlayersCount);
        CancelNewGameCreation();
        ShowLoading(true);
        Log.Warning("CreateNewGame: side " + controller.playerSelectedTeamID);
    }

    public void CancelNewGameCreation()
    {
        if (NewDeathmatchGamePanel) NewDeathmatchGamePanel!.SetActive(false);
        if (NewTeamFightGamePanel) NewTeamFightGamePanel!.SetActive(false);
    }

    public void SetNewGamePlayerTeamID_A() => SetSide(TeamID.TeamA);

    public void SetNewGamePlayerTeamID_B() => SetSide(TeamID.TeamB);

    private static void SetSide(TeamID side)
    {
        if (MultiplayerController.instance) MultiplayerController.instance!.playerSelectedTeamID = side;
    }

    public void OnNewGameCreationFailed()
    {
        ShowLoading(false);
        if (NewGameCreationFailedPanel) NewGameCreationFailedPanel!.SetActive(true);
        // Called by name after the delay, so the method must keep a form that Invoke can find;
        // nameof makes a rename carry over.
        Invoke(nameof(HideNewGameCreationFailedPanel), FailedWindowSeconds);
    }

    public void HideNewGameCreationFailedPanel()
    {
        if (NewGameCreationFailedPanel) NewGameCreationFailedPanel!.SetActive(false);
    }

    /// <summary>Written by the connection manager as it goes.</summary>
    public void PrintLog(string text)
    {
        if (networkDebugLog) networkDebugLog!.Text = text ?? "";
    }

    // ---- events ----

    public void OnNetworkJoinRoomFailed()
    {
        if (!isActive) return;
        // The waiting flag is read now and passed on, because OnJoinRoomFailed may clear it before
        // the routine continues in the next frame.
        StartFailedWindow(waitForReason: roomPasswordWindow && roomPasswordWindow!.waitingForServer);
    }

    private void StartFailedWindow(bool waitForReason)
    {
        // Without this stop, an earlier routine still in its wait would hide the window that the
        // new failure has just opened.
        if (failedWindowRoutine != null) StopRoutine(failedWindowRoutine);
        failedWindowRoutine = StartRoutine(ShowFailedToJoin(waitForReason));
    }

    private IEnumerator ShowFailedToJoin(bool waitForReason)
    {
        if (waitForReason)
        {
            // The server's reason arrives in the same dispatch; a refused password is the prompt's to show.
            yield return null;
            // A room still set with the waiting flag down means that OnServerRefused ran, and the
            // prompt already shows its hint. Any other reason closed the prompt and set its room
            // to null, so the failed window follows.
            if (roomPasswordWindow && roomPasswordWindow!.room != null && !roomPasswordWindow.waitingForServer)
            {
                failedWindowRoutine = null;
                yield break;
            }
            if (roomPasswordWindow) roomPasswordWindow!.CloseWindow();
        }
        ShowLoading(false);
        if (FailedToJoinRoomWindow) FailedToJoinRoomWindow!.SetActive(true);
        yield return new WaitSeconds(FailedWindowSeconds);
        if (FailedToJoinRoomWindow) FailedToJoinRoomWindow!.SetActive(false);
        failedWindowRoutine = null;
    }

    public void OnConnectionToNetworkFailed()
    {
        ShowLoading(false);
        if (!ScreenManager.instance) return;
        var manager = ScreenManager.instance!;
        // A refusal raised while this screen is being put on top comes before the manager has made it current,
        // so going back then would be ignored; it waits for the next frame.
        if (isActive && manager.currentScreen != this)
        {
            StartRoutine(BackToMenuNextFrame());
            return;
        }
        manager.ShowScreen(manager.mainMenuScreen);
    }

    private IEnumerator BackToMenuNextFrame()
    {
        yield return null;
        // Checked again because another screen may have come up during the frame, and it should
        // not be replaced by the menu.
        if (ScreenManager.instance && ScreenManager.instance!.currentScreen == this)
            ScreenManager.instance.ShowScreen(ScreenManager.instance.mainMenuScreen);
    }

    // ---- callbacks of the networking client ----

    public void OnJoinedLobby()
    {
        // The connection's raw states are for developers only.
        if (StorageController.instance && StorageController.instance!.isDevelopmentBuild) PrintLog("JoinedLobby");
        if (!isActive) return;
        ShowLoading(false);
        // The indicator goes off before the redraw, as the "no rooms" message is held back while
        // it is on.
        if (loadingRoomsInd) loadingRoomsInd!.SetActive(false);
        ShowAvaiableRooms();
    }

    public void OnLeftLobby() { }

    // A connection that fails or drops after the attempt began (no server answering, a time-out) comes back
    // through the connection manager's failure event, like a refusal at once.
    public void OnDisconnected(DisconnectCause cause)
    {
        if (isActive && cause is not (DisconnectCause.None or DisconnectCause.ClientDisconnect or DisconnectCause.ClosedByMaster))
            Log.Warning("GameConnectionScreen: the connection was lost (" + cause + ")");
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> list)
    {
        if (!isActive) return;
        if (!roomsInitialized)
        {
            // The first list is taken whole, apart from entries with a limit of 0.
            rooms = list.Where(r => MaxOf(r) != 0).ToList();
            roomsInitialized = true;
        }
        else
        {
            foreach (var entry in list)
            {
                // Rooms are matched by name. A known room is replaced by its newer entry, or
                // removed when MaxOf gives 0; an unknown one is added at the end, unless its limit
                // is 0. Rooms the update does not mention stay as they are.
                var at = rooms.FindIndex(r => r.Name == entry.Name);
                if (at >= 0)
                {
                    if (MaxOf(entry) != 0) rooms[at] = entry;
                    else rooms.RemoveAt(at);
                }
                else if (MaxOf(entry) != 0) rooms.Add(entry);
            }
        }
        ShowAvaiableRooms();
    }

    public void OnLobbyStatisticsUpdate() { }

    public void OnJoinedRoom() { }

    public void OnJoinRoomFailed(ErrorCode code, string message)
    {
        if (!isActive) return;
        if (roomPasswordWindow && roomPasswordWindow!.waitingForServer)
        {
            // Only a wrong password keeps the prompt open for another try; with any other reason
            // typing again would not help, so it closes and the failed window speaks instead.
            if (code == ErrorCode.WrongPassword)
            {
                roomPasswordWindow.OnServerRefused();
                return;
            }
            roomPasswordWindow.CloseWindow();
        }
        // Each message is switched on or off on every failure, so the reason of an earlier one
        // does not linger. A code outside these three turns all of them off.
        if (roomFullMessage) roomFullMessage!.SetActive(code == ErrorCode.RoomFull);
        if (roomClosedMessage) roomClosedMessage!.SetActive(code == ErrorCode.RoomClosed);
        if (roomGoneMessage) roomGoneMessage!.SetActive(code == ErrorCode.RoomNotFound);
    }

    public void OnJoinRandomFailed(ErrorCode code, string message)
    {
        if (StorageController.instance && StorageController.instance!.isDevelopmentBuild) PrintLog("OnJoinRandomFailed");
    }

    private static void ShowLoading(bool show)
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(show);
    }
}
