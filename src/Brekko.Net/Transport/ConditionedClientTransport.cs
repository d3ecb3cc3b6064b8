using System.Diagnostics;

namespace Brekko.Net.Transport;

/// <summary>
/// Wraps a client transport in a worse link: both ways every message waits for its delay and unreliable ones
/// may be lost (<see cref="LinkConditions"/> says whether they may overtake). Unreliable messages stay sequenced
/// (one overtaken by a later one is dropped, as the UDP transport's sequenced channel does); reliable ones keep
/// their order. Delayed messages move on when the client polls, so the frame loop's own pace adds to the delay.
/// For tests and trials of bad networks.
/// </summary>
public sealed class ConditionedClientTransport : IClientTransport, IClientTransportHandler
{
    private readonly IClientTransport inner;
    private readonly LinkConditions conditions;
    private readonly Random random;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Lane outgoing = new(), incoming = new();
    private IClientTransportHandler? handler;

    public ConditionedClientTransport(IClientTransport inner, LinkConditions conditions)
    {
        this.inner = inner;
        this.conditions = conditions;
        random = new Random(conditions.Seed);
    }

    public int RoundTripMs => -1;

    public bool Connect() => inner.Connect();

    public void Send(ReadOnlySpan<byte> data, NetChannel channel)
    {
        Hold(outgoing, data, channel);
        Release(outgoing, (d, c) => inner.Send(d, c));
    }

    public void Poll(IClientTransportHandler target)
    {
        handler = target;
        Release(outgoing, (d, c) => inner.Send(d, c));
        inner.Poll(this);
        Release(incoming, (d, c) => target.OnLinkData(d, c));
    }

    public void Flush() => inner.Flush();

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();

    void IClientTransportHandler.OnLinkUp() => handler?.OnLinkUp();

    void IClientTransportHandler.OnLinkData(ReadOnlySpan<byte> data, NetChannel channel) => Hold(incoming, data, channel);

    void IClientTransportHandler.OnLinkDown(LinkDrop drop, byte serverReason) => handler?.OnLinkDown(drop, serverReason);

    private double Now => clock.Elapsed.TotalMilliseconds;

    private void Hold(Lane lane, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (channel == NetChannel.Unreliable && random.NextDouble() < conditions.Loss) return;
        var due = Now + Math.Max(0, conditions.LatencyMs + (random.NextDouble() * 2 - 1) * conditions.JitterMs);
        if (conditions.KeepOrder)
        {
            due = Math.Max(due, lane.lastDue);
            lane.lastDue = due;
        }
        else if (channel == NetChannel.Reliable)
        {
            due = Math.Max(due, lane.lastReliableDue);
            lane.lastReliableDue = due;
        }
        lane.held.Add(new Held(due, lane.nextSequence++, channel, data.ToArray()));
    }

    private void Release(Lane lane, Action<byte[], NetChannel> deliver)
    {
        if (lane.held.Count == 0) return;
        var now = Now;
        lane.held.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        var n = 0;
        while (n < lane.held.Count && lane.held[n].Due <= now) n++;
        for (var i = 0; i < n; i++)
        {
            var m = lane.held[i];
            if (m.Channel == NetChannel.Unreliable)
            {
                if (m.Sequence < lane.lastUnreliable) continue;
                lane.lastUnreliable = m.Sequence;
            }
            deliver(m.Data, m.Channel);
        }
        lane.held.RemoveRange(0, n);
    }

    private readonly record struct Held(double Due, long Sequence, NetChannel Channel, byte[] Data);

    private sealed class Lane
    {
        public readonly List<Held> held = new();
        public long nextSequence;
        public long lastUnreliable = -1;
        public double lastReliableDue, lastDue;
    }
}
