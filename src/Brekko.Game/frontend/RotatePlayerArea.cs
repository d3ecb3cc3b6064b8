using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>The drag area of the shop: a drag across the whole screen width turns the menu character by -560 degrees.</summary>
public sealed class RotatePlayerArea : Behaviour, IDragHandler
{
    public const float DegreesPerScreen = -560f;

    public void OnDrag(PointerEvent e)
    {
        if (Screen.Width <= 0 || !Alive(ShopController.instance)) return;
        ShopController.instance!.RotateMenuPlayer(e.Delta.X / Screen.Width * DegreesPerScreen);
    }
}
