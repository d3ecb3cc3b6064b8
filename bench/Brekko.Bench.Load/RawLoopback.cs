using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brekko.Bench.Load;

/// <summary>
/// What a datagram costs on this machine's loopback with no library at all: one thread sends small datagrams to many
/// receiver sockets (drained by other threads), with one <c>sendto</c> per datagram and with <c>sendmmsg</c> batches,
/// and its own CPU time (user and kernel) per datagram is read from /proc. On loopback the sender's system call also
/// does the receiving socket's kernel work, so this is the floor under any relay that sends a datagram per message.
/// </summary>
public static unsafe class RawLoopback
{
    private const int AfInet = 2;
    private const int MsgDontWait = 0x40;

    [StructLayout(LayoutKind.Sequential)]
    private struct SockAddrIn
    {
        public ushort Family;
        public ushort Port; // network order
        public uint Address; // network order
        public ulong Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public SockAddrIn* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint sendto(nint fd, byte* buffer, nuint length, int flags, SockAddrIn* to, uint toLength);

    [DllImport("libc", SetLastError = true)]
    private static extern int sendmmsg(nint fd, MMsgHdr* messages, uint count, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern nint recv(nint fd, byte* buffer, nuint length, int flags);

    /// <summary>One way of sending and what it cost the sending thread.</summary>
    public readonly record struct Result(string Way, double Seconds, long Datagrams, double UserSeconds, double KernelSeconds)
    {
        public double PerSecond => Datagrams / Seconds;
        public double MicrosPerDatagram => (UserSeconds + KernelSeconds) * 1e6 / Datagrams;
        public double KernelShare => KernelSeconds / (UserSeconds + KernelSeconds);
        public double DatagramsPerCoreSecond => Datagrams / (UserSeconds + KernelSeconds);
    }

    /// <summary>Runs each way for <paramref name="seconds"/> against <paramref name="receivers"/> sockets and prints the table.</summary>
    public static int Run(int receivers, int size, double seconds, int batch, double rate)
    {
        Console.WriteLine($"raw loopback: {size}-byte datagrams to {receivers} sockets, {seconds:0.#} s a way, " +
            $"{(rate > 0 ? rate.ToString("#,0", CultureInfo.InvariantCulture) + "/s" : "as fast as one thread can")}; load average {Program.LoadAverage()}");
        var results = new List<Result>
        {
            Measure("Socket.SendTo", receivers, size, seconds, 0, rate),
            Measure("sendto", receivers, size, seconds, 1, rate),
            Measure($"sendmmsg x{batch}", receivers, size, seconds, batch, rate),
        };
        var table = new ReportTable();
        table.Add("way", "datagrams/s", "CPU us each", "kernel %", "datagrams per core-second", "players per core at 1 datagram a message");
        foreach (var r in results)
            table.Add(r.Way, r.PerSecond.ToString("#,0"), r.MicrosPerDatagram.ToString("0.00"), (100 * r.KernelShare).ToString("0"),
                r.DatagramsPerCoreSecond.ToString("#,0"), (r.DatagramsPerCoreSecond / MessagesPerPlayerSecond).ToString("#,0"));
        table.Print(Console.Out);
        Console.WriteLine($"(a player in a room of 20 receives {MessagesPerPlayerSecond} messages a second: 19 others x 22; load average {Program.LoadAverage()})");
        return 0;
    }

    private const int MessagesPerPlayerSecond = 19 * 22;

    private static Result Measure(string way, int receivers, int size, double seconds, int batch, double rate)
    {
        var sinks = new Socket[receivers];
        var addresses = new SockAddrIn[receivers];
        for (var i = 0; i < receivers; i++)
        {
            sinks[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
            sinks[i].Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var port = (ushort)((IPEndPoint)sinks[i].LocalEndPoint!).Port;
            addresses[i] = new SockAddrIn { Family = AfInet, Port = (ushort)IPAddress.HostToNetworkOrder((short)port), Address = 0x0100007F };
        }
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendBufferSize = 1 << 20 };
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var stop = false;
        // Readers drain the sinks as the clients of a relay would, so no socket overflows and every datagram is delivered.
        var readers = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            var buffer = stackalloc byte[2048];
            while (!Volatile.Read(ref stop))
                for (var i = t; i < sinks.Length; i += 2)
                    while (recv(sinks[i].Handle, buffer, 2048, MsgDontWait) > 0) { }
        }) { IsBackground = true, Name = "raw sink " + t }).ToArray();
        foreach (var r in readers) r.Start();

