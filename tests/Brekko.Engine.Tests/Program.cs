using Brekko.Engine.Tests.Services;

namespace Brekko.Engine.Tests;

/// <summary>Entry used when a test starts this assembly as a child process; the test runner never calls it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == PreferenceKillTests.WriterMode) return PreferenceKillTests.RunWriter(args[1]);
        if (args.Length == 2 && args[0] == PreferenceKillTests.QuitterMode) return PreferenceKillTests.RunQuitter(args[1]);
        Console.Error.WriteLine("unknown helper mode");
        return 2;
    }
}
