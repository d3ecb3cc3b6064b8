namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. The pointer that went down here was lifted, wherever it is now.</summary>
public interface IReleaseHandler
{
    void OnRelease(PointerEvent e);
}
