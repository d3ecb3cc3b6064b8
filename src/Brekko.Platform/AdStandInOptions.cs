namespace Brekko.Platform;

/// <summary>
/// How an advert network's desktop stand-in behaves: how long a load takes, how often it fills, how long an
/// advert runs, and (for tests and tools) a viewer that answers the panel instead of the player.
/// </summary>
public sealed class AdStandInOptions
{
    /// <summary>Seconds (unscaled) from a load request to its answer.</summary>
    public float LoadDelay { get; set; } = 1.5f;

    /// <summary>Share (0..1) of loads that get an advert; the others fail with "No fill".</summary>
    public float FillRate { get; set; } = 0.9f;

    /// <summary>Seconds an advert runs before it may be closed as watched.</summary>
    public float ShowSeconds { get; set; } = 5f;

    /// <summary>Who answers a shown advert; <see cref="AdViewer.Player"/> waits for the panel's buttons.</summary>
    public AdViewer Viewer { get; set; } = AdViewer.Player;

    /// <summary>The source of the fill draws; seeded for repeatable runs.</summary>
    public Random Random { get; set; } = new();
}
