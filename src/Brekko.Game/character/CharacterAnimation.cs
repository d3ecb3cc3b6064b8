using Brekko.Engine;
using Brekko.Engine.Maths;

namespace Brekko.Game.character;

/// <summary>
/// The character's animation driver. For now it only carries the upper-body bone that holds the look pitch;
/// the clips, states and the jump, pause and respawn poses come with the animation driver itself.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    /// <summary>The upper-body bone; its local x angle is the look pitch.</summary>
    public Transform? topBody;

    /// <summary>Turns the upper body to a pitch in degrees (remote copies, from the movement stream).</summary>
    public void SetSpineEulers(float eulers)
    {
        if (topBody == null) return;
        var parent = topBody.Parent;
        topBody.Rotation = (parent != null ? parent.Rotation : System.Numerics.Quaternion.Identity) * Quat.AngleAxis(eulers, System.Numerics.Vector3.UnitX);
    }

    public void Jump() { }

    public void EnterPauseMode() { }

    public void OnRespawn() { }
}
