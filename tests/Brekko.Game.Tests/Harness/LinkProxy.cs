using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brekko.Game.Tests.Harness;

/// <summary>What a <see cref="LinkProxy"/> does to the datagrams of one direction.</summary>
public sealed record LinkShape
{
    public double DelayMs { get; init; }
    /// <summary>Each datagram's delay varies by up to this much either way; datagrams then overtake each other.</summary>
    public double JitterMs { get; init; }
    public double Loss { get; init; }
    public double Duplication { get; init; }
    /// <summary>Share of datagrams held back a further <see cref="ReorderMs"/>, so later ones overtake them.</summary>
    public double Reorder { get; init; }
    public double ReorderMs { get; init; } = 40;

    public static readonly LinkShape Clean = new();
}

/// <summary>
/// A UDP proxy on loopback between clients and a server, shaping each direction apart: delay, jitter, loss,
/// duplication, reordering, and outages during which nothing passes either way. Every client address gets its
/// own upstream socket, so the server sees one peer per client. Datagrams move on a thread of the proxy's own,
/// in real time, whatever the test's frames do.
/// </summary>
public sealed class LinkProxy : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly Dictionary<EndPoint, Socket> upstream = new();
    private readonly PriorityQueue<Pending, double> due = new();
    private readonly object gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Random random;
    private readonly Thread pump, frontReader;
    private readonly List<Thread> readers = new();
    private volatile bool running = true;
    private double silentUntil = double.NegativeInfinity;
    private long sequence;

    public LinkProxy(int serverPort, LinkShape? toServer = null, LinkShape? toClient = null, int seed = 38)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        ToServer = toServer ?? LinkShape.Clean;
        ToClient = toClient ?? LinkShape.Clean;
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        frontReader = new Thread(ReadFront) { IsBackground = true, Name = "link proxy front" };
        pump = new Thread(Pump) { IsBackground = true, Name = "link proxy pump" };
        frontReader.Start();
        pump.Start();
    }

    /// <summary>The port clients connect to.</summary>
    public int Port { get; }

    public LinkShape ToServer { get; set; }
    public LinkShape ToClient { get; set; }

    /// <summary>Datagrams dropped by loss or an outage, and all that passed, both ways.</summary>
    public long Dropped, Passed;

    /// <summary>Nothing passes either way for this long from now (what is already on its way still lands).</summary>
    public void Outage(double seconds)
    {
        lock (gate) silentUntil = Now + seconds * 1000;
    }

    public bool Silent
    {
        get { lock (gate) return Now < silentUntil; }
    }

    private double Now => clock.Elapsed.TotalMilliseconds;

    private void ReadFront()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int n;
            try { n = front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (!running) return; continue; }
            catch (ObjectDisposedException) { return; }
            Socket up;
            lock (gate)
            {
                if (!upstream.TryGetValue(from, out up!))
                {
                    up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    var client = from;
                    upstream[client] = up;
                    var reader = new Thread(() => ReadUpstream(up, client)) { IsBackground = true, Name = "link proxy upstream" };
                    readers.Add(reader);
                    reader.Start();
                }
            }
            Shape(ToServer, buffer.AsSpan(0, n).ToArray(), up, server);
        }
    }

    private void ReadUpstream(Socket up, EndPoint client)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int n;
            try { n = up.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (!running) return; continue; }
            catch (ObjectDisposedException) { return; }
            Shape(ToClient, buffer.AsSpan(0, n).ToArray(), front, client);
        }
    }

    private void Shape(LinkShape shape, byte[] data, Socket via, EndPoint to)
    {
        lock (gate)
        {
            var now = Now;
            if (now < silentUntil || random.NextDouble() < shape.Loss)
            {
                Dropped++;
                return;
            }
            var copies = random.NextDouble() < shape.Duplication ? 2 : 1;
            for (var i = 0; i < copies; i++)
            {
                var delay = Math.Max(0, shape.DelayMs + (random.NextDouble() * 2 - 1) * shape.JitterMs);
                if (random.NextDouble() < shape.Reorder) delay += shape.ReorderMs;
                due.Enqueue(new Pending(data, via, to), now + delay + sequence++ * 1e-9);
            }
            Monitor.Pulse(gate);
        }
    }

    private void Pump()
    {
        while (running)
        {
            Pending next;
            lock (gate)
            {
                if (due.Count == 0)
                {
                    Monitor.Wait(gate, 50);
                    continue;
                }
                due.TryPeek(out _, out var at);
                var wait = at - Now;
                if (wait > 0)
                {
                    Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(wait, 50)));
                    continue;
                }
                next = due.Dequeue();
                Passed++;
            }
            try { next.Via.SendTo(next.Data, next.To); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    private readonly record struct Pending(byte[] Data, Socket Via, EndPoint To);

    public void Dispose()
    {
        running = false;
        lock (gate) Monitor.PulseAll(gate);
        front.Dispose();
        lock (gate)
            foreach (var s in upstream.Values) s.Dispose();
        pump.Join(1000);
    }
}
