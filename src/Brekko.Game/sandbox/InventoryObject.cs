using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// A placed object a player's hands can take: grabbed and released on every client, thrown by its holder, and
/// opened or closed by an interaction every client plays. Its owner answers grab requests: only a free object
/// (nobody holds it, nobody sits in it) changes hands, so two players reaching for it at once give one holder.
/// </summary>
public class InventoryObject : InventoryItem, ISelectable, IOwnershipObserver
{
    public const string InteractionParameter = "interactionState";
    /// <summary>How long an owner keeps a grant it gave to itself from answering another request, in seconds.</summary>
    public const float GrantHold = 2f;

    private static readonly List<InventoryObject> live = new();

    static InventoryObject() => EngineLoop.Resetting += live.Clear;

    /// <summary>Every placed object of the scene, in the order they were created.</summary>
    public static IReadOnlyList<InventoryObject> Live => live;

    public bool _isSelected;
    public bool shouldDeselectAfterCreation;
    public bool isPhysicsObject;
    public PhysicsBody? rb;
    public bool isSelectable = true;
    public bool raycastGroundForSpawnPoint;
    public bool allowThrowing = true;
    public BodyConstraints[] rigidbodyConstraints = [];
    [NonSerialized] public Transform? tempHitPoint;
    public Animator? interactionAnimator;
    public bool interactionState;
    /// <summary>The actor of the player holding it, 0 when free.</summary>
    [NonSerialized] public int selectorActor;

    /// <summary>This client asked for the object to take it: when ownership arrives, it is kept for that grab.</summary>
    [NonSerialized] public bool awaitingOwnGrab;
    // The grant this owner last gave (actor and game time): the new owner's select may still be on its way.
    [NonSerialized] private int grantedTo;
    [NonSerialized] private float grantedAt = float.NegativeInfinity;

    public virtual bool isSelected
    {
        get => _isSelected;
        set => _isSelected = value;
    }

    protected override void OnCreate()
    {
        live.Add(this);
        if (isPhysicsObject && rb == null) rb = GetComponent<PhysicsBody>() ?? SceneObject.AddComponent<PhysicsBody>();
        else rb ??= GetComponent<PhysicsBody>();
        // Only the owner simulates the body; the others follow the network view.
        if (rb != null && !IsMine) Follow(rb);
        GameController.PlayerJoined += OnNewPlayerJoined;
    }

    protected override void OnDestroyed()
    {
        live.Remove(this);
        GameController.PlayerJoined -= OnNewPlayerJoined;
    }

