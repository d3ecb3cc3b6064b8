using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Animation;

/// <summary>
/// One keyed value of one bone: three curves (x, y, z) of its local position, scale or Euler rotation.
/// The bone is a path below the animated object; the empty path is the object itself.
/// </summary>
public sealed class ClipTrack
{
    public ClipTrack(string bone, BoneProperty property, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        Bone = bone;
        Property = property;
        X = x;
        Y = y;
        Z = z;
    }

    public string Bone { get; }
    public BoneProperty Property { get; }
    public AnimationCurve X { get; }
    public AnimationCurve Y { get; }
    public AnimationCurve Z { get; }

    public Vector3 Evaluate(float time) => new(X.Evaluate(time), Y.Evaluate(time), Z.Evaluate(time));

    /// <summary>The rotation of a rotation track, whose curves hold Euler degrees.</summary>
    public Quaternion EvaluateRotation(float time) => Quat.Euler(Evaluate(time));
}
