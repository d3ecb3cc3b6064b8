namespace Brekko.Engine.Desktop.Tests;

/// <summary>A table of cases that need a window: skipped, saying why, only where Xvfb or OpenGL is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var reason = XvfbDisplay.WhyUnavailable();
        if (reason != null) Skip = reason;
    }
}
