using Brekko.Engine;

namespace Brekko.Game.modes.bodyguard;

/// <summary>Takes the events of a bodyguard model's clips to the bodyguard above it.</summary>
public sealed class GuardAnimEvents : Behaviour
{
    private Bodyguard? guard;

    protected override void OnEnable() => guard ??= GetComponentInParent<Bodyguard>();

    public void AttackEvent() => guard?.DamageTarget();

    // The clips the bodyguard shares with the monsters mark these too; a bodyguard has nothing to do at them.
    public void AttackEnd() { }

    public void PlayDieSound() { }
}
