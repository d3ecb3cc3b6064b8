namespace Brekko.Engine.Rendering;

/// <summary>
/// The window's drawing area in pixels (1280x720 when there is no window) and screen captures, which the
/// backend writes as PNG files after the frame is drawn.
/// </summary>
public static class Screen
{
    private static readonly List<(string Path, Action<string>? Done)> Captures = new();

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Captures written so far.</summary>
    public static int CaptureCount { get; private set; }

    static Screen() => EngineLoop.Resetting += Captures.Clear;

    /// <summary>Asks for the next drawn frame to be written as a PNG file; done gets the path once written.</summary>
    public static void Capture(string path, Action<string>? done = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("capture needs a file path", nameof(path));
        Captures.Add((Path.GetFullPath(path), done));
    }

    public static int PendingCaptures => Captures.Count;

    /// <summary>Backend hand-over: the window's drawing area changed.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Backend hand-over: the captures asked for since the last call.</summary>
    public static (string Path, Action<string>? Done)[] TakeCaptures()
    {
        var r = Captures.ToArray();
        Captures.Clear();
        return r;
    }

    /// <summary>Backend hand-over: a capture was written.</summary>
    public static void Captured(string path, Action<string>? done)
    {
        CaptureCount++;
        Log.Info($"screen captured to {path}");
        if (done == null) return;
        try { done(path); }
        catch (Exception e) { Log.Error($"capture callback failed: {e}"); }
    }
}
