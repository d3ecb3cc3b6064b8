using Brekko.Engine;

namespace Brekko.Net.Client;

/// <summary>Hooks every live client into the frame loop: polling and dispatch in the network phase, streams and the
/// flush of everything the frame sent in the send phase.</summary>
internal static class NetLoop
{
    private static bool installed;

    public static void Ensure()
    {
        if (installed) return;
        installed = true;
        EngineLoop.AddSystem(FramePhase.Network, _ =>
        {
            foreach (var c in NetClient.Live) c.Service();
        });
        EngineLoop.AddSystem(FramePhase.NetworkSend, dt =>
        {
            foreach (var c in NetClient.Live)
            {
                c.SerializeTick(dt);
                // What the frame sent leaves now, not up to the transport's send period later.
                c.Flush();
            }
        });
    }
}
