namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. The dragging pointer moved (and once right after the drag begins).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
