using System.Diagnostics;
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
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double frameStartedAt = double.NaN;
    private double drawnAt = double.NegativeInfinity;
    private ulong lastSignature;
    private bool signed;

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the UI and feeds the input model; the first overlay.</summary>
    public UiPainter Ui { get; }

    /// <summary>True when sound reaches a device.</summary>
    public bool AudioReady => audio.Ready;

    /// <summary>Where the last frame's time went.</summary>
    public FrameTimings LastTimings { get; private set; }

    /// <summary>Frames run by this host.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames of those that were drawn and presented (the others showed the picture before them).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>
    /// Above 0: a frame that would draw what the last one drew, with no input from the player, is not drawn; the
    /// unchanged picture is drawn again only this many times a second. 0 draws every frame.
    /// </summary>
    public float UnchangedRedrawRate { get; set; }

    public DesktopHost(DesktopOptions? options = null)
    {
        this.options = options ?? new DesktopOptions();
        UnchangedRedrawRate = this.options.UnchangedRedrawRate;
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
        // Measured here, not by raylib: a frame left undrawn never reaches raylib's end of frame, which times it.
        var now = clock.Elapsed.TotalSeconds;
        var measured = double.IsNaN(frameStartedAt) ? Raylib.GetFrameTime() : now - frameStartedAt;
        frameStartedAt = now;
        var dt = options.FixedFrameTime > 0f ? options.FixedFrameTime : Math.Clamp((float)measured, 0f, 0.25f);
        var t0 = Stopwatch.GetTimestamp();
        foreach (var o in overlays) o.BeforeStep();
        EngineLoop.Step(dt);
        var t1 = Stopwatch.GetTimestamp();
        if (!ShouldDraw())
        {
            Idle(now);
            LastTimings = new FrameTimings { StepMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Skipped = true };
            Frames++;
            return true;
        }
        drawnAt = clock.Elapsed.TotalSeconds;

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
        FramesDrawn++;
        return true;
    }

    // The software renderer spends most of an idle menu's time drawing the same picture again: the frame's
    // digest says whether anything would look different.
    private bool ShouldDraw()
    {
        if (UnchangedRedrawRate <= 0f) return true;
        var s = FrameSignature.Start();
        s.Add(Screen.Width);
        s.Add(Screen.Height);
        Renderer.Sign(ref s);
        foreach (var o in overlays) o.Sign(ref s);
        var changed = s.Moving || !signed || s.Value != lastSignature || InputSampler.Active
            || ScreenCapture.Pending > 0 || Raylib.IsWindowResized();
        lastSignature = s.Value;
        signed = true;
        // Drawn again now and then all the same: a window uncovered on a desktop that keeps no copy of it shows it again.
        return changed || clock.Elapsed.TotalSeconds - drawnAt >= 1.0 / UnchangedRedrawRate;
    }

    // What the end of a drawn frame does besides drawing: wait out the frame's share of time, hear the input.
    // A plain sleep: raylib's own wait spins through the last twentieth of the frame, the most an idle frame costs.
    private void Idle(double startedAt)
    {
        var period = 1.0 / (appliedFps > 0 ? appliedFps : 60);
        var left = period - (clock.Elapsed.TotalSeconds - startedAt);
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        Raylib.PollInputEvents();
        audio.Pump();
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
        GlfwInputHook.Uninstall();
        foreach (var o in overlays) (o as IDisposable)?.Dispose();
        audio.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
