using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.sandbox.runner;

/// <summary>An obstacle of the runner: a box in the runner's own plane, standing on its ground.</summary>
public sealed class KX_Enemy : Behaviour
{
    public EnemySizeType sizeType;
    /// <summary>Width and height in the runner's units.</summary>
    public Vector2 size = new(0.4f, 0.4f);

    /// <summary>Left edge, along the runner's ground.</summary>
    public float X => Transform.LocalPosition.X - size.X * 0.5f;
}
