using Brekko.Engine.Physics;

namespace Brekko.Game.vehicles;

/// <summary>A motorbike: a car of its own kind, whose rider keeps its own damage and which stands upright while parked.</summary>
public sealed class MotoController : CarController
{
    public override void EnablePhysics(bool enable)
    {
        base.EnablePhysics(enable);
        // Parked on two wheels it would fall over: it leans on a stand, and the balance aid holds it while driven.
        if (rb != null) rb.Constraints = enable ? BodyConstraints.None : BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
    }
}
