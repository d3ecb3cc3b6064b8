namespace Brekko.Engine.Desktop;

/// <summary>Where the last frame's time went, in milliseconds.</summary>
public struct FrameTimings
{
    /// <summary>The engine step (game code, physics, animation).</summary>
    public double StepMs;
    /// <summary>Issuing the drawing: render targets, cameras, overlays.</summary>
    public double DrawMs;
    /// <summary>Finishing the frame: the GPU catching up, the buffer swap and input polling.</summary>
    public double PresentMs;
    /// <summary>Nothing would have looked different: the frame was not drawn (draw and present are 0).</summary>
    public bool Skipped;
}
