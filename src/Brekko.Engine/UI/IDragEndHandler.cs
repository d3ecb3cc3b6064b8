namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. The dragging pointer was lifted.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}
