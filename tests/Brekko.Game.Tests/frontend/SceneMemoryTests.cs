/*
 * Plays whole trips from the menu to a map and back, then checks that the map's objects can be
 * collected and that neither the live object count nor the managed heap grows. Trip hands back
 * weak references to what was on the map, and Collect forces the garbage collector before anything
 * is measured. The first trip only warms up; the baseline is taken after it.
 */
using System.Runtime.CompilerServices;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.frontend;

/// <summary>What a match on a map leaves behind once the player is back on the menu.</summary>
public class SceneMemoryTests : GameContentTestBase
{
    // One single-player match on a map and back, as a player's trip goes: the map, the pause window, its Menu button.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> Trip()
    {
        var controller = MultiplayerController.instance!;
        MultiplayerController.gameType = GameMode.Single;
        controller.selectedMapID = MapID.Farmyard;
        controller.DisconnectToNetwork();
        Online.OfflineMode = true;
        controller.CreateSingleRoom();
        Assert.True(EngineLoop.StepUntil(() => Engine.Core.Scenes.ActiveName == "Farmyard" && !Engine.Core.Scenes.IsLoading, 200));
        Frames(60);
        // Weak references let the list name the map's objects without keeping them alive. The
        // method is not inlined, so none of its locals can linger in the caller's frame and hold
        // the map.
        var map = SceneObject.FindAll<Transform>(includeInactive: true).Select(t => new WeakReference(t.SceneObject)).ToList();
        Press("PauseBtn");
        Frames(2);
        Press("PausePanel/Window/Menu");
        Assert.True(EngineLoop.StepUntil(() => Engine.Core.Scenes.ActiveName == "MainMenu" && !Engine.Core.Scenes.IsLoading, 200));
        Frames(10);
        return map;
    }

    private static void Press(string path)
    {
        // Matching the end of the path spares the caller the names of the roots above the button.
        var button = SceneObject.FindAll<UiButton>().FirstOrDefault(b => b.IsActiveAndEnabled && PathOf(b.SceneObject).EndsWith(path, StringComparison.Ordinal));
        Assert.True(button != null, $"no button {path}");
        button.Click();
    }

    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    private static void Collect()
    {
        // Finalizers may release further objects, which only a later collection can reclaim, hence
        // several rounds.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void AMapLeftForTheMenuIsCollectableAndTripsLeaveNothingMoreBehind()
    {
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        Frames(10);
        Trip();
        var live = SceneObject.FindAll<Transform>(includeInactive: true).Length;
        Collect();
        var heap = GC.GetTotalMemory(true);

        var refs = Trip();
        for (var i = 0; i < 4; i++) Trip();
        Collect();

        // Objects still in a scene are alive by right, so they are not counted as held.
        var kept = SceneObject.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject).ToHashSet();
        var held = refs.Count(r => r.Target is SceneObject o && !kept.Contains(o));
        Assert.True(held == 0, $"{held} of the map's {refs.Count} objects are still reachable after it was left");
        Assert.Equal(live, SceneObject.FindAll<Transform>(includeInactive: true).Length);
        var grown = GC.GetTotalMemory(true) - heap;
        // 2 << 20 is two megabytes, allowed for all five trips together.
        Assert.True(grown < 2 << 20, $"five trips grew the managed heap by {grown / 1024} KB");
    }
}
