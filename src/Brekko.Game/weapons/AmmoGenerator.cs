using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// The map's pick-ups: the master shows a random bonus on a free pick-up point every <see cref="spawnPeriod"/>
/// seconds, loot boxes and deaths drop more, and the room decides once which player collects each one.
/// </summary>
public sealed class AmmoGenerator : Behaviour
{
    /// <summary>The kind of the room's pick-up decisions.</summary>
    public const string PickKind = "bonus";

    public static AmmoGenerator? instance;

    public float spawnPeriod = 10f;
    /// <summary>Farthest the master's copy of a claimer's character may stand from the pick-up it claims; the copy
    /// shows the character a little in the past, and a dropped pick-up slides a little away from the body.</summary>
    public float claimReach = 4f;
    /// <summary>Delay of the first spawn after the map starts.</summary>
    public float firstSpawnDelay = 1.5f;
    [NonSerialized] public List<Transform> respawnPoints = new();
    public SceneObject? AmmoPrefab, ArmorPrefab, MedsPrefab, SmokeGrenadePrefab, MolotovGrenadePrefab, JetPackBonusPrefab, LootGunPrefab, GrenadesPrefab;
    public SceneObject? LootBoxesContainer;

    private NetworkView? view;
    private MatchDecisions? decisions;
    private readonly Dictionary<int, BaseBonus> shown = new();
    private readonly Dictionary<int, int> claimRetries = new();
    private const int ClaimRetries = 8;
    private const float ClaimRetrySeconds = 0.3f, TouchReach = 1.5f;

