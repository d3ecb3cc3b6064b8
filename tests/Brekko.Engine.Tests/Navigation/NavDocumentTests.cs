/*
 * Loads the scenes that have a stored navigation document, bakes their surfaces again and compares
 * the two, so a scene changed without a new bake fails. The comparison uses span count, island
 * count and width, not the cells themselves. Engine state is static, so it is reset before,
 * between and after the scenes.
 */
using System.Reflection;
using Brekko.Engine.Documents;
using Brekko.Engine.Navigation;

namespace Brekko.Engine.Tests.Navigation;

/// <summary>Every navigation document under content/ must match what its scene bakes today (else run the bake tool).</summary>
public class NavDocumentTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "brekko-nav-" + Guid.NewGuid().ToString("N")[..8]);

    public NavDocumentTests()
    {
        // The map scenes' HUD keeps the player's settings: they go to a folder of this test, not the player's.
        Brekko.Engine.Services.Preferences.Configure(data);
        EngineLoop.Reset();
        Resources.UnloadUnused();
        DocumentLoader.Install();
        // Registered before any scene loads, so that component types from these assemblies can be
        // found by name.
        foreach (var name in new[] { "Brekko.Net", "Brekko.Platform", "Brekko.Game" }) TypeRegistry.Register(Assembly.Load(name));
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Resources.UnloadUnused();
        // Cleanup is best effort: a missing, locked or protected folder must not fail the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void EveryNavigationDocumentIsUpToDateWithItsScene()
    {
        var files = Directory.EnumerateFiles(Path.Combine(Resources.ContentRoot, "scenes"), "*.nav.json").ToList();
        // Without a known document in the list, an empty folder would leave the loop nothing to
        // check and the test would pass.
        Assert.Contains(files, f => f.EndsWith("NavSample.nav.json", StringComparison.Ordinal));
        foreach (var file in files)
        {
            // Cuts the whole double extension: "NavSample.nav.json" becomes "NavSample", the
            // scene's name.
            var scene = Path.GetFileName(file)[..^".nav.json".Length];
            EngineLoop.Reset();
            Assert.True(Scenes.LoadNow(scene), scene);
            var surface = SceneObject.FindFirst<NavMeshSurface>();
            Assert.True(surface != null, $"{scene} has a navigation document but no surface");
            var stored = NavGridDocument.Load(file);
            Assert.True(stored != null, $"{file} does not load");
            Assert.True(surface.Grid != null && surface.Grid.SpanCount == stored.SpanCount, $"{scene}: the surface did not take its document");
            var fresh = NavMeshBaker.Bake(surface.settings)!;
            Assert.True(fresh.SpanCount == stored.SpanCount && fresh.IslandCount == stored.IslandCount && fresh.Width == stored.Width,
                $"{file} is stale ({stored.SpanCount} cells, baked now {fresh.SpanCount}): run tools/Brekko.NavBake");
        }
    }
}
