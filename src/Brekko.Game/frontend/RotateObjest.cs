using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>Spins its object about its own axes while enabled (rotors, fans, windmill sails).</summary>
public sealed class RotateObjest : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 angles;

    public void Stop() => Enabled = false;

    public void StartRotating() => Enabled = true;

    public void SetSpeed(Vector3 speeds) => angles = speeds;

    protected override void OnUpdate() => Transform.Rotate(angles * Time.Delta, Space.Self);
}
