using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;

namespace Brekko.Game.frontend;

/// <summary>Holds an object at a fixed angle about x under its parent, the rule the upper body's pitch follows.</summary>
public sealed class QTEST : Behaviour
{
    public float angle = 30f;
    [NonSerialized] public Quaternion orig;

    protected override void OnStart() => orig = Transform.Rotation;

    protected override void OnUpdate()
    {
        var parent = Transform.Parent;
        Transform.Rotation = (parent != null ? parent.Rotation : Quaternion.Identity) * Quat.AngleAxis(angle, Vector3.UnitX);
    }
}
