namespace Brekko.Engine.UI;

/// <summary>The direction a stack lays its children out in.</summary>
public enum StackAxis
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}
