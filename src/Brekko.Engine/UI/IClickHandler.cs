namespace Brekko.Engine.UI;

/// <summary>Receives pointer events on its object. A pointer went down and up on this object without a drag in between.</summary>
public interface IClickHandler
{
    void OnClick(PointerEvent e);
}
