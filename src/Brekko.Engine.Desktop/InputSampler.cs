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
        var keys = hooked ? GlfwInputHook.Keys.NextFrame() : null;
        var buttons = hooked ? GlfwInputHook.Buttons.NextFrame() : null;
        foreach (var (rk, key) in Keys)
        {
            if (keys != null ? keys.Contains((int)rk) : Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk)) f.HeldKeys.Add(key);
            if (Raylib.IsKeyPressedRepeat(rk)) f.RepeatedKeys.Add(key);
        }
        foreach (var (rb, b) in MouseButtons)
            if (buttons != null ? buttons.Contains((int)rb) : Raylib.IsMouseButtonDown(rb) || Raylib.IsMouseButtonPressed(rb)) f.HeldButtons.Add(b);
        var m = Raylib.GetMousePosition();
        f.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        f.Wheel = Raylib.GetMouseWheelMove();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) f.Text.Append(char.ConvertFromUtf32(c));
        return f;
    }
}
