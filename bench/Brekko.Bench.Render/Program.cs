using System.Diagnostics;
using Brekko.Engine;
using Brekko.Engine.Desktop;
using Brekko.Engine.Rendering;
using Brekko.Bench.Render;

// Frame-rate benchmark: the same scene drawn by the batched renderer and by one draw per object, measured
// one after the other in the same process and window. Run under Xvfb: xvfb-run -a dotnet run -c Release --project bench/Brekko.Bench.Render
// With --map NAME it draws that map scene from three points of view against the 60 fps frame budget instead.
// Both draw with the game's own multisampling setting (content/config/graphics.json) unless --antialias on|off.
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
var mapName = args.SkipWhile(a => a != "--map").Skip(1).FirstOrDefault();
// The game's own window options unless told: multisampling as the game sets it ("--antialias on|off" to compare).
var antialiasArg = args.SkipWhile(a => a != "--antialias").Skip(1).FirstOrDefault();
var antialias = antialiasArg switch { "on" => true, "off" => false, _ => Brekko.Game.frontend.GraphicsSettings.Load(Resources.ContentRoot).Multisampling };
var sizeArg = args.SkipWhile(a => a != "--size").Skip(1).FirstOrDefault()?.Split('x');
var (width, height) = sizeArg is { Length: 2 } ? (int.Parse(sizeArg[0]), int.Parse(sizeArg[1])) : (1280, 720);
const int warmUp = 120;

Log.MinimumLevel = LogLevel.Warning;
if (mapName != null) return MapBench.Run(mapName, frames, antialias, width, height);
// With --gadgets it measures what the sandbox's mirrors, monitor and cabinet add to a map's frame (--shots DIR saves their pictures).
if (args.Contains("--gadgets")) return GadgetBench.Run(frames, width, height, args.SkipWhile(a => a != "--shots").Skip(1).FirstOrDefault());
Scenes.Register("Bench", BenchScene.Build);
using var host = new DesktopHost(new DesktopOptions { Title = "Brekko render benchmark", Audio = false, Resizable = false, Antialias = antialias, Width = width, Height = height });
Time.TargetFrameRate = 0;
Scenes.LoadNow("Bench");
Console.WriteLine($"scene: {BenchScene.Boxes} static boxes, {BenchScene.Characters} characters x 10 parts; {MeshRenderer.All.Count} renderers; window {Screen.Width}x{Screen.Height}; antialias {(antialias ? "on" : "off")}");
Console.WriteLine($"{"mode",-26}{"fps",8}{"mean ms",10}{"p50 ms",9}{"p95 ms",9}{"draws",8}{"batches",9}{"culled",8}{"step",8}{"draw",8}{"present",9}");

var results = new List<(string Mode, double Fps)>();
foreach (var (mode, batching) in new[] { ("batched (ours)", true), ("one draw per object", false), ("batched (ours), again", true) })
{
    host.Renderer.Batching = batching;
    for (var i = 0; i < warmUp && host.RunFrame(); i++) { }
    var times = new double[frames];
    double step = 0, draw = 0, present = 0;
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed.TotalMilliseconds;
    for (var i = 0; i < frames; i++)
    {
        if (!host.RunFrame()) return 1;
        var now = clock.Elapsed.TotalMilliseconds;
        times[i] = now - last;
        step += host.LastTimings.StepMs;
        draw += host.LastTimings.DrawMs;
        present += host.LastTimings.PresentMs;
        last = now;
    }
    var total = clock.Elapsed.TotalSeconds;
    Array.Sort(times);
    var s = host.Renderer.LastStats;
    var fps = frames / total;
    results.Add((mode, fps));
    Console.WriteLine($"{mode,-26}{fps,8:0.0}{times.Average(),10:0.00}{times[frames / 2],9:0.00}{times[(int)(frames * 0.95)],9:0.00}{s.DrawCalls,8}{s.BatchesDrawn,9}{s.Culled,8}{step / frames,8:0.00}{draw / frames,8:0.00}{present / frames,9:0.00}");
}
Console.WriteLine($"speed-up of batching over one draw per object: {results[0].Fps / results[1].Fps:0.0}x (repeat {results[2].Fps / results[1].Fps:0.0}x)");
// What telling an unchanged frame from a changed one adds to every frame of a window that skips unchanged ones.
const int digests = 300;
var digestClock = Stopwatch.StartNew();
for (var i = 0; i < digests; i++)
{
    var digest = FrameSignature.Start();
    host.Renderer.Sign(ref digest);
    ((IFrameOverlay)host.Ui).Sign(ref digest);
}
var digestMs = digestClock.Elapsed.TotalMilliseconds / digests;
Console.WriteLine($"digest of a frame (scene and UI): {digestMs:0.000} ms, {digestMs * results[0].Fps / 10:0.00}% of a batched frame");
return 0;
