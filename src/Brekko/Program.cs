using Brekko.Engine;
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

    public static int Main(string[] args)
    {
        var (options, error) = ProgramOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        if (options.DataFolder != null) Preferences.Configure(options.DataFolder);
        Log.SetFile(Path.Combine(Preferences.Folder, "brekko.log"));
        DocumentLoader.Install();
        Brekko.Game.GameAssembly.Register();
        if (options.Server != null && !ConnectionSettings.TryApply(options.Server))
        {
            Console.Error.WriteLine($"--server {options.Server} is not a usable address\n{ProgramOptions.Usage}");
            return 2;
        }
        using var embedded = options.Server == null ? EmbeddedServer.Start() : null;
        var scene = options.Scene;
        if (scene == "MainMenu" && !Scenes.Exists(scene))
        {
            Log.Warning($"no MainMenu scene yet: opening {FallbackScene}");
            scene = FallbackScene;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            AppLifetime.Quit();
        };

        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopOptions { Width = options.Width, Height = options.Height, Audio = options.Audio });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        using (host)
        {
            if (!Scenes.LoadNow(scene)) return 1;
            while (host.IsRunning)
            {
                if (options.Screenshot != null && host.Frames == options.Frames - 1) ScreenCapture.Capture(options.Screenshot);
                host.RunFrame();
                if (options.Frames > 0 && host.Frames >= options.Frames) break;
            }
            if (options.DumpUi) DumpLabels();
            Log.Info($"ended after {host.Frames} frames");
            EngineLoop.Reset();
            Log.SetFile(null);
        }
        return options.Screenshot != null && ScreenCapture.Count == 0 ? 4 : 0;
    }

    private static void DumpLabels()
    {
        foreach (var label in SceneObject.FindAll<UiLabel>())
        {
            if (!label.IsActiveAndEnabled) continue;
            var path = label.SceneObject.Name;
            for (var t = label.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
            Log.Info($"ui label {path}: {label.text}");
        }
    }
}
