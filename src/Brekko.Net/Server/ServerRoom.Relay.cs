using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// The relay: calls and streams from one player to the others, and what every message sent to the room goes through.
internal sealed partial class ServerRoom
{
    private void Broadcast(ServerConnection? except, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var p in Players)
            if (p != except) p.Send(w, channel);
    }

    private bool KnownView(int viewId) => IsSceneId(viewId) || Views.ContainsKey(viewId);

    private void Call(ServerConnection c, NetReader r)
    {
        var viewId = r.ReadInt();
        var method = r.ReadName();
        var target = (CallTarget)r.ReadByte();
        var targetActor = r.ReadInt();
        var argsStart = r.Position;
        var count = r.ReadCount(ProtocolLimits.MaxCallArguments);
        for (var i = 0; i < count; i++) r.ReadValue();
        var argsLength = r.Position - argsStart;
        r.ExpectEnd();
        if (method.Length == 0 || target > CallTarget.OthersBuffered) { Refused("room server: malformed call dropped"); return; }
        if (!KnownView(viewId)) { Refused("room server: call to an unknown view dropped"); return; }

        w.Clear();
        w.WriteKind(MessageKind.CallRelayed);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        w.WriteText(method);
        r.Reset(r.Buffer, argsStart, argsLength);
        w.WriteRaw(r.ReadRaw(argsLength));

        switch (target)
        {
            case CallTarget.All:
            case CallTarget.Others:
                Broadcast(c);
                break;
            case CallTarget.AllBuffered:
            case CallTarget.OthersBuffered:
                if (CallRefusal(c, w.Length) is { } refusal) { Refused(refusal); return; }
                Broadcast(c);
                AddCached(new CachedEvent(CachedEventKind.Call, c.Actor, viewId, false, w.ToArray()) { Share = c.Id });
                break;
            case CallTarget.Master:
                if (Master != c.Actor) Player(Master)?.Send(w);
                break;
            case CallTarget.Player:
                if (targetActor != c.Actor) Player(targetActor)?.Send(w);
                break;
        }
    }

    private void Stream(ServerConnection c, NetReader r)
    {
        // The sender's clock is only an estimate of ours: one far off would upset every reader's interpolation.
        var now = server.Time;
        var time = Math.Clamp(r.ReadFiniteDouble(), now - StreamTimeSlack, now + StreamTimeSlack);
        var count = r.ReadCount(ProtocolLimits.MaxViewsPerCreation);
        w.Clear();
        w.WriteKind(MessageKind.StreamRelayed);
        w.WriteInt(c.Actor);
        w.WriteDouble(time);
        var countAt = w.Length;
        w.WriteByte(0);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt();
            var data = r.ReadBytesSpan(ProtocolLimits.MaxUnreliableMessage);
            if (!KnownView(viewId)) continue;
            Views.TryGetValue(viewId, out var view);
            if (ControllerOf(view) != c.Actor) { Refused("room server: stream from a client that does not control the view dropped"); continue; }
            w.WriteInt(viewId);
            w.WriteBytes(data);
            kept++;
        }
        r.ExpectEnd();
        if (kept == 0) return;
        // Streams travel unreliably, where the transport drops anything over the cap without a word; one sent
        // reliably that would not fit is refused here, as any message of a bad size is.
        if (w.Length > ProtocolLimits.MaxUnreliableMessage)
        {
            Refused("room server: message of a bad size dropped");
            return;
        }
        w.Patch(countAt, (byte)kept);
        Broadcast(c, NetChannel.Unreliable);
    }
}
