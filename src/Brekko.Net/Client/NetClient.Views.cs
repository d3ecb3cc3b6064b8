using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// Networked objects of this client: registering, calls, creation, destruction and ownership.
public sealed partial class NetClient
{
    internal void RegisterView(NetworkView view)
    {
        var id = view.ViewId;
        if (id == 0) return;
        if (views.TryGetValue(id, out var other) && other != view && other)
        {
            Log.Warning($"net client: view id {id} used twice; the later view is not networked");
            return;
        }
        views[id] = view;
        goneViews.Remove(id);
        if (waitingCalls.Count > 0) waitingCallReady = true;
        if (pendingOwners.Remove(id, out var owner)) view.owner = owner;
        view.controller = ControllerOf(view.owner);
    }

    internal void UnregisterView(NetworkView view)
    {
        if (!views.TryGetValue(view.ViewId, out var v) || !ReferenceEquals(v, view)) return;
        views.Remove(view.ViewId);
        if (CurrentRoom == null) return;
        if (goneViews.Count >= ProtocolLimits.ViewIdRange) goneViews.Clear();
        goneViews.Add(view.ViewId);
    }

    public NetworkView? FindView(int viewId) => views.TryGetValue(viewId, out var v) && v ? v : null;

    internal void SendCall(NetworkView view, string method, CallTarget target, int targetActor, object?[] args)
    {
        args ??= [null];
        if (args.Length > ProtocolLimits.MaxCallArguments)
        {
            Log.Warning("net client: call over the bounds not sent");
            return;
        }
        var typed = CallArgs.Rent();
        try
        {
            foreach (var a in args) typed.WithObject(a);
            SendCall(view, method, target, targetActor, typed);
        }
        finally { CallArgs.Return(typed); }
    }

    internal void SendCall(NetworkView view, string method, CallTarget target, int targetActor, CallArgs args)
    {
        if (CurrentRoom == null) { Refuse("call outside a room"); return; }
        if (view.ViewId == 0) { Log.Warning("net client: call on a view without id dropped"); return; }
        if (string.IsNullOrEmpty(method) || method.Length > ProtocolLimits.MaxNameLength)
        {
            Log.Warning("net client: call over the bounds not sent");
            return;
        }
        var toSelf = target is CallTarget.All or CallTarget.AllBuffered
            || (target == CallTarget.Master && IsMasterClient)
            || (target == CallTarget.Player && targetActor == LocalActor);
        var toOthers = !(target == CallTarget.Master && IsMasterClient) && !(target == CallTarget.Player && targetActor == LocalActor);
        if (toOthers)
        {
            w.Clear();
            w.WriteKind(MessageKind.Call);
            w.WriteInt(view.ViewId);
            w.WriteText(method);
            w.WriteByte((byte)target);
            w.WriteInt(targetActor);
            w.WriteCount(args.Count);
            for (var i = 0; i < args.Count; i++)
            {
                if (!args.Write(w, i))
                {
                    Log.Warning($"net client: call {method} has an argument without an encoding; not sent");
                    return;
                }
            }
        }
        // The message leaves before the sender's own copy runs: that copy may send messages of its own, which
        // reuse the writer and must follow this call. Offline, the server is pumped only after the copy ran,
        // so nothing else reaches the sender in between.
        if (toOthers) Send(pump: false);
        if (toSelf && !CallDispatcher.Invoke(this, view, method, LocalActor, args))
            Log.Warning($"net client: no network method {method} takes these arguments on {view}");
        if (toOthers && offlineServer != null) Pump();
    }

    /// <summary>Creates a template over the network, owned by this player; null when not in a room or the template is missing.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte[]? data = null) =>
        Create(template, position, rotation, data, roomObject: false);

