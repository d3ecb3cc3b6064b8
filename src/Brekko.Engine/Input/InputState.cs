using System.Numerics;
using System.Text;

namespace Brekko.Engine.Input;

/// <summary>
/// The input of the current frame for game code: keys, mouse, touches, named axes, typed text.
/// The backend hands in one <see cref="InputFrame"/> per frame with <see cref="Submit"/>; it takes effect
/// in the input phase of the next <see cref="EngineLoop.Step"/>, before anything reads it. A frame with
/// nothing submitted keeps what is held and reports no presses, no motion and no text.
/// State is static: each engine copy (each headless player) has its own.
/// </summary>
public static class InputState
{
    private static readonly HashSet<Key> held = new(), down = new(), up = new(), repeated = new();
    private static readonly HashSet<MouseButton> buttonsHeld = new(), buttonsDown = new(), buttonsUp = new();
    private static readonly List<Touch> touches = new();
    private static readonly Dictionary<int, Vector2> fingersHeld = new();
    private static readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> unknownAxesLogged = new(StringComparer.Ordinal);
    private static InputFrame? pending;
    private static Vector2 mousePosition, mouseDelta;
    private static float wheel;
    private static string typed = "";
    private static bool seenMouse, pointerCaptured, focused = true;
    private static readonly List<TypedInput> typedInputs = new();
    private static readonly Key[] EditingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.KeypadEnter, Key.Escape];

    /// <summary>The touches of this frame are the mouse standing in for finger 0, not real fingers.</summary>
    internal static bool TouchesAreMouse { get; private set; }

    static InputState()
    {
        DefineDefaultAxes();
        EngineLoop.AddSystem(FramePhase.Input, Step, order: -1000);
        EngineLoop.Resetting += Reset;
    }

    /// <summary>Hands in what the backend saw this frame; applied at the start of the next frame step.</summary>
    public static void Submit(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        pending = frame;
    }

    /// <summary>Whether the held left mouse button also appears as finger 0 while no real finger is down (on by default).</summary>
    public static bool MouseAsTouch { get; set; } = true;

    // ---- keys ----

    public static bool GetKey(Key key) => held.Contains(key);
    public static bool GetKeyDown(Key key) => down.Contains(key);
    public static bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>Went down this frame or was auto-repeated by the system (for editing keys).</summary>
    public static bool GetKeyRepeat(Key key) => down.Contains(key) || repeated.Contains(key);

    public static bool AnyKey => held.Count > 0 || buttonsHeld.Count > 0;
    public static bool AnyKeyDown => down.Count > 0 || buttonsDown.Count > 0;

    /// <summary>The back key (Escape on a desktop, the phone's back key) went down this frame.</summary>
    public static bool BackPressed => down.Contains(Key.Escape);

    /// <summary>Printable characters typed this frame.</summary>
    public static string TypedText => typed;

    /// <summary>
    /// This frame's characters and editing-key presses (and repeats) in the order they were typed. From a
    /// backend that cannot tell the order, the text comes first and the keys after it.
    /// </summary>
    public static IReadOnlyList<TypedInput> Typed => typedInputs;

    // ---- pointer capture and focus ----

    /// <summary>The game wants the pointer captured (mouse look); the backend captures it while the window has focus.</summary>
    public static bool PointerCaptureWanted { get; set; }

    /// <summary>The pointer is captured this frame: the mouse only moves the view, it presses no control.</summary>
    public static bool PointerCaptured => pointerCaptured;

    /// <summary>The window has the keyboard and mouse.</summary>
    public static bool HasFocus => focused;

    // ---- mouse ----

    public static Vector2 MousePosition => mousePosition;
    public static Vector2 MouseDelta => mouseDelta;

    /// <summary>Wheel movement this frame in notches; positive away from the user.</summary>
    public static float Wheel => wheel;

    public static bool GetMouseButton(MouseButton b) => buttonsHeld.Contains(b);
    public static bool GetMouseButtonDown(MouseButton b) => buttonsDown.Contains(b);
    public static bool GetMouseButtonUp(MouseButton b) => buttonsUp.Contains(b);
    public static bool GetMouseButton(int b) => GetMouseButton((MouseButton)b);
    public static bool GetMouseButtonDown(int b) => GetMouseButtonDown((MouseButton)b);
    public static bool GetMouseButtonUp(int b) => GetMouseButtonUp((MouseButton)b);

    // ---- touches ----

    /// <summary>Fingers of this frame in the platform's order; lifted ones are listed once with Ended or Canceled.</summary>
    public static IReadOnlyList<Touch> Touches => touches;
    public static int TouchCount => touches.Count;

    /// <summary>The touch at an index of <see cref="Touches"/>; out of range is logged and gives an ended touch with id -1.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index < (uint)touches.Count) return touches[index];
        Log.Warning($"touch index {index} out of range ({touches.Count} touches)");
        return new Touch(-1, TouchPhase.Ended, Vector2.Zero, Vector2.Zero);
    }

    public static bool TryGetFinger(int fingerId, out Touch touch)
    {
        foreach (var t in touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    // ---- axes ----

    /// <summary>Adds or replaces a named axis.</summary>
    public static void DefineAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        axes[axis.Name] = axis;
    }

    /// <summary>The smoothed value of a named axis, -1..1 for keys; 0 (logged once) for an unknown name.</summary>
    public static float GetAxis(string name) => Axis(name)?.value ?? 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys; the scaled mouse value otherwise.</summary>
    public static float GetAxisRaw(string name)
    {
        var a = Axis(name);
        return a == null ? 0f : a.Source == AxisSource.Keys ? RawKeys(a) : MouseValue(a);
    }

    /// <summary>A positive key of the named axis is held.</summary>
    public static bool GetButton(string name) => Axis(name) is { } a && AnyIn(a.Positive, held);
    public static bool GetButtonDown(string name) => Axis(name) is { } a && AnyIn(a.Positive, down);
    public static bool GetButtonUp(string name) => Axis(name) is { } a && AnyIn(a.Positive, up);

    // Asked for every axis on every frame: a loop, where a method-group delegate would be allocated each time.
    private static bool AnyIn(Key[] keys, HashSet<Key> set)
    {
        foreach (var k in keys)
            if (set.Contains(k)) return true;
        return false;
    }

    private static InputAxis? Axis(string name)
    {
        if (axes.TryGetValue(name ?? "", out var a)) return a;
        if (unknownAxesLogged.Add(name ?? "")) Log.Warning($"input axis '{name}' is not defined");
        return null;
    }

    private static float RawKeys(InputAxis a)
    {
        var pos = AnyIn(a.Positive, held);
        var neg = AnyIn(a.Negative, held);
        return pos == neg ? 0f : pos ? 1f : -1f;
    }

    private static float MouseValue(InputAxis a) => a.Source switch
    {
        AxisSource.MouseX => mouseDelta.X * a.Scale,
        AxisSource.MouseY => mouseDelta.Y * a.Scale,
        AxisSource.Wheel => wheel * a.Scale,
        _ => 0f,
    };

    private static void DefineDefaultAxes()
    {
        DefineAxis(new InputAxis("Horizontal") { Negative = [Key.A, Key.Left], Positive = [Key.D, Key.Right] });
        DefineAxis(new InputAxis("Vertical") { Negative = [Key.S, Key.Down], Positive = [Key.W, Key.Up] });
        // A button-like axis: it reaches full value within the frame of the press.
        DefineAxis(new InputAxis("Jump") { Positive = [Key.Space], Sensitivity = 1000f, Gravity = 1000f });
        DefineAxis(new InputAxis("Mouse X") { Source = AxisSource.MouseX });
        DefineAxis(new InputAxis("Mouse Y") { Source = AxisSource.MouseY });
        DefineAxis(new InputAxis("Mouse ScrollWheel") { Source = AxisSource.Wheel });
    }

    // ---- frame ----

    private static void Step(float dt)
    {
        var frame = pending;
        pending = null;
        down.Clear();
        up.Clear();
        repeated.Clear();
        buttonsDown.Clear();
        buttonsUp.Clear();
        mouseDelta = Vector2.Zero;
        wheel = 0f;
        typed = "";
        typedInputs.Clear();
        if (frame != null) Apply(frame);
        else KeepHeldTouches();
        foreach (var a in axes.Values) Smooth(a, Time.UnscaledDelta);
    }

    private static void Apply(InputFrame f)
    {
        Edges(held, f.HeldKeys, down, up);
        Edges(buttonsHeld, f.HeldButtons, buttonsDown, buttonsUp);
        foreach (var k in f.RepeatedKeys)
            if (held.Contains(k)) repeated.Add(k);
        var pos = f.MousePosition;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) pos = mousePosition;
        // Capturing or freeing the pointer moves it (to the middle, and back): that jump is no motion.
        mouseDelta = seenMouse && f.PointerCaptured == pointerCaptured ? pos - mousePosition : Vector2.Zero;
        mousePosition = pos;
        seenMouse = true;
        pointerCaptured = f.PointerCaptured;
        focused = f.Focused;
        wheel = float.IsFinite(f.Wheel) ? f.Wheel : 0f;
        typed = Printable(f.Text);
        TypedInOrder(f);

        // The frame's lists are kept from frame to frame: the input model allocates nothing in steady play.
        var points = framePoints;
        points.Clear();
        foreach (var p in f.Touches)
            if (float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y) && !HasFinger(points, p.FingerId))
                points.Add(p);
        var realFingersTracked = fingersHeld.Count > 0 && !TouchesAreMouse;
        var mouseTakenOver = fingersHeld.Count > 0 && TouchesAreMouse && points.Count > 0;
        TouchesAreMouse = points.Count == 0 && !realFingersTracked && MouseAsTouch;
        if (TouchesAreMouse && buttonsHeld.Contains(MouseButton.Left) && !pointerCaptured)
            points.Add(new TouchPoint(0, mousePosition));
        // Real fingers take over from the mouse: its stand-in touch is cancelled (listed first) rather than
        // carried on by a real finger that shares its id, which begins on its own.
        var takenOver = frameTakenOver;
        takenOver.Clear();
        if (mouseTakenOver)
        {
            foreach (var (id, last) in fingersHeld) takenOver.Add(new Touch(id, TouchPhase.Canceled, last, Vector2.Zero));
            fingersHeld.Clear();
        }
        Fingers(points, f.CanceledTouches);
        touches.InsertRange(0, takenOver);
    }

    private static void Edges<T>(HashSet<T> heldSet, HashSet<T> now, HashSet<T> downSet, HashSet<T> upSet)
    {
        foreach (var k in now)
            if (!heldSet.Contains(k)) downSet.Add(k);
        foreach (var k in heldSet)
            if (!now.Contains(k)) upSet.Add(k);
        heldSet.Clear();
        // Not UnionWith: it walks the set through a boxed enumerator, every frame.
        foreach (var k in now) heldSet.Add(k);
    }

    private static string Printable(StringBuilder text) => text.Length == 0 ? "" : Printable(text.ToString());

    private static string Printable(string text)
    {
        if (text.Length == 0) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsControl(r)) sb.Append(r.ToString());
        return sb.ToString();
    }

    private static void TypedInOrder(InputFrame f)
    {
        // Key presses are handed out one change a frame, later than the typing they belong to: a backend that
        // keeps the order is the only source of typing.
        if (f.TypedInOrder || f.Typed.Count > 0)
        {
            foreach (var t in f.Typed)
            {
                if (!t.IsText) typedInputs.Add(t);
                else if (Printable(t.Text) is { Length: > 0 } text) typedInputs.Add(TypedInput.Character(text));
            }
            return;
        }
        foreach (var r in typed.EnumerateRunes()) typedInputs.Add(TypedInput.Character(r.ToString()));
        foreach (var k in EditingKeys)
            if (down.Contains(k) || repeated.Contains(k)) typedInputs.Add(TypedInput.Press(k));
    }

    private static void Fingers(List<TouchPoint> points, HashSet<int> canceled)
    {
        touches.Clear();
        var seen = frameSeen;
        seen.Clear();
        foreach (var p in points)
        {
            seen.Add(p.FingerId);
            if (!fingersHeld.TryGetValue(p.FingerId, out var before))
                touches.Add(new Touch(p.FingerId, TouchPhase.Began, p.Position, Vector2.Zero));
            else
                touches.Add(new Touch(p.FingerId, p.Position == before ? TouchPhase.Stationary : TouchPhase.Moved, p.Position, p.Position - before));
        }
        foreach (var (id, last) in fingersHeld)
            if (!seen.Contains(id))
                touches.Add(new Touch(id, canceled.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended, last, Vector2.Zero));
        fingersHeld.Clear();
        foreach (var p in points) fingersHeld[p.FingerId] = p.Position;
    }

    private static readonly List<TouchPoint> framePoints = new();
    private static readonly List<Touch> frameTakenOver = new();
    private static readonly HashSet<int> frameSeen = new();

    private static bool HasFinger(List<TouchPoint> points, int id)
    {
        foreach (var q in points)
            if (q.FingerId == id) return true;
        return false;
    }

    private static void KeepHeldTouches()
    {
        touches.Clear();
        foreach (var (id, pos) in fingersHeld) touches.Add(new Touch(id, TouchPhase.Stationary, pos, Vector2.Zero));
    }

    private static void Smooth(InputAxis a, float dt)
    {
        if (a.Source != AxisSource.Keys)
        {
            a.value = MouseValue(a);
            return;
        }
        var target = RawKeys(a);
        if (target != 0f)
        {
            if (a.Snap && a.value * target < 0f) a.value = 0f;
            a.value = MoveTowards(a.value, target, a.Sensitivity * dt);
        }
        else a.value = MoveTowards(a.value, 0f, a.Gravity * dt);
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private static void Reset()
    {
        held.Clear(); down.Clear(); up.Clear(); repeated.Clear();
        buttonsHeld.Clear(); buttonsDown.Clear(); buttonsUp.Clear();
        touches.Clear();
        fingersHeld.Clear();
        axes.Clear();
        unknownAxesLogged.Clear();
        DefineDefaultAxes();
        pending = null;
        mousePosition = mouseDelta = Vector2.Zero;
        wheel = 0f;
        typed = "";
        seenMouse = false;
        pointerCaptured = false;
        focused = true;
        PointerCaptureWanted = false;
        typedInputs.Clear();
        MouseAsTouch = true;
        TouchesAreMouse = false;
    }
}
