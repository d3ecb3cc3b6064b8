using System.Numerics;
using System.Runtime.CompilerServices;
using Brekko.Engine.Input;

namespace Brekko.Engine.UI;

/// <summary>
/// Turns the input of each frame into pointer events on screen canvases, in the input phase right after
/// the input is sampled. Every finger is its own pointer (the mouse is pointer 0 when no finger is down).
/// A pointer hits the topmost graphic under it (later canvases and later siblings are on top); the event
/// goes to the nearest object from there up that handles it. A press is followed by a release on the same
/// object; a click needs the release over the same click handler and no drag in between. A drag that
/// belongs to another object than the press (a list behind its buttons) releases the press at once.
/// </summary>
public static class UiEventSystem
{
    private sealed class Track
    {
        public int Id;
        public Vector2 Position, PressPosition;
        public SceneObject? Press, Click, Drag, Hover;
        public bool Dragging, Eligible;
        public bool Seen, OnUi;
    }

    private static readonly Dictionary<int, Track> Tracks = new();
    private static Track? mouseHover;
    private static bool installed;

    /// <summary>Distance in screen pixels a pointer must move from its press before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>When off, no pointer events are sent.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The control that has keyboard focus (a text field being edited), or absent.</summary>
    public static UiControl? Focused { get; private set; }

    static UiEventSystem() => EngineLoop.Resetting += Reset;

