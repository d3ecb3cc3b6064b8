namespace Brekko.Engine.Tweening;

/// <summary>
/// Names of tweened properties. A tween bound to a target and a property replaces any earlier one of the
/// same property on that target; "name.part" ids ("position.x") also replace and are replaced by "name".
/// Other modules add their own names (the UI's anchored position, size, colour, alpha).
/// </summary>
public static class TweenProperty
{
    /// <summary>Position, world or local (both drive the same local position).</summary>
    public const string Position = "position";
    public const string PositionX = "position.x";
    public const string PositionY = "position.y";
    public const string PositionZ = "position.z";
    /// <summary>Rotation, world or local, Euler or quaternion.</summary>
    public const string Rotation = "rotation";
    /// <summary>Local scale, punches included.</summary>
    public const string Scale = "scale";
}
