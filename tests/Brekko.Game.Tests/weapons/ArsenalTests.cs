using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;
using Brekko.Game.weapons;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// One player offline: the bonus and loot draws, a pooled grenade that carries nothing into its next life,
/// the radius rule of grenades (the thrower hurt, negative damage hurting nobody), a damage zone's period, a
/// melee blow's reach, and the catalogue's melee weapons and bow with the attacks they play.
/// </summary>
public sealed class ArsenalTests : FrontendTestBase
{
    public ArsenalTests()
    {
        DocumentLoader.Install();
        GameAssembly.Register();
        MultiplayerController.gameType = GameMode.PvP;
    }

    protected override void TearDown()
    {
        if (Online.OfflineMode) Online.OfflineMode = false;
    }

    [Theory]
    [InlineData(GameMode.PvP, 0.9f, 0.12f, BonusType.HP)]
    [InlineData(GameMode.PvP, 0.9f, 0.120001f, BonusType.Smoke)]
    [InlineData(GameMode.PvP, 0.9f, 0.43f, BonusType.Molotov)]
    [InlineData(GameMode.PvP, 0.9f, 0.53f, BonusType.Grenades)]
    [InlineData(GameMode.PvP, 0.9f, 0.73f, BonusType.JetPack)]
    [InlineData(GameMode.PvP, 0.9f, 0.730001f, BonusType.Armor)]
    [InlineData(GameMode.PlantBomb, 0.51f, 0.1f, BonusType.LootGun)]
    [InlineData(GameMode.PlantBomb, 0.5f, 0.6f, BonusType.Armor)]
    [InlineData(GameMode.PlantBomb, 0.5f, 0.1f, BonusType.HP)]
    public void TheRandomBonusFollowsItsBands(GameMode mode, float first, float r, BonusType expected)
    {
        MultiplayerController.gameType = mode;
        Assert.Equal(expected, AmmoGenerator.GetRandomBonusType(first, r));
    }

    [Theory]
    [InlineData(GameMode.PvP, false, 0.51f, 0.9f, BonusType.LootGun)]
    [InlineData(GameMode.PvP, false, 0.52f, 0.9f, BonusType.Armor)]
    [InlineData(GameMode.PvP, false, 0.93f, 0.9f, BonusType.HP)]
    [InlineData(GameMode.EliteSquad, false, 0.1f, 0.26f, BonusType.Armor)]
    [InlineData(GameMode.EliteSquad, false, 0.9f, 0.25f, BonusType.LootGun)]
    [InlineData(GameMode.EliteSquad, true, 0.1f, 0.1f, BonusType.Armor)]
    public void ALootBoxDrawsItsLoot(GameMode mode, bool dontOverride, float r, float eliteR, BonusType expected)
    {
        MultiplayerController.gameType = mode;
        var box = new SceneObject("Box").AddComponent<LootBox>();
        box.dontOverride = dontOverride;
        box.lootType = BonusType.Armor;
        Assert.Equal(expected, box.DrawLoot(r, eliteR));
    }

    private static void Room()
    {
        var floor = new SceneObject("Floor") { Layer = Layers.NameToLayer("Ground") };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        Online.OfflineMode = true;
        Assert.True(Online.CreateRoom("yard"));
        Assert.True(EngineLoop.StepUntil(() => Online.InRoom, 50));
    }

