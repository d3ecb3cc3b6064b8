using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Xunit.Abstractions;

namespace Brekko.Game.Tests.frontend;

/// <summary>
/// What a frame of the real menu costs the heap: the engine step and the draw list the painter reads. A UI
/// that allocates every frame makes the collector run during a match however little changes on screen.
/// </summary>
public class MenuAllocationTests(ITestOutputHelper output) : FrontendTestBase
{
    private readonly List<UiDrawItem> items = new();

    private long BytesPerFrame(int frames, Action? beforeEach = null)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            EngineLoop.Step(0.02f);
            UiDrawList.Build(items);
            foreach (var item in items)
                if (item.Graphic is UiLabel label) _ = label.Runs;
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void IdleMenuFramesAllocateNothingAndAChangedCounterLittle()
    {
        DocumentLoader.Install();
        GameAssembly.Register();
        Second.SetString("PlayerName", "Player");
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        BytesPerFrame(30);
        // The memory probe asks the runtime every two seconds and allocates doing it; it is no part of the UI.
        SceneObject.FindFirst<LowMemoryTrigger>()!.CancelInvoke();
        // Past the menu's one-off work of its first seconds (about 1.4 KB once, some four seconds in).
        BytesPerFrame(300);
        var idle = BytesPerFrame(100);
        output.WriteLine($"idle main menu: {idle} bytes a frame");

        var counter = SceneObject.FindByName("Canvas/MainMenu/Version")!.GetComponent<UiLabel>()!;
        // Past the numbers the runtime keeps ready-made strings for, so the new text itself costs as in play.
        var n = 1000;
        var version = counter.RunsVersion;
        var changing = BytesPerFrame(100, () => counter.Text = (n++).ToString());
        output.WriteLine($"a counter changing every frame: {changing} bytes a frame");
        Resources.UnloadUnused();

        Assert.Equal(0, idle);
        Assert.Equal(version + 100, counter.RunsVersion);
        Assert.InRange(changing, 1, 256);
    }
}
