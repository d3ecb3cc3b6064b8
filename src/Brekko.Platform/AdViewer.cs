namespace Brekko.Platform;

/// <summary>Who answers an advert panel of the stand-ins.</summary>
public enum AdViewer
{
    /// <summary>The panel waits for its close (or skip) button.</summary>
    Player,
    /// <summary>The advert runs its full time and is then closed.</summary>
    WatchToEnd,
    /// <summary>The advert is closed (skipped) as soon as it opens.</summary>
    CloseAtOnce,
    /// <summary>The advert fails to show, as a broken creative would.</summary>
    FailToShow,
}
