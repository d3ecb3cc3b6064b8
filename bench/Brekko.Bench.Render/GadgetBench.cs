using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Desktop;
using Brekko.Engine.Documents;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.sandbox;

namespace Brekko.Bench.Render;

/// <summary>
/// What the live pictures of the sandbox cost: the sandbox map seen from a player's eye, first bare (the
/// baseline, in the same run), then with two mirrors and a surveillance monitor (its camera aimed at the scene)
/// in view, as the game runs them (their rate chosen from the measured frame rate, off below 25 a second) and
/// with their full rate forced, and then with an arcade cabinet playing too. With --shots DIR it saves a picture
/// of each gadget there.
/// </summary>
internal static class GadgetBench
{
    private const double BudgetMs = 1000.0 / 60.0;
    private const int WarmUp = 60;
    private const string Map = "SandboxFlats";

    public static int Run(int frames, int width, int height, string? shots)
    {
        DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        DayNightSystem.ServerTime = () => 560;
        using var host = new DesktopHost(new DesktopOptions { Title = "Brekko gadget benchmark", Audio = false, Resizable = false, Width = width, Height = height });
        Time.TargetFrameRate = 0;
        if (!Scenes.LoadNow(Map)) return 2;
        host.RunFrame();
        var cam = Camera.Main!;
        var eye = new Vector3(0, 1.6f, -6f);
        var look = Quat.Euler(4, 0, 0);
        void Hold() => cam.Transform.SetPositionAndRotation(eye, look);
        // Colourful things for the pictures to show: the mirrors look back at the eye past these.
        Box(new Vector3(-3, 0.75f, -9), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.2f, 0.2f));
        Box(new Vector3(3, 0.75f, -9), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.2f, 0.35f, 0.9f));
        Box(new Vector3(0, 0.5f, 6), new Vector3(1, 1, 1), new Color(0.95f, 0.8f, 0.1f));

        Console.WriteLine($"map {Map} from a player's eye; window {Screen.Width}x{Screen.Height}");
        Console.WriteLine($"{"scene",-44}{"fps",8}{"mean ms",10}{"p95 ms",9}{"budget",9}{"draw ms",9}{"renders/s",11}");
        var gadgets = new List<InventoryObject>
        {
            Place("mirror_tall", new Vector3(-2.2f, 0, -1f), 20f),
            Place("mirror_tall", new Vector3(2.2f, 0, -1f), -20f),
            Place("camera_cctv", new Vector3(0, 0, 0), 0f),
        };
        var station = (TrackingStation)gadgets[2];
        // Its camera stands by the yellow box and looks back at the mirrors.
        station.PlaceLinkedPart(new Vector3(0.5f, 0.4f, 5.2f), new Vector3(0, 180, 0));
        var camera = station.trackingStationCamera!;
        var cabinet = (KXMiniGameInventoryObject)Place("arcade_cabinet", new Vector3(0.9f, 0, -3.2f), 0f);
        host.RunFrame();
        cabinet.Interact();
        int Renders() => gadgets.Sum(g => g is InvMirror m ? m.Renders : 0) + camera.Renders + cabinet.Renders;
        void Show(bool pictures, bool withCabinet)
        {
            foreach (var g in gadgets) g.SceneObject.SetActive(pictures);
            camera.SceneObject.SetActive(pictures);
            cabinet.SceneObject.SetActive(withCabinet);
        }
        void Play()
        {
            Hold();
            if (cabinet._kxGameWindow!.isGameOver) cabinet.Interact();
        }
        // The machine's load moves every figure: the rows are measured in turns, three rounds, and compared by their medians.
        var rows = new (string Name, bool Pictures, bool Cabinet, bool Forced)[]
        {
            ("bare map (baseline)", false, false, false),
            ("two mirrors and a monitor, as played", true, false, false),
            ("two mirrors and a monitor, full rate", true, false, true),
            ("the same and an arcade cabinet, full rate", true, true, true),
        };
        var means = rows.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < rows.Length; i++)
            {
                Show(rows[i].Pictures, rows[i].Cabinet);
                means[i].Add(Measure(host, frames, Play, $"{rows[i].Name} ({round + 1})", Renders, rows[i].Forced).Mean);
            }
        double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
        var bare = Median(means[0]);
        for (var i = 1; i < rows.Length; i++)
            Console.WriteLine($"{rows[i].Name}: median frame {Median(means[i]):0.00} ms against {bare:0.00} ms bare, {Median(means[i]) / bare:0.00}x, +{Median(means[i]) - bare:0.0} ms");
        Show(true, true);
        if (shots != null) Shots(host, shots, cam, gadgets, cabinet);
        return 0;
    }

    private static (double Fps, double Mean) Measure(DesktopHost host, int frames, Action hold, string name, Func<int> renders, bool forced)
    {
        void Frame()
        {
            hold();
            // The game picks the pictures' rate from the measured frame rate; forced, it is held at the top rate.
            if (forced && GameController.instance) GameController.instance!.currnetFPS = 60;
            host.RunFrame();
        }
        for (var i = 0; i < WarmUp; i++) Frame();
        var times = new double[frames];
        double draw = 0;
        var before = renders();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (var i = 0; i < frames; i++)
        {
            Frame();
            var now = clock.Elapsed.TotalMilliseconds;
            times[i] = now - last;
            last = now;
            draw += host.LastTimings.DrawMs;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var fps = frames / seconds;
        var mean = times.Average();
        Array.Sort(times);
        Console.WriteLine($"{name,-44}{fps,8:0.0}{mean,10:0.00}{times[(int)(frames * 0.95)],9:0.00}{mean / BudgetMs,8:0.00}x{draw / frames,9:0.00}{(renders() - before) / seconds,11:0.0}");
        return (fps, mean);
    }

    private static InventoryObject Place(string template, Vector3 at, float yaw) =>
        SceneObject.Instantiate(Resources.Load(template)!, at, Quat.Euler(0, yaw, 0)).GetComponent<InventoryObject>()!;

    private static void Box(Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject("bench box");
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().material = new Material(colour);
    }

    private static void Shots(DesktopHost host, string folder, Camera cam, List<InventoryObject> gadgets, KXMiniGameInventoryObject cabinet)
    {
        Directory.CreateDirectory(folder);
        void Shot(string name, Vector3 at, Vector3 target)
        {
            var rot = Quaternion.Normalize(Quat.LookRotation(target - at, Vector3.UnitY));
            for (var i = 0; i < 40; i++)
            {
                cam.Transform.SetPositionAndRotation(at, rot);
                if (GameController.instance) GameController.instance!.currnetFPS = 60;
                if (cabinet._kxGameWindow!.isGameOver || i % 25 == 0) cabinet.Interact();
                host.RunFrame();
            }
            ScreenCapture.Capture(Path.Combine(folder, name + ".png"));
            host.RunFrame();
        }
        var mirror = gadgets[0].Transform.Position;
        Shot("mirror", mirror + new Vector3(1.2f, 1.5f, -3.2f), mirror + new Vector3(0, 1f, 0));
        var monitor = gadgets[2].Transform.Position;
        Shot("monitor", monitor + new Vector3(-0.6f, 1.5f, -2.2f), monitor + new Vector3(0, 1.3f, 0));
        var screen = cabinet.screen!.Transform.Position;
        Shot("cabinet", screen + new Vector3(0.1f, 0.05f, -0.9f), screen);
        Console.WriteLine($"pictures written to {folder}");
    }
}