    internal static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        RuntimeHelpers.RunClassConstructor(typeof(InputState).TypeHandle);
        EngineLoop.AddSystem(FramePhase.Input, _ => Process(), order: 0);
    }

    /// <summary>Gives a control keyboard focus (absent clears it); the previous one is told it lost it.</summary>
    public static void SetFocus(UiControl? control)
    {
        if (Focused == control) return;
        var old = Focused;
        Focused = control;
        if (old) old!.FocusLost();
        if (control) control!.FocusGained();
    }

    /// <summary>Pointers currently held down.</summary>
    public static int HeldPointerCount => Tracks.Count;

    private static readonly List<UiCanvas> RaycastCanvases = new(), LayoutCanvases = new();
    private static readonly List<UiGraphic> RaycastGraphics = new();

    /// <summary>The topmost hit-testable graphic under a screen point on the screen canvases, or absent.</summary>
    public static UiGraphic? Raycast(Vector2 screen)
    {
        // Hover asks on every frame: the lists are kept rather than made anew.
        var canvases = UiCanvas.All(RaycastCanvases);
        var graphics = RaycastGraphics;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsWorld) continue;
            graphics.Clear();
            UiTree.Graphics(canvases[i].SceneObject, graphics);
            for (var j = graphics.Count - 1; j >= 0; j--)
                if (graphics[j].HitTest(screen)) return graphics[j];
        }
        return null;
    }

    /// <summary>Whether a screen point is over UI that catches pointers.</summary>
    public static bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    /// <summary>Whether a held pointer went down on UI (so the game can ignore it for looking around).</summary>
    public static bool IsPointerOnUi(int pointerId) => Tracks.TryGetValue(pointerId, out var t) && (t.OnUi || t.Press != null || t.Drag != null || t.Click != null);

    /// <summary>One pass: layouts refreshed, then every pointer of this frame's input handled. Runs by itself in the input phase.</summary>
    public static void Process()
    {
        foreach (var c in UiCanvas.All(LayoutCanvases)) c.RefreshLayout();
        if (!Enabled || ScreenKeyboard.IsOpen)
        {
            CancelAll();
            return;
        }
        foreach (var t in Tracks.Values)
        {
            t.Seen = false;
            LetGoOfLostTargets(t);
        }
        var touches = InputState.Touches;
        if (touches.Count > 0 && !InputState.TouchesAreMouse)
        {
            frameTouches.Clear();
            for (var i = 0; i < touches.Count; i++) frameTouches.Add(touches[i]);
            foreach (var touch in frameTouches)
                Handle(touch.FingerId, touch.Position, touch.Phase);
            frameTouches.Clear();
        }
        else if (!InputState.PointerCaptured)
        {
            var pos = InputState.MousePosition;
            if (InputState.GetMouseButtonDown(MouseButton.Left)) Handle(0, pos, TouchPhase.Began);
            else if (InputState.GetMouseButton(MouseButton.Left)) Handle(0, pos, TouchPhase.Moved);
            else if (InputState.GetMouseButtonUp(MouseButton.Left)) Handle(0, pos, TouchPhase.Ended);
            else Hover(pos);
        }
        released.Clear();
        foreach (var t in Tracks.Values)
            if (!t.Seen) released.Add(t);
        foreach (var t in released) Release(t, t.Position, click: false);
        released.Clear();
        if (InputState.Wheel != 0f && !InputState.PointerCaptured) Scroll(InputState.MousePosition, InputState.Wheel);
    }

    private static void Handle(int id, Vector2 pos, TouchPhase phase)
    {
        Tracks.TryGetValue(id, out var t);
        switch (phase)
        {
            case TouchPhase.Began:
                if (t != null) Release(t, t.Position, click: false);
                Press(id, pos);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (t != null) { t.Seen = true; Move(t, pos); }
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                if (t != null)
                {
                    Move(t, pos);
                    Release(t, pos, click: phase == TouchPhase.Ended);
                }
                break;
        }
    }

    private static PointerEvent Event(Track t, Vector2 pos, Vector2 delta, SceneObject? hit) => new()
    {
        PointerId = t.Id,
        Position = pos,
        Delta = delta,
        PressPosition = t.PressPosition,
        Hit = hit,
        PressTarget = t.Press,
        Dragging = t.Dragging,
    };

    private static SceneObject? HitObject(Vector2 pos) => Raycast(pos)?.SceneObject;

    private static void Press(int id, Vector2 pos)
    {
        if (mouseHover != null && id == 0) { SetHover(mouseHover, null, pos); mouseHover = null; }
        var t = new Track { Id = id, Position = pos, PressPosition = pos, Eligible = true, Seen = true };
        Tracks[id] = t;
        var hit = HitObject(pos);
        if (Focused && (hit == null || !hit.Transform.IsChildOf(Focused!.Transform))) SetFocus(null);
        SetHover(t, hit, pos);
        t.Press = UiTree.Handler<IPressHandler>(hit) ?? UiTree.Handler<IClickHandler>(hit);
        t.Click = UiTree.Handler<IClickHandler>(hit);
        t.Drag = UiTree.Handler<IDragHandler>(hit);
        t.OnUi = t.Press != null || t.Drag != null || t.Click != null;
        var e = Event(t, pos, Vector2.Zero, hit);
        UiTree.Send<IPressHandler>(t.Press, h => h.OnPress(e), "press");
    }

    // An object deactivated or destroyed while held loses that pointer for good: coming back before the
    // release gives it no release, click or drag from a press it never saw end.
    private static void LetGoOfLostTargets(Track t)
    {
        if (t.Press != null && !t.Press.ActiveInHierarchy) t.Press = null;
        if (t.Click != null && !t.Click.ActiveInHierarchy) t.Click = null;
        if (t.Drag != null && !t.Drag.ActiveInHierarchy) t.Drag = null;
    }

    private static void Move(Track t, Vector2 pos)
    {
        var delta = pos - t.Position;
        t.Position = pos;
        // A held pointer that stands still costs nothing; the closures below belong to a real move.
        if (delta != Vector2.Zero || NeedsDragStart(t)) Moved(t, pos, delta);
    }

    private static void Moved(Track t, Vector2 pos, Vector2 delta)
    {
        var hit = HitObject(pos);
        SetHover(t, hit, pos);
        var e = Event(t, pos, delta, hit);
        if (delta != Vector2.Zero)
            UiTree.Send<IPointerMoveHandler>(UiTree.Handler<IPointerMoveHandler>(hit), h => h.OnPointerMove(e), "move");
        if (NeedsDragStart(t))
        {
            t.Dragging = true;
            t.Eligible = false;
            if (t.Press != t.Drag)
            {
                // The drag belongs to another object (a list behind a button): the press is over.
                var pe = Event(t, pos, delta, hit);
                UiTree.Send<IReleaseHandler>(t.Press, h => h.OnRelease(pe), "release");
                t.Press = null;
            }
            e = Event(t, pos, delta, hit);
            UiTree.Send<IDragBeginHandler>(t.Drag, h => h.OnDragBegin(e), "drag begin");
            UiTree.Send<IDragHandler>(t.Drag, h => h.OnDrag(e), "drag");
        }
        else if (t.Dragging && delta != Vector2.Zero)
            UiTree.Send<IDragHandler>(t.Drag, h => h.OnDrag(e), "drag");
    }

    private static bool NeedsDragStart(Track t) =>
        t.Drag != null && !t.Dragging && Vector2.Distance(t.Position, t.PressPosition) >= DragThreshold;

    private static void Release(Track t, Vector2 pos, bool click)
    {
        Tracks.Remove(t.Id);
        var hit = click ? HitObject(pos) : null;
        var e = Event(t, pos, Vector2.Zero, hit);
        UiTree.Send<IReleaseHandler>(t.Press, h => h.OnRelease(e), "release");
        if (click && t.Eligible && t.Click != null && UiTree.Handler<IClickHandler>(hit) == t.Click)
            UiTree.Send<IClickHandler>(t.Click, h => h.OnClick(e), "click");
        if (t.Dragging) UiTree.Send<IDragEndHandler>(t.Drag, h => h.OnDragEnd(e), "drag end");
        SetHover(t, null, pos);
    }

    // Kept from frame to frame: held pointers are walked every frame without a copy.
    private static readonly List<Track> released = new();
    private static readonly List<Touch> frameTouches = new();

    private static void Hover(Vector2 pos)
    {
        mouseHover ??= new Track { Id = 0, Position = pos };
        var moved = pos != mouseHover.Position;
        var delta = pos - mouseHover.Position;
        mouseHover.Position = pos;
        var hit = HitObject(pos);
        SetHover(mouseHover, hit, pos);
        if (moved) SendMove(mouseHover, pos, delta, hit);
    }

    // Apart from the checks that run on every frame: a lambda capturing the event allocates its closure
    // when the method is entered, even on the paths that return early.
    private static void SendMove(Track t, Vector2 pos, Vector2 delta, SceneObject? hit)
    {
        var e = Event(t, pos, delta, hit);
        UiTree.Send<IPointerMoveHandler>(UiTree.Handler<IPointerMoveHandler>(hit), h => h.OnPointerMove(e), "move");
    }

    private static void SetHover(Track t, SceneObject? hit, Vector2 pos)
    {
        var next = UiTree.Handler<IHoverHandler>(hit);
        if (next != t.Hover) ChangeHover(t, next, hit, pos);
    }

    private static void ChangeHover(Track t, SceneObject? next, SceneObject? hit, Vector2 pos)
    {
        var e = Event(t, pos, Vector2.Zero, hit);
        var old = t.Hover;
        t.Hover = next;
        UiTree.Send<IHoverHandler>(old, h => h.OnHoverExit(e), "hover exit");
        UiTree.Send<IHoverHandler>(next, h => h.OnHoverEnter(e), "hover enter");
    }

    private static void Scroll(Vector2 pos, float notches)
    {
        var hit = HitObject(pos);
        var e = new PointerEvent { Position = pos, ScrollDelta = notches, Hit = hit };
        UiTree.Send<IScrollHandler>(UiTree.Handler<IScrollHandler>(hit), h => h.OnScroll(e), "scroll");
    }

    /// <summary>Releases every held pointer without clicks (the on-screen keyboard opened, the system was switched off).</summary>
    public static void CancelAll()
    {
        foreach (var t in Tracks.Values.ToArray()) Release(t, t.Position, click: false);
        if (mouseHover != null) SetHover(mouseHover, null, mouseHover.Position);
    }

    private static void Reset()
    {
        Tracks.Clear();
        mouseHover = null;
        Focused = null;
        Enabled = true;
        DragThreshold = 10f;
    }
}
