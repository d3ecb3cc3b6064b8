namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. The mouse wheel turned over this object; the event's ScrollDelta says how far.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
