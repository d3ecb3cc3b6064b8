using System.Diagnostics;
using System.Runtime;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// The desktop window and its frame loop: input sampled, <see cref="EngineLoop.Step"/>, drawing (render
/// targets, screen cameras, overlays), captures written, sound fed. Ends when the window is closed or the
/// game asks to quit.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly AudioOutput audio;
    private readonly List<IFrameOverlay> overlays = new();
    private int appliedFps = int.MinValue;
    private bool disposed;
    // Frames left until memory is given back after a scene load (the old scene's meshes are gone by then); 0: none due.
    private int trimIn;

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the UI and feeds the input model; the first overlay.</summary>
    public UiPainter Ui { get; }

    /// <summary>True when sound reaches a device.</summary>
    public bool AudioReady => audio.Ready;

    /// <summary>Where the last frame's time went.</summary>
    public FrameTimings LastTimings { get; private set; }

    /// <summary>Frames run by this host.</summary>
    public int Frames { get; private set; }

    public DesktopHost(DesktopOptions? options = null)
    {
        this.options = options ?? new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = this.options.Antialias ? ConfigFlags.Msaa4xHint : 0;
        if (this.options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(this.options.Width, this.options.Height, this.options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        GlfwInputHook.Install();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer = new SceneRenderer();
        Ui = new UiPainter(Renderer);
        overlays.Add(Ui);
        audio = new AudioOutput(this.options.Audio);
        AppLifetime.Reset();
        Scenes.Loaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(string _) => trimIn = 3;

    // A load is a pause anyway: the left scene's objects are collected with the large-object heap compacted (a
    // map's merged meshes are built in large arrays that would otherwise stay there as holes), then the C heap.
    private static void GiveBackMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>Adds something drawn over the 3D picture each frame (the UI), in order of adding.</summary>
    public void AddOverlay(IFrameOverlay overlay) => overlays.Add(overlay);

    /// <summary>True while the window is open and nobody asked to quit.</summary>
    public bool IsRunning => !disposed && !Raylib.WindowShouldClose() && !AppLifetime.QuitRequested;

    /// <summary>Runs one frame; false once the program should end.</summary>
    public bool RunFrame()
    {
        if (!IsRunning) return false;
        if (Time.TargetFrameRate != appliedFps)
        {
            appliedFps = Time.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, appliedFps));
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var dt = options.FixedFrameTime > 0f ? options.FixedFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
        var t0 = Stopwatch.GetTimestamp();
        foreach (var o in overlays) o.BeforeStep();
        EngineLoop.Step(dt);
        var t1 = Stopwatch.GetTimestamp();

        Renderer.RenderTargets();
        Raylib.BeginDrawing();
        Renderer.RenderScreen();
        foreach (var o in overlays) o.Draw();
        WriteCaptures();
        var t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        audio.Pump();
        var t3 = Stopwatch.GetTimestamp();
        LastTimings = new FrameTimings
        {
            StepMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
            DrawMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            PresentMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds,
        };
        Frames++;
        if (trimIn > 0 && --trimIn == 0) GiveBackMemory();
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame budget (0: none) is spent.</summary>
    public void Run(int maxFrames = 0)
    {
        while (RunFrame())
            if (maxFrames > 0 && Frames >= maxFrames) break;
    }

    private static void WriteCaptures()
    {
        var captures = ScreenCapture.Take();
        if (captures.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in captures)
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, path)) ScreenCapture.Written(path, done);
                else Log.Error($"screen capture to {path} failed");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Scenes.Loaded -= OnSceneLoaded;
        GlfwInputHook.Uninstall();
        foreach (var o in overlays) (o as IDisposable)?.Dispose();
        audio.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
