using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.character;

/// <summary>Holds a bone at fixed Euler angles after the animator has posed the skeleton.</summary>
public sealed class BoneRotation : Behaviour
{
    public Transform? bone;
    /// <summary>Degrees.</summary>
    public Vector3 wantedRotation;
    /// <summary>Local angles (true) or world angles (false).</summary>
    public bool isLocal;

    public void SetZAngle(float val) => wantedRotation.Z = val;

    protected override void OnLateUpdate()
    {
        if (bone == null) return;
        if (isLocal) bone.LocalEulerAngles = wantedRotation;
        else bone.EulerAngles = wantedRotation;
    }
}
