using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// A breakable box of the battle-royale and squad maps. Each client that hits it counts its own copy's hit
/// points; the one whose hit breaks it draws the loot and tells everyone, and the loot is collected once.
/// </summary>
public sealed class LootBox : Behaviour, IDestroyable
{
    /// <summary>Subjects of the pick-up decisions for the loot of a box: this plus the box's view id.</summary>
    public const int LootIdBase = 1 << 19;

    public BonusType lootType = BonusType.HP;
    public bool dontOverride;
    public float hp = 1f;

    private NetworkView? view;

    protected override void OnCreate() => view = GetComponent<NetworkView>();

    public void ApplyDamage(float val, int fromWhom)
    {
        if (hp <= 0f) return;
        hp -= val;
        if (hp <= 0f) Explode();
    }

    public void ApplyHeal(float val) { }

    public void Explode()
    {
        lootType = DrawLoot(SeededRandom.Value, SeededRandom.Value);
        if (view == null) { ExplodeR((byte)lootType, 0); return; }
        if (lootType == BonusType.LootGun)
        {
            var gun = InvItemsPrefabDatabase.instance is { } db && db ? db.GetRandomLootGunIndex() : 0;
            view.Rpc(nameof(ExplodeR), CallTarget.All, (byte)lootType, (byte)Math.Clamp(gun, 0, 255));
        }
        else view.Rpc(nameof(ExplodeR), CallTarget.All, (byte)lootType);
    }

    /// <summary>The loot for two draws (the second only in the squad mission); a configured box keeps its own.</summary>
    public BonusType DrawLoot(float r, float eliteR)
    {
        if (dontOverride) return lootType;
        var loot = r <= 0.51f ? BonusType.LootGun
            : r <= 0.62f ? BonusType.Armor
            : r <= 0.74f ? BonusType.JetPack
            : r <= 0.85f ? BonusType.Molotov
            : r <= 0.92f ? BonusType.Grenades
            : BonusType.HP;
        if (MultiplayerController.gameType == GameMode.EliteSquad)
            loot = eliteR <= 0.25f ? BonusType.LootGun : eliteR <= 0.5f ? BonusType.Armor : eliteR <= 0.6f ? BonusType.Molotov : BonusType.HP;
        return loot;
    }

    [NetCall(From.Anyone)]
    public void ExplodeR(byte lootTypeByte) => ExplodeR(lootTypeByte, 0);

    [NetCall(From.Anyone)]
    public void ExplodeR(byte lootTypeByte, byte gunIndex)
    {
        // Two clients breaking it at once both send this; the box drops its loot once.
        if (!SceneObject.ActiveSelf) return;
        if (AmmoGenerator.instance is { } gen && gen)
            gen.CreateLoot((BonusType)lootTypeByte, Transform.Position, gunIndex, view != null ? LootIdBase + (view.ViewId & 0x7FFFF) : 0);
        SceneObject.SetActive(false);
    }
}
