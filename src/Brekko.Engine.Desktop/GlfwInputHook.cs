using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brekko.Engine.Input;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Hears every key and mouse-button transition as the window library reports it, not just the state at
/// the end of a frame, so a click or a key tap that begins and ends between two frames is not lost; and it
/// sums the wheel's notches, where raylib keeps only the last notch of a frame.
/// raylib links its window library in without exporting it; its functions are found by name in the
/// library's own symbol table, and the callbacks raylib set are chained so raylib's state stays whole.
/// When anything is missing the hook stays off and the sampler reads raylib's per-frame state as before.
/// </summary>
internal static unsafe class GlfwInputHook
{
    private const int Release = 0, Press = 1, Repeat = 2;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previousMouse;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> previousChar;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> previousScroll;
    private static double wheel;
    private static readonly List<(int Key, uint Codepoint)> typed = new();

    /// <summary>Mouse-button transitions in raylib's button numbering.</summary>
    public static readonly ButtonEdgeQueue<int> Buttons = new();

    /// <summary>Key transitions in raylib's key codes (the window library's own).</summary>
    public static readonly ButtonEdgeQueue<int> Keys = new();

    /// <summary>Typed characters come through the hook, in order with the key presses.</summary>
    public static bool CharsHooked { get; private set; }

    /// <summary>Wheel notches come through the hook, summed over the frame.</summary>
    public static bool ScrollHooked { get; private set; }

    /// <summary>The callbacks are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the callbacks on the current window; call once after the window opened.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            var symbols = RaylibSymbols.Open("glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback");
            if (symbols == null) return false;
            var current = (delegate* unmanaged[Cdecl]<IntPtr>)symbols.Address("glfwGetCurrentContext");
            var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)symbols.Address("glfwSetMouseButtonCallback");
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)symbols.Address("glfwSetKeyCallback");
            var setChar = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, uint, void>, delegate* unmanaged[Cdecl]<IntPtr, uint, void>>)symbols.Address("glfwSetCharCallback");
            var setScroll = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>>)symbols.Address("glfwSetScrollCallback");
            if (current == null || setMouse == null || setKey == null) return false;
            var window = current();
            if (window == IntPtr.Zero) return false;
            previousMouse = setMouse(window, &OnMouseButton);
            previousKey = setKey(window, &OnKey);
            // Without the character callback typed text comes from raylib's own queue, in no order against the keys.
            if (setChar != null) previousChar = setChar(window, &OnChar);
            else Log.Warning("input: the window library's character callback is out of reach; quick typing may come out of order");
            CharsHooked = setChar != null;
            // Without it a quick turn of the wheel counts as one notch a frame.
            if (setScroll != null) previousScroll = setScroll(window, &OnScroll);
            ScrollHooked = setScroll != null;
            wheel = 0;
            typed.Clear();
            Buttons.Clear();
            Keys.Clear();
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning($"input: the window library's callbacks are out of reach ({e.Message}); quick clicks may be lost");
            return false;
        }
    }

    /// <summary>The window closed: raylib's callbacks die with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        previousMouse = null;
        previousKey = null;
        previousChar = null;
        previousScroll = null;
        ScrollHooked = false;
        wheel = 0;
        typed.Clear();
        Buttons.Clear();
        Keys.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release) Buttons.Add(button, action == Press);
        if (previousMouse != null) previousMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key >= 0 && action is Press or Release) Keys.Add(key, action == Press);
        if (key >= 0 && action is Press or Repeat && typed.Count < MaxTyped) typed.Add((key, 0));
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (typed.Count < MaxTyped) typed.Add((-1, codepoint));
        if (previousChar != null) previousChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (double.IsFinite(y)) wheel += y;
        if (previousScroll != null) previousScroll(window, x, y);
    }

    /// <summary>The wheel's notches since the last call (positive away from the user).</summary>
    public static float TakeWheel()
    {
        var w = (float)wheel;
        wheel = 0;
        return w;
    }

    // A frame that stalls for seconds of typing keeps this much of it.
    private const int MaxTyped = 512;

    /// <summary>
    /// Key presses and repeats (Codepoint 0) and typed characters (Key -1), in the order the window library
    /// reported them since the last call; the list is emptied by the next call.
    /// </summary>
    public static List<(int Key, uint Codepoint)> TakeTyped()
    {
        taken.Clear();
        taken.AddRange(typed);
        typed.Clear();
        return taken;
    }

    private static readonly List<(int Key, uint Codepoint)> taken = new();

    /// <summary>True when raylib's key code is held in the hook's state of this frame.</summary>
    public static bool KeyHeld(KeyboardKey key) => Keys.IsHeld((int)key);
}
