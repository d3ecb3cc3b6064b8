using Brekko.Engine;
using LiteNetLib;

namespace Brekko.Net.Transport;

/// <summary>Sends the UDP library's own messages to our log, each text at most once a second: a peer that keeps
/// resending refused fragments would otherwise write a line per packet.</summary>
internal sealed class LiteNetLog : INetLogger
{
    private static int installed;
    private readonly LogThrottle throttle = new(() => Environment.TickCount64 / 1000.0);

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) NetDebug.Logger = new LiteNetLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Trace or NetLogLevel.Info) return;
        // Only the library's fixed text: its arguments and the figures in it carry peer data.
        var text = "udp library: " + System.Text.RegularExpressions.Regex.Replace(str, "[0-9]+", "#");
        lock (throttle) throttle.Warning(text);
    }
}
