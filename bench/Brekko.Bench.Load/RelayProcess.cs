using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Brekko.Bench.Load;

/// <summary>
/// A relay under test in a process of its own: started, waited for until it names its port, read for CPU time
/// (utime + stime of /proc/PID/stat, every thread of it) and stopped with SIGTERM, or killed when it does not stop.
/// </summary>
public sealed partial class RelayProcess : IDisposable
{
    private const int SigTerm = 15;
    private const int ScClkTck = 2;
    private readonly Process process;
    private readonly Queue<string> tail = new();
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RelayProcess(Process process) => this.process = process;

    public int Pid => process.Id;

    public int Port { get; private set; }

    /// <summary>Starts <c>dotnet DLL ARGS</c> and waits (bounded) for its "listening on HOST:PORT" line.</summary>
    public static RelayProcess Start(string dll, IEnumerable<string> args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        var relay = new RelayProcess(p);
        p.OutputDataReceived += (_, e) => relay.Line(e.Data);
        p.ErrorDataReceived += (_, e) => relay.Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!relay.port.Task.Wait(timeout) || p.HasExited)
        {
            relay.Dispose();
            throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start listening; its last lines:\n{relay.Tail()}");
        }
        relay.Port = relay.port.Task.Result;
        return relay;
    }

    private void Line(string? line)
    {
        if (line == null) return;
        lock (tail)
        {
            tail.Enqueue(line);
            while (tail.Count > 20) tail.Dequeue();
        }
        var m = Listening().Match(line);
        if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        var asked = answer;
        if (asked != null && line.StartsWith(asked.Value.Prefix, StringComparison.Ordinal)) asked.Value.Reply.TrySetResult(line);
    }

    private (string Prefix, TaskCompletionSource<string> Reply)? answer;

    /// <summary>Writes a command line to its input and waits (bounded) for the line it answers with; null when none came.</summary>
    public string? Ask(string command, string answerPrefix, TimeSpan timeout)
    {
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        answer = (answerPrefix, reply);
        try
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }
        catch (IOException) { return null; }
        return reply.Task.Wait(timeout) ? reply.Task.Result : null;
    }

    /// <summary>The last lines it printed (for a failure message).</summary>
    public string Tail()
    {
        lock (tail) return string.Join('\n', tail);
    }

    public bool HasExited => process.HasExited;

    /// <summary>User plus system CPU seconds the process has used so far.</summary>
    public double CpuSeconds() => CpuSecondsOf(File.ReadAllText($"/proc/{process.Id}/stat"), ClockTicksPerSecond);

    /// <summary>The system (kernel) part of <see cref="CpuSeconds"/>.</summary>
    public double KernelSeconds() => TimesOf(File.ReadAllText($"/proc/{process.Id}/stat")).Kernel;

    /// <summary>CPU seconds so far of each of its threads by thread id, with the thread's name (to tell where the time goes).</summary>
    public Dictionary<int, (string Name, double Seconds)> ThreadCpuSeconds()
    {
        var result = new Dictionary<int, (string, double)>();
        try
        {
            foreach (var dir in Directory.GetDirectories($"/proc/{process.Id}/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var open = stat.IndexOf('(');
                    var name = stat[(open + 1)..stat.LastIndexOf(')')];
                    result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, CpuSecondsOf(stat, ClockTicksPerSecond));
                }
                catch (IOException) { } // the thread ended meanwhile
            }
        }
        catch (IOException) { }
        return result;
    }

    /// <summary>utime + stime from a /proc/PID/stat line; the name in parentheses may hold spaces, so fields count from its end.</summary>
    public static double CpuSecondsOf(string stat, double ticksPerSecond)
    {
        var (user, kernel) = TicksOf(stat);
        return (user + kernel) / ticksPerSecond;
    }

    /// <summary>User and system seconds from a /proc stat line (of a process or of one thread).</summary>
    public static (double User, double Kernel) TimesOf(string stat)
    {
        var (user, kernel) = TicksOf(stat);
        return (user / ClockTicksPerSecond, kernel / ClockTicksPerSecond);
    }

    private static (long User, long Kernel) TicksOf(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime 14 and stime 15 of the whole line.
        return (long.Parse(fields[14 - 3], CultureInfo.InvariantCulture), long.Parse(fields[15 - 3], CultureInfo.InvariantCulture));
    }

    /// <summary>The kernel's clock ticks per second, the unit of /proc's CPU times.</summary>
    public static double ClockTicksPerSecond { get; } = ReadClockTicks();

    private static double ReadClockTicks()
    {
        try
        {
            var v = sysconf(ScClkTck);
            return v > 0 ? v : 100;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 100;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
            _ = kill(process.Id, SigTerm);
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    [GeneratedRegex(@"listening on [^\s:]+:(\d+)")]
    private static partial Regex Listening();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc")]
    private static extern long sysconf(int name);
}
