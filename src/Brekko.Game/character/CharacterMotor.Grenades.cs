using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Game.weapons;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// The hand-grenade throw: the owner starts it, every copy plays the throw, the release frame on the owner
// sends the pose, and every client throws its own copy of the grenade from it.
public sealed partial class CharacterMotor : IGrenadeThrower
{
    // Every copy counts the throws it receives in the same order, so a throw has one serial on every client.
    private int throwCount;
    private readonly List<BaseGrenade> grenadesInFlight = new(4);

    /// <summary>The last grenade this copy threw.</summary>
    [NonSerialized] public BaseGrenade? grenade;
    // One release per throw, however many release frames the animation has.
    private bool grenadeInHand;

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
        grenadeInHand = true;
        characterAnimation?.ThrowGrenade();
        if (playerWeaponManager?.CurrentWeapon is { } gun && gun) gun.OnPlyerThrowGrenade();
    }

    /// <summary>The throw animation's release frame: the owner of a living character spends one and throws.</summary>
    public void ThrowGrenadeAnimEvent()
    {
        if (!isOwner || !grenadeInHand || playerInfo.hitPoints <= 0 || !IsHandGrenade(bufGrenadeType)) return;
        grenadeInHand = false;
        if (playerWeaponManager is { } w)
        {
            switch ((BulletType)bufGrenadeType)
            {
                case BulletType.Grenade: w.grenadesCount--; break;
                case BulletType.SmokeGrenade: w.smokeGrenadesCount--; break;
                case BulletType.MolotovGrenade: w.molotovGrenadesCount--; break;
            }
            w.PublishGrenades();
        }
        var pivot = grenagePivot ?? Transform;
        view?.Rpc(nameof(ThrowGrenadeEvR), CallTarget.All, pivot.Position, pivot.Forward, bufGrenadeType);
    }

    public void ThrowGrenadeAnimEventEnd() => playerWeaponManager?.HideCurrentGun(false);

    /// <summary>The own grenade counts changed (grenades, smoke, molotov), for the HUD.</summary>
    public static event Action<int, int, int>? GrenadesChanged;

    internal static void RaiseGrenadesChanged(int grenades, int smokes, int molotovs) => GrenadesChanged?.Invoke(grenades, smokes, molotovs);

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
        // Whose it is first: a copy on another client waits for the owner's blast point from the throw on.
        thrown.parentView = view;
        thrown.isOriginal = isOwner;
        Follow(thrown);
        thrown.Throw(13f, SeededRandom.Value * 22f);
    }

    /// <summary>Numbers a grenade thrown for this character so that the owner's blast point finds every copy of it.</summary>
    public void Follow(BaseGrenade thrown)
    {
        thrown.thrower = this;
        thrown.throwSerial = throwCount++ & 0xFF;
        grenadesInFlight.RemoveAll(g => g == null || !g || !g.SceneObject.ActiveInHierarchy || !ReferenceEquals(g.thrower, this));
        grenadesInFlight.Add(thrown);
    }

    public void SendGrenadeBlast(int throwSerial, Vector3 at) => view?.Rpc(nameof(GrenadeBlastR), CallTarget.Others, (byte)throwSerial, at);

    [NetCall(From.Owner)]
    public void GrenadeBlastR(byte throwSerial, Vector3 at)
    {
        if (!Finite(at)) return;
        for (var i = 0; i < grenadesInFlight.Count; i++)
        {
            var g = grenadesInFlight[i];
            if (g == null || !g || !ReferenceEquals(g.thrower, this) || g.throwSerial != throwSerial) continue;
            grenadesInFlight.RemoveAt(i);
            g.ExplodeAt(at);
            return;
        }
    }

    private static bool IsHandGrenade(byte type) => (BulletType)type is BulletType.Grenade or BulletType.SmokeGrenade or BulletType.MolotovGrenade;
}
