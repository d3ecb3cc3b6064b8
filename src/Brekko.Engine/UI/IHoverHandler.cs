namespace Brekko.Engine.UI;

/// <summary>Told when a pointer comes over its object and when it leaves (a finger counts while held).</summary>
public interface IHoverHandler
{
    void OnHoverEnter(PointerEvent e);
    void OnHoverExit(PointerEvent e);
}
