/*
 * Fills a room server running inside the test process with network clients that create and join
 * rooms, then walks the game's menus over it in a real window. Each stage calls the screens' own
 * handlers, runs frames through Frames, asserts on the result and saves a picture through Shot.
 * Once in their rooms the clients are serviced only by Frames, so use it rather than calling
 * host.RunFrame directly. xUnit builds a new instance for each language, so server, clients and
 * temp folder start fresh, while the host fixture and the static engine settings are shared.
 */
using Brekko.Engine.Documents;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// The room browser with rooms in its list, the password prompt and the create-game screen with its map
/// pictures, drawn in a window in English and Russian. The pictures go to docs/menu/ (the README shows them).
/// </summary>
public sealed class MenuRoadWindowTests : IClassFixture<HostFixture>, IDisposable
{
    /// <summary>
    /// Players is the number of clients started for the room: the first creates it and the rest
    /// join, 3+5+1+2+1+1 = 13 in all. It has to fit the MaxPlayers that Maker derives from the
    /// mode.
    /// </summary>
    private static readonly (string Name, MapID Map, GameMode Mode, int Players, string Password)[] Rooms =
    [
        ("Fox Den", MapID.Farmyard, GameMode.TeamFight, 3, "hunter2"), ("12345", MapID.PirateCove, GameMode.PvP, 5, ""),
        ("Coop fighters", MapID.SnowyRidge, GameMode.TeamFight, 1, ""), ("Night owls", MapID.MoonOutpost, GameMode.PvP, 2, "owl"),
        ("Sandcastle", MapID.SandboxFlats, GameMode.Sandbox, 1, ""), ("Duel at noon", MapID.KitchenTable, GameMode.Duel, 1, ""),
    ];

    private readonly HostFixture fixture;
    private readonly string folder = Directory.CreateTempSubdirectory("brekko-road-").FullName;
    private readonly RoomServer server = new(new ServerSettings { AllowedTemplates = [] });
    private readonly List<NetClient> makers = new();

