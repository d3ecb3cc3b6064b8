/*
 * Places the camera above its target in each late update and leaves it in place once the target is
 * gone.
 */
using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.character;

/// <summary>A top-down camera that follows its target from above.</summary>
public sealed class MiniMapCamera : Behaviour
{
    public Transform? target;
    public float height = 15f;

    protected override void OnLateUpdate()
    {
        if (target == null || !target.SceneObject) return;
        Transform.Position = target.Position + new Vector3(0f, height, 0f);
        // The view runs along Y, so Z has to serve as the up direction.
        Transform.LookAt(target.Position, Vector3.UnitZ);
    }
}