    private static CharacterMotor Character(Vector3 at)
    {
        var obj = Online.Instantiate("P_Player", at, Quaternion.Identity, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0])!;
        var motor = obj.GetComponent<CharacterMotor>()!;
        Frames(2);
        return motor;
    }

    private static SceneObject GrenadeTemplate() => Resources.Load("weapons/Grenade")!;

    [Fact]
    public void APooledGrenadeStartsItsNextLifeWithoutItsLastOwnerVelocityOrFuse()
    {
        Room();
        var me = Character(new Vector3(20, 0.05f, 20));
        var template = GrenadeTemplate();
        ObjectPool.CreatePool(template, 1);
        var blasts = 0;
        BaseGrenade.Exploded += (_, _) => blasts++;

        var first = ObjectPool.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<ArmGrenade>()!;
        first.parentView = me.View;
        first.Throw(13f, 5f);
        Frames(5);
        first.OnRecycle();

        var again = ObjectPool.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<ArmGrenade>()!;
        Assert.Same(first, again);
        Assert.Null(again.parentView);
        Assert.Null(again.thrower);
        Assert.Equal(Vector3.Zero, again.rb!.Velocity);
        // The last life's fuse would have gone off 2.5 s after its throw.
        Frames(150);
        Assert.Equal(0, blasts);
        Assert.True(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AHandGrenadeFromThePoolTheGrenadeGunFiredKeepsItsFuseOnTheGround()
    {
        Room();
        var template = GrenadeTemplate();
        ObjectPool.CreatePool(template, 1);
        var blasts = 0;
        BaseGrenade.Exploded += (_, _) => blasts++;
        var gun = new SceneObject("Launcher").AddComponent<GrenadeGun>();
        gun.bulletPrefab = template;
        gun.bulletPivots = [gun.Transform];
        gun.doNotOvveridePivotDir = true;
        gun.Transform.Position = new Vector3(0, 1.5f, 0);
        gun.Transform.LookAt(new Vector3(0, 0, 3));
        Frames(1);

        // The launcher's grenade goes off at its first touch of the ground.
        gun.CreateBullet(0);
        Assert.True(EngineLoop.StepUntil(() => blasts == 1, 90), "the launched grenade went off on contact");
        // The same pooled copy thrown by hand bounces and waits for its fuse.
        var hand = ObjectPool.Spawn(template, new Vector3(3, 0.6f, 3), Quaternion.Identity)!.GetComponent<ArmGrenade>()!;
        hand.Throw(3f, 0f);
        Frames(60);
        Assert.Equal(1, blasts);
        Assert.False(hand.explodeOnContact);
        Assert.True(EngineLoop.StepUntil(() => blasts == 2, 200), "the hand grenade went off at its fuse");
    }

    [Fact]
    public void AnIdleBarrelBombNeverGoesOffAndASpawnedOneGoesOffAtItsFuse()
    {
        Room();
        var template = SceneObject.CreateTemplate("BarrelBomb");
        template.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        template.AddComponent<PhysicsBody>();
        template.AddComponent<BigBarrelBomb>();
        var blasts = new List<Vector3>();
        BaseGrenade.Exploded += (at, _) => blasts.Add(at);
        // The pool enables the copies it makes at its root: none of them may start a fuse there.
        ObjectPool.CreatePool(template, 3);
        EngineLoop.Step(0.02f);
        for (var i = 0; i < 250; i++) EngineLoop.Step(0.02f);
        Assert.Empty(blasts);

        var barrel = ObjectPool.Spawn(template, new Vector3(4, 0.5f, 4), Quaternion.Identity)!;
        var start = Time.Now;
        Assert.True(EngineLoop.StepUntil(() => blasts.Count > 0, 250), "the spawned barrel went off");
        Assert.InRange(Time.Now - start, BigBarrelBomb.Fuse - 0.05f, BigBarrelBomb.Fuse + 0.1f);
        Assert.Single(blasts);
        Assert.True(Vector3.Distance(new Vector3(4, 0.5f, 4), blasts[0]) < 1f, $"went off at {blasts[0]}");
        Assert.False(barrel.ActiveSelf);
    }

    [Theory]
    [InlineData(30f, 10)]
    [InlineData(-1f, 100)]
    public void AGrenadeHurtsEveryHitBoxInItsRadiusTheThrowerIncludedAndNegativeDamageNobody(float damage, int hpAfter)
    {
        Room();
        var me = Character(new Vector3(0, 0.05f, 0));
        var template = GrenadeTemplate();
        var blasts = 0;
        BaseGrenade.Exploded += (_, _) => blasts++;
        var g = ObjectPool.Spawn(template, new Vector3(1, 0.3f, 0), Quaternion.Identity)!.GetComponent<ArmGrenade>()!;
        g.damage = damage;
        g.parentView = me.View;
        g.Explode();
        Frames(20);
        Assert.Equal(1, blasts);
        // Body and head (twice as hard) are both in the radius: 30 + 60.
        Assert.Equal(hpAfter, me.playerInfo.hitPoints);
        Assert.False(g.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADamageZoneHurtsTheOwnCharacterAboutEveryQuarterSecond()
    {
        Room();
        var me = Character(new Vector3(0, 0.05f, 0));
        var zoneObj = new SceneObject("Fire");
        zoneObj.SetActive(false);
        // Hit boxes meet only projectiles' layer, and they carry no body: the zone stands on that layer with a
        // kinematic body of its own, as the molotov's fire does, or no contact between the two is ever seen.
        zoneObj.Layer = Layers.NameToLayer("Projectile");
        zoneObj.AddComponent<PhysicsBody>().isKinematic = true;
        zoneObj.GetComponent<PhysicsBody>()!.useGravity = false;
        zoneObj.Transform.Position = new Vector3(0, 0.5f, 0);
        zoneObj.AddComponent<SphereCollider>().isTrigger = true;
        zoneObj.GetComponent<SphereCollider>()!.radius = 3f;
        var zone = zoneObj.AddComponent<DamageZome>();
        zone.damagePeriod = 0f;
        zone.damageVal = 10f;
        zoneObj.SetActive(true);
        Frames(2);
        Assert.Equal(0.25f, zone.damagePeriod);
        // Each hit box is tracked: body and head take 10 and 20 per period, from the first step in: 30 at 0, 0.26,
        // 0.52 and 0.78 s (and the fourth brings it to 0 or 10 by the hit boxes' own batching).
        Frames(40);
        var lost = 100 - me.playerInfo.hitPoints;
        Assert.True(lost is >= 90 and <= 100, $"lost {lost} in a second");
    }

    [Theory]
    [InlineData(1.5f, 1.6f, 75)]
    [InlineData(1.5f, 2.0f, 100)]
    [InlineData(3f, 2.0f, 75)]
    public void AMeleeBlowReachesItsDistanceAndHurtsTheHitBoxItMeets(float reach, float standOff, int hpAfter)
    {
        Room();
        var victim = Character(new Vector3(0, 0.05f, 0));
        var holder = new SceneObject("Sword");
        holder.SetActive(false);
        var pivot = new SceneObject("tip").Transform;
        pivot.SetParent(holder.Transform, keepWorldPose: false);
        var sword = holder.AddComponent<BaseMeleeWeapon>();
        sword.bulletPivots = [pivot];
        sword.attackDistance = reach;
        sword.hitLayers = 1 << Layers.NameToLayer("HitBox");
        sword.gunInfo.gunParams = [new BaseWeaponScript.GunInfo.GunParams { damage = 25f }];
        sword.parentNetworkView = victim.View;
        holder.SetActive(true);
        // Level with the body's hit box (0.38 deep either side of the character), pointing at it from in front.
        var box = victim.Transform.Find("hips/bodyHitBox")!.Position;
        holder.Transform.Position = box + new Vector3(0, 0, standOff);
        holder.Transform.Rotation = Quat.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        Physics.SyncTransforms();
        sword.ApplyDamege();
        Frames(20);
        Assert.Equal(hpAfter, victim.playerInfo.hitPoints);
    }

    [Fact]
    public void EveryMeleeWeaponAndTheBowPlayAnAttackThatLandsOncePerPress()
    {
        SceneObject.Instantiate(Resources.Load("Catalogue")!);
        var top = Resources.LoadAsset<Engine.Animation.AnimatorController>("Anim/Chicken/Chicken")!.Layers.Single(l => l.Name == "TopMovement");
        var seen = new List<string>();
        foreach (var record in InvItemsPrefabDatabase.instance!.PlayerGuns)
        {
            var weapon = SceneObject.Instantiate(Resources.Load(record.prefabPath)!).GetComponent<BaseMeleeWeapon>();
            if (weapon == null) continue;
            seen.Add(record.id);
            Assert.True(weapon.bulletPivots.Length > 0 && weapon.bulletPivots[0] != null, $"{record.id} strikes from nowhere");
            var index = top.IndexOf(weapon.attackState.Split('.')[^1]);
            Assert.True(index >= 0, $"{record.id} plays {weapon.attackState}, which the chicken lacks");
            var state = top.States[index];
            var events = state.Clip!.Events;
            // A blade lands at its hit frame, the bow at its release; once a cycle, and the cycle ends before the
            // state's exit time (ending after it, the state loops once more and the blow lands twice).
            var hit = weapon is Bow ? "ShootEvent" : "MeleeAttackEvent";
            Assert.Single(events, e => e.Method == hit);
            var end = events.Single(e => e.Method == "ShootCycleEnded").Time / state.Clip.Length;
            Assert.True(end < state.Transitions.Single(t => t.To == "Idle").ExitTime, $"{record.id}: the cycle ends at {end:0.00} of its clip");
        }
        Assert.Equal(["frying_pan", "scarecrow_scythe", "barn_sword", "boxing_gloves", "bare_wings", "hay_bow"], seen);
    }

    [Fact]
    public void TheBowNocksItsArrowEachTimeItComesToHandAndItsStringFollowsTheNock()
    {
        SceneObject.Instantiate(Resources.Load("Catalogue")!);
        var bow = SceneObject.Instantiate(Resources.Load("Prefabs/Guns/hay_bow")!).GetComponent<Bow>()!;
        Frames(1);
        bow.HideArrow();
        Assert.False(bow.arrow!.ActiveSelf);
        bow.SceneObject.SetActive(false);
        bow.SceneObject.SetActive(true);
        Assert.True(bow.arrow.ActiveSelf);
        var nock = bow.Transform.Find("arrow/nock")!;
        nock.LocalPosition += new Vector3(0f, 0.3f, 0f);
        Frames(1);
        foreach (var half in new[] { "stringUpper", "stringLower" })
        {
            var s = bow.Transform.Find(half)!;
            Assert.True(Vector3.Dot(s.Forward, Vector3.Normalize(nock.Position - s.Position)) > 0.999f, $"{half} does not face the nock");
        }
    }
}
