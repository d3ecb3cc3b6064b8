using System.Reflection;
using Brekko.Engine.Documents;
using Brekko.Engine.Navigation;

namespace Brekko.Engine.Tests.Navigation;

/// <summary>Every navigation document under content/ must match what its scene bakes today (else run the bake tool).</summary>
public class NavDocumentTests : IDisposable
{
    public NavDocumentTests()
    {
        EngineLoop.Reset();
        Resources.UnloadUnused();
        DocumentLoader.Install();
        foreach (var name in new[] { "Brekko.Net", "Brekko.Platform", "Brekko.Game" }) TypeRegistry.Register(Assembly.Load(name));
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Resources.UnloadUnused();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void EveryNavigationDocumentIsUpToDateWithItsScene()
    {
        var files = Directory.EnumerateFiles(Path.Combine(Resources.ContentRoot, "scenes"), "*.nav.json").ToList();
        Assert.Contains(files, f => f.EndsWith("NavSample.nav.json", StringComparison.Ordinal));
        foreach (var file in files)
        {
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
