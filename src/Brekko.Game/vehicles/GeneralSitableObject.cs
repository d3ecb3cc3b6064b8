using System.Collections;
using Brekko.Engine;
using Brekko.Game.sandbox;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// A seatable prop (a chair): a vehicle of its own kind that never moves and has no engine, gun or booster.
/// Its hit points come from its sandbox wrapper and go the vehicles' way: the owner counts them down and
/// every client shows the prop break.
/// </summary>
public sealed class GeneralSitableObject : Vehicle
{
    public const float RemoveAfter = 2f;

    public InventoryObject? myInvObj;
    /// <summary>The visible model, hidden when the prop breaks.</summary>
    public SceneObject? body;
    public CarCamParams camFollowSettings = new();

    protected override void OnStart()
    {
        // A prop without its wrapper starts broken and offers no seat.
        _hp = myInvObj != null ? myInvObj.hp : 0f;
        maxHP = _hp;
    }

    protected override void OnHitPointsGone()
    {
        if (crashed) return;
        StartRoutine(nameof(OnCrash));
    }

    private IEnumerator OnCrash()
    {
        Log.Error("$Veh OnCrash " + SceneObject.Name);
        VehicleCrashed();
        yield return null;
        CreateCrashFX();
        if (body != null) body.SetActive(false);
        yield return new WaitSeconds(RemoveAfter);
        if (IsMine && view != null) Online.Destroy(view);
    }
}
