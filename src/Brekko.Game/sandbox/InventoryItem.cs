using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// A placed sandbox object's identity, hit points and removal. Whoever hits it reports the damage to the
/// object's owner, which alone keeps the hit points and, when they run out, has every client see it go.
/// </summary>
public class InventoryItem : Behaviour, IDestroyable
{
    public const float DefaultHp = 500f;

    public InventoryCategoryType category;
    public BaseScrObjPreviewData baseScrObjPreviewData;
    public float hp = DefaultHp;
    public float linearSize = 2.5f;

    [NonSerialized] protected NetworkView? view;
    // Set when this owner has told everyone the object is gone, so a second deadly hit does not say it twice.
    [NonSerialized] private bool destroySent;

    public NetworkView? View => view ??= GetComponent<NetworkView>();

    public int ViewId => View is { } v && v ? v.ViewId : -1;

    /// <summary>This client controls the object (its owner, or the master while the room owns it); true outside a room.</summary>
    public bool IsMine => View is not { } v || !v || !Online.InRoom || v.IsMine;

    /// <summary>A vehicle by the sandbox's counts.</summary>
    public bool IsVehicle => IsVehicleCategory(category);

    public static bool IsVehicleCategory(InventoryCategoryType c) =>
        c is InventoryCategoryType.Vehicles or InventoryCategoryType.OtherVehicles or InventoryCategoryType.Horses;

    /// <summary>Some player sits in it (vehicles only).</summary>
    public bool HasAnyCrew => GetComponent<ICrewedObject>() is { } crewed && crewed.HasAnyCrew;

    public virtual void ApplyDamage(float val, int fromWhom)
    {
        if (!float.IsFinite(val) || val <= 0f) return;
        var v = View;
        if (IsMine || v == null || !v)
        {
            TakeDamage(val);
            return;
        }
        // Only the owner changes the hit points: the hitting client reports the damage there.
        var owner = v.Owner ?? Online.MasterClient;
        if (owner != null) v.Rpc("ApplyDamageR", owner, val);
    }

    [NetCall(From.Anyone)]
    private void ApplyDamageR(float val, CallInfo info)
    {
        if (!IsMine) return;
        ApplyDamage(val, -1);
    }

    /// <summary>The owner's change of the hit points; at 0 every client is told the object is destroyed.</summary>
    protected void TakeDamage(float val)
    {
        if (hp < 0f) return;
        hp -= val;
        if (hp > 0f || destroySent) return;
        destroySent = true;
        if (View is { } v && v && Online.InRoom) v.Rpc("DestroySelfR", CallTarget.All);
        else DestroySelfR();
    }

    /// <summary>True once the owner has sent the object's destruction.</summary>
    public bool IsBeingDestroyed => destroySent;

    public virtual void ApplyHeal(float val) { }

    /// <summary>Removes the object on every client (its owner's or the master's call).</summary>
    public virtual void CallNetworkDestroy()
    {
        if (View is { } v && v) Online.Destroy(v);
        else EngineObject.Destroy(SceneObject);
    }

    // Sent by the owner alone: a forged call from anyone else is dropped before it runs.
    [NetCall(From.Owner)]
    public virtual void DestroySelfR()
    {
        if (IsMine) CallNetworkDestroy();
    }

    /// <summary>Whether the holder may remove it.</summary>
    public virtual bool CamBeRemoved() => true;
}
