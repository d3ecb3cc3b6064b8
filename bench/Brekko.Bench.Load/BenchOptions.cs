using System.Globalization;

namespace Brekko.Bench.Load;

/// <summary>Command-line options of the load benchmark; <see cref="Parse"/> refuses anything it does not know.</summary>
public sealed class BenchOptions
{
    public const string Usage =
        "usage: Brekko.Bench.Load [--rooms R] [--players P] [--stream-rate HZ] [--call-rate HZ] [--warmup S] [--seconds S]\n" +
        "                         [--threads N] [--lanes N] [--send-periods MS,MS,...] [--native-sockets on|off] [--only server|bare]\n" +
        "       Brekko.Bench.Load --bare-relay [--port P] [--lanes N] [--send-period MS] [--native-sockets on|off] [--max-seconds S]\n" +
        "       Brekko.Bench.Load --raw-loopback [--receivers N] [--size BYTES] [--batch N] [--rate PER_SECOND] [--seconds S]";

    /// <summary>By default a load the machine carries beside the server it measures (five rooms per core, at most
    /// 100); heavier loads are an option.</summary>
    public int Rooms { get; private set; } = Math.Clamp(Environment.ProcessorCount * 5, 10, 100);
    public int Players { get; private set; } = 20;

    /// <summary>Stream samples per second per player: the client's default serialization rate.</summary>
    public double StreamRate { get; private set; } = 20;

    /// <summary>Calls per second per player, each to the others in its room.</summary>
    public double CallRate { get; private set; } = 2;

    public double WarmupSeconds { get; private set; } = 3;
    public double MeasureSeconds { get; private set; } = 12;

    /// <summary>Threads pumping the simulated players' managers.</summary>
    public int Threads { get; private set; } = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    /// <summary>UDP lanes of the room server and the bare relay alike (sockets sharing the port, each with its own
    /// threads); by default what the stand-alone server picks for this machine.</summary>
    public int Lanes { get; private set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>The send periods the load runs at, each against the server and the bare relay, in milliseconds.</summary>
    public IReadOnlyList<int> SendPeriods { get; private set; } = [0, 1, 2, 5, 15];

    /// <summary>The bare relay child's send period.</summary>
    public int SendPeriod { get; private set; }

    /// <summary>Direct system calls for the sockets of the server and the bare relay alike; null leaves the server's default.</summary>
    public bool? NativeSockets { get; private set; }

    /// <summary>"server", "bare" or null for both.</summary>
    public string? Only { get; private set; }

    /// <summary>Run as the bare relay child instead of the benchmark.</summary>
    public bool BareRelay { get; private set; }

    public int Port { get; private set; }

    /// <summary>Measure what a bare datagram costs on loopback (no library) instead of the load.</summary>
    public bool RawLoopback { get; private set; }
    public int Receivers { get; private set; } = 500;
    public int DatagramSize { get; private set; } = 40;
    public int Batch { get; private set; } = 32;

    /// <summary>Datagrams a second the raw sender keeps to; 0 sends as fast as it can.</summary>
    public double Rate { get; private set; }

    /// <summary>The bare relay stops by itself after this long even if its parent never closes its input.</summary>
    public double MaxSeconds { get; private set; } = 300;

    public int TotalPlayers => Rooms * Players;

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static BenchOptions? Parse(string[] args, out string? error)
    {
        var o = new BenchOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--bare-relay") { o.BareRelay = true; continue; }
            if (name == "--raw-loopback") { o.RawLoopback = true; continue; }
            if (i + 1 >= args.Length) { error = $"{name} needs a value"; return null; }
            var value = args[++i];
            var ok = name switch
            {
                "--rooms" => Int(value, 1, 1000, v => o.Rooms = v),
                "--players" => Int(value, 2, 255, v => o.Players = v),
                "--stream-rate" => Real(value, 0, 120, v => o.StreamRate = v),
                "--call-rate" => Real(value, 0, 60, v => o.CallRate = v),
                "--warmup" => Real(value, 0, 60, v => o.WarmupSeconds = v),
                "--seconds" => Real(value, 0.5, 120, v => o.MeasureSeconds = v),
                "--threads" => Int(value, 1, 64, v => o.Threads = v),
                "--lanes" => Int(value, 1, 16, v => o.Lanes = v),
                "--port" => Int(value, 0, 65535, v => o.Port = v),
                "--max-seconds" => Real(value, 1, 3600, v => o.MaxSeconds = v),
                "--send-period" => Int(value, 0, 100, v => o.SendPeriod = v),
                "--send-periods" => Periods(value, v => o.SendPeriods = v),
                "--receivers" => Int(value, 1, 4096, v => o.Receivers = v),
                "--size" => Int(value, 1, 1400, v => o.DatagramSize = v),
                "--batch" => Int(value, 2, 1024, v => o.Batch = v),
                "--rate" => Real(value, 0, 10_000_000, v => o.Rate = v),
                "--native-sockets" => value is "on" or "off" && Set(() => o.NativeSockets = value == "on"),
                "--only" => value is "server" or "bare" && Set(() => o.Only = value),
                _ => (bool?)null,
            };
            if (ok == null) { error = $"unknown option {name}"; return null; }
            if (ok == false) { error = $"bad value for {name}: {value}"; return null; }
        }
        // Sender indices travel as 16 bits in every sample.
        if (o.TotalPlayers > ushort.MaxValue) { error = "rooms x players must stay under 65536"; return null; }
        return o;
    }

    private static bool Set(Action a)
    {
        a();
        return true;
    }

    private static bool? Int(string s, int min, int max, Action<int> set)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max) return false;
        set(v);
        return true;
    }

    private static bool? Periods(string s, Action<int[]> set)
    {
        var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]) || values[i] is < 0 or > 100) return false;
        if (values.Length == 0) return false;
        set(values);
        return true;
    }

    private static bool? Real(string s, double min, double max, Action<double> set)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max)) return false;
        set(v);
        return true;
    }
}
