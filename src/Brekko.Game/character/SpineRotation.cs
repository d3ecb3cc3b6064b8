using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.character;

/// <summary>A spine pitch holder that only keeps the angles it is given; the upper body is turned by the animation driver.</summary>
public sealed class SpineRotation : Behaviour
{
    public Transform? bone;
    public Transform? parentPivot;
    public Transform? spineRef;
    public Vector3 e;

    public void SetEulers(Vector3 eulers) => e = eulers;
}
