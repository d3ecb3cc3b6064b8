using Brekko.Net.Server;

namespace Brekko.Game.Tests.Harness;

/// <summary>
/// A room server on loopback UDP in the test's own context, and headless players that reach it through
/// real sockets.
/// </summary>
public sealed class NetMatch : IDisposable
{
    public NetMatch(int players, IReadOnlyCollection<string> allowedTemplates)
    {
        // The game's own master-only keys, as the stand-alone and the embedded server read them.
        Server = new RoomServer(new ServerSettings
        {
            AllowedTemplates = allowedTemplates,
            MasterOnlyRoomKeys = ServerContent.LoadMasterOnlyRoomKeys(Brekko.Engine.Core.Resources.ContentRoot),
        });
        Port = Server.ListenUdp(0, "127.0.0.1");
        Server.Start();
        Match = new Match(players, "net");
    }

    public RoomServer Server { get; }
    public int Port { get; }
    public Match Match { get; }

    public HeadlessPlayer this[int index] => Match[index];

    private const string MatchDriver = "Brekko.Game.Tests.Scenes.MatchDriver";

    /// <summary>
    /// A new player at the menu of <c>MatchDriver</c>, connected to this server; with <paramref name="builtMap"/> its
    /// map is the small one the driver builds, else the real Farmyard. A <paramref name="port"/> other than 0 is
    /// where the player connects instead of the server's own (a <see cref="LinkProxy"/> in front of it).
    /// </summary>
    public HeadlessPlayer Join(string? nickname = null, bool builtMap = true, int port = 0)
    {
        var p = Match.Add();
        p.Call(MatchDriver, "Start", p.DataFolder, port != 0 ? port : Port, nickname ?? "Hen" + p.Name, builtMap);
        return p;
    }

    /// <summary>Quick play into a room of the mode (the wire's number), until the player is in the match with its own character.</summary>
    public void QuickPlay(HeadlessPlayer p, int mode = 0)
    {
        p.Call(MatchDriver, "QuickPlay", mode);
        Match.StepUntil(() => (bool)p.Get(MatchDriver, "InMatch")! && OwnId(p) != 0, $"{p.Name} in the match with its character", 20);
    }

    /// <summary>Steps until every one of the players has every one's character registered.</summary>
    public void UntilAllSee(IReadOnlyCollection<HeadlessPlayer> players) =>
        Match.StepUntil(() => players.All(p => ((int[])p.Get(MatchDriver, "RegisteredIds")!).Length == players.Count), "every client sees every character", 20);

    /// <summary>The view id of the player's own character (0 while it has none).</summary>
    public static int OwnId(HeadlessPlayer p) => (int)p.Get(MatchDriver, "OwnViewId")!;

    public void Dispose()
    {
        // Players leave first, so the server sees clean goodbyes rather than time-outs.
        foreach (var p in Match.Players)
        {
            try { p.Call("Brekko.Net.Client.Online", "Disconnect"); }
            catch (InvalidOperationException) { }
        }
        Match.Dispose();
        Server.Dispose();
    }
}
