namespace Brekko.Engine.Desktop;

/// <summary>Something the host feeds before each step and draws over the 3D picture (the UI and its input).</summary>
public interface IFrameOverlay
{
    /// <summary>Before the engine steps: sample input into the engine's model.</summary>
    void BeforeStep();

    /// <summary>After the 3D picture, inside the frame's drawing.</summary>
    void Draw();

    /// <summary>
    /// After the step: adds what <see cref="Draw"/> would draw to the frame's digest, so an unchanged frame need
    /// not be drawn again. An overlay that cannot tell marks every frame as moving.
    /// </summary>
    void Sign(ref FrameSignature signature) => signature.MarkMoving();
}
