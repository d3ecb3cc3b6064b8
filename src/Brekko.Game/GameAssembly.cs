using Brekko.Engine.Documents;

namespace Brekko.Game;

/// <summary>The game's entry for start-up code.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Lets scene and template documents name the game's components. Call once at start-up, beside
    /// <see cref="DocumentLoader.Install"/>; calling again does no harm.
    /// </summary>
    public static bool Register() => TypeRegistry.Register(typeof(GameAssembly).Assembly);
}
