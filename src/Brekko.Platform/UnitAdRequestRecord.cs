namespace Brekko.Platform;

/// <summary>What the unit network's stand-in was asked: the unit, the request's extras and the test devices then declared.</summary>
public sealed record UnitAdRequestRecord(string UnitId, bool Rewarded, IReadOnlyDictionary<string, string> Extras, IReadOnlyList<string> TestDevices);
