/*
 * Drives the menu scene through simulated presses on headless players and checks what the screens
 * show, from opening the room browser to landing on a map. The game is reached by name: MenuPlayer
 * presses and releases by scene path, while RoadPlayer types, picks and reads the screens back.
 * xUnit builds a new instance for each test, so rooms and players never carry over; extra rooms
 * come from bare NetClients made by RoomMaker and kept in others. The usual order is Start,
 * OpenBrowser, then presses, with match.Step or StepUntil between them so that slides and network
 * replies can finish. Tests that want no server dispose net.Server first and start the menu
 * themselves.
 */
using Brekko.Game.Tests.Harness;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.Tests.match;

/// <summary>
/// The room browser and the create-game screen of the real menu scene, pressed as a mouse would on headless
/// players, with a room server over loopback.
/// </summary>
public sealed class MenuRoadTests : IDisposable
{
    /// <summary>
    /// The drivers and their members are looked up by string, so a rename there still compiles here
    /// and shows only when a test runs.
    /// </summary>
    private const string Menu = "Brekko.Game.Tests.Scenes.MenuPlayer";
    private const string Road = "Brekko.Game.Tests.Scenes.RoadPlayer";
    private const string Browser = "Canvas/GameConnection";
    private const string Create = "Canvas/GameTypeSelect";

    private readonly NetMatch net = new(2, []);
    /// <summary>
    /// Clients that only fill the room list. They have no game loop: their connection moves on only
    /// when a test calls Service on them.
    /// </summary>
    private readonly List<NetClient> others = new();
    private Match match => net.Match;

    public void Dispose()
    {
        // The extra clients close before net does, while the server they are connected to can
        // still be there.
        foreach (var c in others) c.Dispose();
        net.Dispose();
    }

    /// <summary>
    /// The button is held for one 60 Hz frame and released for another, so the screen sees down and
    /// up as separate frames. Only this player is stepped; whatever needs the server or the other
    /// player must be waited for with match.Step or StepUntil afterwards.
    /// </summary>
    private static void Press(HeadlessPlayer p, string path)
    {
        p.Call(Menu, "PressDown", path);
        p.Step(1f / 60f);
        p.Call(Menu, "Release", path);
        p.Step(1f / 60f);
    }

    /// <summary>
    /// The same two-frame press for entries known by their index, such as map buttons and saved
    /// rows. The driver method takes true for down and false for up.
    /// </summary>
    private static void Press(HeadlessPlayer p, string method, int index)
    {
        p.Call(Road, method, index, true);
        p.Step(1f / 60f);
        p.Call(Road, method, index, false);
        p.Step(1f / 60f);
    }

