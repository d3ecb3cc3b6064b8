using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Desktop;
using Brekko.Engine.Documents;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;

namespace Brekko.Bench.Render;

/// <summary>
/// A map scene drawn from three points of view: its overview, a player's eye at the middle looking along
/// the map, and a player's eye in a corner looking across all of it (the longest view). Each is measured
/// against the 16.7 ms budget of 60 frames a second, with the far copies of the merged meshes and, as the
/// baseline in the same run, with the full meshes everywhere.
/// </summary>
internal static class MapBench
{
    private const double BudgetMs = 1000.0 / 60.0;
    private const int WarmUp = 90;

    public static int Run(string map, int frames, bool antialias, int width, int height)
    {
        DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        // A fixed moment of the day, so every view is lit alike.
        DayNightSystem.ServerTime = () => 560;
        using var host = new DesktopHost(new DesktopOptions { Title = "Brekko map benchmark", Audio = false, Resizable = false, Antialias = antialias, Width = width, Height = height });
        Time.TargetFrameRate = 0;
        if (!Scenes.LoadNow(map))
        {
            Console.Error.WriteLine($"no map scene {map}");
            return 2;
        }
        host.RunFrame();
        var cam = Camera.Main!;
        var overview = (cam.Transform.Position, cam.Transform.Rotation);
        var half = HalfSize();
        var views = new (string Name, Vector3 Position, Quaternion Rotation)[]
        {
            ("overview", overview.Position, overview.Rotation),
            ("eye, middle", new Vector3(0, 1.6f, 0), Quat.Euler(5, 0, 0)),
            ("eye, corner", new Vector3(-half * 0.9f, 1.6f, -half * 0.9f), Quat.Euler(4, 45, 0)),
        };
        var statics = MeshRenderer.All.Count(r => r.isStatic);
        Console.WriteLine($"map {map}: {MeshRenderer.All.Count} renderers ({statics} static), about {half * 2:0} m across; window {Screen.Width}x{Screen.Height}; antialias {(antialias ? "on" : "off")}");
        Console.WriteLine($"{"view",-30}{"fps",8}{"mean ms",10}{"p50 ms",9}{"p95 ms",9}{"budget",9}{"draws",8}{"far",6}{"tris",9}{"culled",8}{"step",8}{"draw",8}{"present",9}");
        var fpsOf = new Dictionary<(string, bool), double>();
        foreach (var (name, position, rotation) in views)
        foreach (var farCopies in new[] { true, false })
        {
            host.Renderer.FarCopies = farCopies;
            cam.Transform.SetPositionAndRotation(position, rotation);
            for (var i = 0; i < WarmUp && host.RunFrame(); i++) cam.Transform.SetPositionAndRotation(position, rotation);
            var times = new double[frames];
            double step = 0, draw = 0, present = 0;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalMilliseconds;
            for (var i = 0; i < frames; i++)
            {
                // The scene's own overview point would move the camera back on a reload; nothing else moves it.
                cam.Transform.SetPositionAndRotation(position, rotation);
                if (!host.RunFrame()) return 1;
                var now = clock.Elapsed.TotalMilliseconds;
                times[i] = now - last;
                last = now;
                step += host.LastTimings.StepMs;
                draw += host.LastTimings.DrawMs;
                present += host.LastTimings.PresentMs;
            }
            var fps = frames / clock.Elapsed.TotalSeconds;
            var mean = times.Average();
            Array.Sort(times);
            var s = host.Renderer.LastStats;
            fpsOf[(name, farCopies)] = fps;
            Console.WriteLine($"{name + (farCopies ? "" : " (full meshes)"),-30}{fps,8:0.0}{mean,10:0.00}{times[frames / 2],9:0.00}{times[(int)(frames * 0.95)],9:0.00}{mean / BudgetMs,8:0.00}x{s.DrawCalls,8}{s.FarBatches,6}{s.Triangles,9}{s.Culled,8}{step / frames,8:0.00}{draw / frames,8:0.00}{present / frames,9:0.00}");
        }
        Console.WriteLine($"budget: {BudgetMs:0.0} ms a frame (60 fps); the budget column is the mean frame time over it (under 1.00x fits)");
        foreach (var (name, _, _) in views)
            Console.WriteLine($"far copies against full meshes, {name}: {fpsOf[(name, true)] / fpsOf[(name, false)]:0.00}x the frames a second");
        return 0;
    }

    // Half the ground's width, from the widest static renderer near the floor.
    private static float HalfSize()
    {
        var widest = 40f;
        foreach (var r in MeshRenderer.All)
        {
            if (!r.isStatic) continue;
            var b = r.WorldBounds;
            if (b.Max.Y <= 0.5f && b.Min.Y >= -3f) widest = MathF.Max(widest, MathF.Min(b.Size.X, b.Size.Z));
        }
        return widest / 2f;
    }
}
