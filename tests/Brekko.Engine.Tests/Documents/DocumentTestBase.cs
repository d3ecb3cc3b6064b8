/*
 * Swaps process-wide engine state for a private temporary content root before each test and puts
 * it back afterwards. The constructor saves the old root and console setting, switches the root,
 * installs the loader, registers this assembly's component types and starts collecting errors.
 * Derived tests then fill the folder with Write and advance the engine with Frames. Dispose must
 * restore each setting, because it would otherwise leak into later tests.
 */
using Brekko.Engine.Documents;

namespace Brekko.Engine.Tests.Documents;

/// <summary>
/// A clean engine with the document loader installed over a temporary content folder that each test
/// fills; errors logged while it runs are collected.
/// </summary>
public abstract class DocumentTestBase : IDisposable
{
    private readonly string savedRoot;
    private readonly bool savedConsole;
    protected readonly string Root;
    protected readonly List<string> LoggedErrors = new();

    protected DocumentTestBase()
    {
        EngineLoop.Reset();
        savedRoot = Resources.ContentRoot;
        savedConsole = Log.ToConsole;
        Log.ToConsole = false;
        Root = Path.Combine(Path.GetTempPath(), "brekko-docs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
        Resources.UnloadUnused();
        DocumentLoader.Install();
        TypeRegistry.Register(typeof(DocumentTestBase).Assembly);
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) LoggedErrors.Add(message);
    }

    /// <summary>Writes a file under the content folder ("scenes/A.json").</summary>
    protected void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    protected static void Frames(int n, float dt = 0.02f)
    {
        for (var i = 0; i < n; i++) EngineLoop.Step(dt);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        EngineLoop.Reset();
        Layers.ResetNames();
        Resources.ContentRoot = savedRoot;
        Resources.UnloadUnused();
        Log.ToConsole = savedConsole;
        // A file still held open makes the delete throw IOException; a leftover temporary folder
        // should not fail a test that passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
