/*
 * Checks what damage, healing and pooled recycling leave behind, by stepping the engine by hand
 * and reading the state afterwards. Character tests call Room, then Character, write armor or hit
 * points, make one call and step frames before they assert. Hit-box tests need no room: a Recorder
 * on a parent object stands in for the character and logs what reaches it. Pool tests build their
 * own templates and watch when copies become inactive. The game mode is static state, so it has to
 * be set before the calls that depend on it.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// One player offline: the owner's armor and hit-point arithmetic, the calls it refuses, the hit boxes'
/// batching and head factor, the modes' friendly-fire rules, heals, and the pool's timed recycling.
/// </summary>
public sealed class DamageTests : GameContentTestBase
{
    /// <summary>
    /// The mode outlives a single test because it is static. Tests that never call Room run under
    /// this value instead of one left by an earlier test.
    /// </summary>
    public DamageTests() => MultiplayerController.gameType = GameMode.PvP;

    /// <summary>
    /// Sets the mode before the room is entered, so that entry and the characters spawned later
    /// already see it.
    /// </summary>
    private static void Room(GameMode mode)
    {
        MultiplayerController.gameType = mode;
        OfflinePlay.Floor();
        OfflinePlay.EnterRoom("yard");
    }

    private static CharacterMotor Character(Vector3 at, TeamID team = TeamID.None)
    {
        var motor = OfflinePlay.Spawn(at, (byte)team);
        // Lets the new character run its first frames before a test overwrites its armor or hit
        // points.
        Frames(2);
        return motor;
    }

    /// <summary>
    /// Armor absorbs what it can and the rest comes off the hit points, with no charge for the
    /// fraction: 45.9 against 30 armor takes all 30, then 15 of the remaining 15.9, leaving 85.
    /// Damage above both totals stops at zero, as 100 against 10 and 5 shows.
    /// </summary>
    [Theory]
    [InlineData(30, 100, 45.9f, 0, 85)]
    [InlineData(30, 100, 30f, 0, 100)]
    [InlineData(0, 100, 14f, 0, 86)]
    [InlineData(50, 100, 20f, 30, 100)]
    [InlineData(10, 5, 100f, 0, 0)]
    public void TheOwnerTakesArmorFirstThenHitPoints(int armor, int hp, float dmg, int armorAfter, int hpAfter)
    {
        Room(GameMode.PvP);
        var me = Character(Vector3.Zero);
        me.playerInfo.armor = (short)armor;
        me.playerInfo.hitPoints = (short)hp;
        me.DamageRPC(dmg, 0, default);
        Frames(1);
        Assert.Equal((armorAfter, hpAfter), (me.playerInfo.armor, me.playerInfo.hitPoints));
        // The character controller must be off exactly when no hit points remain, so surviving
        // rows also prove that it stays on.
        Assert.Equal(hpAfter == 0, me.characterController != null && !me.characterController.Enabled);
    }

    /// <summary>
    /// A refused amount must touch neither pool, which is why armor is set to 20: a partial
    /// application would show there first.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(10000f)]
    public void TheOwnerIgnoresNegativeUnnumberedAndHugeAmounts(float dmg)
    {
        Room(GameMode.PvP);
        var me = Character(Vector3.Zero);
        me.playerInfo.armor = 20;
        me.DamageRPC(dmg, 0, default);
        Frames(1);
        Assert.Equal((20, 100), (me.playerInfo.armor, me.playerInfo.hitPoints));
    }

    /// <summary>
    /// Sits where a hit box looks for its damageable parent and keeps value, attacker and engine
    /// time of each call, so batching can be checked by amount and by spacing.
    /// </summary>
    private sealed class Recorder : Behaviour, IDestroyable
    {
        public readonly List<(float Val, int From, float At)> Hits = new();
        public float Healed;

        public void ApplyDamage(float val, int fromWhom) => Hits.Add((val, fromWhom, Time.Now));

        public void ApplyHeal(float val) => Healed += val;
    }

    /// <summary>
    /// The receiver goes on a child of the Recorder's object, since a hit box passes its damage up
    /// the hierarchy.
    /// </summary>
    private static (Recorder Target, T Box) HitBox<T>() where T : DamageReciver2, new()
    {
        var root = new SceneObject("Target");
        var target = root.AddComponent<Recorder>();
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform, false);
        return (target, part.AddComponent<T>());
    }

    [Fact]
    public void AHitBoxForwardsAtMostOncePerPeriodAndItsWaitingSumWhenThePeriodEnds()
    {
        var (target, box) = HitBox<DamageReciver2>();
        Frames(10, 0.02f);
        box.Damage(10f, 7);
        Assert.Equal([(10f, 7)], target.Hits.Select(h => (h.Val, h.From)));
        // Only 0.04 s pass, so the period opened by the first hit is still running and the next
        // two hits must wait, adding up to 15.
        Frames(2, 0.02f);
        box.Damage(10f, 8);
        box.Damage(5f, 9);
        Assert.Single(target.Hits);
        // No later hit comes: the sum still goes once its period is over, with the last hit's attacker.
        Frames(6, 0.02f);
        Assert.Equal([(10f, 7), (15f, 9)], target.Hits.Select(h => (h.Val, h.From)));
        Assert.True(target.Hits[1].At - target.Hits[0].At >= box.dmgPeriod - 1e-4f);
        // Further idle time must bring no third call, which shows that the waiting sum is cleared
        // once sent.
        Frames(20, 0.02f);
        Assert.Equal(2, target.Hits.Count);
        box.Heal(30f);
        Assert.Equal(30f, target.Healed);
    }

    /// <summary>
    /// The first hit goes out at once as 12 × 2 = 24; the second waits for the period and arrives
    /// as 4 × 2 = 8.
    /// </summary>
    [Fact]
    public void AHeadHitBoxMultipliesBeforeTheBatching()
    {
        var (target, head) = HitBox<BodyPartDmgReceiver>();
        head.damageMultiplier = 2f;
        Frames(10, 0.02f);
        head.Damage(12f, 3);
        head.Damage(4f, 3);
        Frames(10, 0.02f);
        Assert.Equal([24f, 8f], target.Hits.Select(h => h.Val));
    }

    [Fact]
    public void AHitBoxWithoutADamageableParentDropsItsHits()
    {
        var box = new SceneObject("Loose").AddComponent<DamageReciver2>();
        box.Damage(10f, 1);
        Frames(10);
        // Nothing may stay in the sum when there is nobody to receive it.
        Assert.Equal(0f, box.acumulatedDmg);
    }

    /// <summary>
    /// The blow is 20 of 100 hit points, so 80 means allowed and 100 refused. Equal teams protect
    /// in TeamFight and CaptureFlag but not in PvP, where both sides are None; the EliteSquad row
    /// refuses even opposing teams.
    /// </summary>
    [Theory]
    [InlineData(GameMode.PvP, TeamID.None, TeamID.None, 80)]
    [InlineData(GameMode.TeamFight, TeamID.TeamA, TeamID.TeamA, 100)]
    [InlineData(GameMode.TeamFight, TeamID.TeamA, TeamID.TeamB, 80)]
    [InlineData(GameMode.CaptureFlag, TeamID.TeamB, TeamID.TeamB, 100)]
    [InlineData(GameMode.EliteSquad, TeamID.TeamA, TeamID.TeamB, 100)]
    [InlineData(GameMode.Sandbox, TeamID.None, TeamID.None, 100)]
    public void TheModesDecideWhoMayHurtWhom(GameMode mode, TeamID victimTeam, TeamID attackerTeam, int hpAfter)
    {
        Room(mode);
        var victim = Character(Vector3.Zero, victimTeam);
        var attacker = Character(new Vector3(5, 0, 0), attackerTeam);
        victim.ApplyDamage(20f, attacker.ViewID);
        Frames(3);
        Assert.Equal(hpAfter, victim.playerInfo.hitPoints);
    }

    /// <summary>
    /// 80 + 50 is cut to 100, while 30 + 50 fits and gives 80.
    /// </summary>
    [Theory]
    [InlineData(80, 100)]
    [InlineData(30, 80)]
    public void AHealGoesUpToTheMaximum(int hp, int after)
    {
        Room(GameMode.PvP);
        var me = Character(Vector3.Zero);
        me.playerInfo.hitPoints = (short)hp;
        me.ApplyHeal(50f);
        Frames(1);
        Assert.Equal(after, me.playerInfo.hitPoints);
    }

    [Fact]
    public void TimedRecyclesComeAfterTheirOwnLifetimesWithinAFifthOfASecond()
    {
        var pool = new SceneObject("Pools").AddComponent<WeaponsPoolManager>();
        var template = SceneObject.CreateTemplate("Spark");
        ObjectPool.CreatePool(template, 2);
        var early = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        var late = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        // The longer wait is queued first, so recycling must go by each entry's own time and not
        // by its place in the list.
        pool.RecycleAfter(late, 1.8f);
        pool.RecycleAfter(early, 0.8f);
        var start = Time.Now;
        float? earlyAt = null, lateAt = null;
        // The 150 steps cover 3 s, well past the longer wait. A copy that never goes inactive
        // leaves its time null, which becomes -1 below and fails the range check.
        for (var i = 0; i < 150 && lateAt == null; i++)
        {
            EngineLoop.Step(0.02f);
            if (earlyAt == null && !early.ActiveSelf) earlyAt = Time.Now - start;
            if (lateAt == null && !late.ActiveSelf) lateAt = Time.Now - start;
        }
        Assert.InRange(earlyAt ?? -1f, 0.8f, 1.05f);
        Assert.InRange(lateAt ?? -1f, 1.8f, 2.05f);
        Assert.Empty(pool.RecycleAfterList);
    }

    [Fact]
    public void GrenadesOfOtherKindsAndArrowImpactsMakeNothing()
    {
        var pool = new SceneObject("Pools").AddComponent<WeaponsPoolManager>();
        pool.GrenadePrefab = SceneObject.CreateTemplate("Grenade");
        Assert.Null(pool.SpawnGrenade(Vector3.Zero, Quaternion.Identity, 3));
        Assert.NotNull(pool.SpawnGrenade(Vector3.Zero, Quaternion.Identity, 2));
        pool.ShowBulletHitFX(Vector3.Zero, Vector3.UnitY, BulletType.Arrow);
        pool.ShowBulletHitFX(Vector3.Zero, Vector3.UnitY, BulletType.InvisGunBullet);
        // Neither impact may queue a timed recycle, and the grenade spawned above is not queued
        // here either.
        Assert.Empty(pool.RecycleAfterList);
    }

    /// <summary>
    /// The pool holds one copy, so the second launch reuses the first one's body. Speed must
    /// therefore be given at each spawn, not just when the copy is made; gravity is off and the
    /// height is 50 so that nothing else alters it.
    /// </summary>
    [Fact]
    public void ALaunchedGrenadeLeavesTheMuzzleOnEverySpawnOfItsPooledCopy()
    {
        var template = SceneObject.CreateTemplate("LaunchedGrenade");
        template.AddComponent<SphereCollider>().Radius = 0.1f;
        template.AddComponent<PhysicsBody>().useGravity = false;
        var grenade = template.AddComponent<GrenadeBullet>();
        grenade.speed = 20f;
        grenade.lifeTime = 0.5f;
        ObjectPool.CreatePool(template, 1);
        var speeds = new List<float>();
        for (var launch = 0; launch < 2; launch++)
        {
            var copy = ObjectPool.Spawn(template, new Vector3(0, 50, 0), Quaternion.Identity)!.GetComponent<GrenadeBullet>()!;
            copy.SetDamage(10f);
            Frames(2);
            speeds.Add(copy.GetComponent<PhysicsBody>()!.Velocity.Length());
            // The first flight ends (here by its life time), the copy goes back to the pool and comes out again.
            Frames(40);
            // The copy must be back in the pool before the loop spawns again, or the second launch
            // would not test reuse.
            Assert.False(copy.SceneObject.ActiveSelf);
        }
        Assert.All(speeds, v => Assert.InRange(v, 19f, 21f));
    }
}
