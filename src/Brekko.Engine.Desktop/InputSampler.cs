using System.Numerics;
using Brekko.Engine.Input;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Reads raylib's keyboard, mouse and typed characters into one <see cref="InputFrame"/> a frame.
/// raylib's desktop touch points are the mouse in disguise, so fingers are left to the input model's own
/// mouse-as-finger rule.
/// </summary>
internal static class InputSampler
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildKeys();
    private static readonly InputFrame frame = new();
    private static readonly Dictionary<int, Key> KeyOf = Keys.DistinctBy(k => k.Raylib).ToDictionary(k => (int)k.Raylib, k => k.Engine);
    private static bool captured;
    private static readonly (Raylib_cs.MouseButton Raylib, Input.MouseButton Engine)[] MouseButtons =
        [(Raylib_cs.MouseButton.Left, Input.MouseButton.Left), (Raylib_cs.MouseButton.Right, Input.MouseButton.Right), (Raylib_cs.MouseButton.Middle, Input.MouseButton.Middle)];

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            name = name switch
            {
                "Equals" => "Equal",
                "KeypadEnter" => "KpEnter",
                _ when name.StartsWith("Keypad", StringComparison.Ordinal) => "Kp" + name[6..],
                _ when name.StartsWith("Digit", StringComparison.Ordinal) => new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[name[5] - '0'],
                _ => name,
            };
            if (Enum.TryParse<KeyboardKey>(name, out var rk)) list.Add((rk, key));
        }
        return list.ToArray();
    }

    private static bool Printable(int c) => c >= 32 && c != 127 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF;

    private static Vector2 lastMouse = new(float.NaN);
    private static bool lastFocused = true;

    /// <summary>
    /// The last sample held anything from the player: a key or button down, the pointer moved, the wheel, typed
    /// text, or the window's focus changed.
    /// </summary>
    public static bool Active { get; private set; }

    /// <summary>Engine keys that have a raylib key.</summary>
    internal static int MappedKeyCount => Keys.Length;

    public static InputFrame Sample()
    {
        // One frame object, filled again each frame: the input model reads it within the same frame's step.
        var f = frame;
        f.Clear();
        // With the hook every transition is queued and handed out one change a frame; without it, a key
        // pressed and released between two polls of the window library is gone before raylib sees it.
        var hooked = GlfwInputHook.Installed;
        var typedHooked = hooked && GlfwInputHook.CharsHooked;
        var keys = hooked ? GlfwInputHook.Keys.NextFrame() : null;
        var buttons = hooked ? GlfwInputHook.Buttons.NextFrame() : null;
        foreach (var (rk, key) in Keys)
        {
            if (keys != null ? keys.Contains((int)rk) : Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk)) f.HeldKeys.Add(key);
            if (Raylib.IsKeyPressedRepeat(rk)) f.RepeatedKeys.Add(key);
        }
        foreach (var (rb, b) in MouseButtons)
            if (buttons != null ? buttons.Contains((int)rb) : Raylib.IsMouseButtonDown(rb) || Raylib.IsMouseButtonPressed(rb)) f.HeldButtons.Add(b);
        // The pointer is captured only while the game wants it and the window has focus, so switching to
        // another window always gives the pointer back.
        var focused = Raylib.IsWindowFocused();
        var capture = InputState.PointerCaptureWanted && focused;
        if (capture != captured)
        {
            if (capture) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            captured = capture;
        }
        f.PointerCaptured = captured;
        f.Focused = focused;
        var m = Raylib.GetMousePosition();
        f.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        f.Wheel = hooked && GlfwInputHook.ScrollHooked ? GlfwInputHook.TakeWheel() : Raylib.GetMouseWheelMove();
        // raylib keeps at most 16 characters a frame and no order against the editing keys; the hook keeps both.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!typedHooked && Printable(c)) f.Text.Append(char.ConvertFromUtf32(c));
        f.TypedInOrder = typedHooked;
        if (typedHooked)
        {
            foreach (var (key, codepoint) in GlfwInputHook.TakeTyped())
            {
                if (key < 0)
                {
                    if (!Printable((int)codepoint)) continue;
                    var text = char.ConvertFromUtf32((int)codepoint);
                    f.Text.Append(text);
                    f.Typed.Add(TypedInput.Character(text));
                }
                else if (KeyOf.TryGetValue(key, out var k)) f.Typed.Add(TypedInput.Press(k));
            }
        }
        Active = f.HeldKeys.Count > 0 || f.RepeatedKeys.Count > 0 || f.HeldButtons.Count > 0 || f.Wheel != 0f
            || f.Text.Length > 0 || f.Typed.Count > 0 || f.MousePosition != lastMouse || f.Focused != lastFocused;
        lastMouse = f.MousePosition;
        lastFocused = f.Focused;
        return f;
    }
}
