using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Desktop;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;

namespace Brekko;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = ProgramOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            AppLifetime.Quit();
        };

        SoundSynth.Register();
        SampleScene.Register();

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
            if (!Scenes.LoadNow(options.Scene)) return 1;
            while (host.IsRunning)
            {
                if (options.Screenshot != null && host.Frames == options.Frames - 1) ScreenCapture.Capture(options.Screenshot);
                host.RunFrame();
                if (options.Frames > 0 && host.Frames >= options.Frames) break;
            }
            Log.Info($"ended after {host.Frames} frames");
            EngineLoop.Reset();
        }
        return options.Screenshot != null && ScreenCapture.Count == 0 ? 4 : 0;
    }
}
