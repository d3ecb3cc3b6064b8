/*
 * Adds, removes and hands over the networked objects of a room, as players ask for it. Create
 * checks a request, stores its message in the cache for late joiners, records one view per id and
 * tells the others. The first id of a creation is its root, which ties the group together, so
 * Destroy takes such an object away whole through DestroyGroup, while a scene view goes alone.
 * Ownership moves by RequestOwnership, which only asks the controller, and TransferOwnership,
 * which makes the change. Messages are built in the shared writer w, so each must be sent or
 * copied before the next is begun.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// Networked objects: creation, destruction and ownership.
internal sealed partial class ServerRoom
{
    private void Create(ServerConnection c, NetReader r)
    {
        var template = r.ReadName();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var data = r.ReadBytes(server.Settings.MaxCreationData);
        var roomObject = r.ReadBool();
        var n = r.ReadCount(ProtocolLimits.MaxViewsPerCreation);
        var ids = new int[n];
        for (var i = 0; i < n; i++) ids[i] = r.ReadInt();
        r.ExpectEnd();

        // The first test that fails names the refusal, and nothing in the room has changed yet.
        // The view limit counts the whole group: with a limit of 1000 and 998 views present, a
        // creation of 2 passes and one of 3 is refused.
        var refusal =
            !server.TemplateAllowed(template) ? "room server: creation of a template outside the allow-list refused"
            : roomObject && c.Actor != Master ? "room server: room object creation from a non-master refused"
            : n == 0 || ids.Distinct().Count() != n || ids.Any(id => !InBlockOf(id, c.Actor) || Views.ContainsKey(id)) ? "room server: creation with invalid view ids refused"
            : !IsFinite(position) || !IsFinite(rotation) ? "room server: creation with a non-finite pose refused"
            : Views.Count + n > server.Settings.MaxViewsPerRoom || liveCached >= server.Settings.MaxCachedEventsPerRoom
                || liveBytes >= server.Settings.MaxCachedBytesPerRoom ? "room server: room object limit reached, creation refused"
            : !WithinViewShare(c, n) ? "room server: player's share of the room's views used up, creation refused"
            : null;
        if (refusal != null)
        {
            Refused(refusal);
            // The creator already made its copy: take it back, so no client holds an object the others lack.
            if (n > 0 && InBlockOf(ids[0], c.Actor) && !Views.ContainsKey(ids[0]))
            {
                // The conditions above matter: a Destroyed for an id already in Views would name
                // an object the room still holds, and a request without ids has no root to take
                // back.
                w.Clear();
                w.WriteKind(MessageKind.Destroyed);
                w.WriteInt(0);
                w.WriteInt(ids[0]);
                c.Send(w);
            }
            return;
        }

        var owner = roomObject ? 0 : c.Actor;
        w.Clear();
        w.WriteKind(MessageKind.Created);
        w.WriteInt(c.Actor);
        w.WriteInt(owner);
        w.WriteText(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteBytes(data);
        w.WriteCount(n);
        foreach (var id in ids) w.WriteInt(id);
        // ToArray copies the message for the cache, while w keeps it for the Broadcast below, so
        // nothing in between may write to w.
        var entry = new CachedEvent(CachedEventKind.Creation, c.Actor, ids[0], roomObject, w.ToArray()) { Share = c.Id };
        AddCached(entry);
        foreach (var id in ids) Views[id] = new ServerView(id, ids[0], c.Actor, owner, false) { Share = c.Id };
        // Must rise by exactly the views stored with this Share, because RemoveView takes one off
        // for each.
        viewsBy[c.Id] = viewsBy.GetValueOrDefault(c.Id) + n;
        // Only the root view carries the cache entry; DestroyGroup finds it there to keep the
        // object from later joiners.
        Views[ids[0]].Creation = entry;
        Broadcast(c);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Any view id of a created object will do, since the rights are judged on the root's owner,
    /// not on the view named.
    /// </summary>
    private void Destroy(ServerConnection c, int viewId)
    {
        if (Views.TryGetValue(viewId, out var view) && !view.Scene)
        {
            var root = Views[view.Root];
            // The master sweeps room objects and what players who left behind, never a present player's own object.
            var allowed = (root.Owner != 0 && root.Owner == c.Actor) || (c.Actor == Master && (root.Owner == 0 || Player(root.Owner) == null));
            if (!allowed) { Refused("room server: destroy from a client that neither owns the object nor is master of a room object refused"); return; }
            DestroyGroup(view.Root, c.Actor, c);
            Compact();
            return;
        }
        if (!IsSceneId(viewId)) { Refused("room server: destroy of an unknown view dropped"); return; }
        // The view is null here for a scene view that has no record in Views.
        var controller = ControllerOf(view);
        if (c.Actor != controller && c.Actor != Master) { Refused("room server: destroy of a scene view from a client that does not control it refused"); return; }
        // Drop only marks entries as removed, so the list can be walked meanwhile; Compact may
        // shrink it afterwards.
        foreach (var e in cache)
            if (e.Kind == CachedEventKind.Call && e.ViewId == viewId) Drop(e);
        RemoveView(viewId);
        w.Clear();
        w.WriteKind(MessageKind.Destroyed);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        if (liveCached < server.Settings.MaxCachedEventsPerRoom && liveBytes < server.Settings.MaxCachedBytesPerRoom) AddCached(new CachedEvent(CachedEventKind.SceneRemoval, c.Actor, viewId, true, w.ToArray()));
        Broadcast(c);
        Compact();
    }

    /// <summary>
    /// Leaves Compact to the caller, as Remove destroys several groups in a row. Sender is 0 when
    /// the room itself destroys the group.
    /// </summary>
    private void DestroyGroup(int root, int sender, ServerConnection? except)
    {
        // Collected before anything is removed, since both the cached calls and the views are then
        // picked by these ids.
        var ids = Views.Values.Where(v => v.Root == root).Select(v => v.Id).ToHashSet();
        if (Views.TryGetValue(root, out var rootView) && rootView.Creation != null) Drop(rootView.Creation);
        foreach (var e in cache)
            if (e.Kind == CachedEventKind.Call && ids.Contains(e.ViewId)) Drop(e);
        foreach (var id in ids) RemoveView(id);
        w.Clear();
        w.WriteKind(MessageKind.Destroyed);
        w.WriteInt(sender);
        w.WriteInt(root);
        Broadcast(except);
    }

    private void RequestOwnership(ServerConnection c, int viewId)
    {
        if (!KnownView(viewId)) { Refused("room server: ownership request for an unknown view dropped"); return; }
        Views.TryGetValue(viewId, out var view);
        var controller = ControllerOf(view);
        if (controller == c.Actor) return;
        w.Clear();
        w.WriteKind(MessageKind.OwnershipRequested);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        Player(controller)?.Send(w);
    }

    private void TransferOwnership(ServerConnection c, int viewId, int newOwner)
    {
        if (!KnownView(viewId)) { Refused("room server: ownership transfer of an unknown view dropped"); return; }
        Views.TryGetValue(viewId, out var view);
        if (ControllerOf(view) != c.Actor) { Refused("room server: ownership transfer from a client that does not control the view refused"); return; }
        if (newOwner != 0 && Player(newOwner) == null) { Refused("room server: ownership transfer to a player not in the room refused"); return; }
        if (newOwner == 0 && c.Actor != Master) { Refused("room server: only the master may hand a view to the room"); return; }
        // A known view without a record is a scene view; it gets one at its first transfer, from
        // which Admit can tell later joiners its owner. If the master hands it to actor 3,
        // previous is 0 and the message carries 3, then 0.
        if (view == null)
        {
            view = new ServerView(viewId, viewId, 0, 0, true);
            Views[viewId] = view;
        }
        var previous = view.Owner;
        if (previous == newOwner) return;
        view.Owner = newOwner;
        w.Clear();
        w.WriteKind(MessageKind.OwnerChanged);
        w.WriteInt(viewId);
        w.WriteInt(newOwner);
        w.WriteInt(previous);
        Broadcast(null);
    }
}
