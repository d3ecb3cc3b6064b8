using Brekko.Engine;
using Brekko.Net.Server;
using Brekko.Server.Services;

namespace Brekko.Server;

/// <summary>
/// The stand-alone room server: <c>--port P</c> (else the content's port), <c>--bind ADDRESS</c>, <c>--content DIR</c>,
/// <c>--max-per-address N</c> (connections one host may hold; a load harness on one machine needs many),
/// <c>--lanes N</c> (sockets sharing the port, each with its own threads; by default one per four cores, up to four),
/// and <c>--allow-template NAME</c> (repeatable) to allow a template beyond the content's list, so a load harness
/// can create its own objects without a name of its own in the game's content; the HTTP services take the options of
/// <see cref="ServicesOptions"/>. A "stats" line on its input prints its figures (rooms, players, messages in and out,
/// drops, handling times), which also go to its log every minute. Ctrl+C stops it.
/// </summary>
public static class Program
{
    private static readonly string Usage = $"usage: Brekko.Server [--port P] [--bind ADDRESS] [--content DIR] [--max-per-address N] [--lanes N] [--allow-template NAME]... {ServicesOptions.Usage}";

    public static int Main(string[] args)
    {
        var content = Arg(args, "--content") ?? Resources.ContentRoot;
        var (port, bind) = ServerContent.LoadListenAddress(content, 27300);
        if (Arg(args, "--port") is { } p)
        {
            if (!int.TryParse(p, out port) || port is < 0 or > 65535)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        bind = Arg(args, "--bind") ?? bind;

        var allowed = ServerContent.LoadAllowedTemplates(content).Concat(Args(args, "--allow-template")).Distinct().ToArray();
        var settings = new ServerSettings { AllowedTemplates = allowed, MasterOnlyRoomKeys = ServerContent.LoadMasterOnlyRoomKeys(content) };
        if (Arg(args, "--max-per-address") is { } m)
        {
            if (!int.TryParse(m, out var perAddress) || perAddress < 1)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            settings.MaxConnectionsPerAddress = perAddress;
        }
        // A lane's receive thread also runs the room logic for what it takes in, and one that falls behind lets the
        // socket overflow under load; more lanes read and send in parallel: one per four cores, up to four, unless told.
        settings.UdpLanes = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        if (Arg(args, "--lanes") is { } l)
        {
            if (!int.TryParse(l, out var lanes) || lanes is < 1 or > 16)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            settings.UdpLanes = lanes;
        }
        var server = new RoomServer(settings);
        var bound = server.ListenUdp(port, bind);
        if (bound < 0)
        {
            Log.Error($"room server: could not listen on {bind}:{port}");
            return 1;
        }
        var stop = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // On SIGTERM the runtime exits once this returns: let the main thread close connections first.
            stop.Set();
            done.Wait(TimeSpan.FromSeconds(5));
        };
        var (servicesSettings, servicesError) = ServicesOptions.Parse(args, content);
        if (servicesError != null)
        {
            Console.Error.WriteLine(servicesError);
            return 2;
        }
        server.Start();
        Log.Info($"room server listening on {bind}:{bound}");
        var services = servicesSettings == null ? null : ServicesHost.StartAsync(servicesSettings).GetAwaiter().GetResult();
        // An operator types "stats" for the server's figures now; they also go to the log every minute.
        new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                    if (line.Trim() == "stats") Console.WriteLine(server.Stats.ToString());
            }
            catch (IOException) { }
        }) { IsBackground = true, Name = "operator input" }.Start();
        stop.Wait();
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server.Stop();
        Log.Info("room server stopped");
        done.Set();
        return 0;
    }

    private static IEnumerable<string> Args(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) yield return args[i + 1];
    }

    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
