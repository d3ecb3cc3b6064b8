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

    private readonly Dictionary<UiKeyShortcut, UiPress> held = new();

    protected internal override void OnUpdate()
    {
        var typing = UiEventSystem.Focused != null || ScreenKeyboard.IsOpen;
        foreach (var s in shortcuts)
        {
            if (s == null) continue;
            if (InputState.GetKeyUp(s.key) && held.Remove(s, out var pressed)) pressed.End();
            if (typing || !InputState.GetKeyDown(s.key) || held.ContainsKey(s)) continue;
            var press = UiPress.Begin(s.target);
            if (press.Pressed) held[s] = press;
        }
    }

    protected internal override void OnDisable()
    {
        foreach (var (_, p) in held) p.End();
        held.Clear();
    }
}
