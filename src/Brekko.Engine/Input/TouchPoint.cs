using System.Numerics;

namespace Brekko.Engine.Input;

/// <summary>A finger the backend sees on the screen this frame: its id and position in screen pixels.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);
