namespace Brekko.Engine.Input;

/// <summary>
/// A named axis: keyboard keys pulling it towards -1 and +1 (moved smoothly by sensitivity and gravity
/// in units per second, snapping through zero on reversal), or a mouse source scaled by a factor.
/// </summary>
public sealed class InputAxis
{
    public string Name { get; }
    public Key[] Negative { get; init; } = [];
    public Key[] Positive { get; init; } = [];
    public AxisSource Source { get; init; } = AxisSource.Keys;

    /// <summary>Units per second towards a pressed direction.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second back to zero when nothing is pressed.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Jump to zero first when the opposite direction is pressed.</summary>
    public bool Snap { get; init; } = true;

    /// <summary>Factor applied to mouse sources (pixels or wheel notches).</summary>
    public float Scale { get; init; } = 0.1f;

    internal float value;

    public InputAxis(string name) => Name = name;
}
