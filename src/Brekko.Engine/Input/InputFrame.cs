using System.Numerics;
using System.Text;

namespace Brekko.Engine.Input;

/// <summary>
/// What the backend saw during one frame: held keys and buttons, the mouse, fingers on the screen and
/// typed text. Positions are screen pixels from the bottom-left corner, y up. A key pressed and released
/// between two frames should be reported as held for one frame, so its press is not lost.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Keys held at the end of the frame.</summary>
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Keys the system repeated while held (typing auto-repeat); used by text editing.</summary>
    public HashSet<Key> RepeatedKeys { get; } = new();

    /// <summary>Mouse buttons held at the end of the frame.</summary>
    public HashSet<MouseButton> HeldButtons { get; } = new();

    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame in notches; positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>Fingers on the screen at the end of the frame; a finger no longer listed has lifted.</summary>
    public List<TouchPoint> Touches { get; } = new();

    /// <summary>Fingers the system took away this frame (reported as cancelled, not lifted).</summary>
    public HashSet<int> CanceledTouches { get; } = new();

    /// <summary>Printable characters typed this frame, in order (any script; control characters are dropped).</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>
    /// Characters and editing keys in the order they were typed, when the backend hears them one by one
    /// (<see cref="TypedInOrder"/>); otherwise <see cref="Text"/> and the editing keys' presses stand for them.
    /// </summary>
    public List<TypedInput> Typed { get; } = new();

    /// <summary>The backend fills <see cref="Typed"/> (even when nothing was typed this frame): key presses then never stand for typing.</summary>
    public bool TypedInOrder { get; set; }

    /// <summary>The pointer is captured: no cursor on screen, the mouse's motion only turns the view.</summary>
    public bool PointerCaptured { get; set; }

    /// <summary>The window has the keyboard and mouse (false while another window is in front).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Empties the frame so a backend can fill the same one again next frame.</summary>
    public void Clear()
    {
        HeldKeys.Clear();
        RepeatedKeys.Clear();
        HeldButtons.Clear();
        MousePosition = default;
        Wheel = 0f;
        Touches.Clear();
        CanceledTouches.Clear();
        Text.Clear();
        Typed.Clear();
        TypedInOrder = false;
        PointerCaptured = false;
        Focused = true;
    }

    public InputFrame Key(Key key) { HeldKeys.Add(key); return this; }
    public InputFrame Button(MouseButton button) { HeldButtons.Add(button); return this; }
    public InputFrame Mouse(float x, float y) { MousePosition = new Vector2(x, y); return this; }
    public InputFrame Finger(int id, float x, float y) { Touches.Add(new TouchPoint(id, new Vector2(x, y))); return this; }
    public InputFrame Type(string text) { Text.Append(text); return this; }
}
