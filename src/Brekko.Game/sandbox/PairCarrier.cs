using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// A placed object that carries a second one in its template (a portal its exit, a monitor its camera): the part
/// leaves it to stand apart, the pair shares this object's hit points, and removing either removes both.
/// </summary>
public abstract class PairCarrier : InventoryObject, ILinkedPlaceable
{
    public const string RemoveByPartCall = "RemoveByPartR";

    public bool IsCarriedPart => false;

    /// <summary>The carried part, while it exists.</summary>
    public abstract InventoryObject? LinkedPart { get; }

    public void PlaceLinkedPart(Vector3 position, Vector3 euler)
    {
        if (LinkedPart is not { } part) return;
        if (part.Transform.Parent != null) part.Transform.SetParent(null, keepWorldPose: true);
        part.Transform.SetPositionAndRotation(position, Quat.Euler(euler));
    }

    /// <summary>
    /// The holder's remove button on the part: the pair goes through this object's owner, since only the owner
    /// may destroy it and the part's holder need not own this half.
    /// </summary>
    public void RemoveWithPart(InventoryObject part)
    {
        if (IsMine || View is not { } v || !v || !Online.InRoom) CallNetworkDestroy();
        else if ((v.Owner ?? Online.MasterClient) is { } owner) v.Rpc(RemoveByPartCall, owner, part.ViewId);
    }

    // A sender that does not hold this pair's part asks for nothing.
    [NetCall(From.Anyone)]
    private void RemoveByPartR(int partViewId, CallInfo info)
    {
        if (!IsMine || LinkedPart is not { } part || part.ViewId != partViewId) return;
        if (info.Sender == null || part.View is not { } pv || !pv || pv.ControllerActor != info.Sender.Actor)
        {
            Log.Warning("sandbox: a pair's removal from a player who does not hold its part ignored");
            return;
        }
        CallNetworkDestroy();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Every client removes its own copy of the part: it left this object's tree and is not removed with it.
        if (Online.InRoom && LinkedPart is { } part) EngineObject.Destroy(part.SceneObject);
    }
}
