namespace Brekko.Engine.Desktop;

/// <summary>Something the host feeds before each step and draws over the 3D picture (the UI and its input).</summary>
public interface IFrameOverlay
{
    /// <summary>Before the engine steps: sample input into the engine's model.</summary>
    void BeforeStep();

    /// <summary>After the 3D picture, inside the frame's drawing.</summary>
    void Draw();
}