    private static bool Is(HeadlessPlayer p, string member) => (bool)p.Get(Road, member)!;
    /// <summary>
    /// The cast unboxes, so T must be the member's exact type: an int member cannot be read as a
    /// long.
    /// </summary>
    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Road, member)!;
    private static bool Shown(HeadlessPlayer p, string path) => (bool)p.Call(Road, "IsActive", path)!;

    /// <summary>
    /// Starts the menus against the running server. The language is fixed to English because tests
    /// compare and pick by English labels such as "All maps" and "Team fight".
    /// </summary>
    private void Start(params HeadlessPlayer[] players)
    {
        foreach (var p in players) p.Call(Menu, "Start", p.DataFolder, net.Port, "en");
        match.Step(2);
    }

    private void OpenBrowser(HeadlessPlayer p)
    {
        Press(p, "Canvas/MainMenu/Modes/Custom");
        match.StepUntil(() => Is(p, "BrowserReady"), p.Name + " in the browser's lobby");
        // The screen's slide must end before its buttons stand where a press looks for them.
        match.Step(30);
    }

    [Fact]
    public void ARoomMadeOnTheCreateScreenIsFoundBySearchAndFiltersAndJoinedWithItsPassword()
    {
        var (host, guest) = (match[0], match[1]);
        Start(host, guest);

        // An empty lobby says so, on page 1 of 1, with no connection state shown outside development builds.
        OpenBrowser(host);
        Assert.True(Shown(host, Browser + "/NoRooms"));
        Assert.Equal(("1", "1"), (Read<string>(host, "Page"), Read<string>(host, "Pages")));
        Assert.Equal("", (string)host.Call("Brekko.Game.Tests.Scenes.HudDriver", "Text", "Canvas/GameConnection/DebugLine")!);

        // The host makes a team-fight room with a password, a chosen map and a limit of 10.
        Press(host, Browser + "/CreateGame");
        match.Step(30);
        Assert.True(Is(host, "CreateShown"));
        Press(host, Create + "/Modes/TeamfightSelected");
        Assert.Equal("TeamFight", Read<string>(host, "Mode"));
        // The chosen mode is marked, and only it.
        var chosen = (string)host.Call(Road, "ImageColor", Create + "/Modes/TeamfightSelected")!;
        // The colours are compared with each other and not with a fixed value, so a restyled
        // screen keeps the test valid: the chosen mode differs from deathmatch, and deathmatch
        // equals sandbox.
        Assert.NotEqual(chosen, (string)host.Call(Road, "ImageColor", Create + "/Modes/DeathmatchSelected")!);
        Assert.Equal((string)host.Call(Road, "ImageColor", Create + "/Modes/SandboxSelected")!, (string)host.Call(Road, "ImageColor", Create + "/Modes/DeathmatchSelected")!);
        // Index 2 is pressed below, so at least three map buttons must exist.
        Assert.True(Read<int>(host, "MapButtons") > 2);
        Assert.True((bool)host.Call(Road, "MapButtonHasPicture", 0)!, "the map buttons show their pictures");
        Press(host, "PressMap", 2);
        // The map's name is read from the button, so the test follows whichever map stands third.
        // The same name is then expected on the host, in the guest's row icon and after the join.
        var map = (string)host.Call(Road, "MapButtonName", 2)!;
        Assert.Equal(map, Read<string>(host, "SelectedMap"));
        host.Call(Road, "Type", Create + "/Online/Name", "Fox Den");
        host.Call(Road, "Type", Create + "/Online/Password", "hunter2");
        Press(host, Create + "/Online/Minus");
        Press(host, Create + "/Online/Minus");
        // Relies on the team fight's starting limit being two presses of Minus above 10.
        Assert.Equal(10, Read<int>(host, "PlayersCount"));
        Press(host, Create + "/Create");
        match.StepUntil(() => (bool)host.Call(Road, "OnMap", map)!, "the host on " + map);

        // The guest finds it by a part of its name in other letters, the map and the mode.
        OpenBrowser(guest);
        // Waits for the room to arrive from the server before filtering; ListedRooms counts what
        // was received, Rows what the filters let through.
        match.StepUntil(() => Read<int>(guest, "ListedRooms") == 1, "the room listed");
        guest.Call(Road, "Type", Browser + "/Search", "fOX");
        // The filters read as names, not ids.
        var mapTitle = (string)guest.Call(Road, "MapTitle", map)!;
        // The filter is picked by title below, which proves something only if the title and the id
        // differ.
        Assert.NotEqual(map, mapTitle);
        Assert.Equal("All maps", ((string[])guest.Call(Road, "Options", Browser + "/MapFilter")!)[0]);
        Assert.True((bool)guest.Call(Road, "Pick", Browser + "/MapFilter", mapTitle)!);
        Assert.True((bool)guest.Call(Road, "Pick", Browser + "/ModeFilter", "Team fight")!);
        Assert.Equal(1, Read<int>(guest, "Rows"));
        Assert.Equal("Fox Den", Read<string>(guest, "RowNames"));
        Assert.True((bool)guest.Call(Road, "RowLocked", 0)!);
        Assert.Equal("UI/Maps/" + map, (string)guest.Call(Road, "RowIcon", 0)!);
        // Another mode hides it.
        Assert.True((bool)guest.Call(Road, "Pick", Browser + "/ModeFilter", "Deathmatch")!);
        // Search text and map filter are still set, so the mode alone empties the list. Picking
        // the team fight again brings back row 0 for the press below.
        Assert.Equal(0, Read<int>(guest, "Rows"));
        Assert.True((bool)guest.Call(Road, "Pick", Browser + "/ModeFilter", "Team fight")!);

        // A wrong password is refused with the hint and the prompt stays; the right one lands on the map.
        Press(guest, "PressRow", 0);
        Assert.True(Shown(guest, Browser + "/Password"));
        guest.Call(Road, "Type", Browser + "/Password/Card/Input", "hunter3");
        Press(guest, Browser + "/Password/Card/Join");
        match.StepUntil(() => Shown(guest, Browser + "/Password/Card/Wrong"), "the wrong-password hint");
        Assert.True(Shown(guest, Browser + "/Password"));
        // The refused join must not have loaded a map.
        Assert.Equal("MainMenu", Read<string>(guest, "ActiveScene"));
        guest.Call(Road, "Type", Browser + "/Password/Card/Input", "hunter2");
        Press(guest, Browser + "/Password/Card/Join");
        match.StepUntil(() => (bool)guest.Call(Road, "OnMap", map)!, "the guest on " + map);

        // Checked on both players: the guest never typed the limit or the room's name, so it can
        // only have them from the room.
        Assert.All(match.Players, p => Assert.Equal(10, (int)p.Get("Brekko.Game.Tests.Scenes.MenuDriver", "RoomMaxPlayers")!));
        Assert.All(match.Players, p => Assert.Equal("Fox Den", (string)p.Get("Brekko.Game.Tests.Scenes.MenuDriver", "RoomName")!));
    }

    [Fact]
    public void BadInputOnTheCreateScreenGetsItsMessageAndSendsNothing()
    {
        var p = match[0];
        Start(p);
        OpenBrowser(p);
        Press(p, Browser + "/CreateGame");
        match.Step(30);

        // Duel: two players of at most six.
        Press(p, Create + "/Modes/DuelSelected");
        Assert.Equal(2, Read<int>(p, "PlayersCount"));
        // Counts past both ends: 2 plus six presses would be 8 but stops at 6, and 6 minus eight
        // presses would be -2 but stops at 1.
        for (var i = 0; i < 6; i++) Press(p, Create + "/Online/Plus");
        Assert.Equal(6, Read<int>(p, "PlayersCount"));
        for (var i = 0; i < 8; i++) Press(p, Create + "/Online/Minus");
        Assert.Equal(1, Read<int>(p, "PlayersCount"));

        Press(p, Create + "/Modes/TeamfightSelected");
        // Names are tried with a bell character, a line break and U+202E, which turns the reading
        // direction so that "gnp.exe" is displayed as "exe.png"; the password is tried with a tab.
        foreach (var (field, text, message) in new[]
        {
            ("Name", "Bell\u0007 room", "BadName"), ("Name", "two\nlines", "BadName"), ("Name", "\u202Egnp.exe", "BadName"),
            ("Password", "tab\there", "BadPassword"),
        })
        {
            // Both fields are emptied before each case. Otherwise the last bad name would still be
            // there when the password is tried, and the screen could object to the wrong field.
            p.Call(Road, "Type", Create + "/Online/Name", "");
            p.Call(Road, "Type", Create + "/Online/Password", "");
            p.Call(Road, "Type", Create + "/Online/" + field, System.Text.RegularExpressions.Regex.Unescape(text));
            Press(p, Create + "/Create");
            Assert.True(Shown(p, Create + "/" + message), text);
            // Not busy means that pressing Create began no connection or room request.
            Assert.False((bool)p.Get(Menu, "Busy")!);
        }

        // Capture the flag lists every map, but a room is made only on a map that has the mode.
        Press(p, Create + "/Modes/CaptureFlagSelected");
        // A good name and no password leave the map as the only reason for refusal.
        p.Call(Road, "Type", Create + "/Online/Name", "Flags");
        p.Call(Road, "Type", Create + "/Online/Password", "");
        // Searches for a map the mode does not allow instead of naming one. First throws if every
        // map allows it, so at least one such map must exist.
        var withoutFlags = Enumerable.Range(0, Read<int>(p, "MapButtons")).First(i => !(bool)p.Call(Road, "MapButtonAllows", i)!);
        Press(p, "PressMap", withoutFlags);
        Press(p, Create + "/Create");
        Assert.True(Shown(p, Create + "/MapNotForMode"));
        // Gives a request sent by mistake time to reach the server before its rooms are counted.
        match.Step(10);
        Assert.Equal(0, net.Server.Stats.Rooms);
        Assert.Equal("MainMenu", Read<string>(p, "ActiveScene"));
    }

    [Fact]
    public void EighteenRoomsMakeTwoPagesAndThePageButtonsWrap()
    {
        var viewer = match[0];
        Start(viewer);
        // Names run from "room 00" to "room 17"; the two digits matter to the search for "ROOM 1"
        // further down.
        for (var i = 0; i < 18; i++) others.Add(RoomMaker($"room {i:00}"));
        // Beside them a full room and a capture-the-flag room, a mode listed only in development builds.
        others.Add(RoomMaker("full house", max: 2));
        // RoomMaker returns only once its client is in the room, so the room exists by now. Its
        // maker and this client fill both places.
        others.Add(RoomMaker("full house", join: true));
        others.Add(RoomMaker("flag fight", mode: 4));
        OpenBrowser(viewer);
        match.StepUntil(() =>
        {
            // Keeps the extra clients' connections moving while the viewer waits, since match
            // steps only its own players.
            foreach (var c in others) c.Service();
            // 18 plain rooms, the full one and the flag one make 20 received. Two pages of rows
            // come from the 18 alone.
            return Read<int>(viewer, "ListedRooms") == 20 && Read<string>(viewer, "Pages") == "2";
        }, "20 rooms listed");
        // A page holds 17 rows, so the 18 plain rooms split into 17 and 1; the full room and the
        // flag room are not among them without a search.
        Assert.Equal(17, Read<int>(viewer, "Rows"));
        Assert.Equal(("1", "2"), (Read<string>(viewer, "Page"), Read<string>(viewer, "Pages")));
        Press(viewer, Browser + "/NextPage");
        Assert.Equal(1, Read<int>(viewer, "Rows"));
        Assert.Equal("2", Read<string>(viewer, "Page"));
        // Next on the last page goes round to the first.
        Press(viewer, Browser + "/NextPage");
        Assert.Equal(("1", 17), (Read<string>(viewer, "Page"), Read<int>(viewer, "Rows")));
        Press(viewer, Browser + "/PrevPage");
        // Previous on the first page is expected to stay there, unlike Next on the last.
        Assert.Equal("1", Read<string>(viewer, "Page"));
        // A search narrows the list to one page.
        viewer.Call(Road, "Type", Browser + "/Search", "ROOM 1");
        Assert.Equal(("1", "1"), (Read<string>(viewer, "Page"), Read<string>(viewer, "Pages")));
        // "room 10" to "room 17" match, ignoring case; "room 01" does not, as its 1 does not
        // follow the space.
        Assert.Equal(8, Read<int>(viewer, "Rows"));
        // Searched for, the full room shows but takes no tap; the development-only mode never shows.
        viewer.Call(Road, "Type", Browser + "/Search", "full");
        Assert.Equal(1, Read<int>(viewer, "Rows"));
        Assert.False((bool)viewer.Call(Road, "RowTakesTaps", 0)!);
        viewer.Call(Road, "Type", Browser + "/Search", "flag");
        Assert.Equal(0, Read<int>(viewer, "Rows"));
    }

    [Fact]
    public void SinglePlayStartsAnOfflineMatchWithNoServerRunning()
    {
        var solo = match[0];
        net.Server.Dispose();
        // Start is called directly, with port 1 in place of the closed server's, so the match
        // cannot depend on a connection.
        solo.Call(Menu, "Start", solo.DataFolder, 1, "en");
        match.Step(2);
        Press(solo, "Canvas/MainMenu/Modes/Single");
        match.Step(30);
        Assert.True(Is(solo, "CreateShown"));
        // Mode and online settings are hidden in single play, which leaves the map as the choice
        // to make.
        Assert.False(Shown(solo, Create + "/Modes"));
        Assert.False(Shown(solo, Create + "/Online"));
        var map = (string)solo.Call(Road, "MapButtonName", 0)!;
        Press(solo, Create + "/Create");
        match.StepUntil(() => (bool)solo.Call(Road, "OnMap", map)!, "the single match on " + map);
        Assert.True(Is(solo, "Offline"));
        Assert.Equal(1, (int)solo.Get("Brekko.Game.Tests.Scenes.MenuDriver", "RoomMaxPlayers")!);
    }

    [Fact]
    public void ABrowserWhoseServerNeverAnswersGoesBackToTheMenuWithTheAlert()
    {
        var p = match[0];
        // The port is taken before the server closes, so the menu is pointed at an address where
        // nothing answers any more.
        var port = net.Port;
        net.Server.Dispose();
        p.Call(Menu, "Start", p.DataFolder, port, "en");
        match.Step(2);
        Press(p, "Canvas/MainMenu/Modes/Custom");
        // The browser opens at once, before the connection is known to fail; the return to the
        // menu comes later.
        Assert.True(Is(p, "BrowserShown"));
        match.StepUntil(() => (bool)p.Get(Menu, "OnMainMenu")! && Shown(p, "Canvas/ConnectionProblems/Window"), "the menu with the alert", 20);
        Assert.False((bool)p.Get(Menu, "Busy")!);
        Assert.True(Shown(p, "Canvas/ConnectionProblems/Window/Card/ServerProblem"));
        Press(p, "Canvas/ConnectionProblems/Window/Card/Ok");
        Assert.False(Shown(p, "Canvas/ConnectionProblems/Window"));
    }

    [Theory]
    [InlineData("Canvas/MainMenu/Modes/Play")]
    [InlineData("Canvas/MainMenu/Modes/Custom")]
    public void PlayOrTheBrowserWithNoServerComesBackToTheMenuWithTheAlertInTime(string button)
    {
        var p = match[0];
        var port = net.Port;
        net.Server.Dispose();
        p.Call(Menu, "Start", p.DataFolder, port, "en");
        match.Step(2);
        // Real time, taken before the press, so the 15-second check below covers the whole
        // attempt.
        var pressedAt = DateTime.UtcNow;
        Press(p, button);
        match.StepUntil(() => (bool)p.Get(Menu, "OnMainMenu")! && !(bool)p.Get(Menu, "Busy")! && Shown(p, "Canvas/ConnectionProblems/Window"),
            "the menu with the alert, not busy", 20);
        Assert.True(DateTime.UtcNow - pressedAt < TimeSpan.FromSeconds(15), "no connect waits past its time-out");
        Assert.True(Shown(p, "Canvas/ConnectionProblems/Window/Card/ServerProblem"));
        Press(p, "Canvas/ConnectionProblems/Window/Card/Ok");
        Assert.False(Shown(p, "Canvas/ConnectionProblems/Window"));
        // The next Play tries again and comes back the same way, not stuck on its busy overlay.
        Press(p, "Canvas/MainMenu/Modes/Play");
        // Busy right after the press shows that a second attempt really began. With the alert
        // closed just above, the wait below cannot pass on what the first attempt left behind.
        Assert.True((bool)p.Get(Menu, "Busy")!);
        match.StepUntil(() => !(bool)p.Get(Menu, "Busy")! && Shown(p, "Canvas/ConnectionProblems/Window"), "the second try back with the alert", 20);
    }

    [Fact]
    public void ASavedSandboxMapOpensIntoItsOwnRoomAndCanBeDeleted()
    {
        var p = match[0];
        Start(p);
        p.Call(Road, "StoreSave", "Castle build", "CastleRuins", 2);
        // Stored second, so it is row 1. Deleting it later leaves the good save at row 0.
        p.Call(Road, "StoreSave", "Broken", "NoSuchMap", 2);
        OpenBrowser(p);
        Press(p, Browser + "/LoadGame");
        match.Step(30);
        Assert.Equal(2, Read<int>(p, "SavedRows"));
        Assert.False(Shown(p, Create + "/SavedGames/Empty"));
        // A save that names no map of ours is refused as damaged and opens nothing.
        Press(p, "PressSaved", 1);
        Assert.True(Shown(p, Create + "/BadSave"));
        Assert.Equal("MainMenu", Read<string>(p, "ActiveScene"));
        Press(p, "PressSavedDelete", 1);
        match.Step(2);
        Assert.Equal(1, Read<int>(p, "SavedRows"));
        Press(p, "PressSaved", 0);
        match.StepUntil(() => (bool)p.Call(Road, "OnMap", "CastleRuins")!, "the save's map");
        // The room takes its name from the save, not from the map.
        Assert.Equal("Castle build", (string)p.Get("Brekko.Game.Tests.Scenes.MenuDriver", "RoomName")!);
    }

    /// <summary>
    /// Connects a bare client over loopback and returns it once it is inside the room called name,
    /// created or joined. The caller owns the client and must add it to others so that Dispose
    /// closes it.
    /// </summary>
    private NetClient RoomMaker(string name, int max = 12, int mode = 1, bool join = false)
    {
        var c = new NetClient { Nickname = name };
        Assert.True(c.ConnectToServer("127.0.0.1", net.Port, "1"));
        // One deadline of ten seconds covers both connecting and entering the room.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (c.State != ClientState.ConnectedToMaster)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(name + " did not connect");
            // State changes only as Service handles traffic, so the loop must call it; the short
            // sleep keeps it from spinning.
            c.Service();
            Thread.Sleep(2);
        }
        // Used only when creating; a joining client takes the room as it is. md carries the mode:
        // 1 for the plain rooms, 4 for the capture-the-flag one.
        var options = new RoomOptions
        {
            MaxPlayers = (byte)max, IsOpen = true, IsVisible = true,
            Properties = new PropertyTable { ["md"] = (byte)mode, ["mp"] = (byte)0, ["ps"] = "" },
            LobbyKeys = ["md", "mp", "ps"],
        };
        // True means only that the request was accepted for sending, so the loop below still waits
        // for InRoom.
        Assert.True(join ? c.JoinRoom(name) : c.CreateRoom(name, options));
        while (c.State != ClientState.InRoom)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(name + " made no room");
            c.Service();
            Thread.Sleep(2);
        }
        return c;
    }
}
