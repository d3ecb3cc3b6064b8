using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/> and <see cref="FightDriver"/>: grenade throws
/// from a pivot the test places, the explosions this client saw, the pick-ups it shows, its own collecting, and
/// the loot box, mines and damage zones placed here, blows and arrows at another character, found and dropped guns.
/// </summary>
public static class ArsenalDriver
{
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;

    public static readonly List<float[]> Blasts = [];
    public static int PickUps;

    public static void Listen()
    {
        Blasts.Clear();
        PickUps = 0;
        BaseGrenade.Exploded += (at, _) => Blasts.Add([at.X, at.Y, at.Z]);
        CharacterMotor.PickedUp += _ => PickUps++;
    }

    public static void MoveTo(float x, float y, float z)
    {
        Me!.Transform.Position = new Vector3(x, y, z);
        Engine.Physics.Physics.SyncTransforms();
    }

    /// <summary>Starts a hand-grenade throw whose release leaves from a point along a direction (the hand stands in for it).</summary>
    public static void StartThrow(int kind, float x, float y, float z, float dx, float dy, float dz)
    {
        var me = Me!;
        var hand = SceneObject.FindByName("testHand")?.Transform ?? new SceneObject("testHand").Transform;
        hand.Position = new Vector3(x, y, z);
        hand.Rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(dx, dy, dz)), Vector3.UnitY);
        me.grenagePivot = hand;
        me.ThrowGrenade(kind);
    }

    public static int Grenades => Me?.playerWeaponManager?.grenadesCount ?? -1;

    public static void SetGrenades(int n) => Me!.playerWeaponManager!.grenadesCount = n;

    public static int BlastCount => Blasts.Count;
    public static float[] Blast(int i) => Blasts[i];

    /// <summary>"point:kind" of every bonus shown on a pick-up point here, in point order.</summary>
    public static string ShownOnPoints()
    {
        var gen = AmmoGenerator.instance;
        if (gen == null || !gen) return "";
        var parts = new List<string>();
        for (var i = 0; i < gen.respawnPoints.Count; i++)
            if (gen.Shown(i + 1) is { } b) parts.Add($"{i}:{b.bonusType}");
        return string.Join(",", parts);
    }

    public static float[] ShownAt(int point) =>
        AmmoGenerator.instance?.Shown(point + 1) is { } b ? [b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z] : [];

    /// <summary>Every active bonus of a kind in this client's world (points and loose ones).</summary>
    public static int CountShown(string kind) =>
        SceneObject.FindAll<BaseBonus>().Count(b => b.SceneObject.ActiveInHierarchy && b.bonusType.ToString() == kind);

    public static bool IsMaster => Online.IsMasterClient;

    /// <summary>The loot box takes a hit from this client, as its hit box would pass it on.</summary>
    public static void HitLootBox(float dmg)
    {
        var box = SceneObject.FindAll<LootBox>().First();
        box.SceneObject.GetComponent<DamageReciver2>()!.Damage(dmg, Me!.ViewID);
    }

    public static bool LootBoxShown => SceneObject.FindAll<LootBox>(includeInactive: true).Any(b => b.SceneObject.ActiveSelf);

    public static int OwnArmor => Me?.playerInfo.armor ?? -1;

    private static CharacterMotor? Character(int viewId) =>
        Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId) is { } m && m ? m : null;

    /// <summary>A real throw: the own character turns to a point and throws from its own pivot when the animation lets go.</summary>
    public static void ThrowAt(int kind, float x, float y, float z)
    {
        var me = Me!;
        me.TargetAndLookPoint = new Vector3(x, y, z);
        me.ThrowGrenade(kind);
    }

    /// <summary>
    /// Stands the own character <paramref name="distance"/> in front of another, facing it, shifted so that the
    /// weapon hand is level with the other's middle (a blow or an arrow leaves from the hand straight ahead).
    /// </summary>
    public static void FaceWithHand(int viewId, float distance)
    {
        var me = Me!;
        var target = Character(viewId)!;
        var at = target.Transform.Position + new Vector3(0f, 0f, distance);
        me.Transform.Rotation = Quat.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        var hand = me.Transform.Find("hips/spine/wing_R/hand_R")!;
        var side = Vector3.Dot(hand.Position - me.Transform.Position, me.Transform.Right);
        me.Transform.Position = at - me.Transform.Right * side;
        me.TargetAndLookPoint = target.Transform.Position;
        Engine.Physics.Physics.SyncTransforms();
    }

    /// <summary>The own weapon's aim goes straight ahead of its hand, at another's middle height.</summary>
    public static void AimAhead(int viewId)
    {
        var me = Me!;
        var target = Character(viewId)!;
        var body = target.Transform.Find("hips/bodyHitBox")!;
        var hand = me.Transform.Find("hips/spine/wing_R/hand_R")!;
        me.playerWeaponManager!.bulletTargetPoint = new Vector3(hand.Position.X, body.Position.Y, body.Position.Z);
    }

    public static void Attack() => Me!.StartShoot(0f);

    public static void StopAttack() => Me!.StopShooting();

    public static string Weapon => Me?.playerWeaponManager?.CurrentWeapon is { } g && g ? g.gunId : "";

    /// <summary>Sticking arrows shown on this client.</summary>
    public static int ArrowsShown => SceneObject.FindAll<Arrow>().Count(a => a.SceneObject.ActiveInHierarchy);

    public static void PlaceMine(float x, float y, float z) => Online.Instantiate("weapons/GroundMine", new Vector3(x, y, z), Quaternion.Identity, []);

    public static int Mines => SceneObject.FindAll<GroundMine>().Count(m => m.SceneObject.ActiveInHierarchy);

    /// <summary>A damage zone standing here, as a scene places one on every client.</summary>
    public static void PlaceZone(float x, float y, float z, float radius, float period, float damage)
    {
        var zone = new SceneObject("TestZone") { Layer = Layers.NameToLayer("Projectile") };
        zone.Transform.Position = new Vector3(x, y, z);
        var body = zone.AddComponent<Engine.Physics.PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sphere = zone.AddComponent<Engine.Physics.SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var dz = zone.AddComponent<DamageZome>();
        dz.damagePeriod = period;
        dz.damageVal = damage;
    }

    /// <summary>Another character's body takes a hit from this client, as a bullet of the own character would deal it.</summary>
    public static void HitBody(int viewId, float dmg) =>
        Character(viewId)!.Transform.Find("hips/bodyHitBox")!.SceneObject.GetComponent<DamageReciver2>()!.Damage(dmg, Me!.ViewID);

    /// <summary>The own character found a gun as loot and takes it in hand.</summary>
    public static void FindAndHold(string gunId)
    {
        Me!.playerWeaponManager!.AddWeapon(gunId);
        Me.SelectWeapon(gunId);
    }

    /// <summary>Found guns of the own character.</summary>
    public static string FoundGuns =>
        string.Join(",", Me?.playerWeaponManager?.createdGuns.Where(g => g && g.isFinded).Select(g => g.gunId) ?? []);

    /// <summary>Where the first dropped gun lying here is, or nothing.</summary>
    public static float[] DroppedGunAt() =>
        SceneObject.FindAll<LootGunBonus>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.bonusId >= BaseBonus.DropIdBase) is { } b
            ? [b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z] : [];

    /// <summary>A pick-up claim sent straight to the master, naming any pick-up and any kind, as a modified client could.</summary>
    public static bool Claim(int subject, int value) =>
        AmmoGenerator.instance is { } gen && gen && gen.GetComponent<MatchDecisions>() is { } d && d.Request(AmmoGenerator.PickKind, subject, value);

    /// <summary>The room-wide names of the dropped guns lying here, in ascending order.</summary>
    public static int[] DroppedGunIds =>
        SceneObject.FindAll<LootGunBonus>().Where(b => b.SceneObject.ActiveInHierarchy && b.bonusId >= BaseBonus.DropIdBase).Select(b => b.bonusId).Order().ToArray();

    /// <summary>Where the dropped gun of that name lies here.</summary>
    public static float[] DroppedGunAtId(int id) =>
        SceneObject.FindAll<LootGunBonus>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.bonusId == id) is { } b
            ? [b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z] : [];

    public static int DroppedGuns => SceneObject.FindAll<LootGunBonus>().Count(b => b.SceneObject.ActiveInHierarchy && b.bonusId >= BaseBonus.DropIdBase);
}
