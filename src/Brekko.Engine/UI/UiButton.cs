namespace Brekko.Engine.UI;

/// <summary>
/// A button: press, release and click, each as a code event and a list of document bindings. A click is
/// a press and a release over the button; nothing happens while it is not interactable.
/// </summary>
public sealed class UiButton : UiControl, IClickHandler
{
    public List<UiBinding> onClick = new();
    public List<UiBinding> onPress = new();
    public List<UiBinding> onRelease = new();

    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (!IsHeldBy(e.PointerId)) return;
        Raise(Pressed, onPress, "press");
    }

    public override void OnRelease(PointerEvent e)
    {
        var wasHeld = IsHeldBy(e.PointerId);
        base.OnRelease(e);
        if (wasHeld) Raise(Released, onRelease, "release");
    }

    public void OnClick(PointerEvent e) => Click();

    /// <summary>Clicks the button from code (as a finger would): listeners then bindings, if interactable.</summary>
    public void Click()
    {
        if (!Interactable) return;
        Raise(Clicked, onClick, "click");
    }

    private void Raise(Action? listeners, List<UiBinding> bindings, string what) =>
        UiNotify.Raise(listeners, bindings, $"{what} of button '{Name}'");
}