    public MenuRoadWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        // Static engine state outlives a test instance, so it is reset before the loader and the
        // game's types are set up again.
        EngineLoop.Reset();
        DocumentLoader.Install();
        GameAssembly.Register();
        Resources.UnloadUnused();
    }

    public static TheoryData<string> Languages => new() { "en", "ru" };

    private static string PictureFile(string name) => Path.Combine(ProgramRun.RepoRoot, "docs", "menu", name + ".png");

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void TheBrowserThePromptAndTheCreateScreenAreDrawn(string language)
    {
        var host = fixture.Host!;
        // Port 0 lets the system pick a free port; the returned number goes to the clients and to
        // the game's ConnectionSettings alike.
        var port = server.ListenUdp(0, "127.0.0.1");
        server.Start();
        foreach (var r in Rooms)
            for (var i = 0; i < r.Players; i++) makers.Add(Maker(port, r.Name, r.Map, r.Mode, r.Password, create: i == 0));

        // Profile folder, language and server address are all set before the menu scene loads, so
        // the scene starts with them in place.
        Preferences.Configure(Path.Combine(folder, language));
        SystemInfo.LanguageOverride = language;
        ConnectionSettings.Host = "127.0.0.1";
        ConnectionSettings.Port = port;
        Assert.True(Scenes.LoadNow("MainMenu"));
        Frames(host, 5);
        // The first start's advert question is answered, so the pictures show the screens.
        foreach (var consent in SceneObject.FindAll<AdsConsentWindow>()) consent.OnNoBtn();
        ScreenManager.instance!.mainMenuScreen!.OnMultiplayerBtnClick();
        var browser = GameConnectionScreen.instance!;
        Frames(host, 60, until: () => browser.rooms.Count == Rooms.Length);
        Assert.Equal(Rooms.Length, browser.avaiableRoomsRowItems.Count);
        Shot(host, "browser-" + language, image => Assert.True(Colours(image) > 30, "the rows and their map pictures"));

        // The map filter lists the maps by name; longer than the screen, it stops at its edge and the wheel over it scrolls it.
        var filter = browser.mapsDropDown!;
        filter.Open();
        Frames(host, 3);
        var list = SceneObject.FindByName("Options")!;
        var listRect = list.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(listRect.Min.Y >= -0.5f, "the list ends on the screen");
        var first = list.GetComponentsInChildren<UiLabel>()[1];
        var before = first.GetComponent<UiRect>()!.ScreenRect.Center.Y;
        using (var x = new XTestInput(fixture.DisplayName!))
        {
            // Screen rectangles count from the lower left, X from the upper left of the screen.
            var at = Raylib.GetWindowPosition();
            // With the window at 0,0 and 720 pixels high, a list centre at Y 500 becomes 720 - 500
            // = 220 in X coordinates.
            x.MoveTo((int)(at.X + listRect.Center.X), (int)(at.Y + Raylib.GetScreenHeight() - listRect.Center.Y));
            Frames(host, 3);
            // Five notches between two frames, as a quick turn of the wheel gives: each one counts.
            x.Wheel(-5);
            Thread.Sleep(50);
            Frames(host, 3);
        }
        // Y grows upwards in these rectangles, so a label that scrolled up gives a positive
        // difference; over 100 pixels for five notches means more than 20 each on average.
        var moved = first.GetComponent<UiRect>()!.ScreenRect.Center.Y - before;
        Assert.True(moved > 100f, $"the wheel scrolls the list by five notches: {moved:F0} pixels");
        Assert.Equal(language == "ru" ? "Ферма" : "Farmyard", first.text);
        Shot(host, "browser-map-filter-" + language, _ => { });
        filter.Close();

        browser.OnAvaiableRoomRowClick(browser.avaiableRoomsRowItems.First(r => r.room!.Name == "Fox Den").room!);
        Frames(host, 5);
        Assert.True(browser.roomPasswordWindow!.SceneObject.ActiveSelf);
        // One character off the room's password, hunter2, so the join has to be refused and the
        // prompt's error shown.
        browser.roomPasswordWindow.passInput!.Text = "hunter3";
        browser.roomPasswordWindow.OnJoinBtnClick();
        Frames(host, 30, until: () => browser.roomPasswordWindow.passwordIsIncorrect!.ActiveSelf);
        Shot(host, "password-" + language, _ => { });
        browser.roomPasswordWindow.CloseWindow();

        browser.OnCreateNewGameBtn();
        var create = (GameTypeSelectScreen)ScreenManager.instance!.gameTypeSelectScreen!;
        Frames(host, 30);
        create.gameModeSelectionMenu!.TeamfightSelected();
        Frames(host, 5);
        Assert.True(create.mapItems.Count > 4);
        // The null-conditional makes an unknown sprite fail here just like a sprite without an
        // image.
        Assert.All(create.mapItems, b => Assert.NotNull(SpriteTable.Find(b.icon!.sprite)?.Image));
        Shot(host, "create-game-" + language, image => Assert.True(Colours(image) > 60, "the map pictures"));
    }

    private void Frames(DesktopHost host, int max, Func<bool>? until = null)
    {
        // Without until, exactly max frames run. With it, max is the minimum: at 60, a condition
        // met on frame 3 still runs all 60, and one not yet met keeps the loop going up to 600.
        // Running out throws nothing, so a caller asserts what it needs.
        for (var i = 0; i < max || (until != null && !until() && i < 600); i++)
        {
            foreach (var m in makers) m.Service();
            host.RunFrame();
            if (until != null && i >= max && until()) break;
        }
    }

    private void Shot(DesktopHost host, string name, Action<Image> check)
    {
        var file = Path.Combine(folder, name + ".png");
        ScreenCapture.Capture(file);
        // The file is expected only once these frames have run, so the existence check has to stay
        // after them.
        Frames(host, 2);
        Assert.True(File.Exists(file), file);
        var image = Raylib.LoadImage(file);
        try
        {
            // Checking before exporting keeps a picture that fails out of docs/menu.
            check(image);
            var picture = PictureFile(name);
            Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            Assert.True(Raylib.ExportImage(image, picture), picture);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe int Colours(Image image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // Five bits a channel are packed into a 15-bit key, so close shades merge: reds
                // 200 and 207 both give 25.
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
        return seen.Count;
    }

    private static NetClient Maker(int port, string room, MapID map, GameMode mode, string password, bool create)
    {
        var c = new NetClient { Nickname = room };
        Assert.True(c.ConnectToServer("127.0.0.1", port, "1"));
        Wait(c, () => c.State == ClientState.ConnectedToMaster, "connect");
        if (create)
        {
            var options = new RoomOptions
            {
                MaxPlayers = MultiplayerController.MaxPlayersCountPerMode(mode), IsOpen = true, IsVisible = true, Password = password,
                Properties = new PropertyTable { ["md"] = (byte)mode, ["mp"] = (byte)map, ["ps"] = password.Length == 0 ? "" : GeneralUtils.ComputeHash(password) },
                LobbyKeys = ["md", "mp", "ps"],
            };
            Assert.True(c.CreateRoom(room, options));
        }
        else Assert.True(c.JoinRoom(room, password));
        // Returning only once the client is in the room means the room exists when the next client
        // joins it by name.
        Wait(c, () => c.State == ClientState.InRoom, "room " + room);
        return c;
    }

    private static void Wait(NetClient c, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            // Each wait has its own ten seconds, and running out fails the test with the name of
            // the step.
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
            c.Service();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // Clients close before the server, while it can still answer them.
        foreach (var m in makers) m.Dispose();
        Online.Disconnect();
        server.Dispose();
        SystemInfo.LanguageOverride = null;
        EngineLoop.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
