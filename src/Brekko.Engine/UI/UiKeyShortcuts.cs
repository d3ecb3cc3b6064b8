using Brekko.Engine.Input;

namespace Brekko.Engine.UI;

/// <summary>
/// Keys that press on-screen controls, listed in a document: the control cannot tell a key from a finger,
/// so whatever the control does is the only thing a key does. Keys are ignored while a text field has
/// focus or the on-screen keyboard is open.
/// </summary>
public sealed class UiKeyShortcuts : Behaviour
{
    public List<UiKeyShortcut> shortcuts = new();

    private readonly Dictionary<UiKeyShortcut, (SceneObject? Press, SceneObject? Click)> held = new();

    protected internal override void OnUpdate()
    {
        var typing = UiEventSystem.Focused != null || ScreenKeyboard.IsOpen;
        foreach (var s in shortcuts)
        {
            if (s == null) continue;
            if (InputState.GetKeyUp(s.key) && held.Remove(s, out var pressed)) Release(pressed.Press, pressed.Click);
            if (typing || !InputState.GetKeyDown(s.key) || held.ContainsKey(s)) continue;
            if (!EngineObject.Alive(s.target) || !s.target.ActiveInHierarchy) continue;
            var press = UiTree.Handler<IPressHandler>(s.target) ?? UiTree.Handler<IClickHandler>(s.target);
            var click = UiTree.Handler<IClickHandler>(s.target);
            if (press == null && click == null) continue;
            held[s] = (press, click);
            Press(press, s.target);
        }
    }

    // Apart from the frame's loop, so its closure is made only for a real press.
    private static void Press(SceneObject? press, SceneObject target)
    {
        var e = Event(target);
        UiTree.Send<IPressHandler>(press, h => h.OnPress(e), "key press");
    }

    private static PointerEvent Event(SceneObject? target) => new() { PointerId = -1, Hit = target, PressTarget = target };

    private static void Release(SceneObject? press, SceneObject? click)
    {
        var e = Event(press ?? click);
        if (EngineObject.Alive(press) && press.ActiveInHierarchy) UiTree.Send<IReleaseHandler>(press, h => h.OnRelease(e), "key release");
        if (EngineObject.Alive(click) && click.ActiveInHierarchy) UiTree.Send<IClickHandler>(click, h => h.OnClick(e), "key click");
    }

    protected internal override void OnDisable()
    {
        foreach (var (_, p) in held) Release(p.Press, p.Click);
        held.Clear();
    }
}
