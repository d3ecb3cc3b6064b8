using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Net.Views;

/// <summary>
/// Makes its object networked: a 32-bit view id equal on every client, an owner (none for room objects and scene
/// views, whose controller is the master), calls by method name to the object's components, and streams of the
/// observed components. Scene views carry their id in the scene document (1 to 9999); created objects get theirs from the creation.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class NetworkView : Behaviour
{
    [Serialized] private int viewId;

    /// <summary>How ownership requests are answered.</summary>
    public OwnershipMode Ownership = OwnershipMode.Fixed;

    /// <summary>Components whose state is streamed; empty means every <see cref="IStreamObserver"/> on this object.</summary>
    public List<Component> Observed = [];

    [NonSerialized] internal NetClient? client;
    [NonSerialized] internal int owner;
    /// <summary>The controller last announced to the ownership observers.</summary>
    [NonSerialized] internal int controller;
    [NonSerialized] internal int creator;
    [NonSerialized] internal byte[] data = [];
    [NonSerialized] internal bool created;
    /// <summary>The object the networked creation made (its copy's root), which may later hang under another object.</summary>
    [NonSerialized] internal SceneObject? creationRoot;
    [NonSerialized] internal IStreamObserver[]? observers;
    [NonSerialized] internal readonly NetStream stream = new();

    private void Ensure()
    {
        if (viewId == 0 && CreationScope.Current is { Assigned: false } scope) scope.AssignTree(Transform.Root.SceneObject);
    }

    public int ViewId
    {
        get { Ensure(); return viewId; }
        set { if (client == null) viewId = value; }
    }

    /// <summary>The client this view belongs to.</summary>
    public NetClient? Client { get { Ensure(); return client ?? Online.Client; } }

    /// <summary>Actor number of the owner; 0 for room objects and scene views.</summary>
    public int OwnerActor { get { Ensure(); return owner; } }

    public int CreatorActor { get { Ensure(); return creator; } }

    /// <summary>Creation data given to the networked creation (empty for scene views).</summary>
    public byte[] CreationData { get { Ensure(); return data; } }

    public bool IsRoomObject => OwnerActor == 0;

    /// <summary>Whether the view came from a networked creation rather than the scene.</summary>
    public bool IsNetworkCreated { get { Ensure(); return created; } }

    public NetPlayer? Owner => Client?.CurrentRoom?.Player(OwnerActor);

    /// <summary>Actor that writes the stream and counts as owner for calls: the owner when present, else the master.</summary>
    public int ControllerActor => Client?.ControllerOf(OwnerActor) ?? 0;

    /// <summary>This client controls the view (owns it, or is master for a room object). False outside a room.</summary>
    public bool IsMine
    {
        get
        {
            var c = Client;
            return c != null && c.CurrentRoom != null && c.ControllerOf(OwnerActor) == c.LocalActor;
        }
    }

    internal void AssignCreated(NetClient c, SceneObject root, int id, int ownerActor, int creatorActor, byte[] creationData)
    {
        viewId = id;
        creationRoot = root;
        client = c;
        owner = ownerActor;
        creator = creatorActor;
        data = creationData;
        created = true;
        c.RegisterView(this);
    }

    protected override void OnCreate()
    {
        Ensure();
        if (client != null || viewId == 0) return;
        client = Online.Client;
        client.RegisterView(this);
    }

    protected override void OnDestroyed() => client?.UnregisterView(this);

    /// <summary>Calls a method by name on this object's components on the targets; a call to all or to oneself runs here at once.</summary>
    public void Rpc(string method, CallTarget target, params object?[] args) => Client?.SendCall(this, method, target, 0, args);

    /// <summary>Calls a method by name on this object's components on one player's client.</summary>
    public void Rpc(string method, NetPlayer player, params object?[] args) => Client?.SendCall(this, method, CallTarget.Player, player.Actor, args);

    // The same calls with their arguments typed: numbers and vectors are neither boxed nor gathered into an array, so
    // the calls of a steady fight allocate nothing. The compiler prefers these to the params forms above.

    /// <summary>Calls a method by name on the targets with one argument.</summary>
    public void Rpc<T1>(string method, CallTarget target, T1 a1) => Send(method, target, 0, CallArgs.Rent().With(a1));

    /// <summary>Calls a method by name on the targets with two arguments.</summary>
    public void Rpc<T1, T2>(string method, CallTarget target, T1 a1, T2 a2) => Send(method, target, 0, CallArgs.Rent().With(a1).With(a2));

    /// <summary>Calls a method by name on the targets with three arguments.</summary>
    public void Rpc<T1, T2, T3>(string method, CallTarget target, T1 a1, T2 a2, T3 a3) =>
        Send(method, target, 0, CallArgs.Rent().With(a1).With(a2).With(a3));

    /// <summary>Calls a method by name on the targets with four arguments.</summary>
    public void Rpc<T1, T2, T3, T4>(string method, CallTarget target, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(method, target, 0, CallArgs.Rent().With(a1).With(a2).With(a3).With(a4));

    /// <summary>Calls a method by name on the targets with five arguments.</summary>
    public void Rpc<T1, T2, T3, T4, T5>(string method, CallTarget target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(method, target, 0, CallArgs.Rent().With(a1).With(a2).With(a3).With(a4).With(a5));

    /// <summary>Calls a method by name on one player's client with one argument.</summary>
    public void Rpc<T1>(string method, NetPlayer player, T1 a1) => Send(method, CallTarget.Player, player.Actor, CallArgs.Rent().With(a1));

    /// <summary>Calls a method by name on one player's client with two arguments.</summary>
    public void Rpc<T1, T2>(string method, NetPlayer player, T1 a1, T2 a2) =>
        Send(method, CallTarget.Player, player.Actor, CallArgs.Rent().With(a1).With(a2));

    /// <summary>Calls a method by name on one player's client with three arguments.</summary>
    public void Rpc<T1, T2, T3>(string method, NetPlayer player, T1 a1, T2 a2, T3 a3) =>
        Send(method, CallTarget.Player, player.Actor, CallArgs.Rent().With(a1).With(a2).With(a3));

    /// <summary>Calls a method by name on one player's client with four arguments.</summary>
    public void Rpc<T1, T2, T3, T4>(string method, NetPlayer player, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(method, CallTarget.Player, player.Actor, CallArgs.Rent().With(a1).With(a2).With(a3).With(a4));

    private void Send(string method, CallTarget target, int actor, CallArgs args)
    {
        try { Client?.SendCall(this, method, target, actor, args); }
        finally { CallArgs.Return(args); }
    }

    /// <summary>Asks the controller for ownership.</summary>
    public void RequestOwnership() => Client?.RequestOwnership(this);

    /// <summary>Hands the view to a player (only the controller may); applied on every client when the server announces it.</summary>
    public void TransferOwnership(NetPlayer player) => Client?.TransferOwnership(this, player.Actor);

    public void TransferOwnership(int actor) => Client?.TransferOwnership(this, actor);

    /// <summary>What a networked destroy of this view removes: the whole created object, or a scene view's own object.</summary>
    internal SceneObject NetworkedObject => created && creationRoot != null ? creationRoot : SceneObject;

    internal IOwnershipObserver[] OwnershipObservers() =>
        SceneObject.GetComponents<Component>().Where(c => c).OfType<IOwnershipObserver>().ToArray();

    internal IStreamObserver[] Observers()
    {
        if (observers != null) return observers;
        observers = Observed.Count > 0
            ? Observed.Where(c => c != null).OfType<IStreamObserver>().ToArray()
            : SceneObject.GetComponents<Component>().OfType<IStreamObserver>().ToArray();
        return observers;
    }

    public override string ToString() => $"view {viewId} of {SceneObject.Name}";
}
