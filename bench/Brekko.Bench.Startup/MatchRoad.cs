/*
 * Measures how the game's resident memory changes over repeated trips from the menu into a match
 * and back. Run starts the game as a child process and drives it in lockstep: each command is one
 * line on its standard input, and the answer comes back as a prefixed line on its standard output.
 * The output handler runs on another thread and hands over through a reply queue and a first-frame
 * event, so no command is sent before the first frame is reported. PressUntil and WaitForScene
 * repeat commands until the game has caught up. Run returns its samples as Figures, which Print
 * turns into a table.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brekko.Bench.Startup;

/// <summary>
/// The game's resident memory over joins and leaves of a match: the menu's Play button, a team fight on the map
/// the menu draws, then the pause window's Menu button back, as often as asked. The game is started with
/// <c>--commands</c>, which presses its buttons from lines on standard input. A game that passes
/// <see cref="CeilingMb"/> is stopped, so a leak cannot take the machine's memory from everyone on it.
/// </summary>
public static class MatchRoad
{
    private const string ReplyPrefix = "command: ";
    /// <summary>
    /// Compared with resident memory at each half-second sample in a match; the menu samples are
    /// not checked against it.
    /// </summary>
    private const double CeilingMb = 2048;
    /// <summary>
    /// Bounds the wait for one reply, while SceneTimeout bounds a whole series of repeated
    /// commands.
    /// </summary>
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan SceneTimeout = TimeSpan.FromSeconds(90);
    // Time on each map before leaving (the player picks a side and spawns), and on the menu before sampling.
    private static readonly TimeSpan InMatch = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    /// <summary>
    /// InMatchMb is the highest sample of the stay, OnMenuMb a single one after settling. A trip
    /// cut short by the ceiling has NaN and an empty Managed.
    /// </summary>
    public sealed record Trip(string Map, double InMatchMb, double OnMenuMb, string Managed);

    /// <summary>
    /// Stopped is null when every join was completed; otherwise it says where the ceiling was
    /// passed, and FullManaged is empty.
    /// </summary>
    public sealed record Figures(double FirstMb, string FirstManaged, List<Trip> Trips, double PeakMb, string FullManaged, string? Stopped);

    /// <summary>
    /// Changes the given start info, and throws InvalidOperationException when the game does not
    /// start, draw or answer in time.
    /// </summary>
    public static Figures Run(ProcessStartInfo info, string content, int joins)
    {
        info.Environment["BREKKO_CONTENT"] = content;
        info.ArgumentList.Add("--commands");
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var replies = new BlockingCollection<string>();
        var first = new ManualResetEventSlim();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            if (e.Data.StartsWith(ReplyPrefix, StringComparison.Ordinal)) replies.Add(e.Data[ReplyPrefix.Length..]);
            else if (e.Data.Contains("first frame drawn")) first.Set();
        };
        // Standard error is read and dropped, because a redirected pipe nobody reads can fill up
        // and block the game.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!first.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the game drew no frame within 60 s");
            string Ask(string line)
            {
                // Drops lines left from earlier commands, so the reply taken below is not one of
                // those.
                while (replies.TryTake(out _)) { }
                p.StandardInput.WriteLine(line);
                p.StandardInput.Flush();
                if (!replies.TryTake(out var reply, ReplyTimeout)) throw new InvalidOperationException($"no answer to '{line}'");
                return reply;
            }
            double Resident() => Program.ResidentMb(p.Id, "VmRSS");

            Thread.Sleep(Settle);
            var firstMb = Resident();
            var firstManaged = Managed(Ask("memory"));
            var trips = new List<Trip>();
            string? stopped = null;
            for (var i = 0; i < joins && stopped == null; i++)
            {
                PressUntil(Ask, "Modes/Play");
                var map = WaitForScene(Ask, name => name != "MainMenu");
                var until = Stopwatch.StartNew();
                var inMatch = 0.0;
                while (until.Elapsed < InMatch && stopped == null)
                {
                    Thread.Sleep(500);
                    inMatch = Math.Max(inMatch, Resident());
                    if (inMatch > CeilingMb) stopped = $"stopped on {map} at {inMatch:0} MB";
                }
                if (stopped != null)
                {
                    trips.Add(new Trip(map, inMatch, double.NaN, ""));
                    break;
                }
                PressUntil(Ask, "PauseBtn");
                PressUntil(Ask, "PausePanel/Window/Menu");
                WaitForScene(Ask, name => name == "MainMenu");
                Thread.Sleep(Settle);
                trips.Add(new Trip(map, inMatch, Resident(), Managed(Ask("memory"))));
                Console.WriteLine($"join {i + 1}: {map}, {inMatch:0} MB in the match, {trips[^1].OnMenuMb:0} MB back on the menu; load average {RunFigures.LoadAverage()}");
            }
            var full = stopped == null ? Managed(Ask("memory full")) : "";
            // The peak is the kernel's high-water mark for the process, read here because its
            // /proc entry goes once the game is stopped.
            return new Figures(firstMb, firstManaged, trips, Program.ResidentMb(p.Id, "VmHWM"), full, stopped);
        }
        finally { Program.Stop(p); }
    }

    private static string Managed(string reply) => reply.StartsWith("memory ", StringComparison.Ordinal) ? reply["memory ".Length..] : reply;

    // A button may not be there yet (a window still opening): asked again for a while.
    private static void PressUntil(Func<string, string> ask, string path)
    {
        var clock = Stopwatch.StartNew();
        // Any reply but the exact confirmation counts as not pressed yet, and the command is sent
        // again after 250 ms.
        while (ask("press " + path) != "pressed " + path)
        {
            if (clock.Elapsed > SceneTimeout) throw new InvalidOperationException($"no button {path} within {SceneTimeout.TotalSeconds:0} s");
            Thread.Sleep(250);
        }
    }

    private static string WaitForScene(Func<string, string> ask, Func<string, bool> wanted)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var parts = ask("scene").Split(' ');
            // "scene MainMenu ready" splits into three words and yields MainMenu; a reply of
            // another shape, or an unwanted scene, is polled again.
            if (parts.Length == 3 && parts[2] == "ready" && wanted(parts[1])) return parts[1];
            if (clock.Elapsed > SceneTimeout) throw new InvalidOperationException($"still on {string.Join(' ', parts.Skip(1))} after {SceneTimeout.TotalSeconds:0} s");
            Thread.Sleep(250);
        }
    }

    public static void Print(Figures f)
    {
        Console.WriteLine();
        Console.WriteLine($"joins and leaves of a match: resident MB on the menu before the first, {f.FirstMb:0} ({f.FirstManaged})");
        Console.WriteLine($"{"join",6} {"map",-17}{"in match",10}{"on menu",10}{"vs first",10}  managed heap on the menu");
        for (var i = 0; i < f.Trips.Count; i++)
        {
            var t = f.Trips[i];
            // The difference carries its sign: 412 MB against a first 400 prints +12, and one that
            // rounds to nothing prints 0.
            Console.WriteLine($"{i + 1,6} {t.Map,-17}{t.InMatchMb,10:0}{t.OnMenuMb,10:0}{(t.OnMenuMb - f.FirstMb).ToString("+0;-0;0"),10}  {t.Managed}");
        }
        if (f.Stopped != null) Console.WriteLine("the game was " + f.Stopped);
        else Console.WriteLine($"after a full collection on the menu: {f.FullManaged}");
        Console.WriteLine($"peak resident MB {f.PeakMb:0}; load average {RunFigures.LoadAverage()}");
    }
}
