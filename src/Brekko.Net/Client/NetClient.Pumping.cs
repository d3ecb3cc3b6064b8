/*
 * Runs the client's network phase. Online, Service polls the transport, dispatches queued messages
 * and then pings if a ping is due; offline, it pumps the in-process server and the link in rounds
 * until no handler has asked for another. The link callbacks put data and drops into inbox, and
 * Dispatch takes them out in arrival order, but only while the message queue runs and no scene is
 * loading. Link-up and time replies bypass that queue and are handled during the poll itself.
 */
using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// The frame loop's network phase: polling the link, keeping time, dispatching what arrived.
public sealed partial class NetClient
{
    /// <summary>Polls the transport and dispatches held messages; the frame loop calls it in the network phase.</summary>
    public void Service()
    {
        if (offlineServer != null) { Pump(); return; }
        transport?.Poll(this);
        Dispatch();
        KeepTime();
    }

    private void Pump()
    {
        if (offlineServer == null) return;
        // A handler run by the loop below may send, which leads back here; it only asks for one
        // more round, so a chain of replies loops instead of recursing.
        if (pumping) { pumpAgain = true; return; }
        pumping = true;
        try
        {
            do
            {
                pumpAgain = false;
                offlineServer?.Poll();
                transport?.Poll(this);
                Dispatch();
            } while (pumpAgain && offlineServer != null);
        }
        finally { pumping = false; }
    }

    private void KeepTime()
    {
        if (!IsConnected || transport == null) return;
        var now = clock.Elapsed.TotalSeconds;
        // A quiet server is asked sooner than the next regular ping.
        if (now - lastHeardAt >= QuietSeconds) nextPingAt = Math.Min(nextPingAt, lastPingAt + QuietPingSeconds);
        // With the last ping at 10.0 the next is due at 11.0. If nothing is heard after 10.0, then
        // at 10.4 the due time becomes 10.2, so a ping leaves at once and another follows at 10.6.
        // Outstanding quickPings skip the schedule, one per call.
        if (now < nextPingAt && quickPings <= 0) return;
        if (quickPings > 0) quickPings--;
        lastPingAt = now;
        nextPingAt = now + 1.0;
        w.Clear();
        w.WriteKind(MessageKind.Ping);
        w.WriteDouble(now);
        transport.Send(w.Span, NetChannel.Unreliable);
    }

    void IClientTransportHandler.OnLinkUp()
    {
        w.Clear();
        w.WriteKind(MessageKind.Hello);
        w.WriteByte(ProtocolLimits.WireVersion);
        w.WriteText(VersionOnWire(GameVersion));
        Send();
        // While a redirected join is pending, this link only carries that join on, so the game is
        // not told of a new connection.
        if (redirectedJoin == null) Notify(l => l.OnConnected());
    }

    void IClientTransportHandler.OnLinkData(ReadOnlySpan<byte> data, NetChannel channel)
    {
        Heard();
        // Timed on arrival: a reply waiting in inbox while the queue is held would count that wait
        // as round trip.
        if (data.Length > 0 && data[0] == (byte)MessageKind.Pong)
        {
            HandlePong(data);
            return;
        }
        // Copied because the message outlives this call. The buffer may be longer than the
        // message, hence the separate length, and even an empty message gets one, since null data
        // stands for a dropped link.
        var buffer = RentBuffer(data.Length);
        data.CopyTo(buffer);
        inbox.Enqueue(new Inbound(buffer, data.Length, 0, 0));
    }

    /// <summary>
    /// Queued behind the data, so messages that came before the drop are handled first.
    /// </summary>
    void IClientTransportHandler.OnLinkDown(LinkDrop drop, byte serverReason) => inbox.Enqueue(new Inbound(null, 0, drop, serverReason));

    private readonly byte[] pongBuffer = new byte[ProtocolLimits.MaxUnreliableMessage];

    private void HandlePong(ReadOnlySpan<byte> data)
    {
        try
        {
            var length = Math.Min(data.Length, pongBuffer.Length);
            data[..length].CopyTo(pongBuffer);
            r.Reset(pongBuffer, 1, length - 1);
            var sent = r.ReadFiniteDouble();
            var server = r.ReadFiniteDouble();
            time.Sample(sent, server, clock.Elapsed.TotalSeconds);
        }
        catch (MalformedMessageException) { throttle.Warning("net client: malformed time reply dropped"); }
    }

    private void Dispatch()
    {
        // Not from inside a view's registration: that runs in creation hooks, before the object's other components exist.
        if (IsMessageQueueRunning && !Scenes.IsLoading) RunWaitingCalls();
        // Tested before each message because a handler may stop the queue or start a scene load;
        // the rest then stays queued in order.
        while (inbox.Count > 0 && IsMessageQueueRunning && !Scenes.IsLoading)
        {
            // Calls freed by a view the previous message created run before the next message,
            // which arrived after them.
            if (waitingCallReady) RunWaitingCalls();
            var m = inbox.Dequeue();
            if (m.Data == null)
            {
                LinkDown(m.Drop, m.Reason);
                return;
            }
            // A handler may send, and offline that handles further messages inside this one: one reader each.
            var reader = (freeReaders.Count > 0 ? freeReaders.Pop() : new NetReader()).Reset(m.Data, 0, m.Length);
            try { Handle(reader); }
            catch (MalformedMessageException) { throttle.Warning("net client: malformed message dropped"); }
            finally
            {
                // Releases the buffer before it returns to the pool, where a later arrival
                // overwrites it.
                reader.Reset([], 0, 0);
                freeReaders.Push(reader);
                ReturnBuffer(m.Data);
            }
        }
        if (waitingCallReady && IsMessageQueueRunning && !Scenes.IsLoading) RunWaitingCalls();
    }

    private void LinkDown(LinkDrop drop, byte reason)
    {
        // The reason byte counts only for a failed connect, where it can single out a full server,
        // and for drops not named here; a timeout or local close ignores it.
        var cause = drop switch
        {
            LinkDrop.Timeout => DisconnectCause.Timeout,
            LinkDrop.ConnectFailed when reason == (byte)CloseReason.ServerFull => DisconnectCause.ServerFull,
            LinkDrop.ConnectFailed => DisconnectCause.ConnectFailed,
            LinkDrop.ClosedLocally => DisconnectCause.ClientDisconnect,
            _ => (CloseReason)reason switch
            {
                CloseReason.ClosedByMaster => DisconnectCause.ClosedByMaster,
                CloseReason.ProtocolViolation => DisconnectCause.VersionMismatch,
                CloseReason.ServerFull => DisconnectCause.ServerFull,
                // A close that names no reason is the server's link going; one this client cannot read says only that it was closed.
                CloseReason.ServerShutdown or 0 => DisconnectCause.ServerDisconnect,
                _ => DisconnectCause.ClosedByServer,
            },
        };
        Drop(cause, notify: true);
    }
}
