using Brekko.Engine;

namespace Brekko.Game.modes.monsters;

/// <summary>Takes the events of a monster model's clips to the monster above it.</summary>
public sealed class BotAnimEvents : Behaviour
{
    public BotController? myBot;

    protected override void OnEnable() => myBot ??= GetComponentInParent<BotController>();

    public void AttackEvent() => myBot?.DamageTarget();

    public void AttackEnd() => myBot?.AttackEndEvent();

    public void PlayDieSound() => myBot?.PlayDieSound();

    public void ShootProjectile() => myBot?.ShootProjectile();
}
