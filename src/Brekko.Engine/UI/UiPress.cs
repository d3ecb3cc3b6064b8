namespace Brekko.Engine.UI;

/// <summary>
/// A press of a control made by something other than a pointer (a key, a mouse button while the pointer is
/// captured): the control gets the same press, release and click a finger would give it, so it cannot tell
/// which it was.
/// </summary>
public readonly struct UiPress
{
    private readonly SceneObject? press, click;

    private UiPress(SceneObject? press, SceneObject? click)
    {
        this.press = press;
        this.click = click;
    }

    /// <summary>True when the press reached a control and waits for its <see cref="End"/>.</summary>
    public bool Pressed => press != null || click != null;

    /// <summary>Presses the control on or above the object; nothing (and <see cref="Pressed"/> false) when it is inactive or no control.</summary>
    public static UiPress Begin(SceneObject? target)
    {
        if (!EngineObject.Alive(target) || !target.ActiveInHierarchy) return default;
        var press = UiTree.Handler<IPressHandler>(target) ?? UiTree.Handler<IClickHandler>(target);
        var click = UiTree.Handler<IClickHandler>(target);
        if (press == null && click == null) return default;
        var e = Event(target);
        UiTree.Send<IPressHandler>(press, h => h.OnPress(e), "key press");
        return new UiPress(press, click);
    }

    /// <summary>Lets go: the release, then the click, of the controls that are still there.</summary>
    public void End()
    {
        var e = Event(press ?? click);
        if (EngineObject.Alive(press) && press.ActiveInHierarchy) UiTree.Send<IReleaseHandler>(press, h => h.OnRelease(e), "key release");
        if (EngineObject.Alive(click) && click.ActiveInHierarchy) UiTree.Send<IClickHandler>(click, h => h.OnClick(e), "key click");
    }

    private static PointerEvent Event(SceneObject? target) => new() { PointerId = -1, Hit = target, PressTarget = target };
}
