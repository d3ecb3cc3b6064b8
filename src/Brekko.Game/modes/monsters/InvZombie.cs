/*
 * Steers a monster in one of two ways, chosen once in OnCreate. With useNavMesh on, the base
 * update runs and this class only turns the body; with it off, the base update is skipped and
 * MoveToTarget both walks and turns it. Both follow targetPlayer and ignore height.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;

namespace Brekko.Game.modes.monsters;

/// <summary>
/// A walking monster: on a map with a navigation grid its agent walks it; elsewhere (a sandbox pet) its
/// character mover takes it straight at its target.
/// </summary>
public class InvZombie : BotController
{
    public CharacterMover? characterController;
    public bool useNavMesh = true;
    [NonSerialized] public Vector3 lookPos;
    [NonSerialized] public Quaternion lookRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 moveDelta;

    protected override void OnCreate()
    {
        characterController ??= GetComponent<CharacterMover>();
        base.OnCreate();
        // The arena's setting replaces the field's own; without an arena the field's value stands.
        // Agent and mover are enabled one at a time, so they do not both move the body.
        if (Brekko.Game.match.ArenaScript.instance is { } a && a) useNavMesh = a.isNavMeshArena;
        if (useNavMesh)
        {
            if (characterController != null) characterController.Enabled = false;
            if (agent != null) agent.speed = speed;
        }
        else
        {
            if (agent != null) agent.Enabled = false;
            if (characterController != null) characterController.Enabled = true;
        }
    }

    protected override void OnUpdate()
    {
        if (useNavMesh) base.OnUpdate();
        else
        {
            if (agent != null && agent.Enabled) agent.Enabled = false;
            // Without a target MoveToTarget returns at once, so only the owner's copy walks by
            // itself.
            if (!IsMine) targetPlayer = null;
        }
        if (!useNavMesh)
        {
            MoveToTarget();
            return;
        }
        var t = targetPlayer;
        if (t == null || !t || IsDead) return;
        var to = t.Transform.Position - Transform.Position;
        to.Y = 0f;
        // Normalizing a zero vector gives NaN, so a target within about 1 mm horizontally leaves
        // the rotation alone.
        if (to.LengthSquared() < 1e-6f) return;
        lookRotation = Quat.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = Quat.Slerp(Transform.Rotation, lookRotation, Time.Delta * 4f);
    }

    public void MoveToTarget()
    {
        var t = targetPlayer;
        if (t == null || !t || hp <= 0f) return;
        var to = t.Transform.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        lookPos = Vector3.Normalize(to);
        // Within attackDist the monster stops walking but still turns to its target.
        if (to.Length() > attackDist && characterController != null && characterController.Enabled)
        {
            // The -1 presses it down at one unit per second whatever its speed: direction (0.6, 0,
            // 0.8) at speed 5 gives (3, -1, 4).
            moveDelta = new Vector3(lookPos.X * speed, -1f, lookPos.Z * speed);
            characterController.Move(moveDelta * Time.Delta);
        }
        Transform.Rotation = Quat.LookRotation(lookPos);
    }
}
