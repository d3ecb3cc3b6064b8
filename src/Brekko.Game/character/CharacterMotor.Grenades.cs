using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Game.weapons;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// The hand-grenade throw: the owner starts it, every copy plays the throw, the release frame on the owner
// sends the pose, and every client throws its own copy of the grenade from it.
public sealed partial class CharacterMotor
{
    /// <summary>The last grenade this copy threw.</summary>
    [NonSerialized] public BaseGrenade? grenade;

    /// <summary>Throws a hand grenade of the kind (2, 4 or 5) when the owner has one.</summary>
    public void ThrowGrenade(int grenadeType)
    {
        if (!isOwner) return;
        if (playerWeaponManager is { } w)
        {
            var left = (BulletType)grenadeType switch
            {
                BulletType.Grenade => w.grenadesCount,
                BulletType.SmokeGrenade => w.smokeGrenadesCount,
                BulletType.MolotovGrenade => w.molotovGrenadesCount,
                _ => 1,
            };
            if (left <= 0) return;
        }
        RotateToTargetPoint();
        view?.Rpc(nameof(ThrowGrenadeRPC), CallTarget.All, (byte)grenadeType);
    }

    [NetCall(From.Owner)]
    public void ThrowGrenadeRPC(byte grenadeType)
    {
        if (!IsHandGrenade(grenadeType)) return;
        bufGrenadeType = grenadeType;
        characterAnimation?.ThrowGrenade();
        if (playerWeaponManager?.CurrentWeapon is { } gun && gun) gun.OnPlyerThrowGrenade();
    }

    /// <summary>The throw animation's release frame: the owner of a living character spends one and throws.</summary>
    public void ThrowGrenadeAnimEvent()
    {
        if (!isOwner || playerInfo.hitPoints <= 0 || !IsHandGrenade(bufGrenadeType)) return;
        if (playerWeaponManager is { } w)
        {
            switch ((BulletType)bufGrenadeType)
            {
                case BulletType.Grenade: w.grenadesCount--; break;
                case BulletType.SmokeGrenade: w.smokeGrenadesCount--; break;
                case BulletType.MolotovGrenade: w.molotovGrenadesCount--; break;
            }
            GrenadesChanged?.Invoke(w.grenadesCount, w.smokeGrenadesCount, w.molotovGrenadesCount);
        }
        var pivot = grenagePivot ?? Transform;
        view?.Rpc(nameof(ThrowGrenadeEvR), CallTarget.All, pivot.Position, pivot.Forward, bufGrenadeType);
    }

    public void ThrowGrenadeAnimEventEnd() => playerWeaponManager?.HideCurrentGun(false);

    /// <summary>The own grenade counts changed (grenades, smoke, molotov), for the HUD.</summary>
    public static event Action<int, int, int>? GrenadesChanged;

    [NetCall(From.Owner)]
    public void ThrowGrenadeEvR(Vector3 pos, Vector3 dir, byte grenadeType)
    {
        if (playerInfo.hitPoints <= 0 || !Finite(pos) || !Finite(dir) || dir.LengthSquared() < 1e-8f) return;
        var pool = WeaponsPoolManager.instance;
        if (pool == null || !pool) return;
        var made = pool.SpawnGrenade(pos, Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY), grenadeType);
        var thrown = made?.GetComponent<BaseGrenade>();
        grenade = thrown;
        if (thrown == null) return;
        thrown.Throw(13f, SeededRandom.Value * 22f);
        thrown.parentView = view;
        thrown.isOriginal = isOwner;
    }

    private static bool IsHandGrenade(byte type) => (BulletType)type is BulletType.Grenade or BulletType.SmokeGrenade or BulletType.MolotovGrenade;
}
