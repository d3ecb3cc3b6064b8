using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.character;

/// <summary>
/// A match played with mouse and keyboard by a real headless player on a room server: the input reaches it
/// as the desktop backend hands it in, pointer capture included, and the HUD's own buttons do the rest.
/// </summary>
public sealed class DesktopPlayTests : IDisposable
{
    private const string Desk = "Brekko.Game.Tests.Scenes.DesktopDriver";
    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    private static void Frame(HeadlessPlayer p, float dx = 0, float dy = 0, bool left = false, float wheel = 0, params string[] keys)
    {
        p.Call(Desk, "Frame", dx, dy, left, keys, wheel);
        p.Step(1f / 60f);
    }

    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Desk, member)!;

    private static void Tap(HeadlessPlayer p, string key, bool hold = false)
    {
        Frame(p, keys: key);
        if (!hold) Frame(p);
    }

    [Fact]
    public void TheCapturedMouseLooksFiresAndTheKeysPauseAndShowTheBoard()
    {
        var p = net.Join(builtMap: false);
        net.QuickPlay(p);
        Frame(p);
        Frame(p);
        Assert.True(Read<bool>(p, "CaptureWanted"), "the match wants the pointer once the own character plays");
        Assert.True(Read<bool>(p, "Captured"));

        // Motion with no button held turns the view, by the same factor on both axes.
        var before = Read<float[]>(p, "LookOffset");
        var yaw = Read<float>(p, "CameraYaw");
        for (var i = 0; i < 10; i++) Frame(p, dx: 10, dy: 5);
        var after = Read<float[]>(p, "LookOffset");
        Assert.Equal(100 * 0.12f, after[0] - before[0], 3);
        Assert.Equal(50 * 0.12f, after[1] - before[1], 3);
        for (var i = 0; i < 30; i++) Frame(p);
        var turned = Math.Abs(Read<float>(p, "CameraYaw") - yaw);
        Assert.True(turned > 5f, $"the view turned with the look ({Read<string>(p, "ActiveRig")}: {turned} degrees)");

        // The left button fires while held.
        Frame(p, left: true);
        Assert.True(Read<bool>(p, "Shooting"));
        Frame(p);
        Assert.False(Read<bool>(p, "Shooting"));

        // Tab holds the score board.
        Frame(p, keys: "Tab");
        Frame(p, keys: "Tab");
        Assert.True((bool)p.Call(Desk, "Shown", "PlayersList")!);
        Frame(p);
        Assert.False((bool)p.Call(Desk, "Shown", "PlayersList")!);

        // Escape opens the pause window and frees the pointer; Escape again plays on.
        Tap(p, "Escape");
        Frame(p);
        Assert.True((bool)p.Call(Desk, "Shown", "PausePanel")!);
        Assert.False(Read<bool>(p, "CaptureWanted"));
        Frame(p);
        Assert.False(Read<bool>(p, "Captured"));
        var paused = Read<float[]>(p, "LookOffset");
        Frame(p, dx: 200);
        Assert.Equal(paused, Read<float[]>(p, "LookOffset"));
        Frame(p, left: true);
        Assert.False(Read<bool>(p, "Shooting"), "a click on the pause window fires nothing");
        Frame(p);
        Tap(p, "Escape");
        Frame(p);
        Assert.False((bool)p.Call(Desk, "Shown", "PausePanel")!);
        Assert.True(Read<bool>(p, "CaptureWanted"));
    }
}
