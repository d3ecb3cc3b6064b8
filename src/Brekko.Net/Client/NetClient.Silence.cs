namespace Brekko.Net.Client;

// How long the server has been silent: the HUD shows a stalled link by it.
public sealed partial class NetClient
{
    /// <summary>Seconds of silence after which the clock pings come five times as often, so a quiet but working link still answers within a second.</summary>
    private const double QuietSeconds = 0.4;
    private const double QuietPingSeconds = 0.2;

    private double lastHeardAt, lastPingAt = double.NegativeInfinity;

    /// <summary>Seconds since anything last came from the server (0 while not connected); a link that works never goes a second without.</summary>
    public double SecondsSinceHeard => IsConnected && transport != null ? clock.Elapsed.TotalSeconds - lastHeardAt : 0;

    private void Heard() => lastHeardAt = clock.Elapsed.TotalSeconds;
}
