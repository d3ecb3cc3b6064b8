using System.Numerics;
using Brekko.Engine.Documents;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Game;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// A player in a window on the Farmyard, driven as a person would drive it: real key presses and mouse
/// motion reach the window through the X server. The match captures the pointer, so the mouse looks with no
/// button held. In the first- and then the third-person view the character walks and turns: its position and
/// heading change and so does the picture.
/// </summary>
public sealed class WalkAndTurnWindowTests : IClassFixture<HostFixture>, IDisposable
{
    private const ulong KeyW = 0x77, KeyV = 0x76;
    private readonly HostFixture fixture;
    private readonly string folder = Directory.CreateTempSubdirectory("brekko-walk-").FullName;
    private RoomServer? server;

    public WalkAndTurnWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        EngineLoop.Reset();
    }

    private DesktopHost Host => fixture.Host!;

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.RunFrame();
    }

    private bool FramesUntil(Func<bool> done, int max)
    {
        for (var i = 0; i < max && !done(); i++) Host.RunFrame();
        return done();
    }

    private string Shot(string name)
    {
        var file = Path.Combine(folder, name + ".png");
        ScreenCapture.Capture(file);
        Host.RunFrame();
        Assert.True(File.Exists(file), file);
        return file;
    }

    /// <summary>Share of sampled pixels that differ clearly between two captures.</summary>
    private static float Changed(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            int changed = 0, total = 0;
            for (var y = 0; y < ia.Height; y += 8)
                for (var x = 0; x < ia.Width; x += 8)
                {
                    var ca = Raylib.GetImageColor(ia, x, y);
                    var cb = Raylib.GetImageColor(ib, x, y);
                    total++;
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 40) changed++;
                }
            return (float)changed / total;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    private static CharacterMotor Me => GameController.instance!.OurPlayer!;

    private void EnterFarmyard()
    {
        Preferences.Configure(Path.Combine(folder, "data"));
        DocumentLoader.Install();
        GameAssembly.Register();
        server = new RoomServer(new ServerSettings
        {
            AllowedTemplates = ServerContent.LoadAllowedTemplates(Resources.ContentRoot),
            MasterOnlyRoomKeys = ServerContent.LoadMasterOnlyRoomKeys(Resources.ContentRoot),
        });
        var port = server.ListenUdp(0, "127.0.0.1");
        Assert.True(port > 0, "the room server could not listen");
        server.Start();
        ConnectionSettings.Host = "127.0.0.1";
        ConnectionSettings.Port = port;
        Assert.True(Scenes.LoadNow(MultiplayerController.MenuScene));
        Frames(3);
        MultiplayerController.gameType = GameMode.PvP;
        MultiplayerController.JoinedToLobby += CreateFarmyardRoom;
        MultiplayerController.instance!.ConnectToNetwork();
        Assert.True(FramesUntil(() => GameController.instance && GameController.instance!.OurPlayer && CarOrPlayerSwitcher.instance?.fpsCam?.ourPlayer != null, 900),
            "no own character on the Farmyard");
        // Let the character land and the first-person rig take the camera.
        Frames(60);
        Assert.True(CarOrPlayerSwitcher.instance!.fpsCam!.Enabled);
    }

    private static void CreateFarmyardRoom()
    {
        MultiplayerController.JoinedToLobby -= CreateFarmyardRoom;
        Online.CreateRoom("walk", new RoomOptions
        {
            MaxPlayers = 4,
            CleanupOnLeave = true,
            Properties = new PropertyTable
            {
                [MultiplayerController.ModeKey] = (byte)GameMode.PvP,
                [MultiplayerController.MapKey] = (byte)MapID.Farmyard,
                [MultiplayerController.PasswordKey] = "",
            },
        });
    }

    /// <summary>
    /// Turns the character to the heading with the most open ground ahead, up to the turn the drag will add,
    /// so a random spawn point beside a wall does not stop the walk.
    /// </summary>
    private static float OpenHeading()
    {
        var from = Me.Transform.Position + new Vector3(0, 0.8f, 0);
        float Free(float yaw)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, yaw, 0));
            return Brekko.Engine.Physics.Physics.RayCast(from, dir, out var hit, 15f) ? hit.Distance : 15f;
        }
        var best = 0f;
        var bestScore = -1f;
        for (var yaw = 0f; yaw < 360f; yaw += 15f)
        {
            var score = MathF.Min(Free(yaw), MathF.Min(Free(yaw + 25f), Free(yaw + 50f)));
            if (score > bestScore) (best, bestScore) = (yaw, score);
        }
        return best;
    }

    private static void FaceOpenGround(FPSCamera fps)
    {
        Me.Transform.EulerAngles = new Vector3(0, OpenHeading(), 0);
        fps.moveOffset = Vector3.Zero;
        fps.refVel = Vector3.Zero;
        fps.ResetInitAngles();
    }

    /// <summary>
    /// Puts the pointer where the walk's motion starts: with the pointer captured every motion turns the view,
    /// so this comes before the character is turned to open ground.
    /// </summary>
    private void PointerToStart(XTestInput x, Vector2 window)
    {
        x.MoveTo((int)window.X + 640, (int)window.Y + 300);
        Frames(3);
    }

    /// <summary>Holds W while moving the captured mouse to the right, no button held.</summary>
    private void WalkAndTurn(XTestInput x, Vector2 window)
    {
        Assert.True(Brekko.Engine.Input.InputState.PointerCaptured, "the match holds the pointer");
        x.Key(KeyW, true);
        Frames(2);
        for (var i = 1; i <= 30; i++)
        {
            x.MoveBy(8, 0);
            Frames(2);
        }
        Frames(10);
        x.Key(KeyW, false);
        Frames(5);
    }

    [WindowFact]
    public void KeysAndTheCapturedMouseWalkAndTurnThePlayerInFirstAndThirdPerson()
    {
        EnterFarmyard();
        using var x = new XTestInput(fixture.DisplayName!);
        var window = Raylib.GetWindowPosition();
        var switcher = CarOrPlayerSwitcher.instance!;

        Assert.False(GameController.isMobile, "the desktop takes the mouse-and-keyboard path");
        PointerToStart(x, window);
        FaceOpenGround(switcher.fpsCam!);
        Frames(3);
        var before = Shot("fps-before");
        var p0 = Me.Transform.Position;
        var yaw0 = Me.Transform.EulerAngles.Y;
        WalkAndTurn(x, window);
        var after = Shot("fps-after");
        var p1 = Me.Transform.Position;
        var yaw1 = Me.Transform.EulerAngles.Y;
        Assert.True(Vector2.Distance(new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z)) > 1.5f, $"first person: walked from {p0} to {p1}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(yaw0, yaw1)) > 15f, $"first person: turned from {yaw0} to {yaw1}");
        Assert.True(Changed(before, after) > 0.08f, "first person: the picture did not change");

        // The camera key presses the camera button: the third-person rig takes over, facing open ground.
        FaceOpenGround(switcher.fpsCam!);
        Frames(3);
        x.Key(KeyV, true);
        Frames(2);
        x.Key(KeyV, false);
        Frames(30);
        Assert.Same(switcher.tpsCam, switcher.activeCamera);
        Assert.True(switcher.tpsCam!.Enabled && !switcher.fpsCam!.Enabled);
        Assert.Equal(Brekko.Game.match.CameraMode.TPS, GameController.instance!.cameraMode);

        PointerToStart(x, window);
        before = Shot("tps-before");
        p0 = Me.Transform.Position;
        var orbit0 = switcher.tpsCam.pivotParent!.EulerAngles.Y;
        WalkAndTurn(x, window);
        after = Shot("tps-after");
        p1 = Me.Transform.Position;
        var orbit1 = switcher.tpsCam.pivotParent!.EulerAngles.Y;
        Assert.True(Vector2.Distance(new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z)) > 1.5f, $"third person: walked from {p0} to {p1}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(orbit0, orbit1)) > 15f, $"third person: the orbit turned from {orbit0} to {orbit1}");
        Assert.True(Changed(before, after) > 0.08f, "third person: the picture did not change");
        var keep = Environment.GetEnvironmentVariable("BREKKO_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            foreach (var f in Directory.GetFiles(folder, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
    }

    public void Dispose()
    {
        GameSceneWindowTest.LeaveAnyRoom();
        EngineLoop.Reset();
        server?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
