using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>A pick-up point that always receives one kind (<see cref="BonusType.Random"/>: the random draw decides).</summary>
public sealed class LootRespPoint : Behaviour
{
    public BonusType bonusType = BonusType.Random;
}
