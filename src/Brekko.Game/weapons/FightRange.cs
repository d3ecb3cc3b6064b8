using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Net.Client;

namespace Brekko.Game.weapons;

/// <summary>
/// A shooting range to look at the fight without a server: an offline room with two characters, one firing a
/// gun at the other through the character's own shoot relay and animation until it dies, then again after
/// the range has respawned it. The README's pictures are taken here.
/// </summary>
public sealed class FightRange : Behaviour
{
    public string gunId = "pecker_smg";
    public Vector3 shooterAt = new(-4f, 0f, 0f);
    public Vector3 targetAt = new(4f, 0f, 0f);
    /// <summary>Seconds between two looks at the trigger: pressed again when it is free, let go when the target is down.</summary>
    public float burstPeriod = 0.32f;
    /// <summary>
    /// Seconds the target lies dead before the range respawns it: the range has no death window whose continue
    /// would, and 0 leaves it dead.
    /// </summary>
    public float respawnAfter;

    private CharacterMotor? shooter, target;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        Online.OfflineMode = true;
        if (!Online.InRoom) Online.CreateRoom("range");
        while (!Online.InRoom) yield return null;
        shooter = Spawn(shooterAt, targetAt);
        target = Spawn(targetAt, shooterAt);
        if (shooter == null || target == null) yield break;
        shooter.playerWeaponManager?.SelectWeapon(gunId);
        target.playerWeaponManager?.SelectWeapon("egg_pistol");
        yield return new WaitSeconds(0.6f);
        var deadFor = 0f;
        while (true)
        {
            if (target.IsAlive && shooter.playerWeaponManager is { } weapons)
            {
                deadFor = 0f;
                weapons.bulletTargetPoint = target.Transform.Position + new Vector3(0f, 0.8f, 0f);
                // The trigger is held: a looping gun fires at its own rate; any other gun is pressed again.
                if (!shooter.isNowShooting) shooter.StartShoot(0f);
            }
            else if (shooter.isNowShooting)
            {
                shooter.StopShooting();
            }
            else if (target.playerInfo.hitPoints == 0 && respawnAfter > 0f && (deadFor += burstPeriod) >= respawnAfter)
            {
                deadFor = float.NegativeInfinity;
                target.Respawn();
            }
            yield return new WaitSeconds(burstPeriod);
        }
    }

    private static CharacterMotor? Spawn(Vector3 at, Vector3 facing)
    {
        var obj = Online.Instantiate("P_Player", at, Quat.LookRotation(facing - at, Vector3.UnitY), [0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        return obj?.GetComponent<CharacterMotor>();
    }
}
