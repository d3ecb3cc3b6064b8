using System.Numerics;

namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// A wheel under a <see cref="WheelSuspension"/>: its size, its tyre's grip and, after each fixed step, its
/// contact, load, slip and spin. Its object (a child of the pivot) is placed, steered and spun from that
/// state every frame, so the drawn wheel follows the simulation. Disabled, the tyre gives no grip.
/// </summary>
public sealed class VehicleWheel : VehiclePart
{
    public float radius = 0.35f;
    public float width = 0.25f;
    /// <summary>Friction coefficient of the tyre along its rolling direction.</summary>
    public float forwardGrip = 1f;
    /// <summary>Friction coefficient of the tyre across it.</summary>
    public float sideGrip = 1.05f;
    /// <summary>Share of the wheel's load that resists rolling.</summary>
    public float rollingResistance = 0.012f;
    /// <summary>Most degrees the drawn wheel turns in one frame: faster spin would look as if it ran backwards.</summary>
    public float maxDrawnSpin = 60f;

    public bool Grounded { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    /// <summary>What the wheel stands on, or null.</summary>
    public Collider? ContactCollider { get; internal set; }
    /// <summary>Load on the tyre (N).</summary>
    public float Load { get; internal set; }
    /// <summary>How far the asked tyre force went past the grip: 0 rolling, towards 1 sliding.</summary>
    public float Slip { get; internal set; }
    /// <summary>Speed of the contact along the wheel's rolling direction (m/s).</summary>
    public float ForwardSpeed { get; internal set; }
    /// <summary>Speed of the contact across the wheel (m/s).</summary>
    public float SideSpeed { get; internal set; }
    /// <summary>Spin in radians per second (positive rolls forward).</summary>
    public float AngularVelocity { get; internal set; }
    /// <summary>Spin angle drawn, degrees.</summary>
    public float SpinAngle { get; internal set; }
}
