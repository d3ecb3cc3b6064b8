/*
 * Runs the menu's play, create, join and leave actions in separate headless players against one
 * room server, and checks what each player then sees of its room. Calls go by name through a
 * driver class inside the player, and state comes back the same way. The usual path is Join to
 * start a player, Connect to bring it to the lobby, a driven action, and StepUntil to advance the
 * match until the outcome shows. Actions only send requests, so a test must wait for the result
 * before reading it; where the awaited result is that nothing changes, Settle marks the point at
 * which it may be read.
 */
using System.Security.Cryptography;
using System.Text;
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// The road from the menu to a room and back, with headless players on a room server over loopback UDP:
/// quick play, passwords, the visibility and closing rules, the room name and duel limits, master hand-over,
/// leaving, single play and a map without a scene.
/// </summary>
public sealed class RoomConnectionTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MenuDriver";
    private const string Setup = "Brekko.Game.Tests.Scenes.ConnectionScenes";
    private const string Controller = "Brekko.Game.match.MultiplayerController";
    private const string MapScene = "Farmyard";

    // GameMode values as the wire and the driver take them.
    private const int PvP = 0, TeamFight = 1, Sandbox = 2, CaptureFlag = 4, BattleRoyalePvP = 5, BattleRoyaleTeams = 6, Campaign = 7,
        PlantBomb = 8, Duel = 9, FreeMode = 10, Single = 11, EliteSquad = 12, Z_WaVe = 13;

    /// <summary>
    /// The test framework builds a new instance of the class for each test, so each gets its own
    /// server and players, and room names such as "pair" can be reused between cases.
    /// </summary>
    private readonly NetMatch net = new(0, []);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    // ---- helpers ----

    private HeadlessPlayer Join(int? serverPort = null)
    {
        // Starts the player's menu without connecting it. The port can be overridden so that a
        // player can be pointed at an address where no server runs.
        var p = match.Add();
        p.Call(Setup, "Start", serverPort ?? net.Port);
        return p;
    }

    private static object? Drive(HeadlessPlayer p, string method, params object?[] args) => p.Call(Driver, method, args);

    /// <summary>
    /// The cast unboxes, so T must be the member's exact type: reading a byte as an int would
    /// throw.
    /// </summary>
    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;

    private static string State(HeadlessPlayer p) => Read<string>(p, "State");

    private static string Room(HeadlessPlayer p) => Read<string>(p, "RoomName");

    private static int Count(HeadlessPlayer p) => Read<int>(p, "RoomPlayerCount");

    private static object? ControllerField(HeadlessPlayer p, string field) => HeadlessPlayer.Read(p.Get(Controller, "instance"), field);

    /// <summary>
    /// Being in the room is not enough, since the map's scene loads separately: the scene must also
    /// be the active one and its root object must exist.
    /// </summary>
    private static bool InMap(HeadlessPlayer p) =>
        State(p) == "InRoom" && (string)p.Get("Brekko.Engine.Core.Scenes", "ActiveName")! == MapScene && p.Find("MapRoot") != null;

    private void Connect(params HeadlessPlayer[] players)
    {
        // Sends all requests first and waits once, so the players connect side by side instead of
        // one after another.
        foreach (var p in players) Drive(p, "Browse");
        match.StepUntil(() => players.All(p => State(p) == "InLobby"), "players in the lobby");
    }

    /// <summary>Waits until everything the player sent before has been echoed back.</summary>
    private void Settle(HeadlessPlayer p)
    {
        // The probe goes out after the player's earlier changes, so its echo means those have come
        // back too. It covers only what this player sent; a test that depends on two players
        // settles both.
        var value = (int)Drive(p, "SendProbe")!;
        match.StepUntil(() => (bool)Drive(p, "ProbeEchoed", value)!, $"{p.Name}'s changes echoed");
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    // ---- quick play ----

    [Fact]
    public void QuickPlayForOneModeGathersInOneRoomAndAnotherModeGoesElsewhere()
    {
        var first = Join();
        var second = Join();
        var other = Join();

        Drive(first, "QuickPlay", TeamFight);
        // The first room must exist before the second player presses, or the second could find
        // none and create its own.
        match.StepUntil(() => InMap(first), "first player in its map");
        Assert.True(first.LogContains("OnCreatedRoom"), "with no room the first press creates one");
        // Mode and limit differ in type: the mode property comes back as a boxed byte and needs
        // the cast, while the limit is read as an int.
        Assert.Equal((byte)TeamFight, Drive(first, "RoomProperty", "md"));
        Assert.Equal("", Drive(first, "RoomProperty", "ps"));
        Assert.Equal((byte)0, Drive(first, "RoomProperty", "mp"));
        Assert.Equal(12, Read<int>(first, "RoomMaxPlayers"));

        Drive(second, "QuickPlay", TeamFight);
        Drive(other, "QuickPlay", PvP);
        match.StepUntil(() => InMap(second) && InMap(other) && Count(first) == 2, "second player with the first, the other apart");
        Assert.Equal(Room(first), Room(second));
        Assert.False(second.LogContains("OnCreatedRoom"));
        Assert.NotEqual(Room(first), Room(other));
        Assert.Equal(1, Count(other));
    }

    [Fact]
    public void AQuickPlayThatFindsNoRoomCreatesOneWithTheModesLimit()
    {
        // The modes are all different, so no player can find a fitting room in another's and all
        // ten have to create one, even though they press together.
        var cases = new (int Mode, int Max)[]
        {
            (Sandbox, 8), (CaptureFlag, 20), (BattleRoyalePvP, 20), (BattleRoyaleTeams, 20), (PlantBomb, 18),
            (Duel, 6), (EliteSquad, 4), (Campaign, 12), (FreeMode, 12), (Z_WaVe, 12),
        };
        var players = cases.Select(_ => Join()).ToArray();
        for (var i = 0; i < cases.Length; i++) Drive(players[i], "QuickPlay", cases[i].Mode);
        match.StepUntil(() => players.All(InMap), "every player in a room of its own mode");
        for (var i = 0; i < cases.Length; i++)
        {
            Assert.Equal((byte)cases[i].Mode, Drive(players[i], "RoomProperty", "md"));
            Assert.Equal(cases[i].Max, Read<int>(players[i], "RoomMaxPlayers"));
        }
    }

    [Fact]
    public void ACreationThatFailsClearsThePasswordAndSaysSo()
    {
        var first = Join();
        var second = Join();
        Connect(first, second);
        // The last argument picks the map: true gives one that has a scene, false one that has
        // none.
        Drive(first, "Create", PvP, "taken", 12, "", true);
        match.StepUntil(() => InMap(first), "first creator in its room");

        Drive(second, "Create", PvP, "taken", 12, "secret", true);
        match.StepUntil(() => Read<int>(second, "createFailed") == 1, "the second creation refused");
        Assert.True(second.LogContains("OnNetworkCreateRoomFailed "));
        // The second creation was given "secret". If it stayed behind after the failure, a later
        // attempt could carry a password nobody typed for it.
        Assert.Equal("", ControllerField(second, "password"));
        Assert.Equal("", ControllerField(second, "newGameRoomName"));
        Assert.NotEqual("InRoom", State(second));
        Assert.Equal(1, Count(first));
    }

    // ---- passwords ----

    [Fact]
    public void APasswordRoomIsHiddenFromRandomJoinAndAdmitsOnlyTheRightPassword()
    {
        var host = Join();
        var random = Join();
        var guest = Join();
        Connect(host);
        Drive(host, "Create", PvP, "locked", 12, "secret", true);
        match.StepUntil(() => InMap(host), "host in its room");
        Assert.Equal("locked", Room(host));

        // A password typed before the lobby is reached does not survive the lobby join.
        Drive(guest, "SetPassword", "typed early");
        Connect(guest);
        Assert.Equal("", ControllerField(guest, "password"));
        match.StepUntil(() => (bool)Drive(guest, "Listed", "locked")!, "the room listed");
        // The lobby shows that the room is locked, and no digest of its password to crack.
        Assert.Equal("1", Drive(guest, "ListedProperty", "locked", "ps"));
        Assert.NotEqual(Md5("secret"), Drive(guest, "ListedProperty", "locked", "ps"));

        // The random player asks for the same mode as the locked room, so the password alone keeps
        // it out, and it ends up in a room of its own.
        Drive(random, "QuickPlay", PvP);
        match.StepUntil(() => InMap(random), "random joiner in a room");
        Assert.NotEqual("locked", Room(random));
        Assert.Equal(1, Count(host));

        // The driver's count of failed joins keeps growing, so each attempt waits for the next
        // number; waiting for 1 every time would pass at once on the second try. "Secret" checks
        // that case matters.
        var failures = 0;
        foreach (var wrong in new[] { "wrong", "", "Secret" })
        {
            Drive(guest, "JoinByName", "locked", wrong);
            failures++;
            match.StepUntil(() => Read<int>(guest, "joinFailed") == failures, $"join with '{wrong}' refused");
            Assert.NotEqual("InRoom", State(guest));
            Assert.Equal("", ControllerField(guest, "password"));
        }
        Assert.Equal(1, Count(host));

        Drive(guest, "JoinByName", "locked", "secret");
        match.StepUntil(() => InMap(guest) && Count(host) == 2, "guest admitted");
        Assert.Equal("locked", Room(guest));

        // The typed password never becomes a player property, and the master closes nobody for lacking one.
        match.Step(120);
        Assert.Equal(2, Count(host));
        Assert.Equal("InRoom", State(guest));
        Assert.False((bool)Drive(host, "AnyPlayerHas", "ps")!);
        Assert.False((bool)Drive(guest, "AnyPlayerHas", "ps")!);
    }

    // ---- visibility ----

    [Theory]
    [InlineData(PvP, false)]
    [InlineData(Sandbox, false)]
    [InlineData(BattleRoyalePvP, true)]
    [InlineData(BattleRoyaleTeams, true)]
    [InlineData(Duel, true)]
    [InlineData(EliteSquad, true)]
    public void AFullRoomHidesAndShowsAgainWhenOneLeavesExceptInExemptModes(int mode, bool exempt)
    {
        // The limit is 2, so host and guest fill the room. With PvP it must vanish from view at 2
        // of 2 and return at 1 of 2; with Duel it stays visible throughout.
        var host = Join();
        var guest = Join();
        Connect(host, guest);
        Drive(host, "Create", mode, "pair", 2, "", true);
        match.StepUntil(() => InMap(host), "host in its room");
        Assert.True(Read<bool>(host, "RoomVisible"));

        Drive(guest, "JoinByName", "pair", "");
        match.StepUntil(() => InMap(guest) && Count(host) == 2, "guest in the room");
        // Hiding the room is a change that has to come back from the server. For the exempt modes
        // the wait also gives an unwanted hide the time to show itself.
        Settle(host);
        Assert.Equal(exempt, Read<bool>(host, "RoomVisible"));

        Assert.True((bool)Drive(guest, "Leave")!);
        match.StepUntil(() => Count(host) == 1 && State(guest) == "Disconnected", "guest gone and disconnected");
        Settle(host);
        Assert.True(Read<bool>(host, "RoomVisible"));
    }

    [Fact]
    public void RaisingTheLimitToNoneOrAboveTwentyClosesTheRoom()
    {
        var host = Join();
        var guest = Join();
        Connect(host, guest);
        Drive(host, "Create", PvP, "limits", 12, "", true);
        match.StepUntil(() => InMap(host), "host in its room");
        Drive(guest, "JoinByName", "limits", "");
        match.StepUntil(() => InMap(guest) && Count(host) == 2, "guest in the room");

        // 20 and 3 lie inside the allowed range and leave the room open; 0, 21 and 255 lie outside
        // and close it.
        foreach (var (max, staysOpen) in new[] { (20, true), (3, true), (0, false), (21, false), (255, false) })
        {
            Drive(host, "SetMaxPlayers", max);
            match.StepUntil(() => Read<int>(host, "RoomMaxPlayers") == max && Read<int>(guest, "RoomMaxPlayers") == max, $"limit {max} echoed");
            Settle(host);
            Settle(guest);
            Assert.True(staysOpen == Read<bool>(host, "RoomOpen"), $"limit {max}: open should be {staysOpen}");
            if (staysOpen) continue;
            // Reopened after each closing, so that the next limit has an open room to close and
            // cannot pass on the previous result.
            Drive(host, "SetOpen", true);
            match.StepUntil(() => Read<bool>(host, "RoomOpen"), "room reopened");
        }
    }

    // ---- creation rules ----

    [Fact]
    public void RoomNamesAreCutOrDrawnAndDuelLimitsAreEven()
    {
        // The first name has 23 letters and loses its last, while the second has exactly 22 and is
        // kept whole. Duel limits go up to the next even number, 5 to 6 and 1 to 2, and an even 6
        // stays; Sandbox keeps its odd 7.
        var cases = new (int Mode, string Name, int Max, int ExpectedMax)[]
        {
            (PvP, "abcdefghijklmnopqrstuvw", 5, 5),
            (Duel, "ABCDEFGHIJKLMNOPQRSTUV", 5, 6),
            (Duel, "", 6, 6),
            (Duel, "solo", 1, 2),
            (Sandbox, "odd", 7, 7),
        };
        var players = cases.Select(_ => Join()).ToArray();
        Connect(players);
        for (var i = 0; i < cases.Length; i++) Drive(players[i], "Create", cases[i].Mode, cases[i].Name, cases[i].Max, "", true);
        match.StepUntil(() => players.All(InMap), "every creator in its room");

        Assert.Equal("abcdefghijklmnopqrstuv", Room(players[0]));
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUV", Room(players[1]));
        // An empty name is replaced by a drawn number from 0 to 99998, so only its form and range
        // can be checked.
        Assert.True(int.TryParse(Room(players[2]), out var drawn) && drawn is >= 0 and < 99999, $"drawn name '{Room(players[2])}'");
        Assert.Equal("solo", Room(players[3]));
        for (var i = 0; i < cases.Length; i++)
        {
            Assert.Equal(cases[i].ExpectedMax, Read<int>(players[i], "RoomMaxPlayers"));
            Assert.Equal("", ControllerField(players[i], "newGameRoomName"));
        }
    }

    // ---- leaving ----

    [Fact]
    public void TheMasterLeavingHandsTheRoomOverAndLeavingAlwaysDisconnects()
    {
        var host = Join();
        var a = Join();
        var b = Join();
        Connect(host, a, b);
        Drive(host, "Create", PvP, "handover", 12, "", true);
        match.StepUntil(() => InMap(host), "host in its room");
        Drive(a, "JoinByName", "handover", "");
        Drive(b, "JoinByName", "handover", "");
        match.StepUntil(() => InMap(a) && InMap(b) && Count(host) == 3, "everyone in the room");
        Assert.True(Read<bool>(host, "IsMaster"));

        Assert.True((bool)Drive(host, "Leave")!);
        // The count can drop before the new master is known, so the wait asks for both.
        match.StepUntil(() => State(host) == "Disconnected" && Count(a) == 2 && Count(b) == 2 && (Read<bool>(a, "IsMaster") || Read<bool>(b, "IsMaster")),
            "host gone and a new master");
        Assert.True(host.LogContains("=========OnLeftRoom=========="));
        Assert.True(host.LogContains("DisconnectToNetwork call"));
        // Exactly one of the two may be master, and it does not matter which. Both are told of the
        // change once, including the one that did not take over.
        Assert.NotEqual(Read<bool>(a, "IsMaster"), Read<bool>(b, "IsMaster"));
        Assert.Equal(1, Read<int>(a, "masterChanged"));
        Assert.Equal(1, Read<int>(b, "masterChanged"));
        Assert.True(a.LogContains("OnMasterClientSwitched "));

        // The next visit to the menu connects anew.
        Connect(host);
    }

    // ---- single play ----

    [Fact]
    public void SinglePlayNeedsNoServer()
    {
        // Port 0 lets the system choose a free port. The socket stays open until the test ends, so
        // no other program can take the port and nothing answers on it.
        using var free = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var nowhere = ((System.Net.IPEndPoint)free.Client.LocalEndPoint!).Port;
        var p = Join(nowhere);

        Drive(p, "SinglePlay");
        match.StepUntil(() => InMap(p), "single player in its map");
        Assert.True(Read<bool>(p, "Offline"));
        Assert.Equal(1, Read<int>(p, "RoomMaxPlayers"));
        Assert.Equal((byte)Single, Drive(p, "RoomProperty", "md"));
        // The log shows that the offline room was reached without the lobby step that the
        // networked tests go through.
        Assert.False(p.LogContains("OnJoinedLobby"), "single play never asks for a lobby");

        Drive(p, "Leave");
        match.StepUntil(() => State(p) == "Disconnected", "single play left");
        Assert.False(Read<bool>(p, "Offline"));
    }

    // ---- a map without a scene ----

    [Fact]
    public void AMapWithoutASceneLeadsBackToTheMenuAndTheNextPlayWorks()
    {
        var p = Join();
        Connect(p);
        Drive(p, "Create", PvP, "nowhere", 12, "", false);
        // The log line comes first and the way back takes several steps more. Waiting also for the
        // disconnect, the active menu scene and the end of loading keeps the object lookups below
        // from running halfway through the change.
        match.StepUntil(() => p.LogContains("no scene for the map MoonOutpost") && State(p) == "Disconnected"
            && (string)p.Get("Brekko.Engine.Core.Scenes", "ActiveName")! == "MainMenu" && !(bool)p.Get("Brekko.Engine.Core.Scenes", "IsLoading")!,
            "player back in the menu, disconnected");
        Assert.Null(p.Find("MapRoot"));
        Assert.NotNull(p.Find("MenuRoot"));

        // Shows that the failed map leaves nothing behind that blocks a new connection: this press
        // starts from the disconnected state and must reach a map by itself.
        Drive(p, "QuickPlay", PvP);
        match.StepUntil(() => InMap(p), "the next quick play reaches a map");
    }
}
