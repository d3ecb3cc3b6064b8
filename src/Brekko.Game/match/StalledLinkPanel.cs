using Brekko.Engine;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// Shows the HUD's connection panel, with its stalled-link line, while nothing has come from the server for a
/// second during the match, and hides it when traffic returns. Before the own character exists the panel is the
/// match's own loading screen and is left to the hub.
/// </summary>
public sealed class StalledLinkPanel : Behaviour
{
    /// <summary>Seconds without a word from the server after which the link counts as stalled.</summary>
    public float stallSeconds = 1f;
    /// <summary>The connection panel's loading line, hidden while the panel tells of a stall.</summary>
    public SceneObject? loadingLine;
    public SceneObject? stalledLine;

    private bool shown;

    /// <summary>Whether the panel is up for a stalled link now.</summary>
    public bool Stalled => shown;

    protected override void OnUpdate()
    {
        var window = GameWindow.instance;
        if (!window || window!.NetworkConnectionPanel == null) return;
        var own = GameController.instance && GameController.instance!.OurPlayer;
        var silent = Online.InRoom && !Online.OfflineMode && own && Online.SecondsSinceHeard >= stallSeconds;
        if (silent == shown) return;
        shown = silent;
        if (silent) Log.Info($"connection: nothing from the server for {Online.SecondsSinceHeard:0.0} s");
        else Log.Info("connection: the server is heard again");
        GameWindow.SetShown(loadingLine, !silent);
        GameWindow.SetShown(stalledLine, silent);
        GameWindow.SetShown(window.NetworkConnectionPanel, silent);
    }

    protected override void OnDestroyed()
    {
        if (!shown) return;
        GameWindow.SetShown(loadingLine, true);
        GameWindow.SetShown(stalledLine, false);
    }
}
