/*
 * Feeds the holder's bufSpeedK1 to the weapon's animator on each update and leaves the blow to the
 * base melee class.
 */
using Brekko.Engine.Animation;

namespace Brekko.Game.weapons;

/// <summary>Bare hands: the fists' animation runs at the holder's run speed.</summary>
public class HandsOnlyGun : BaseMeleeWeapon
{
    public Animator? handsAnimator;
    private static readonly int SpeedKId = Animator.ParameterId("SpeedK");
    private static readonly int HandsShootId = Animator.ParameterId("Shoot");

    public override void ApplyDamege() => base.ApplyDamege();

    protected override void OnUpdate()
    {
        // While the animator, player or character animation is missing, the parameter keeps its
        // last value.
        if (animator != null && animator && Player is { } p && p && p.characterAnimation is { } a && a) animator.SetFloat(SpeedKId, a.bufSpeedK1);
    }
}
