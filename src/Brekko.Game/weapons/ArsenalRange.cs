using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Net.Client;

namespace Brekko.Game.weapons;

/// <summary>
/// A range to look at the explosives and pick-ups without a server: an offline room where one chicken throws
/// a grenade, a molotov and a smoke grenade in turn at another, beside a row of every pick-up. The README's
/// pictures of them are taken here.
/// </summary>
public sealed class ArsenalRange : Behaviour
{
    public Vector3 throwerAt = new(-4f, 0f, 0f);
    public Vector3 targetAt = new(4f, 0f, 0f);
    /// <summary>Seconds between two throws.</summary>
    public float throwPeriod = 3f;
    /// <summary>Where the row of pick-ups starts and the step between two of them.</summary>
    public Vector3 pickUpsAt = new(-5f, 0f, 4f);
    public Vector3 pickUpStep = new(1.4f, 0f, 0f);
    public SceneObject?[] pickUps = [];

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        Online.OfflineMode = true;
        if (!Online.InRoom) Online.CreateRoom("range");
        while (!Online.InRoom) yield return null;
        var thrower = Spawn(throwerAt, targetAt);
        var target = Spawn(targetAt, throwerAt);
        if (thrower == null || target == null) yield break;
        var at = pickUpsAt;
        foreach (var p in pickUps)
        {
            if (p == null) continue;
            ObjectPool.CreatePool(p, 1);
            ObjectPool.Spawn(p, at, Quaternion.Identity);
            at += pickUpStep;
        }
        var hand = new SceneObject("ThrowingHand").Transform;
        byte[] kinds = [(byte)BulletType.Grenade, (byte)BulletType.MolotovGrenade, (byte)BulletType.SmokeGrenade];
        var next = 0;
        yield return new WaitSeconds(0.6f);
        while (true)
        {
            if (thrower.playerWeaponManager is { } w)
            {
                w.grenadesCount = w.smokeGrenadesCount = w.molotovGrenadesCount = 1;
                target.playerInfo.hitPoints = target.playerInfo.max_hp;
            }
            // From above the shoulder, a little upward, straight at the other chicken's chest.
            hand.Position = thrower.Transform.Position + new Vector3(0f, 1.5f, 0f);
            hand.Rotation = Quat.LookRotation(Vector3.Normalize(targetAt + new Vector3(0f, 2.4f, 0f) - hand.Position), Vector3.UnitY);
            thrower.grenagePivot = hand;
            thrower.ThrowGrenade(kinds[next++ % kinds.Length]);
            yield return null;
            thrower.ThrowGrenadeAnimEvent();
            yield return new WaitSeconds(throwPeriod);
        }
    }

    private static CharacterMotor? Spawn(Vector3 at, Vector3 facing)
    {
        var obj = Online.Instantiate("P_Player", at, Quat.LookRotation(facing - at, Vector3.UnitY), [0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        return obj?.GetComponent<CharacterMotor>();
    }
}
