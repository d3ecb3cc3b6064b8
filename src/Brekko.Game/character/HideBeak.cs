using Brekko.Engine;

namespace Brekko.Game.character;

/// <summary>Marks eyes that cover the beak: while they are worn the beak is hidden.</summary>
public sealed class HideBeak : Behaviour { }