    static AmmoGenerator() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        view = GetComponent<NetworkView>();
        decisions = GetComponent<MatchDecisions>();
        foreach (var t in new[] { AmmoPrefab, ArmorPrefab, MedsPrefab, SmokeGrenadePrefab, MolotovGrenadePrefab, JetPackBonusPrefab, LootGunPrefab, GrenadesPrefab })
            if (t != null) ObjectPool.CreatePool(t, 1);
        MultiplayerController.MasterClientChanged += OnMasterClientSwitched;
        decisions?.Rule(PickKind, check: MayCollect, apply: OnPicked, refused: OnClaimRefused,
            value: r => ValueOf(shown[r.Subject]));
    }

    protected override void OnDestroyed()
    {
        MultiplayerController.MasterClientChanged -= OnMasterClientSwitched;
        if (instance == this) instance = null;
    }

    // At the start rather than the first enable: the arena of the same load must exist by then.
    protected override void OnStart()
    {
        if (ArenaScript.instance is { } arena && arena && arena.BonusPointsContainer is { } container)
            for (var i = 0; i < container.ChildCount; i++) respawnPoints.Add(container.GetChild(i));
        var mode = MultiplayerController.gameType;
        if (Online.IsMasterClient && !IsBattleRoyale(mode)) InvokeRepeating(nameof(CreateRandomBonus), firstSpawnDelay, spawnPeriod);
        if (!IsBattleRoyale(mode) && mode != GameMode.EliteSquad && LootBoxesContainer != null) LootBoxesContainer.SetActive(false);
    }

    private static bool IsBattleRoyale(GameMode m) => m is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams;

    public void OnMasterClientSwitched()
    {
        if (IsBattleRoyale(MultiplayerController.gameType)) return;
        CancelInvoke(nameof(CreateRandomBonus));
        if (Online.IsMasterClient) InvokeRepeating(nameof(CreateRandomBonus), 0f, spawnPeriod);
    }

    // ---- the master's spawns ----

    /// <summary>One spawn step of the master: a bonus on a random free point.</summary>
    public void CreateRandomBonus()
    {
        if (respawnPoints.Count == 0)
        {
            CancelInvoke(nameof(CreateRandomBonus));
            return;
        }
        var free = new List<int>();
        for (var i = 0; i < respawnPoints.Count; i++)
            if (IsFree(respawnPoints[i])) free.Add(i);
        if (free.Count == 0) return;
        var type = GetRandomBonusType();
        var posIndex = free[SeededRandom.Range(0, free.Count)];
        if (respawnPoints[posIndex].SceneObject.GetComponent<LootRespPoint>() is { } marked && marked.bonusType != BonusType.Random) type = marked.bonusType;
        // The point's last bonus was decided in the room; it is open again for the new one.
        decisions?.Reopen(PickKind, posIndex + 1);
        if (type == BonusType.LootGun)
        {
            var gun = InvItemsPrefabDatabase.instance is { } db && db ? db.GetRandomLootGunIndex() : 0;
            view?.Rpc(nameof(CreateBonusGunR), CallTarget.All, (byte)posIndex, (byte)Math.Clamp(gun, 0, 255));
        }
        else view?.Rpc(nameof(CreateBonusR), CallTarget.All, (byte)posIndex, (byte)type);
    }

    private static bool IsFree(Transform point)
    {
        for (var i = 0; i < point.ChildCount; i++)
            if (point.GetChild(i).SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>The random kind of a point's bonus; <see cref="GetRandomBonusType(float, float)"/> with fresh draws.</summary>
    public static BonusType GetRandomBonusType() => GetRandomBonusType(SeededRandom.Value, SeededRandom.Value);

    /// <summary>The kind for two draws: the first only in the bomb mode (half loot guns), the second for the bands.</summary>
    public static BonusType GetRandomBonusType(float first, float r)
    {
        var plantBomb = MultiplayerController.gameType == GameMode.PlantBomb;
        if (plantBomb && first > 0.5f) return BonusType.LootGun;
        if (r <= 0.12f) return BonusType.HP;
        if (r <= 0.28f) return BonusType.Smoke;
        if (r <= 0.43f) return BonusType.Molotov;
        if (r <= 0.53f) return BonusType.Grenades;
        if (r <= 0.73f) return plantBomb ? BonusType.Armor : BonusType.JetPack;
        return BonusType.Armor;
    }

    // ---- showing ----

    [NetCall(From.Master)]
    public void CreateBonusR(byte posIndex, byte type) => ShowOnPoint(posIndex, type);

    [NetCall(From.Master)]
    public void CreateBonusGunR(byte posIndex, byte gunIndex)
    {
        if (ShowOnPoint(posIndex, (byte)BonusType.LootGun) is LootGunBonus gun) gun.SetIndex(gunIndex);
    }

    private BaseBonus? ShowOnPoint(byte posIndex, byte type)
    {
        if (posIndex >= respawnPoints.Count || type > (byte)BonusType.Armor) return null;
        var point = respawnPoints[posIndex];
        var bonus = Spawn((BonusType)type, UpdatePointPos(point.Position), posIndex + 1);
        if (bonus == null) return null;
        bonus.Transform.SetParent(point, keepWorldPose: true);
        bonus.AnimateScale(0.3f, 1f);
        return bonus;
    }

    private BaseBonus? Spawn(BonusType type, Vector3 at, int id)
    {
        var obj = ObjectPool.Spawn(TemplateOf(type), at, Quaternion.Identity);
        var bonus = obj?.GetComponent<BaseBonus>();
        if (bonus == null) return null;
        bonus.bonusId = id;
        bonus.bonusType = type;
        if (id != 0) shown[id] = bonus;
        return bonus;
    }

    public SceneObject? TemplateOf(BonusType type) => type switch
    {
        BonusType.Ammo => AmmoPrefab,
        BonusType.HP => MedsPrefab,
        BonusType.Smoke => SmokeGrenadePrefab,
        BonusType.Molotov => MolotovGrenadePrefab,
        BonusType.JetPack => JetPackBonusPrefab,
        BonusType.LootGun => LootGunPrefab,
        BonusType.Grenades => GrenadesPrefab,
        BonusType.Armor => ArmorPrefab,
        _ => null,
    };

    /// <summary>A loose bonus (a loot box's); ammunition, smoke and the random kind drop nothing.</summary>
    public BaseBonus? CreateLoot(BonusType type, Vector3 position, byte gunIndex, int id = 0)
    {
        if (type is BonusType.Ammo or BonusType.Smoke or BonusType.Random) return null;
        var bonus = Spawn(type, position, id);
        if (bonus == null) return null;
        if (bonus is LootGunBonus gun) gun.SetIndex(gunIndex);
        bonus.AnimateScale(0.3f, 1f);
        return bonus;
    }

    /// <summary>Most pick-ups one death drops.</summary>
    public const int DropsPerDeath = 20;

    /// <summary>
    /// A bonus dropped at a death. The victim's owner numbers its deaths and sends the number with the death, so
    /// every client, a late joiner too, names the drop alike: the victim, which death, which item of it.
    /// </summary>
    public BaseBonus? CreateDrop(BonusType type, Vector3 position, int gunIndex, int victimViewId, int death, int item)
    {
        if (item is < 0 or >= DropsPerDeath) return null;
        var bonus = Spawn(type, position, DropId(victimViewId, death, item));
        if (bonus is LootGunBonus gun) gun.SetIndex(gunIndex);
        return bonus;
    }

    /// <summary>The room-wide name of a death drop: above every point's and box's, the same on every client.</summary>
    public static int DropId(int victimViewId, int death, int item) =>
        BaseBonus.DropIdBase + ((int)((uint)victimViewId % 1_000_003u) * 100 + (int)((uint)death % 100u)) * DropsPerDeath + item;

    /// <summary>Snaps a position to the ground below it (unchanged when nothing is below).</summary>
    public static Vector3 UpdatePointPos(Vector3 position) =>
        Physics.RayCast(position + Vector3.UnitY, -Vector3.UnitY, out var hit, triggers: QueryTriggers.Ignore) ? hit.Point : position;

    // ---- collecting ----

    /// <summary>
    /// The own character walked into a bonus it can use: the room decides who collects it, once. Without a room
    /// (or for a bonus without an id) it is collected at once.
    /// </summary>
    public void Collect(BaseBonus bonus)
    {
        if (bonus.bonusId != 0 && decisions != null && Online.InRoom)
        {
            decisions.Request(PickKind, bonus.bonusId, ValueOf(bonus));
            return;
        }
        Hide(bonus);
        GrantOwn(bonus.bonusType, bonus is LootGunBonus lg ? lg.gunIndex : -1);
    }

    private static int ValueOf(BaseBonus bonus) => (int)bonus.bonusType | ((bonus is LootGunBonus g ? g.gunIndex & 0xFF : 0) << 8);

    /// <summary>A pick-up without a room-wide id that another character's copy took here: it goes from this client's world.</summary>
    public void Hide(BaseBonus bonus)
    {
        if (bonus.bonusId != 0 && shown.TryGetValue(bonus.bonusId, out var s) && s == bonus) shown.Remove(bonus.bonusId);
        if (bonus.SceneObject.ActiveSelf) bonus.OnRecycle();
    }

    // The master's look at a claim: what the claimer says is only which pick-up; the master's own world says
    // whether it lies there, whether the claimer's character lives and stands by it, and what it holds.
    private bool MayCollect(DecisionRequest r)
    {
        if (Shown(r.Subject) is not { } bonus)
        {
            Log.Warning("bonus: a claim of a pick-up that is not lying here, refused");
            return false;
        }
        var hub = GameController.instance;
        var claimer = hub != null && hub ? hub.Players.FirstOrDefault(p => p && p.View != null && p.View.OwnerActor == r.Requester.Actor && p.IsAlive) : null;
        if (claimer == null || Vector3.Distance(claimer.Transform.Position, bonus.Transform.Position) > claimReach)
        {
            Log.Warning("bonus: a claim from a character that is dead or out of reach, refused");
            return false;
        }
        return true;
    }

    private void OnPicked(Decision d)
    {
        claimRetries.Remove(d.Subject);
        if (shown.TryGetValue(d.Subject, out var bonus))
        {
            shown.Remove(d.Subject);
            if (bonus && bonus.SceneObject.ActiveSelf && bonus.bonusId == d.Subject) bonus.OnRecycle();
        }
        // Every client has applied the outcome by the time it reads the removal, so the room keeps no outcome of
        // a pick-up that is gone; a late claim finds the pick-up missing on the master.
        if (Online.IsMasterClient) decisions?.Reopen(PickKind, d.Subject);
        if (d.Winner != Online.LocalPlayer.Actor) return;
        var type = (BonusType)(d.Value & 0xFF);
        GrantOwn(type, type == BonusType.LootGun ? (d.Value >> 8) & 0xFF : -1);
    }

    // The master's copy of a running character lags behind it, so a claim made at the first touch can be refused
    // as out of reach; the trigger does not fire again while the character stands on the pick-up, so it asks again
    // a few times while it does.
    private void OnClaimRefused(int subject)
    {
        claimRetries.TryGetValue(subject, out var n);
        if (n >= ClaimRetries) return;
        claimRetries[subject] = n + 1;
        StartRoutine(ClaimAgain(subject));
    }

    private IEnumerator ClaimAgain(int subject)
    {
        yield return new WaitSeconds(ClaimRetrySeconds);
        if (Shown(subject) is not { } bonus) yield break;
        if (GameController.instance is not { } hub || !hub || hub.OurPlayer is not { } me || !me || !me.IsAlive) yield break;
        if (Vector3.Distance(me.Transform.Position, bonus.Transform.Position) <= TouchReach) me.TryCollect(bonus, bonus.bonusType);
    }

    private static void GrantOwn(BonusType type, int gunIndex)
    {
        if (GameController.instance is { } hub && hub && hub.OurPlayer is { } me && me) me.GainBonus(type, gunIndex);
    }

    /// <summary>The bonus shown under an id on this client, or null.</summary>
    public BaseBonus? Shown(int id) => shown.TryGetValue(id, out var b) && b && b.SceneObject.ActiveSelf ? b : null;
}
