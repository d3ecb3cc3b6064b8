using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Services;

namespace Brekko.Game.Tests.frontend;

/// <summary>
/// A clean engine and empty preference stores in a temp folder for every test; the system language
/// and the random source are put back afterwards.
/// </summary>
public abstract class FrontendTestBase : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brekko-game-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> logLines = new();

    protected FrontendTestBase()
    {
        EngineLoop.Reset();
        Directory.CreateDirectory(folder);
        Preferences.Configure(folder);
        SystemInfo.LanguageOverride = "en";
        SeededRandom.Seed(1234);
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        TearDown();
        Log.Written -= OnLog;
        EngineLoop.Reset();
        SystemInfo.LanguageOverride = null;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs first in the tear-down, while the engine still holds the test's objects.</summary>
    protected virtual void TearDown() { }

    protected static PreferenceStore Plain => Preferences.Plain;
    protected static PreferenceStore Second => Preferences.Second;

    protected static void Frames(int n, float dt = 0.02f)
    {
        for (var i = 0; i < n; i++) EngineLoop.Step(dt);
    }

    /// <summary>A live object carrying one component, its creation hook already run.</summary>
    protected static T Spawn<T>(string name = "Object") where T : Component, new() =>
        new SceneObject(name).AddComponent<T>();

    protected bool Logged(LogLevel level, string fragment)
    {
        lock (logLines) return logLines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    protected int CountLogged(string fragment)
    {
        lock (logLines) return logLines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    protected void ClearLog()
    {
        lock (logLines) logLines.Clear();
    }

    protected string LogText()
    {
        lock (logLines) return string.Join("\n", logLines.Select(l => l.Message));
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (logLines) logLines.Add((level, message));
    }
}
