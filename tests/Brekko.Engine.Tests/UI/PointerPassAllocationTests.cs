using Brekko.Engine.Input;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class PointerPassAllocationTests
{
    // Once any canvas has installed the pointer pass (and with it the input model), every later frame runs
    // both: an idle frame must allocate nothing, or every allocation-free loop measured after a UI test fails.
    [Fact]
    public void IdleFramesOfTheInputModelAndThePointerPassAllocateNothing()
    {
        EngineLoop.Reset();
        new SceneObject("Canvas").AddComponent<UiCanvas>();
        EngineLoop.Step(0.02f);
        EngineLoop.Reset();
        InputState.Submit(new InputFrame().Mouse(100, 100));
        for (var i = 0; i < 10; i++) EngineLoop.Step(0.02f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) EngineLoop.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        EngineLoop.Reset();
    }

    [Fact]
    public void ABackendRefillingOneFrameWithHeldKeysAFingerAndAStillMouseAllocatesNothing()
    {
        EngineLoop.Reset();
        new SceneObject("Canvas").AddComponent<UiCanvas>();
        EngineLoop.Step(0.02f);
        EngineLoop.Reset();
        var frame = new InputFrame();
        void Fill()
        {
            frame.Clear();
            frame.Key(Key.W).Key(Key.LeftShift).Button(MouseButton.Right).Mouse(300, 200).Finger(3, 50, 60);
            InputState.Submit(frame);
        }
        for (var i = 0; i < 10; i++) { Fill(); EngineLoop.Step(0.02f); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) { Fill(); EngineLoop.Step(0.02f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(InputState.GetKey(Key.W) && InputState.TryGetFinger(3, out _));
        EngineLoop.Reset();
    }
}
