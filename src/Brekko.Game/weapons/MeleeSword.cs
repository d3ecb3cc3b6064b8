using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>Marks a sword object.</summary>
public sealed class MeleeSword : Behaviour { }
