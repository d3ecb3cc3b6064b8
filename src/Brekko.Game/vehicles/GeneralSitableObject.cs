using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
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

    /// <summary>
    /// A light prop under a seated character was pushed into the ground by it: while someone sits it holds
    /// still on every client, and its owner lets it rest under gravity again once the seat is free.
    /// </summary>
    public override void SetDriver(CharacterMotor? driver)
    {
        base.SetDriver(driver);
        if (GetComponent<PhysicsBody>() is not { } body) return;
        if (driver != null) body.IsKinematic = true;
        else if (IsMine && !IsCarried)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.WakeUp();
        }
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
