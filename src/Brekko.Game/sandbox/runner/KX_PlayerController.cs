using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.sandbox.runner;

/// <summary>
/// The runner's character: it jumps under the runner's own gravity, in the cabinet's own frame, so neither the
/// match's physics nor its gravity ever touch it and it runs the same wherever the cabinet stands or leans.
/// </summary>
public sealed class KX_PlayerController : Behaviour
{
    public float jumpSpeed = 8f;
    public float gravity = 25f;
    /// <summary>Width and height in the runner's units.</summary>
    public Vector2 size = new(0.4f, 0.6f);
    [NonSerialized] public float score;
    [NonSerialized] public bool alive = true;
    [NonSerialized] public bool jumping;
    [NonSerialized] public float height;
    [NonSerialized] public float verticalSpeed;

    public bool Grounded => height <= 0f && verticalSpeed <= 0f;

    /// <summary>Jumps when on the ground; true when it did.</summary>
    public bool Jump()
    {
        if (!alive || !Grounded) return false;
        verticalSpeed = jumpSpeed;
        jumping = true;
        return true;
    }

    /// <summary>One step of the runner's own time.</summary>
    public void Step(float dt)
    {
        if (!alive) return;
        if (height > 0f || verticalSpeed > 0f)
        {
            verticalSpeed -= gravity * dt;
            height += verticalSpeed * dt;
            if (height <= 0f)
            {
                height = 0f;
                verticalSpeed = 0f;
                jumping = false;
            }
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, height + size.Y * 0.5f, p.Z);
    }

    public void Loose() => alive = false;

    public void OnRestart()
    {
        alive = true;
        score = 0f;
        height = 0f;
        verticalSpeed = 0f;
        jumping = false;
    }

    /// <summary>Overlaps the obstacle (boxes in the runner's plane, with a little grace at the edges).</summary>
    public bool Touches(KX_Enemy enemy)
    {
        const float grace = 0.06f;
        var x = Transform.LocalPosition.X;
        var e = enemy.Transform.LocalPosition.X;
        var dx = MathF.Abs(x - e) - (size.X + enemy.size.X) * 0.5f;
        return dx < -grace && height < enemy.size.Y - grace;
    }
}
