using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.frontend;

namespace Brekko.Game.weapons;

/// <summary>
/// A developer's mannequin of the arsenal: the character it sits on takes a catalogue weapon in hand, without
/// the network, and holds one moment of an upper-body state (the chop's hit, the bow at full draw), so the
/// weapons can be looked at in hand.
/// </summary>
public sealed class WeaponShowcase : Behaviour
{
    /// <summary>The catalogue id of the weapon held.</summary>
    public string gun = "";
    /// <summary>The state held ("TopMovement.Swing" ...); empty keeps the character's own pose.</summary>
    public string state = "";
    /// <summary>The normalised time of the state that is held.</summary>
    public float at;

    private bool equipped;

    protected override void OnUpdate()
    {
        if (!equipped)
        {
            if (GetComponent<PlayerWeaponManager>() is not { } weapons || !InvItemsPrefabDatabase.instance) return;
            weapons.EquipGun(gun);
            equipped = true;
            return;
        }
        // The animator is made anew a frame after each switch, so the pose is put back whenever it is missing.
        if (state.Length == 0 || GetComponent<CharacterAnimation>()?.animator is not { } animator || !animator) return;
        if (!animator.IsInState(state)) animator.Play(state, -1, at);
        animator.Speed = 0f;
    }
}
