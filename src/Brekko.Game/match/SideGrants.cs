using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// The side a joiner plays on in a mode of two sides, granted by the master so that joiners who choose in the same
/// moment cannot both take the last place of a side, or all take the side that looked smaller. The joiner asks
/// (<see cref="Ask"/>) with the side it chose, or for the smaller side; the master counts every player of the room by
/// the side its character shows, or else by the side granted to it and not yet seen arriving, and grants the chosen
/// side while it has room (half the room's limit), otherwise the other; the smaller side is the smaller one by that
/// count (side A on a tie). Grants are decisions of the hub's <see cref="MatchDecisions"/> ("dc.side.{actor}", written by
/// the master only), so a new master counts the grants of the old one and answers what it left open.
/// </summary>
public sealed class SideGrants : Behaviour, INetCallbacks
{
    /// <summary>Kind of the grants among the room's decisions; the subject is the joiner's actor number.</summary>
    public const string Kind = "side";

    public static SideGrants? instance;

    /// <summary>A request with no grant after this many seconds is asked again, of whoever is master by then.</summary>
    public float askAgainSeconds = 2f;

    private MatchDecisions? decisions;
    // The joiner's open request: what it asks for (0 the smaller side) and what takes the granted side.
    private Action<TeamID>? join;
    private int asked;
    private double askedAt;
    // The master's grants whose outcomes the room does not show yet: two requests in one frame count each other.
    private readonly Dictionary<int, TeamID> granting = new();

    static SideGrants() => EngineLoop.Resetting += () => instance = null;

    private static double WallSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    protected override void OnCreate()
    {
        instance = this;
        decisions = GetComponent<MatchDecisions>();
        if (decisions == null) Log.Warning("SideGrants: no decisions beside it; sides are chosen by each client alone");
        else decisions.Rule(Kind, Check, Apply, Refused, Grant);
    }

    protected override void OnEnable() => Online.AddCallbacks(this);

    protected override void OnDisable() => Online.RemoveCallbacks(this);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Asks the master for a side: <paramref name="chosen"/> as the player picked it, or with <paramref name="smaller"/>
    /// whichever is smaller. <paramref name="joinSide"/> runs once with the granted side. False when there is nobody to
    /// ask (no room, offline play): the caller then takes its own choice.
    /// </summary>
    public bool Ask(TeamID chosen, bool smaller, Action<TeamID> joinSide)
    {
        if (decisions == null || !Online.InRoom || Online.OfflineMode) return false;
        join = joinSide;
        asked = smaller ? (int)TeamID.None : (int)chosen;
        Send();
        return true;
    }

    /// <summary>Whether this client waits for its side.</summary>
    public bool Asking => join != null;

    private void Send()
    {
        askedAt = WallSeconds;
        // A grant is taken only as it arrives from the master, never from what the room's table holds.
        if (!decisions!.Request(Kind, Online.LocalPlayer.Actor, asked)) Log.Warning("SideGrants: the side request could not be sent; asking again shortly");
    }

    protected override void OnUpdate()
    {
        if (join != null && WallSeconds - askedAt >= askAgainSeconds) Send();
    }

    // ---- on the master ----

    // Each player asks for itself only, for side A, side B or the smaller one.
    private static bool Check(DecisionRequest r) => r.Subject == r.Requester.Actor && r.Value is >= 0 and <= 2;

    private int Grant(DecisionRequest r)
    {
        var actor = r.Requester.Actor;
        // A player already on a side keeps it.
        var side = CharacterSide(actor);
        if (side == TeamID.None)
        {
            var (a, b) = Count(actor);
            side = Choose((TeamID)r.Value, a, b, Math.Max(1, (Online.CurrentRoom?.MaxPlayers ?? 2) / 2));
        }
        granting[actor] = side;
        return (int)side;
    }

    /// <summary>The side granted to a request (<see cref="TeamID.None"/> for the smaller one) when the sides hold a and b of at most <paramref name="limit"/> each.</summary>
    public static TeamID Choose(TeamID wanted, int a, int b, int limit)
    {
        var smaller = b < a ? TeamID.TeamB : TeamID.TeamA;
        if (wanted is not (TeamID.TeamA or TeamID.TeamB)) return smaller;
        var other = wanted == TeamID.TeamA ? TeamID.TeamB : TeamID.TeamA;
        var (mine, theirs) = wanted == TeamID.TeamA ? (a, b) : (b, a);
        if (mine < limit) return wanted;
        if (theirs < limit) return other;
        // Both full (an odd limit's last place): the smaller side, the chosen one on a tie.
        return mine == theirs ? wanted : smaller;
    }

    // Every other player of the room once: by its character's side, else by its grant.
    private (int A, int B) Count(int except)
    {
        int a = 0, b = 0;
        var room = Online.CurrentRoom;
        if (room == null) return (0, 0);
        foreach (var actor in room.Players.Keys)
        {
            if (actor == except) continue;
            var side = CharacterSide(actor);
            if (side == TeamID.None && decisions!.TryGet(Kind, actor, out var d)) side = (TeamID)d.Value;
            if (side == TeamID.None) granting.TryGetValue(actor, out side);
            if (side == TeamID.TeamA) a++;
            else if (side == TeamID.TeamB) b++;
        }
        return (a, b);
    }

    private static TeamID CharacterSide(int actor)
    {
        var hub = GameController.instance;
        if (!hub) return TeamID.None;
        foreach (var p in hub!.Players)
            if (p && p.View is { } v && v.OwnerActor == actor && p.myTeam is TeamID.TeamA or TeamID.TeamB) return p.myTeam;
        return TeamID.None;
    }

    // ---- on every client ----

    private void Apply(Decision d)
    {
        granting.Remove(d.Subject);
        if (d.Subject != Online.LocalPlayer.Actor || join == null) return;
        var side = (TeamID)d.Value;
        if (side is not (TeamID.TeamA or TeamID.TeamB))
        {
            Log.Warning("SideGrants: a grant of no side ignored");
            return;
        }
        var then = join;
        join = null;
        then(side);
    }

    // Only a malformed request is refused; the player then takes what it chose rather than wait for ever.
    private void Refused(int subject)
    {
        if (join == null) return;
        Log.Warning("SideGrants: the master refused the side request; joining the side chosen here");
        var then = join;
        join = null;
        then(asked == (int)TeamID.TeamB ? TeamID.TeamB : TeamID.TeamA);
    }

    // The grants of players who left would count against the sides for the rest of the room.
    private void ForgetLeavers()
    {
        var room = Online.CurrentRoom;
        if (room == null || decisions == null || !Online.IsMasterClient) return;
        const string prefix = MatchDecisions.KeyPrefix + Kind + ".";
        foreach (var key in room.Properties.Keys.ToArray())
            if (key.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(prefix.Length), out var actor) && !room.Players.ContainsKey(actor))
                decisions.Reopen(Kind, actor);
    }

    void INetCallbacks.OnPlayerLeftRoom(NetPlayer player)
    {
        granting.Remove(player.Actor);
        ForgetLeavers();
    }

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        granting.Clear();
        ForgetLeavers();
    }

    void INetCallbacks.OnLeftRoom()
    {
        join = null;
        granting.Clear();
    }
}
