namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. A pointer moved over this object (held or hovering).</summary>
public interface IPointerMoveHandler
{
    void OnPointerMove(PointerEvent e);
}
