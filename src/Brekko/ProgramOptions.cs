namespace Brekko;

/// <summary>The program's command line.</summary>
public sealed class ProgramOptions
{
    public string Scene { get; private set; } = "MainMenu";
    /// <summary>Write a capture here after <see cref="Frames"/> frames, then exit.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>Frames to run before the capture (or before exiting); 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    /// <summary>A room server to join instead of the embedded one ("host:port"), for the networking layer.</summary>
    public string? Server { get; private set; }
    public bool Audio { get; private set; } = true;
    /// <summary>Write every visible label's path and text to the log before exiting (checks of a run's screen).</summary>
    public bool DumpUi { get; private set; }
    /// <summary>Folder of the preference stores and the log file instead of the user's data folder.</summary>
    public string? DataFolder { get; private set; }
    /// <summary>Take button presses and memory questions from standard input (benchmarks; see <see cref="ConsoleCommands"/>).</summary>
    public bool Commands { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public const string Usage = "usage: Brekko [--scene NAME] [--screenshot FILE.png --frames N] [--server HOST:PORT] [--data DIR] [--dump-ui] [--size WxH] [--no-audio]";

    /// <summary>Reads the arguments; an error message instead when they are wrong.</summary>
    public static (ProgramOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--scene":
                    o.Scene = Next() ?? "";
                    if (o.Scene.Length == 0) return (null, "--scene needs a name");
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrEmpty(o.Screenshot)) return (null, "--screenshot needs a file");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 1) return (null, "--frames needs a positive number");
                    o.Frames = n;
                    break;
                case "--server":
                    var s = Next();
                    var colon = s?.LastIndexOf(':') ?? -1;
                    if (s == null || colon <= 0 || !int.TryParse(s[(colon + 1)..], out var port) || port is < 1 or > 65535)
                        return (null, "--server needs HOST:PORT");
                    o.Server = s;
                    break;
                case "--size":
                    var parts = Next()?.Split('x');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        return (null, "--size needs WIDTHxHEIGHT");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--data":
                    o.DataFolder = Next();
                    if (string.IsNullOrEmpty(o.DataFolder)) return (null, "--data needs a folder");
                    break;
                case "--dump-ui":
                    o.DumpUi = true;
                    break;
                case "--commands":
                    o.Commands = true;
                    break;
                case "--no-audio":
                    o.Audio = false;
                    break;
                case "--help" or "-h":
                    return (null, Usage);
                default:
                    return (null, $"unknown argument '{a}'\n{Usage}");
            }
        }
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 3;
        return (o, null);
    }
}
