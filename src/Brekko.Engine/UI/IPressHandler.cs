namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. A pointer went down on this object or a child.</summary>
public interface IPressHandler
{
    void OnPress(PointerEvent e);
}
