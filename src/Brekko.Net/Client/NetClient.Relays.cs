/*
 * Handles what the server relays from other players. Calls run at once when their view exists and
 * no earlier call to it is waiting; otherwise they join waitingCalls, which RunWaitingCalls goes
 * through from Dispatch. RegisterView sets waitingCallReady when a view appears, so a creation
 * handled here can release calls that came before it. Streams are never held: an entry whose view
 * is missing or inactive is skipped.
 */
using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// Calls, streams and creations other players sent, as they arrive.
public sealed partial class NetClient
{
    private void CallReceived(NetReader m)
    {
        var sender = m.ReadInt();
        var id = m.ReadInt();
        var method = m.ReadName(callNames);
        var n = m.ReadCount(ProtocolLimits.MaxCallArguments);
        var args = CallArgs.Rent();
        try
        {
            // Arguments are read before the view is looked up, so a malformed call throws before
            // it can run or be queued.
            for (var i = 0; i < n; i++) args.Read(m);
            var view = FindView(id);
            // The view may be on its way (a late joiner's seat call before the vehicle, a scene object not yet
            // activated): the call waits for it, bounded, and runs in its place in the order of waiting calls.
            if (view == null && goneViews.Contains(id))
            {
                // The view was removed in this room, so waiting would be pointless. RegisterView
                // takes an id off goneViews when it is used again.
                throttle.Warning("net client: call to an unknown view dropped");
                return;
            }
            if (view == null || IsWaiting(id))
            {
                if (waitingCalls.Count >= Math.Max(0, MaxWaitingCalls))
                {
                    // With a limit of zero or less and an empty list there is no older call to
                    // give up, so the new one is dropped.
                    if (waitingCalls.Count == 0) { throttle.Warning("net client: call to an unknown view dropped"); return; }
                    waitingCalls.RemoveAt(0);
                    throttle.Warning("net client: too many calls waiting for their views; the oldest dropped");
                }
                // The arguments are copied because the rented set goes back to its pool when this
                // method ends.
                waitingCalls.Add(new WaitingCall(sender, id, method, args.Copy(), clock.Elapsed.TotalSeconds + CallWaitSeconds));
                // The view exists and only earlier calls hold this one back, so a pass is
                // requested instead of waiting for a registration.
                if (view != null) waitingCallReady = true;
                return;
            }
            RunCall(view, method, sender, args);
        }
        finally { CallArgs.Return(args); }
    }

    // A loop rather than a lambda: one capturing the id would be allocated for every call received.
    private bool IsWaiting(int viewId)
    {
        foreach (var c in waitingCalls)
            if (c.ViewId == viewId) return true;
        return false;
    }

    private void RunCall(NetworkView view, string method, int sender, CallArgs args)
    {
        if (!CallDispatcher.Invoke(this, view, method, sender, args))
            throttle.Warning($"net client: call {method} matches no network method; dropped");
    }

    /// <summary>Runs the waiting calls whose views now exist and drops those that waited too long.</summary>
    private void RunWaitingCalls()
    {
        if (waitingCalls.Count == 0) return;
        var now = clock.Elapsed.TotalSeconds;
        // Calls are appended, so while CallWaitSeconds is unchanged the first has the earliest
        // deadline, and testing it alone tells whether any has expired.
        if (!waitingCallReady && waitingCalls[0].Until > now) return;
        // Cleared before the pass, so a view registered by a call run below raises it again for
        // another pass.
        waitingCallReady = false;
        var blocked = new HashSet<int>();
        for (var i = 0; i < waitingCalls.Count && CurrentRoom != null;)
        {
            var c = waitingCalls[i];
            // Suppose calls wait for views 5, 6 and 5, and running the second creates view 5. The
            // third must not run now, as the first was already passed over; both run in order on
            // the next pass.
            var view = blocked.Contains(c.ViewId) ? null : FindView(c.ViewId);
            if (view != null)
            {
                // Removed before it runs, so a nested pass cannot run it twice; i stays, as the
                // next call moves into this place.
                waitingCalls.RemoveAt(i);
                RunCall(view, c.Method, c.Sender, c.Args);
                continue;
            }
            if (c.Until <= now)
            {
                waitingCalls.RemoveAt(i);
                throttle.Warning("net client: call to an unknown view dropped");
                continue;
            }
            // Calls to one view keep their order: a later one never overtakes an earlier that still waits.
            blocked.Add(c.ViewId);
            i++;
        }
    }

    private void StreamReceived(NetReader m)
    {
        var sender = m.ReadInt();
        var sent = m.ReadFiniteDouble();
        var n = m.ReadByte();
        var player = CurrentRoom?.Player(sender);
        for (var i = 0; i < n; i++)
        {
            var id = m.ReadInt();
            var length = m.ReadCount(ProtocolLimits.MaxUnreliableMessage);
            var at = m.Position;
            // Moves past the entry's data first, so skipping an entry leaves the reader at the
            // next one.
            m.ReadRaw(length);
            var view = FindView(id);
            if (view == null || !view.IsActiveAndEnabled) continue;
            // If owner 3 has left and the master is 1, only a stream from 1 is accepted; while 3
            // is present, only one from 3.
            if (ControllerOf(view.OwnerActor) != sender)
            {
                throttle.Warning("net client: stream from a player that does not control the view dropped");
                continue;
            }
            // The reader covers this entry's bytes alone, so a malformed entry costs only itself,
            // whereas a malformed header above abandons the whole message.
            try { view.stream.ReadFrom(streamEntry.Reset(m.Buffer, at, length)); }
            catch (MalformedMessageException)
            {
                throttle.Warning("net client: malformed stream entry dropped");
                continue;
            }
            var info = new StreamInfo(player, sent, view);
            foreach (var o in view.Observers())
            {
                // One failing observer is logged and the others still get the stream.
                try { o.OnStream(view.stream, info); }
                catch (Exception e) { Log.Error($"net stream of {view} failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    private void Created(NetReader m)
    {
        var creator = m.ReadInt();
        var owner = m.ReadInt();
        var template = m.ReadName();
        var position = m.ReadVector3();
        var rotation = m.ReadQuaternion();
        var data = m.ReadBytes();
        var n = m.ReadCount(ProtocolLimits.MaxViewsPerCreation);
        var ids = new int[n];
        for (var i = 0; i < n; i++) ids[i] = m.ReadInt();
        // A single id in use rejects the whole creation, so no object is spawned with only part of
        // its views networked.
        if (n == 0 || ids.Any(views.ContainsKey)) { throttle.Warning("net client: creation with ids in use dropped"); return; }
        var prototype = Resources.Load(template);
        if (prototype == null) return;
        Spawn(prototype, position, rotation, ids, owner, creator, data);
    }
}
