using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>What a pointer handler is told: which pointer, where it is and where it went down, in screen pixels.</summary>
public sealed class PointerEvent
{
    /// <summary>The finger id; the mouse is pointer 0.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches for scroll events.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer now, or absent.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object whose handler received the press, or absent.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }
}
