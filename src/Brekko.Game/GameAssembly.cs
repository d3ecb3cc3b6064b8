using Brekko.Engine.Documents;
using Brekko.Net.Views;

namespace Brekko.Game;

/// <summary>The game's entry for start-up code.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Lets scene and template documents name the game's components and the networking components they
    /// carry (network views). Call once at start-up, beside <see cref="DocumentLoader.Install"/>; calling
    /// again does no harm.
    /// </summary>
    public static bool Register() =>
        TypeRegistry.Register(typeof(NetworkView).Assembly) & TypeRegistry.Register(typeof(GameAssembly).Assembly);
}
