namespace Brekko.Engine.UI;

/// <summary>How much of an image shows for a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>A strip growing from the left edge (from the right with the origin reversed).</summary>
    Horizontal,
    /// <summary>A strip growing from the bottom edge (from the top with the origin reversed).</summary>
    Vertical,
    /// <summary>A pie growing from the top, clockwise (anticlockwise with the origin reversed).</summary>
    Radial,
}
