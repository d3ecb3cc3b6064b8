using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.match;

/// <summary>Turns its object steadily about the world's vertical axis through its own position.</summary>
public sealed class RotateObjectSync : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30f;

    protected override void OnUpdate() => Transform.RotateAround(Transform.Position, Vector3.UnitY, speed * Time.Delta);
}