    private static void Follow(PhysicsBody body)
    {
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    private static void Simulate(PhysicsBody body)
    {
        body.IsKinematic = false;
        body.UseGravity = true;
        body.WakeUp();
    }

    // ---- selection ----

    public virtual void Select()
    {
        isSelected = true;
        if (rb != null && rb) rb.IsKinematic = true;
    }

    public virtual void Select(int senderViewId) => Select();

    public virtual void Deselect()
    {
        isSelected = false;
        selectorActor = 0;
        if (rb != null && rb) Simulate(rb);
    }

    public virtual void Deselect(int senderViewId)
    {
        isSelected = false;
        selectorActor = 0;
        // The owner lets it fall; the others keep following its view. Gravity is switched on here too: a body
        // that came to this client while another owned it was made to follow, and would float where let go.
        if (rb != null && rb && IsMine) Simulate(rb);
    }

    public virtual bool CanBeSelected() => isSelectable && !isSelected;

    /// <summary>Whether nothing keeps the object from changing hands now.</summary>
    public bool IsFree => CanBeSelected() && !HasAnyCrew && !IsBeingDestroyed;

    public bool CanBeThrown()
    {
        if (!allowThrowing) return false;
        var own = GetComponent<TriangleMeshCollider>();
        return own == null;
    }

    /// <summary>The holder's throw: the object flies with the velocity, unless a concave collider keeps it in place.</summary>
    public void Thow(Vector3 velocity)
    {
        if (GetComponent<TriangleMeshCollider>() != null || GetComponentInChildren<TriangleMeshCollider>() != null) return;
        rb = rb != null && rb ? rb : GetComponent<PhysicsBody>() ?? SceneObject.AddComponent<PhysicsBody>();
        foreach (var c in rigidbodyConstraints) rb.Constraints |= c;
        Simulate(rb);
        rb.Velocity = velocity;
    }

    // ---- interaction ----

    public virtual void Interact()
    {
        if (interactionAnimator == null) return;
        interactionState = !interactionState;
        if (View is { } v && v && Online.InRoom) v.Rpc("InteractR", CallTarget.All, interactionState);
        else InteractR(interactionState);
    }

    [NetCall(From.Anyone)]
    public virtual void InteractR(bool state)
    {
        interactionState = state;
        if (interactionAnimator == null || !interactionAnimator) return;
        interactionAnimator.SetBool(InteractionParameter, state);
        interactionAnimator.Play(state ? "Open" : "Close");
    }

    public virtual void OnNewPlayerJoined(CharacterMotor player)
    {
        if (!interactionState || player == null || !player || !IsMine || player.View?.Owner is not { } owner || owner.IsLocal) return;
        View?.Rpc("UpdStateOnNew", owner, true);
    }

    [NetCall(From.Owner)]
    public virtual void UpdStateOnNew(bool state) => InteractR(state);

    // ---- ownership ----

    bool IOwnershipObserver.OnOwnershipRequest(NetworkView requested, NetPlayer requester)
    {
        // A grant given a moment ago may not have reached the server yet: this client still thinks it owns the object.
        if (grantedTo != 0 && grantedTo != requester.Actor && Time.Now - grantedAt < GrantHold && Online.CurrentRoom?.Player(grantedTo) != null)
        {
            Log.Info($"sandbox: ownership of {requested} already granted; request of {requester} refused");
            return false;
        }
        if (!IsFree)
        {
            Log.Info($"sandbox: {requested} is held or manned; request of {requester} refused");
            return false;
        }
        Log.Info($"OnO==wnershipRequest(): Player {requester} requests ownership of: {requested}.");
        grantedTo = requester.Actor;
        grantedAt = Time.Now;
        return true;
    }

    /// <summary>Marks the object promised to this client's own grab, so that a request arriving meanwhile is refused.</summary>
    public void HoldForLocalGrab()
    {
        grantedTo = Online.LocalPlayer.Actor;
        grantedAt = Time.Now;
    }

    /// <summary>Whether another player was promised the object a moment ago.</summary>
    public bool GrantedToSomeoneElse => grantedTo != 0 && grantedTo != Online.LocalPlayer.Actor && Time.Now - grantedAt < GrantHold;

    void IOwnershipObserver.OnOwnershipChanged(NetworkView changed, NetPlayer? previousController)
    {
        grantedTo = 0;
        // Another request may arrive before this client's grab runs: the object is already promised to it.
        if (awaitingOwnGrab && IsMine) HoldForLocalGrab();
        // The holder left the room: nobody will release it, so it is released here, on every client.
        if (isSelected && selectorActor != 0 && Online.CurrentRoom?.Player(selectorActor) == null) ReleaseFromGoneHolder();
        if (rb == null || !rb) return;
        if (!IsMine) Follow(rb);
        else if (!isSelected) Simulate(rb);
    }

    /// <summary>
    /// The master's removal of the object by a blast: it destroys what the room owns itself, and asks a present
    /// owner to do it (only the master may ask, and only for a free object).
    /// </summary>
    public void SweepAway()
    {
        if (!Online.IsMasterClient || !IsFree) return;
        if (IsMine) CallNetworkDestroy();
        else if (View is { } v && v && v.Owner is { } owner) v.Rpc("SweptR", owner);
    }

    [NetCall(From.Master)]
    private void SweptR()
    {
        if (IsMine && IsFree) CallNetworkDestroy();
    }

    /// <summary>Lets go of an object whose holder is gone: it hangs on nobody's grab point and falls for its new owner.</summary>
    public void ReleaseFromGoneHolder()
    {
        if (Transform.Parent != null && Transform.Parent.SceneObject.Name == PlayerInventaryManager.SelectionPointName)
            Transform.SetParent(null, keepWorldPose: true);
        tempHitPoint = null;
        Deselect(-1);
    }
}
