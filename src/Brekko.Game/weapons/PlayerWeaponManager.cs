using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>The weapons of one character. So far the members the character reads and calls; the guns come with the weapons.</summary>
public sealed class PlayerWeaponManager : Behaviour
{
    /// <summary>The world point the own character's shots go to, written by the active on-foot camera.</summary>
    [NonSerialized] public System.Numerics.Vector3 bulletTargetPoint;
    /// <summary>Raised when another gun comes into the hand.</summary>
    public event Action? WeaponSwitched;

    /// <summary>The gun in hand, if any.</summary>
    [NonSerialized] public BaseWeaponScript? CurrentWeapon;
    /// <summary>The catalogue gun-list index of the current weapon.</summary>
    [NonSerialized] public int CurrentWeaponIndex;
    /// <summary>Last gun skin asked for through <see cref="CreateWeaponRPC"/> (255: none).</summary>
    [NonSerialized] public byte currentSkinIndex = 255;

    /// <summary>Takes the gun of that index with that skin into the hand (also run locally for a late joiner).</summary>
    public void CreateWeaponRPC(byte weaponId, byte gunSkinIndex)
    {
        CurrentWeaponIndex = weaponId;
        currentSkinIndex = gunSkinIndex;
        WeaponSwitched?.Invoke();
    }

    /// <summary>Holds the character's guns; hidden while seated.</summary>
    public SceneObject? gunsContainer;

    public void OnRespawn() { }

    /// <summary>The pose index of the gun in hand for the character's animator.</summary>
    public float WeaponIndexForAnimator() => CurrentWeapon ? CurrentWeapon!.animIndex : 0f;

    public void ShowGunsContainer(bool show) => gunsContainer?.SetActive(show);

    /// <summary>The melee blow of the gun in hand lands; only the owner copy's counts.</summary>
    public void ApplyMeleeAttack() { }
}
