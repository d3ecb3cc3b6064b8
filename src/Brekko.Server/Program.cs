using Brekko.Engine;
using Brekko.Net.Server;
using Brekko.Server.Rooms;
using Brekko.Server.Services;

namespace Brekko.Server;

/// <summary>
/// The stand-alone room server: <c>--port P</c> (else the content's port), <c>--bind ADDRESS</c>, <c>--content DIR</c>,
/// <c>--max-per-address N</c> (connections one host may hold; a load harness on one machine needs many),
/// <c>--lanes N</c> (sockets sharing the port, each with its own threads; by default one per four cores, up to four),
/// <c>--send-period MS</c> (the longest a relayed message waits for its datagram while the server is busy; 0 is at once),
/// <c>--native-sockets on|off</c> (direct system calls for the UDP sockets; see <see cref="ServerSettings.NativeSockets"/>),
/// and <c>--allow-template NAME</c> (repeatable) to allow a template beyond the content's list, so a load harness
/// can create its own objects without a name of its own in the game's content; the HTTP services take the options of
/// <see cref="ServicesOptions"/>. Several processes share one room directory in PostgreSQL when the environment
/// variable <see cref="DirectoryVariable"/> holds its connection string; <c>--public-address HOST:PORT</c> is the
/// address clients are sent to for this process's rooms (the bind address and port by default) and
/// <c>--directory-expiry S</c> the seconds after which a silent process's rooms leave the directory. A "stats" line on its input prints its figures (rooms, players, messages in and out,
/// drops, handling times), which also go to its log every minute. Ctrl+C stops it.
/// </summary>
public static class Program
{
    private static readonly string Usage = $"usage: Brekko.Server [--port P] [--bind ADDRESS] [--content DIR] [--max-per-address N] [--lanes N] [--send-period MS] [--native-sockets on|off] [--allow-template NAME]... [--public-address HOST:PORT] [--directory-expiry S] {ServicesOptions.Usage}";

    /// <summary>The environment variable with the room directory's PostgreSQL connection string (kept off the
    /// command line, where other users of the machine could read its password).</summary>
    public const string DirectoryVariable = "BREKKO_ROOM_DIRECTORY";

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
        if (Arg(args, "--send-period") is { } sp)
        {
            if (!int.TryParse(sp, out var period) || period is < 0 or > 100)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            settings.SendPeriodMs = period;
        }
        if (Arg(args, "--native-sockets") is { } ns)
        {
            if (ns is not ("on" or "off"))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            settings.NativeSockets = ns == "on";
        }
        var server = new RoomServer(settings);
        var bound = server.ListenUdp(port, bind);
        if (bound < 0)
        {
            Log.Error($"room server: could not listen on {bind}:{port}");
            return 1;
        }
        var shared = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrWhiteSpace(shared))
        {
            var expiry = PostgresRoomDirectory.DefaultExpirySeconds;
            if (Arg(args, "--directory-expiry") is { } x && (!double.TryParse(x, System.Globalization.CultureInfo.InvariantCulture, out expiry) || expiry is < 2 or > 3600))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            var wildcard = bind is "0.0.0.0" or "::" or "";
            var address = Arg(args, "--public-address") ?? (wildcard ? System.Net.Dns.GetHostName() : bind) + ":" + bound;
            try
            {
                server.UseDirectory(PostgresRoomDirectory.Open(shared, address, TimeSpan.FromSeconds(expiry)), address);
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or ArgumentException or InvalidOperationException or TimeoutException)
            {
                // Serving alone would split the lobby from the other processes' without anyone noticing.
                Log.Error("room server: the room directory could not be opened: " + (e is Npgsql.PostgresException pg ? pg.SqlState + " " + pg.MessageText : e.GetType().Name));
                server.Stop();
                return 1;
            }
            Log.Info($"room server: room directory shared, clients reach this process at {address}");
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
                    if (line.Trim() == "stats") Console.WriteLine($"{server.Stats}, {Collections()}");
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

    /// <summary>The runtime's collections so far by generation: a collection stops every thread, relaying ones too.</summary>
    public static string Collections() =>
        $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2)";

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
