namespace Brekko.Engine.Desktop.Tests;

/// <summary>A test that needs a window: skipped, saying why, only on machines where Xvfb or OpenGL is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = XvfbDisplay.WhyUnavailable();
        if (reason != null) Skip = reason;
    }
}
