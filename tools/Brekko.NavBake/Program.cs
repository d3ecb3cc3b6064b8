/*
 * Turns scenes into saved navigation grids, one scene at a time. Main sets up the loaders once,
 * takes its names from the arguments or from AllScenes, and resets the engine before each load so
 * that nothing carries over from the scene before. Failures are counted and not thrown, so one bad
 * scene does not stop the rest.
 */
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Navigation;

namespace Brekko.NavBake;

/// <summary>
/// Rebuilds the navigation documents: loads each named scene (every scene with a walkable surface when no
/// name is given), bakes its grid with the surface's settings and writes "scenes/&lt;scene&gt;.nav.json".
/// Exit code 0 when every scene baked, 1 otherwise.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.ToConsole = true;
        DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        var names = args.Length > 0 ? args : AllScenes();
        var failed = 0;
        foreach (var name in names)
        {
            EngineLoop.Reset();
            if (!Scenes.LoadNow(name))
            {
                Console.Error.WriteLine($"{name}: no such scene");
                failed++;
                continue;
            }
            var surface = SceneObject.FindFirst<NavMeshSurface>();
            // A scene without a surface is skipped and not counted as failed, even when it was
            // named on the command line.
            if (surface == null)
            {
                Console.WriteLine($"{name}: no walkable surface in the scene; skipped");
                continue;
            }
            var path = surface.DocumentPath;
            // A surface without a document path is not baked at all, and counts as a failure just
            // as an empty bake does.
            var grid = path == null ? null : NavMeshBaker.Bake(surface.settings);
            if (grid == null || path == null)
            {
                Console.Error.WriteLine($"{name}: nothing baked");
                failed++;
                continue;
            }
            NavGridDocument.Save(grid, path);
            Console.WriteLine($"{name}: {grid.SpanCount} walkable cells in {grid.IslandCount} areas -> {Path.GetRelativePath(Resources.ContentRoot, path)}");
        }
        EngineLoop.Reset();
        return failed == 0 ? 0 : 1;
    }

    private static string[] AllScenes()
    {
        var dir = Path.Combine(Resources.ContentRoot, "scenes");
        // Baked output lands in this same folder, so names with a dot are dropped: "farm.nav.json"
        // becomes "farm.nav" and is not taken for a scene.
        return Directory.EnumerateFiles(dir, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != null && !n.Contains('.') && File.ReadAllText(Path.Combine(dir, n + ".json")).Contains("\"NavMeshSurface\"", StringComparison.Ordinal))
            .Select(n => n!)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
