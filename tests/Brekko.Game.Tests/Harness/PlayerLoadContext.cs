using System.Reflection;
using System.Runtime.Loader;

namespace Brekko.Game.Tests.Harness;

/// <summary>
/// A collectible load context with its own copy of the engine, networking, platform and game assemblies
/// (and of this test assembly, so test scenes and components exist inside the player), so that every
/// headless player has its own statics. Framework and test-runner assemblies stay shared.
/// </summary>
public sealed class PlayerLoadContext(string name, string directory) : AssemblyLoadContext(name, isCollectible: true)
{
    private static readonly string[] OwnCopies = ["Jitter2", "LiteNetLib"];

    public static bool IsPerPlayer(string assemblyName) =>
        (assemblyName.StartsWith("Brekko", StringComparison.Ordinal) && assemblyName != "Brekko.Engine.Desktop" && !assemblyName.StartsWith("Raylib", StringComparison.Ordinal))
        || OwnCopies.Contains(assemblyName);

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name == null || !IsPerPlayer(assemblyName.Name)) return null;
        var path = Path.Combine(directory, assemblyName.Name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }
}
