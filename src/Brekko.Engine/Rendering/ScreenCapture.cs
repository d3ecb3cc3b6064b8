namespace Brekko.Engine.Rendering;

/// <summary>Screen captures: asked for by anyone, written as PNG files by the backend after the frame is drawn.</summary>
public static class ScreenCapture
{
    private static readonly List<(string Path, Action<string>? Done)> Captures = new();

    /// <summary>Captures written so far.</summary>
    public static int Count { get; private set; }

    static ScreenCapture() => EngineLoop.Resetting += Captures.Clear;

    /// <summary>Asks for the next drawn frame to be written as a PNG file; done gets the path once written.</summary>
    public static void Capture(string path, Action<string>? done = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("capture needs a file path", nameof(path));
        Captures.Add((Path.GetFullPath(path), done));
    }

    public static int Pending => Captures.Count;

    /// <summary>Backend hand-over: the captures asked for since the last call.</summary>
    public static (string Path, Action<string>? Done)[] Take()
    {
        var r = Captures.ToArray();
        Captures.Clear();
        return r;
    }

    /// <summary>Backend hand-over: a capture was written.</summary>
    public static void Written(string path, Action<string>? done)
    {
        Count++;
        Log.Info($"screen captured to {path}");
        if (done == null) return;
        try { done(path); }
        catch (Exception e) { Log.Error($"capture callback failed: {e}"); }
    }
}