        Result result = default;
        var thread = new Thread(() => result = batch == 0
            ? SendManaged(way, sender, sinks.Select(k => k.LocalEndPoint!).ToArray(), size, seconds, rate)
            : Send(way, sender.Handle, addresses, size, seconds, batch, rate)) { Name = "raw sender" };
        thread.Start();
        thread.Join();
        Volatile.Write(ref stop, true);
        foreach (var r in readers) r.Join();
        foreach (var s in sinks) s.Dispose();
        return result;
    }

    private static Result Send(string way, nint fd, SockAddrIn[] addresses, int size, double seconds, int batch, double rate)
    {
        var payload = stackalloc byte[size];
        for (var i = 0; i < size; i++) payload[i] = (byte)i;
        var messages = stackalloc MMsgHdr[batch];
        var vectors = stackalloc IoVec[batch];
        fixed (SockAddrIn* to = addresses)
        {
            for (var i = 0; i < batch; i++)
            {
                vectors[i] = new IoVec { Base = payload, Length = (nuint)size };
                messages[i] = new MMsgHdr { Header = new MsgHdr { Iov = &vectors[i], IovLength = 1, NameLength = (uint)sizeof(SockAddrIn) } };
            }
            var (user0, kernel0) = ThreadTimes();
            var clock = Stopwatch.StartNew();
            long sent = 0;
            var next = 0;
            var ticksPer = rate > 0 ? Stopwatch.Frequency / rate : 0;
            var end = (long)(seconds * Stopwatch.Frequency);
            while (clock.ElapsedTicks < end)
            {
                // At a set rate the sender sleeps between bursts as a relay's send thread does between updates.
                if (ticksPer > 0 && sent > clock.ElapsedTicks / ticksPer) { Thread.Sleep(1); continue; }
                if (batch == 1)
                {
                    if (sendto(fd, payload, (nuint)size, 0, &to[next], (uint)sizeof(SockAddrIn)) > 0) sent++;
                    next = (next + 1) % addresses.Length;
                    continue;
                }
                for (var i = 0; i < batch; i++)
                {
                    messages[i].Header.Name = &to[next];
                    next = (next + 1) % addresses.Length;
                }
                var n = sendmmsg(fd, messages, (uint)batch, 0);
                if (n > 0) sent += n;
            }
            var elapsed = clock.Elapsed.TotalSeconds;
            var (user1, kernel1) = ThreadTimes();
            return new Result(way, elapsed, sent, user1 - user0, kernel1 - kernel0);
        }
    }

    // .NET's own call, to an end point object each time, as the library sends when it does not make the system call itself.
    private static Result SendManaged(string way, Socket sender, EndPoint[] to, int size, double seconds, double rate)
    {
        var payload = new byte[size];
        var (user0, kernel0) = ThreadTimes();
        var clock = Stopwatch.StartNew();
        long sent = 0;
        var next = 0;
        var ticksPer = rate > 0 ? Stopwatch.Frequency / rate : 0;
        var end = (long)(seconds * Stopwatch.Frequency);
        while (clock.ElapsedTicks < end)
        {
            if (ticksPer > 0 && sent > clock.ElapsedTicks / ticksPer) { Thread.Sleep(1); continue; }
            if (sender.SendTo(payload, 0, size, SocketFlags.None, to[next]) > 0) sent++;
            next = (next + 1) % to.Length;
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        var (user1, kernel1) = ThreadTimes();
        return new Result(way, elapsed, sent, user1 - user0, kernel1 - kernel0);
    }

    // utime and stime of the calling thread, in seconds.
    private static (double User, double Kernel) ThreadTimes() => RelayProcess.TimesOf(File.ReadAllText("/proc/thread-self/stat"));
}
