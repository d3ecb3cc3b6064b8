using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Desktop;
using Brekko.Engine.Documents;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Tools.IconBake;

/// <summary>
/// Renders the pictures the menus show: one per map from its scene's overview point, and one per catalogue
/// item whose template exists, framed on its bounds. The PNG files go under content/resources/ at the resource
/// paths the catalogues name ("UI/Maps/Farmyard"), and are committed.
/// Run under a display: xvfb-run -a dotnet run --project tools/IconBake [-- maps|items]
/// </summary>
internal static class Program
{
    private const int MapWidth = 320, MapHeight = 180;
    private const int ItemSize = 128;

    private static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        // Late morning on the shared clock, so every map is lit alike.
        DayNightSystem.ServerTime = () => 560;
        var root = Path.Combine(Resources.ContentRoot, "resources");
        var written = 0;
        if (what is "all" or "maps")
        {
            using var host = new DesktopHost(new DesktopOptions { Title = "Brekko icons", Audio = false, Resizable = false, Antialias = true, Width = MapWidth, Height = MapHeight, FixedFrameTime = 1f / 60f });
            written += BakeMaps(host, root);
        }
        if (what is "all" or "items")
        {
            EngineLoop.Reset();
            DocumentLoader.Install();
            Brekko.Game.GameAssembly.Register();
            using var host = new DesktopHost(new DesktopOptions { Title = "Brekko icons", Audio = false, Resizable = false, Antialias = true, Width = ItemSize, Height = ItemSize, FixedFrameTime = 1f / 60f });
            written += BakeItems(host, root);
        }
        Console.WriteLine($"{written} pictures written under {root}");
        return 0;
    }

    private static int BakeMaps(DesktopHost host, string root)
    {
        var n = 0;
        // Late morning on the shared clock, so every map is lit alike (the host's start resets the engine).
        DayNightSystem.ServerTime = () => 560;
        foreach (var (map, icon) in CatalogueMaps())
        {
            if (!Scenes.LoadNow(map.ToString()))
            {
                Console.Error.WriteLine($"map {map}: no scene, no picture");
                continue;
            }
            host.RunFrame();
            // The picture is of the place, not of the match's windows over it.
            foreach (var canvas in SceneObject.FindAll<Brekko.Engine.UI.UiCanvas>()) canvas.SceneObject.SetActive(false);
            for (var i = 0; i < 4; i++) host.RunFrame();
            if (Capture(host, Path.Combine(root, icon + ".png"))) n++;
        }
        return n;
    }

    private static int BakeItems(DesktopHost host, string root)
    {
        var n = 0;
        var missing = 0;
        foreach (var (template, icon) in CatalogueItems())
        {
            var t = Resources.Load(template);
            if (t == null)
            {
                missing++;
                continue;
            }
            var stage = Stage();
            var copy = SceneObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            host.RunFrame();
            var bounds = copy.GetComponentsInChildren<MeshRenderer>().Select(r => r.WorldBounds).ToList();
            if (bounds.Count == 0) continue;
            var min = bounds.Aggregate(bounds[0].Min, (a, b) => Vector3.Min(a, b.Min));
            var max = bounds.Aggregate(bounds[0].Max, (a, b) => Vector3.Max(a, b.Max));
            var centre = (min + max) / 2;
            var radius = Math.Max(0.2f, (max - min).Length() / 2);
            var cam = stage;
            cam.clear = CameraClear.SolidColor;
            cam.clearColor = new Color(0, 0, 0, 0);
            cam.Transform.Position = centre + Vector3.Normalize(new Vector3(0.8f, 0.6f, -1f)) * radius * 2.6f;
            cam.Transform.LookAt(centre);
            for (var i = 0; i < 3; i++) host.RunFrame();
            if (Capture(host, Path.Combine(root, icon + ".png"))) n++;
            EngineObject.Destroy(copy);
            EngineObject.Destroy(stage.SceneObject);
            host.RunFrame();
        }
        Console.WriteLine($"items: {n} pictures; {missing} catalogue templates do not exist yet");
        return n;
    }

    /// <summary>A camera with a sun beside it, in an otherwise empty world.</summary>
    private static Camera Stage()
    {
        var obj = SceneObject.Create("IconCamera");
        obj.Tag = Camera.MainCameraTag;
        var cam = obj.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        var sun = SceneObject.Create("IconSun");
        sun.Transform.SetParent(obj.Transform);
        sun.Transform.Rotation = Brekko.Engine.Maths.Quat.Euler(50, 30, 0);
        sun.AddComponent<Light>();
        return cam;
    }

    private static bool Capture(DesktopHost host, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var done = false;
        ScreenCapture.Capture(file, _ => done = true);
        for (var i = 0; i < 3 && !done; i++) host.RunFrame();
        if (!done) Console.Error.WriteLine($"{file}: not captured");
        return done;
    }

    private static JNode Catalogue(string name) => JNode.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, "resources", name)));

    private static IEnumerable<(MapID Map, string Icon)> CatalogueMaps()
    {
        foreach (var m in Find(Catalogue("RunData.json"), "mapID"))
            if (Enum.TryParse<MapID>(m["mapID"].Value, out var id) && m["icon"].Value.Length > 0) yield return (id, m["icon"].Value);
    }

    private static IEnumerable<(string Template, string Icon)> CatalogueItems()
    {
        foreach (var m in Find(Catalogue("Catalogue.json"), "thumbnail"))
        {
            if (m["thumbnail"].Value.Length == 0 && !m.HasKey("gunInfo")) continue;
            // A placeable's template goes by its bare name (the networked creation's); others by their path.
            var path = m["prefabPath"].Value;
            if (path.Length > 0 && !Resources.Exists(path) && m["prebabName"].Value.Length > 0) path = m["prebabName"].Value;
            if (path.Length == 0) continue;
            if (m["thumbnail"].Value.Length > 0) yield return (path, m["thumbnail"].Value);
            // A gun has a second picture, the one its grids and the HUD's picker show.
            if (m.HasKey("gunInfo") && m["gunInfo"]["gunIcon"].Value.Length > 0) yield return (path, m["gunInfo"]["gunIcon"].Value);
        }
    }

    /// <summary>Every object of the tree that has the member, depth first.</summary>
    private static IEnumerable<JNode> Find(JNode node, string member)
    {
        if (node.IsObject && node.HasKey(member)) yield return node;
        foreach (var c in node.Children)
            foreach (var f in Find(c, member)) yield return f;
    }
}
