using Brekko.Game.frontend;

namespace Brekko.Game.vehicles;

/// <summary>A car with a rotor that spins once a driver has sat in it.</summary>
public sealed class PlaneCarController : CarController
{
    public RotateObjest? rotor;

    protected override void OnStart()
    {
        rotor?.Stop();
        base.OnStart();
    }

    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        base.OnPlayerSitMeRPC(playerViewId);
        rotor?.StartRotating();
    }
}
