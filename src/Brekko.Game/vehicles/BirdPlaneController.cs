using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Maths;

namespace Brekko.Game.vehicles;

/// <summary>A ridden flying creature: a plane whose wing beat follows the throttle, which levels itself when its rider gets on or off and crashes without an explosion.</summary>
public sealed class BirdPlaneController : PlaneController
{
    public const string SpeedParameter = "Speed";

    public override void SetAccel(float force)
    {
        base.SetAccel(force);
        if (animator != null && animator) animator.SetFloat(SpeedParameter, liftForce);
    }

    public override void OnPlayerLeaveMe(character.CharacterMotor player)
    {
        base.OnPlayerLeaveMe(player);
        if (IsMine) Level();
    }

    public override void OnPlayerSitMe(character.CharacterMotor player)
    {
        base.OnPlayerSitMe(player);
        if (IsMine) Level();
    }

    public override IEnumerator OnPlayerLeaveMeRPCrt()
    {
        yield return base.OnPlayerLeaveMeRPCrt();
        if (IsMine) Level();
        if (animator != null && animator) animator.SetFloat(SpeedParameter, 0f);
    }

    private void Level()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalRotation = Quat.Euler(0f, e.Y, 0f);
    }

    public override void CreateCrashFX() { }
}
