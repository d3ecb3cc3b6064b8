/*
 * Runs the desktop program from arguments to exit code. Main settles options, the data folder and
 * the log, then starts the embedded server unless a remote one was named, and lets BuildAhead
 * prepare the first scene on a pool thread while the window opens on the main one. The two meet at
 * Scenes.LoadNow, after which the frame loop runs until the host stops or the frame limit is
 * reached. UI labels are dumped after the loop, before the engine is reset and the log file
 * released.
 */
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Desktop;
using Brekko.Engine.Documents;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko;

public static class Program
{
    /// <summary>Opened instead of "MainMenu" while the content has no menu scene.</summary>
    public const string FallbackScene = "RenderSample";

    /// <summary>
    /// Exit codes: 0 for a normal end or requested help, 1 when the first scene does not load, 2
    /// for bad arguments or server address, 3 when the host cannot be created, 4 when a requested
    /// screenshot was never captured.
    /// </summary>
    public static int Main(string[] args)
    {
        var (options, error) = ProgramOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        // Must precede the log set-up and the embedded server, since both take their paths from
        // Preferences.Folder.
        if (options.DataFolder != null) Preferences.Configure(options.DataFolder);
        Log.SetFile(Path.Combine(Preferences.Folder, "brekko.log"));
        DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        if (options.Server != null && !ConnectionSettings.TryApply(options.Server))
        {
            Console.Error.WriteLine($"--server {options.Server} is not a usable address\n{ProgramOptions.Usage}");
            return 2;
        }
        // Declared before the host, so it is disposed after it, on every return path below; with
        // --server it is null and nothing is disposed.
        using var embedded = options.Server == null ? EmbeddedServer.StartBehind() : null;
        var scene = options.Scene;
        if (scene == "MainMenu" && !Scenes.Exists(scene))
        {
            Log.Warning($"no MainMenu scene yet: opening {FallbackScene}");
            scene = FallbackScene;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, skipping the clean-up
            // after the loop and the disposals.
            e.Cancel = true;
            AppLifetime.Quit();
        };

        // Opening the window holds this thread for a few hundred milliseconds: the first scene is built meanwhile.
        var early = Task.Run(() => BuildAhead(scene));
        DesktopHost host;
        var graphics = Brekko.Game.frontend.GraphicsSettings.Load(Resources.ContentRoot);
        try
        {
            host = new DesktopHost(new DesktopOptions
            {
                Width = options.Width, Height = options.Height, Audio = options.Audio,
                Antialias = graphics.Multisampling, UnchangedRedrawRate = graphics.UnchangedRedrawRate,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        using (host)
        {
            if (!Scenes.LoadNow(scene, early.GetAwaiter().GetResult())) return 1;
            while (host.IsRunning)
            {
                // Asked for just before the last frame runs: with Frames at 10, this matches when
                // 9 are done, RunFrame makes the tenth, and the limit check below then breaks.
                if (options.Screenshot != null && host.Frames == options.Frames - 1) ScreenCapture.Capture(options.Screenshot);
                host.RunFrame();
                if (host.Frames == 1) Log.Info($"first frame drawn {SinceStart().TotalMilliseconds:0} ms after the program started");
                if (options.Frames > 0 && host.Frames >= options.Frames) break;
            }
            if (options.DumpUi) DumpLabels();
            Log.Info($"ended after {host.Frames} frames");
            EngineLoop.Reset();
            Log.SetFile(null);
        }
        return options.Screenshot != null && ScreenCapture.Count == 0 ? 4 : 0;
    }

    // The scene's objects, not yet live, and the character the menu shows with its animations, loaded into the
    // caches its first copy reads: the first frame found both to build, most of its time, on the main thread.
    private static IReadOnlyList<SceneObject>? BuildAhead(string scene)
    {
        try
        {
            var roots = Scenes.BuildDocument(scene);
            if (Resources.Load(Brekko.Game.frontend.ShopController.MenuCharacterTemplate) is { } character)
                foreach (var animator in character.GetComponentsInChildren<Animator>(true)) animator.Preload();
            return roots;
        }
        catch (Exception e)
        {
            // The main thread builds the scene itself then, as it always did.
            Log.Error("start-up: building ahead failed: " + e.GetType().Name);
            return null;
        }
    }

    private static TimeSpan SinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // StartTime is local time, hence Now rather than UtcNow.
        return DateTime.Now - self.StartTime;
    }

    private static void DumpLabels()
    {
        foreach (var label in SceneObject.FindAll<UiLabel>())
        {
            if (!label.IsActiveAndEnabled) continue;
            var path = label.SceneObject.Name;
            // Prepends each ancestor's name, giving a root-first path such as Menu/Panel/Title.
            for (var t = label.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
            Log.Info($"ui label {path}: {label.text}");
        }
    }
}
