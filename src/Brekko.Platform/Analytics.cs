using System.Text.Json;
using Brekko.Engine.Services;

namespace Brekko.Platform;

/// <summary>
/// The analytics service's stand-in: each event is appended as one JSON line (time, name, parameters) to a
/// local log beside the preference stores. Fire and forget: a failed write is ignored.
/// </summary>
public static class Analytics
{
    private static readonly object Gate = new();

    public const string FileName = "analytics.jsonl";

    /// <summary>The log file; by default in the preference stores' folder.</summary>
    public static string? LogPath { get; set; }

    public static string CurrentPath => LogPath ?? Path.Combine(Preferences.Folder, FileName);

    public static void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (string.IsNullOrEmpty(name)) return;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTimeOffset.UtcNow);
                w.WriteString("event", name);
                w.WriteStartObject("parameters");
                foreach (var (key, value) in parameters)
                {
                    switch (value)
                    {
                        case int i: w.WriteNumber(key, i); break;
                        case long l: w.WriteNumber(key, l); break;
                        case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        case null: w.WriteNull(key); break;
                        default: w.WriteString(key, value.ToString()); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            var path = CurrentPath;
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.WriteTo(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Analytics never stands in the player's way.
        }
    }
}
