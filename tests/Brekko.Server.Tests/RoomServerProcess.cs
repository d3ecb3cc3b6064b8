using System.Text.RegularExpressions;

namespace Brekko.Server.Tests;

/// <summary>The stand-alone room server alone (no HTTP services) as a child process on loopback, sharing the room
/// directory in the given PostgreSQL database.</summary>
public sealed partial class RoomServerProcess : IDisposable
{
    private readonly ServerChild child;

    public int Port => child.Port;

    public RoomServerProcess(string directory, double expirySeconds)
    {
        var shared = false;
        child = new ServerChild(
            ["--port", "0", "--bind", "127.0.0.1", "--no-services", "--lanes", "1",
             "--directory-expiry", expirySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["BREKKO_ROOM_DIRECTORY"] = directory },
            line =>
            {
                // The directory is opened before the server says it listens.
                if (line.Contains("room directory shared")) shared = true;
                else if (ListeningLine().Match(line) is { Success: true } m) return shared ? int.Parse(m.Groups[1].Value) : -1;
                else if (line.Contains("could not")) return -1;
                return null;
            },
            "the room server");
    }

    public string Output => child.Output;

    /// <summary>Ends the process at once, as a crash would (SIGKILL on Linux): it takes nothing out of the directory.</summary>
    public void Kill() => child.Kill();

    public void Dispose() => child.Dispose();

    [GeneratedRegex(@"room server listening on [^ ]*:(\d+)")]
    private static partial Regex ListeningLine();
}
