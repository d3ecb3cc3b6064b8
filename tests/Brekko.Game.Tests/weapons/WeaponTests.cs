/*
 * Exercises guns in the hands of one offline player: firing, ammunition, reloading, bullet flight,
 * switching, aim and allocation. Holder builds the scene and arms the player; a test then either
 * calls the gun directly with PushBullet and Reload or goes through the character with StartShoot.
 * Time moves only when a test steps frames of Dt, so a switch or a bullet's flight needs frames
 * stepped before its result is checked. Catalogue, pools and game mode are reached through static
 * members.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// One player offline holding the catalogue's guns: pivots per shot, ammunition and reloads, the hit-scan
/// bullet's flight and effects, and the weapon manager's switches.
/// </summary>
public sealed class WeaponTests : GameContentTestBase
{
    private const float Dt = 1f / 60f;

    public WeaponTests() => MultiplayerController.gameType = GameMode.PvP;

    /// <summary>
    /// Builds the scene in order: catalogue, bullet pools, floor and room come before the player
    /// who uses them. The three frames let the switch finish, and the assertion stops a test from
    /// going on with another gun. The target lies 50 units ahead at height 1, so shots fly along z.
    /// </summary>
    private static CharacterMotor Holder(string gunId)
    {
        SceneObject.Instantiate(Resources.Load("Catalogue")!);
        OfflinePlay.Pools();
        OfflinePlay.Floor();
        OfflinePlay.EnterRoom("range");
        var me = OfflinePlay.Spawn(Vector3.Zero);
        me.playerWeaponManager!.SelectWeapon(gunId);
        Frames(3, Dt);
        Assert.Equal(gunId, me.playerWeaponManager.CurrentWeapon!.gunId);
        me.playerWeaponManager.bulletTargetPoint = new Vector3(0, 1, 50);
        return me;
    }

    /// <summary>
    /// Counts active bullets only, because a recycled bullet is switched off rather than destroyed
    /// and would otherwise still be found.
    /// </summary>
    private static int Flying<T>() where T : BaseBulletScript =>
        SceneObject.FindAll<T>(includeInactive: false).Count(b => b.SceneObject.ActiveInHierarchy);

    [Fact]
    public void AllAtOneFiresEveryPivotForOneRoundAndByQueueTakesThemInTurn()
    {
        var me = Holder("coop_shotgun");
        var gun = me.playerWeaponManager!.CurrentWeapon!;
        gun.PushBullet();
        // Five bullets leave for a single round of ammunition.
        Assert.Equal(5, Flying<GunBullet>());
        Assert.Equal(gun.MAX_AMMO - 1, gun.ammo);

        me.playerWeaponManager.SelectWeapon("barn_minigun");
        Frames(2, Dt);
        var minigun = me.playerWeaponManager.CurrentWeapon!;
        var order = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            minigun.PushBullet();
            // Read after the shot, bulletPivot is the one just used. With three pivots the fourth
            // shot wraps round to index 0, and each shot costs a round.
            order.Add(Array.IndexOf(minigun.bulletPivots, minigun.bulletPivot));
        }
        Assert.Equal([0, 1, 2, 0], order);
        Assert.Equal(minigun.MAX_AMMO - 4, minigun.ammo);
    }

    [Fact]
    public void AnEmptyMagazineReloadsANegativeOneOnlyClicksAndAReloadRefillsToTheMagazine()
    {
        var me = Holder("egg_pistol");
        var gun = me.playerWeaponManager!.CurrentWeapon!;
        // The magazine is full here, so the request must not start a reload.
        gun.Reload();
        Assert.False(gun.isReloading);
        gun.ammo = 0;
        gun.PushBullet();
        Assert.Equal(0, Flying<GunBullet>());
        Assert.True(gun.isReloading);
        // Called directly to end the reload without waiting for it to play out.
        gun.OnReloadFinished();
        Assert.Equal((false, gun.MAX_AMMO), (gun.isReloading, gun.ammo));
        // Below zero the gun neither fires nor starts a reload, unlike at exactly zero.
        gun.ammo = -1;
        gun.PushBullet();
        Assert.Equal(0, Flying<GunBullet>());
        Assert.False(gun.isReloading);
        gun.ammo = gun.MAX_AMMO;
        Assert.True(gun.OnFindAmmo());
        Assert.Equal(gun.MAX_AMMO + 6, gun.ammo);
        // Found ammunition may lift the count 6 above the magazine. A reload sets the count to
        // MAX_AMMO instead of adding to it, so that surplus is lost.
        gun.Reload();
        gun.OnReloadFinished();
        Assert.Equal(gun.MAX_AMMO, gun.ammo);
    }

    [Fact]
    public void AHitScanBulletShowsItsImpactAtOnceAndIsRecycledWhenItReachesTheWall()
    {
        var me = Holder("egg_pistol");
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 50);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        // Brings the wall's new position into the physics world before the shot is traced against
        // it.
        Physics.SyncTransforms();
        var gun = me.playerWeaponManager!.CurrentWeapon!;
        // Removes the random spread, so the impact point and flight time can be predicted.
        gun.gunInfo.errorDelta = Vector3.Zero;
        gun.PushBullet();
        var pool = WeaponsPoolManager.instance!;
        Assert.Equal(2, pool.RecycleAfterList.Count);
        Assert.NotNull(pool.hole);
        // The wall is 1 deep and centred at z = 50, so its near face is at 49.5. The hole is there
        // before any frame is stepped.
        Assert.True(MathF.Abs(pool.hole!.Transform.Position.Z - 49.5f) < 0.1f);
        var bullet = gun.currentBullet!;
        var frames = 0;
        // The cap of 120 frames ends the loop if the bullet is never recycled; the range below
        // then fails at 2 s. That range admits 11 to 14 frames.
        while (bullet.SceneObject.ActiveSelf && frames < 120)
        {
            EngineLoop.Step(Dt);
            frames++;
        }
        // About 49.4 units at 250 a second: 0.2 s plus 0.7 of a frame.
        Assert.InRange(frames * Dt, 0.18f, 0.24f);
    }

    [Fact]
    public void SwitchingKeepsOneBodyPerGunAndShowsOnlyTheCurrentOne()
    {
        var me = Holder("egg_pistol");
        var weapons = me.playerWeaponManager!;
        var switches = 0;
        weapons.WeaponSwitched += () => switches++;
        var pistol = weapons.CurrentWeapon!;
        weapons.SelectWeapon("corn_rifle");
        Frames(1, Dt);
        weapons.SelectWeapon("egg_pistol");
        Frames(1, Dt);
        weapons.SelectWeapon("egg_pistol");
        weapons.SelectWeapon("no_such_gun");
        Frames(1, Dt);
        // Four requests, one for the gun already in hand and one for an unknown id, raise three
        // events in total.
        Assert.Equal(3, switches);
        Assert.Same(pistol, weapons.CurrentWeapon);
        Assert.Equal(2, weapons.createdGuns.Count);
        Assert.Equal(["corn_rifle_GunSystem", "egg_pistol_GunSystem"], weapons.createdGuns.Select(g => g.SceneObject.Name).Order());
        // The list keeps creation order, so the pistol comes first, and returning to it reuses its
        // body instead of adding a third.
        Assert.Equal([true, false], weapons.createdGuns.Select(g => g.SceneObject.ActiveSelf));
        // With the pistol in hand the answer is 255; with the rifle it is the gun's index in
        // PlayerGuns.
        Assert.Equal(255, weapons.GetDropGun());
        weapons.SelectWeapon("corn_rifle");
        Frames(1, Dt);
        Assert.Equal(InvItemsPrefabDatabase.instance!.PlayerGuns.FindIndex(g => g.id == "corn_rifle"), weapons.GetDropGun());
    }

    [Fact]
    public void TheShootPoseHoldsTheGunAlongTheLook()
    {
        // Other clients fly their copies of a shot along the muzzle, so a gun raised skyward by the pose sent them up.
        var me = Holder("pecker_smg");
        var gun = me.playerWeaponManager!.CurrentWeapon!;
        Frames(30, Dt);
        var shots = 0;
        var level = new List<float>();
        me.StartShoot(0f);
        for (var i = 0; i < 60; i++)
        {
            Frames(1, Dt);
            // Samples the muzzle only in frames where the shot counter moved, since the pose
            // between shots is not under test.
            if (gun.shootedBulletsCount == shots) continue;
            shots = gun.shootedBulletsCount;
            level.Add(Vector3.Dot(gun.bulletPivot!.Forward, me.Transform.Forward));
        }
        me.StopShooting();
        Assert.NotEmpty(level);
        // A dot product of 0.95 allows about 18 degrees off the look. The clamp keeps rounding
        // just past 1 from turning the message's angle into NaN.
        Assert.All(level, l => Assert.True(l > 0.95f, $"a shot left {MathF.Acos(Math.Clamp(l, -1f, 1f)) * 180f / MathF.PI:0} degrees off the look"));
    }

    [Fact]
    public void EveryGunInHandCarriesTheFirstPersonViewBehindIt()
    {
        var me = Holder("egg_pistol");
        var weapons = me.playerWeaponManager!;
        foreach (var gun in InvItemsPrefabDatabase.instance!.PlayerGuns)
        {
            weapons.SelectWeapon(gun.id);
            Frames(1, Dt);
            Assert.True(weapons.CurrentWeapon!.fpsCameraPivot != null, $"{gun.id} names no first-person pivot of the chicken");
            // The character must follow the new gun's pivot after each switch, not keep the
            // previous gun's.
            Assert.Same(weapons.CurrentWeapon.fpsCameraPivot, me.FPSCameraPosition);
        }
    }

    /// <summary>
    /// Target that adds up the damage it receives, so the test can prove that bullets really hit
    /// something.
    /// </summary>
    private sealed class Dummy : Behaviour, IDestroyable
    {
        public float taken;

        public void ApplyDamage(float val, int fromWhom) => taken += val;

        public void ApplyHeal(float val) { }
    }

    [Fact]
    public void SteadyFireAllocatesNothing()
    {
        var me = Holder("pecker_smg");
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 30);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40, 40, 1);
        var dummy = new SceneObject("Dummy").AddComponent<Dummy>();
        dummy.Transform.Position = new Vector3(0, 1, 20);
        // A body part as bullets look for it: HitBox layer, body-part tag, trigger collider and a
        // receiver, parented to the Dummy that takes the damage.
        var box = new SceneObject("box") { Layer = Layers.NameToLayer("HitBox"), Tag = GunBullet.BodyPartTag };
        box.Transform.SetParent(dummy.Transform, false);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        box.AddComponent<BodyPartDmgReceiver>();
        Physics.SyncTransforms();
        var gun = me.playerWeaponManager!.CurrentWeapon!;
        // Far more than the 200 shots fired here, so no reload interrupts the fire or adds its own
        // allocations.
        gun.MAX_AMMO = 100000;
        gun.ammo = gun.MAX_AMMO;
        gun.gunInfo.errorDelta = Vector3.Zero;
        // Fires on every sixth frame, so 240 frames make 40 shots over 4 simulated seconds.
        void Fire(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (i % 6 == 0) gun.PushBullet();
                EngineLoop.Step(Dt);
            }
        }
        // Warm-up: the pools grow to what a burst keeps in flight, and every path runs once.
        me.playerWeaponManager.bulletTargetPoint = new Vector3(0, 1, 30);
        Fire(240);
        me.playerWeaponManager.bulletTargetPoint = new Vector3(0, 1, 20);
        Fire(240);
        // Frames without shots allocate what the rest of the frame does (the character's animator, the offline
        // room): the same frames with a shot every tenth of a second must allocate nothing more.
        long Measure(bool fire)
        {
            // Counts this thread's allocations only, which works because the frames are stepped on
            // the same thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (fire) Fire(240);
            else for (var i = 0; i < 240; i++) EngineLoop.Step(Dt);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The least of a few passes each: a method compiled again at a higher tier in the middle of one pass
        // is not the game's.
        long idle = long.MaxValue, firing = long.MaxValue;
        for (var pass = 0; pass < 3; pass++)
        {
            idle = Math.Min(idle, Measure(false));
            firing = Math.Min(firing, Measure(true));
        }
        // The two minimums may come from different passes, so the difference can fall below zero;
        // the check therefore accepts that as well as exactly zero.
        var allocated = firing - idle;
        // Without this, shots that missed would skip the damage path and the allocation check
        // would prove little.
        Assert.True(dummy.taken > 0f, "no hit reached the dummy");
        Assert.True(allocated <= 0, $"{allocated} bytes more over 40 shots than over the same frames without them (idle {idle})");
    }
}
