using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// The send path: every message, and each tick's streams, goes out through here.
public sealed partial class NetClient
{
    private void Send(NetChannel channel = NetChannel.Reliable, bool pump = true)
    {
        if (transport == null) return;
        var max = channel == NetChannel.Unreliable ? ProtocolLimits.MaxUnreliableMessage : ProtocolLimits.MaxReliableMessage;
        if (w.Length > max)
        {
            Log.Warning("net client: message over the size cap not sent");
            return;
        }
        transport.Send(w.Span, channel);
        if (pump && offlineServer != null) Pump();
    }

    /// <summary>Writes the streams of the views this client controls; called on each serialization tick from the send phase.</summary>
    /// <summary>Sends everything queued so far at once; the frame loop calls it at the end of its network send step.</summary>
    public void Flush() => transport?.Flush();

    public void SerializeTick(float dt)
    {
        if (CurrentRoom == null || transport == null) return;
        var rate = Math.Clamp(SerializationRate, 1, Math.Max(1, SendRate));
        serializeClock += dt;
        if (serializeClock < 1.0 / rate) return;
        serializeClock = Math.Min(serializeClock - 1.0 / rate, 1.0 / rate);
        WriteStreams();
    }

    /// <summary>Writes the streams now, whatever the tick.</summary>
    public void WriteStreams()
    {
        if (CurrentRoom == null || transport == null) return;
        // Reused every tick: the stream of a steady game allocates nothing.
        controlled.Clear();
        foreach (var view in views.Values)
            if (view && view.IsActiveAndEnabled && view.IsMine) controlled.Add(view);
        if (controlled.Count == 0) return;
        controlled.Sort(ByViewIdComparison);
        streamEntries.Clear();
        streamData.Clear();
        foreach (var view in controlled)
        {
            var observers = view.Observers();
            if (observers.Length == 0) continue;
            view.stream.BeginWrite();
            var info = new StreamInfo(LocalPlayer, Time, view);
            foreach (var o in observers)
            {
                try { o.OnStream(view.stream, info); }
                catch (Exception e) { Log.Error($"net stream of {view} failed: {e.GetType().Name}: {e.Message}"); }
            }
            if (view.stream.Count == 0) continue;
            var at = streamData.Length;
            view.stream.WriteTo(streamData);
            streamEntries.Add((view.ViewId, at, streamData.Length - at));
        }
        if (streamEntries.Count == 0) return;
        var now = Time;
        var start = 0;
        while (start < streamEntries.Count)
        {
            w.Clear();
            w.WriteKind(MessageKind.Stream);
            w.WriteDouble(now);
            var countAt = w.Length;
            w.WriteByte(0);
            var n = 0;
            while (start + n < streamEntries.Count && n < ProtocolLimits.MaxViewsPerCreation)
            {
                var e = streamEntries[start + n];
                // Id, a length of up to three bytes, the data; the relay adds the sender's actor, and a relayed
                // message over the cap is dropped by the transport, so that stamp must fit as well.
                if (w.Length + 4 + 3 + e.Length + RelayStampBytes > ProtocolLimits.MaxUnreliableMessage) break;
                w.WriteInt(e.Id);
                w.WriteBytes(streamData.Span.Slice(e.Start, e.Length));
                n++;
            }
            if (n == 0)
            {
                Log.Warning("net client: one view's stream is over the unreliable size cap; skipped");
                start++;
                continue;
            }
            w.Patch(countAt, (byte)n);
            Send(NetChannel.Unreliable);
            start += n;
        }
    }

    private readonly List<NetworkView> controlled = new();
    private readonly List<(int Id, int Start, int Length)> streamEntries = new();
    private readonly NetWriter streamData = new(512);
    private readonly NetReader streamEntry = new();
    private static readonly Comparison<NetworkView> ByViewIdComparison = static (a, b) => a.ViewId.CompareTo(b.ViewId);
}
