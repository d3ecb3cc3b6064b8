using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Game.weapons;
using Brekko.Net.Client;

namespace Brekko.Game.character;

// Collecting the pick-ups lying in the world. The owner copy that walks into one asks the room for it; the
// room's decision takes it out of every client's world, and only the player the room gives it to gains
// anything, so two players touching one pick-up at the same moment do not both get it.
public sealed partial class CharacterMotor
{
    public const string AmmoTag = "Ammo", ArmorTag = "Armor", LootGunTag = "LootGun", GrenadeTag = "Grenade",
        SmokeGrenadeTag = "SmokeGrenade", MolotovGrenadeTag = "MolotovGrenade", MedsTag = "Meds", JetPackTag = "JetPack";

    /// <summary>Health a medicine pick-up gives back.</summary>
    public const float MedsHeal = 50f;
    /// <summary>Seconds of flight a jetpack pick-up adds.</summary>
    public const float JetPackBonusFuel = 10f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (OnVehicleSensor(other, entering: true)) return;
        if (TouchCase(other)) return;
        if (TouchSecretDoc(other)) return;
        var bonus = other.SceneObject.GetComponentInParent<BaseBonus>();
        if (bonus == null || !bonus.SceneObject.ActiveSelf || BonusOfTag(other.SceneObject.Tag) is not { } kind) return;
        var gen = AmmoGenerator.instance;
        if (!isOwner)
        {
            // Another player's copy: the room's decision takes a pick-up away on every client, and a copy that
            // could not use it (full armor, say) asks nothing, so here it stays. Only one the room does not decide goes.
            if (bonus.bonusId != 0 && gen != null && gen) return;
            if (gen != null && gen) gen.Hide(bonus);
            else bonus.OnRecycle();
            return;
        }
        TryCollect(bonus, kind);
    }

    /// <summary>The own character collects a pick-up it touches, when it can use it.</summary>
    public void TryCollect(BaseBonus bonus, BonusType kind)
    {
        if (!isOwner || !CanUse(kind)) return;
        bonus.bonusType = kind;
        var gen = AmmoGenerator.instance;
        if (gen != null && gen) gen.Collect(bonus);
        else
        {
            bonus.OnRecycle();
            GainBonus(kind, bonus is LootGunBonus g ? g.gunIndex : -1);
        }
    }

    public static BonusType? BonusOfTag(string tag) => tag switch
    {
        AmmoTag => BonusType.Ammo,
        ArmorTag => BonusType.Armor,
        LootGunTag => BonusType.LootGun,
        GrenadeTag => BonusType.Grenades,
        SmokeGrenadeTag => BonusType.Smoke,
        MolotovGrenadeTag => BonusType.Molotov,
        MedsTag => BonusType.HP,
        JetPackTag => BonusType.JetPack,
        _ => null,
    };

    // What the owner would refuse leaves the pick-up lying on its own client.
    private bool CanUse(BonusType kind)
    {
        var w = playerWeaponManager;
        return kind switch
        {
            BonusType.Armor => playerInfo.armor < playerInfo.max_armor,
            BonusType.HP => playerInfo.hitPoints < playerInfo.max_hp,
            BonusType.Grenades => w == null || w.grenadesCount < w.MAX_GRENADES,
            BonusType.Smoke => w == null || w.smokeGrenadesCount < w.MAX_SMOKE_GRENADES,
            BonusType.Molotov => w == null || w.molotovGrenadesCount < w.MAX_MOLOTOV_GRENADES,
            _ => playerInfo.hitPoints > 0,
        };
    }

    /// <summary>What a collected pick-up gives the own character.</summary>
    public void GainBonus(BonusType kind, int gunIndex)
    {
        if (!isOwner || !this) return;
        var w = playerWeaponManager;
        switch (kind)
        {
            case BonusType.Ammo:
                if (w?.CurrentWeapon is { } gun && gun) gun.OnFindAmmo();
                break;
            case BonusType.Armor:
                var armor = Math.Min(GeneralUtils.ShortIt(playerInfo.armor + playerInfo.max_armor * 0.5f), (short)playerInfo.max_armor);
                view?.Rpc(nameof(UpdateHP_R), Net.Protocol.CallTarget.All, playerInfo.hitPoints, armor, 0);
                break;
            case BonusType.LootGun:
                if (w != null && InvItemsPrefabDatabase.instance is { } db && db && db.GetGun(gunIndex) is { } record) w.AddWeapon(record.id);
                break;
            case BonusType.Grenades: w?.FindedGrenade(1, BulletType.Grenade); break;
            case BonusType.Smoke: w?.FindedGrenade(1, BulletType.SmokeGrenade); break;
            case BonusType.Molotov: w?.FindedGrenade(1, BulletType.MolotovGrenade); break;
            case BonusType.HP:
                if (damageReciver is { } box) box.Heal(MedsHeal);
                else ApplyHeal(MedsHeal);
                break;
            case BonusType.JetPack: myJetPack?.AddFuel(JetPackBonusFuel); break;
        }
        var clip = kind == BonusType.HP ? bonusSounds.lifeHeart : bonusSounds.ammo;
        if (clip != null && BonusAudioSource != null && BonusAudioSource) BonusAudioSource.PlayOneShot(clip);
        PickedUp?.Invoke(kind);
    }

    /// <summary>The own character gained a pick-up.</summary>
    public static event Action<BonusType>? PickedUp;
}
