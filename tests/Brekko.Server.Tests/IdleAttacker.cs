using System.Diagnostics;

namespace Brekko.Server.Tests;

/// <summary>
/// An attacker holding idle TCP connections open from one loopback address, in a child process of its own (a
/// process may hold only so many open files, and the test's own must stay free). Closing it closes them all.
/// </summary>
public sealed class IdleAttacker : IDisposable
{
    private const string Script = """
        import socket, sys
        port, count, source = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
        held, failed = [], 0
        for _ in range(count):
            s = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
            try:
                # IP_BIND_ADDRESS_NO_PORT: the port is picked at connect, so the source address does not run short.
                s.setsockopt(socket.SOL_IP, 24, 1)
                s.bind((source, 0))
                s.settimeout(10)
                s.connect(("127.0.0.1", port))
                held.append(s)
            except OSError:
                failed += 1
                s.close()
        print("held %d failed %d" % (len(held), failed), flush=True)
        sys.stdin.read()
        """;

    private readonly Process process;

    public int Held { get; }
    public int Failed { get; }

    public IdleAttacker(int port, int count, string source)
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Script);
        psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(source);
        process = Process.Start(psi)!;
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(120)) || line.Result is not { } text || !text.StartsWith("held ", StringComparison.Ordinal))
        {
            Dispose();
            throw new InvalidOperationException("the attacker did not report its connections");
        }
        var parts = text.Split(' ');
        Held = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        Failed = int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
