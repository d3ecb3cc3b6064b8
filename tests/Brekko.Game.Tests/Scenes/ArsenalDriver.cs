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
/// the loot box.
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

    /// <summary>The throw animation's release frame.</summary>
    public static void Release() => Me!.ThrowGrenadeAnimEvent();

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
}
