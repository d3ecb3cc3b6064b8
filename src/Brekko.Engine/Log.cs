namespace Brekko.Engine;

/// <summary>
/// Plain-text logging at info, warning and error level, to the console and, once a file is set, to a log file.
/// Never throws at a caller: a failing sink is dropped quietly.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line after it is written (tests read logs through it).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>
    /// Raised with every formatted line. Its type is plain BCL, so a test harness in another load context
    /// can listen to a headless player's log.
    /// </summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines also go to the console (on by default).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level that is written.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Prefix put before each console line; lets several headless players share one console.</summary>
    public static string Prefix { get; set; } = "";

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Sends every later line also to the given file (appended); null closes it.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            if (path == null) return;
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        var line = $"{Prefix}[{tag}] {message}";
        lock (Gate)
        {
            if (ToConsole)
            {
                try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line); } catch (IOException) { }
            }
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.UtcNow:O} {line}"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { file = null; }
            }
        }
        try { LineWritten?.Invoke(line); }
        catch (Exception e) { try { Console.Error.WriteLine($"log listener failed: {e.Message}"); } catch (IOException) { } }
        try { Written?.Invoke(level, message); }
        catch (Exception e) { try { Console.Error.WriteLine($"log listener failed: {e.Message}"); } catch (IOException) { } }
    }
}
