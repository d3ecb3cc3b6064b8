namespace Brekko.Platform;

/// <summary>The reward a finished rewarded advert of the unit network grants.</summary>
public readonly record struct UnitReward(double Amount, string Type);
