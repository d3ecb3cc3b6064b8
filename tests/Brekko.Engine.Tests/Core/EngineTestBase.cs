namespace Brekko.Engine.Tests.Core;

/// <summary>Gives every test a clean engine and tears it down afterwards.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n, float dt = 0.02f)
    {
        for (var i = 0; i < n; i++) EngineLoop.Step(dt);
    }
}
