namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. A pointer that went down here moved past the drag threshold.</summary>
public interface IDragBeginHandler
{
    void OnDragBegin(PointerEvent e);
}
