using System.Diagnostics;

namespace Brekko.Server.Tests;

/// <summary>
/// An attacker holding idle TCP connections open from one loopback address, in a child process of its own (a
/// process may hold only so many open files, and the test's own must stay free). Closing it closes them all.
/// </summary>
public sealed class IdleAttacker : IDisposable
{
    // Up to a thousand connects in flight at once, so the few that wait on a retried handshake overlap.
    private const string Script = """
        import select, socket, sys
        port, count, source = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
        held, failed, pending, started = [], 0, {}, 0
        poller = select.poll()
        while started < count or pending:
            while started < count and len(pending) < 1000:
                s = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
                # IP_BIND_ADDRESS_NO_PORT: the port is picked at connect, so the source address does not run short.
                s.setsockopt(socket.SOL_IP, 24, 1)
                s.bind((source, 0))
                s.setblocking(False)
                s.connect_ex(("127.0.0.1", port))
                pending[s.fileno()] = s
                poller.register(s, select.POLLOUT)
                started += 1
            ready = poller.poll(10000)
            if not ready:
                failed += len(pending)
                break
            for fd, _ in ready:
                s = pending.pop(fd)
                poller.unregister(fd)
                if s.getsockopt(socket.SOL_SOCKET, socket.SO_ERROR) == 0:
                    held.append(s)
                else:
                    failed += 1
                    s.close()
        print("held %d failed %d" % (len(held), failed), flush=True)
        sys.stdin.read()
        """;

    private readonly Process process;

    private readonly Task<string?> report;
    private int held = -1, failed;

    /// <summary>Starts connecting; <see cref="Held"/> waits until every connection is made or has failed.</summary>
    public IdleAttacker(int port, int count, string source)
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Script);
        psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(source);
        process = Process.Start(psi)!;
        report = process.StandardOutput.ReadLineAsync();
    }

    public int Held
    {
        get
        {
            Wait();
            return held;
        }
    }

    public int Failed
    {
        get
        {
            Wait();
            return failed;
        }
    }

    private void Wait()
    {
        if (held >= 0) return;
        if (!report.Wait(TimeSpan.FromSeconds(120)) || report.Result is not { } text || !text.StartsWith("held ", StringComparison.Ordinal))
            throw new InvalidOperationException("the attacker did not report its connections");
        var parts = text.Split(' ');
        failed = int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture);
        held = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