    /// <summary>Creates a room object (master only): owned by the room, controlled by whoever is master.</summary>
    public SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte[]? data = null)
    {
        if (!IsMasterClient) { Refuse("room object creation by a non-master"); return null; }
        return Create(template, position, rotation, data, roomObject: true);
    }

    private SceneObject? Create(string template, Vector3 position, Quaternion rotation, byte[]? data, bool roomObject)
    {
        if (CurrentRoom == null) { Refuse("networked creation outside a room"); return null; }
        if (!NetValues.IsFinite(position) || !NetValues.IsFinite(rotation)) { Log.Warning("net client: creation with a non-finite pose not sent"); return null; }
        data ??= [];
        var prototype = Resources.Load(template);
        if (prototype == null) return null;
        var count = Math.Max(1, prototype.GetComponentsInChildren<NetworkView>(includeInactive: true).Length);
        if (count > ProtocolLimits.MaxViewsPerCreation) { Log.Warning("net client: template has too many views"); return null; }
        var ids = new int[count];
        for (var i = 0; i < count; i++) ids[i] = AllocateViewId();
        var owner = roomObject ? 0 : LocalActor;

        // The creation leaves before the own copy is set up: its components may call their views while they
        // wake (a character picking its first gun), and the server drops calls to views it does not know yet.
        w.Clear();
        w.WriteKind(MessageKind.Create);
        w.WriteText(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteBytes(data);
        w.WriteBool(roomObject);
        w.WriteCount(ids.Length);
        foreach (var id in ids) w.WriteInt(id);
        Send(pump: false);
        var copy = Spawn(prototype, position, rotation, ids, owner, LocalActor, data);
        if (offlineServer != null) Pump();
        return copy;
    }

    private int AllocateViewId()
    {
        for (var tries = 0; tries < ProtocolLimits.ViewIdRange; tries++)
        {
            nextViewSeq = nextViewSeq % (ProtocolLimits.ViewIdRange - 1) + 1;
            var id = LocalActor * ProtocolLimits.ViewIdRange + nextViewSeq;
            if (!views.ContainsKey(id)) return id;
        }
        Log.Error("net client: no free view id");
        return 0;
    }

    private SceneObject Spawn(SceneObject prototype, Vector3 position, Quaternion rotation, int[] ids, int owner, int creator, byte[] data)
    {
        var scope = new CreationScope(this, ids, owner, creator, data);
        var copy = CreationScope.Run(scope, () =>
        {
            var c = SceneObject.Instantiate(prototype, position, rotation);
            scope.AssignTree(c);
            return c;
        });
        if (scope.Count != ids.Length && !(scope.Count == 0 && ids.Length == 1))
            Log.Warning("net client: created object has another number of views than its creation");
        return copy;
    }

    /// <summary>Destroys a networked object on every client (its owner may; the master may for room objects and leavers' objects).</summary>
    public bool Destroy(NetworkView? view)
    {
        if (view == null || !view) return false;
        if (CurrentRoom == null) { EngineObject.Destroy(view.SceneObject); return true; }
        var root = RootView(view);
        // The server lets the master take only room objects and what leavers left behind, not a present player's own.
        var owned = root.OwnerActor != 0 && CurrentRoom.Players.ContainsKey(root.OwnerActor);
        var allowed = owned ? root.OwnerActor == LocalActor : IsMasterClient;
        if (!allowed) return Refuse("destroy of an object this client does not own");
        w.Clear();
        w.WriteKind(MessageKind.Destroy);
        w.WriteInt(root.ViewId);
        RemoveObject(root);
        Send();
        return true;
    }

    public bool Destroy(SceneObject? obj) => obj != null && obj && Destroy(obj.GetComponent<NetworkView>());

    // Not the transform's root: a networked object may hang under another (a held item under its holder),
    // and destroying it must not take the holder.
    private static NetworkView RootView(NetworkView view) =>
        view.NetworkedObject.GetComponentsInChildren<NetworkView>(includeInactive: true).FirstOrDefault() ?? view;

    // Another networked object hung under this one (a character seated in a vehicle, an item held in a hand)
    // lives on at the server, which destroys only this creation's views; so it is unhung first, keeping its
    // world pose, on every client that removes this object, and its own rules see that its parent is gone.
    private static bool HungDirectlyUnder(SceneObject other, SceneObject obj)
    {
        // One hung inside another hung object leaves with that one.
        for (var t = other.Transform.Parent; t != null && t != obj.Transform; t = t.Parent)
            foreach (var v in t.SceneObject.GetComponents<NetworkView>())
                if (v.NetworkedObject != obj) return false;
        return true;
    }

    private void RemoveObject(NetworkView root)
    {
        var obj = root.NetworkedObject;
        foreach (var v in obj.GetComponentsInChildren<NetworkView>(includeInactive: true))
        {
            var other = v.NetworkedObject;
            if (other != obj && other && HungDirectlyUnder(other, obj)) other.Transform.SetParent(null, keepWorldPose: true);
        }
        foreach (var v in obj.GetComponentsInChildren<NetworkView>(includeInactive: true)) UnregisterView(v);
        EngineObject.Destroy(obj);
    }

    internal void RequestOwnership(NetworkView view)
    {
        if (CurrentRoom == null || view.ViewId == 0) { Refuse("ownership request"); return; }
        w.Clear();
        w.WriteKind(MessageKind.RequestOwnership);
        w.WriteInt(view.ViewId);
        Send();
    }

    internal void TransferOwnership(NetworkView view, int actor)
    {
        if (CurrentRoom == null || view.ViewId == 0) { Refuse("ownership transfer"); return; }
        w.Clear();
        w.WriteKind(MessageKind.TransferOwnership);
        w.WriteInt(view.ViewId);
        w.WriteInt(actor);
        Send();
    }
}
