using Brekko.Game.match;
using Brekko.Net.Views;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// The case's motion synchroniser: it streams only while switched on (a dropped case, thrown by the master's
/// physics); at its base and on its carrier every client places the case itself, so nothing is sent then.
/// </summary>
public sealed class SecretCaseSync : SyncMove
{
    public override void OnStream(NetStream stream, StreamInfo info)
    {
        if (!Enabled) return;
        base.OnStream(stream, info);
    }
}
