using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// Decides things once for the whole room, in one place: who takes a case, who gets a seat, whether a round
/// ends. A player asks (<see cref="Request"/>); the request goes to the master, which checks it with the rule
/// of its kind and writes the outcome into the room as a check-and-set property, stamped with the current
/// round or match number (<see cref="Stamp"/>). The room property is the broadcast: every client, late joiners
/// included, applies each outcome once, and drops one of another round or one it applied already.
/// </summary>
/// <remarks>
/// <para>Why it holds: the server applies the outcome only when the room still has none for that subject in this
/// round, so two requests in the same frame, or two masters during a switch, still end in one outcome. Only the
/// master may write these keys (the server's configuration lists "dc.*" as master-only, and receivers check the
/// writer as well). A requester keeps its request until an outcome, a refusal or a new round answers it, and
/// sends it again to a new master; the new master re-reads the room, so a request the old one had already
/// decided finds its outcome there and goes no further.</para>
/// <para>Example, a case on the ground that one player may take:</para>
/// <code>
/// decisions.Rule("case",
///     check: r => IsAlive(r.Requester) &amp;&amp; Distance(r.Requester, r.Subject) &lt; 2f,   // runs on the master only
///     apply: d => GiveCase(d.Subject, d.Winner));                                  // runs once on every client
/// // the player's pick-up trigger:
/// decisions.Request("case", caseId);
/// </code>
/// </remarks>
[ExecutionOrder(-900)]
public sealed class MatchDecisions : Behaviour, INetCallbacks
{
    /// <summary>Start of every outcome key: "dc.{kind}.{subject}".</summary>
    public const string KeyPrefix = "dc.";

    /// <summary>Longest kind name (keys stay within the room's name limit).</summary>
    public const int MaxKindLength = 24;

    private sealed record Rules(Func<DecisionRequest, bool> Check, Action<Decision> Apply, Action<int>? Refused, Func<DecisionRequest, int>? Value);

    private readonly Dictionary<string, Rules> rules = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Kind, int Subject), (int Value, int Stamp)> pending = new();
    private readonly HashSet<(string Kind, int Subject, int Stamp)> applied = new();
    private readonly HashSet<(string Kind, int Subject, int Stamp)> writing = new();
    private NetworkView? view;
    private int appliedStamp;

    /// <summary>
    /// The current round or match number, which only grows within a room; outcomes of any other are dropped.
    /// Call <see cref="Refresh"/> when it moves (the master then clears past rounds' outcomes from the room).
    /// </summary>
    public Func<int> Stamp = () => 0;

    /// <summary>Requests this client sent that no outcome or refusal has answered yet.</summary>
    public int PendingCount => pending.Count;

    protected override void OnCreate() => view = GetComponent<NetworkView>();

    protected override void OnEnable()
    {
        Online.AddCallbacks(this);
        Refresh();
    }

    protected override void OnDisable() => Online.RemoveCallbacks(this);

    /// <summary>
    /// Declares a kind of decision: <paramref name="check"/> runs on the master for each request (the requester's
    /// character, side, life and distance, the round's state; the round number and "not decided yet" are checked
    /// already), <paramref name="apply"/> runs once on every client for each outcome of the current round, and
    /// <paramref name="refused"/> on the requester when the master turned its request down (with the subject).
    /// With <paramref name="value"/> the master writes its own value for an allowed request instead of the requester's
    /// (what the master knows of the subject, not what the asker claims).
    /// </summary>
    public void Rule(string kind, Func<DecisionRequest, bool> check, Action<Decision> apply, Action<int>? refused = null,
        Func<DecisionRequest, int>? value = null)
    {
        if (!ValidKind(kind)) { Log.Warning($"decisions: kind \"{kind}\" is not a short name without dots; not declared"); return; }
        rules[kind] = new Rules(check, apply, refused, value);
        Refresh();
    }

    /// <summary>Asks the master to decide; false when not in a room, the kind is unknown or the subject is decided this round.</summary>
    public bool Request(string kind, int subject, int value = 0)
    {
        if (view == null || !Online.InRoom || !rules.ContainsKey(kind)) return false;
        var stamp = Stamp();
        if (TryGet(kind, subject, out var d) && d.Stamp == stamp) return false;
        pending[(kind, subject)] = (value, stamp);
        view.Rpc("DecisionRequestR", CallTarget.Master, kind, subject, value, stamp);
        return true;
    }

    /// <summary>
    /// The master's own decision (a round that ends by time, a last survivor): written once like an answered
    /// request, with the master as winner unless another is given. False on other clients and when already decided.
    /// </summary>
    public bool Decide(string kind, int subject, int value = 0, int winner = -1)
    {
        if (!Online.IsMasterClient || !rules.ContainsKey(kind)) return false;
        return Write(kind, subject, winner < 0 ? Online.LocalPlayer.Actor : winner, value, Stamp());
    }

    /// <summary>
    /// The master opens a decided subject again within the round (a pick-up that comes back): its outcome leaves
    /// the room, and the next request decides anew. False on other clients and when nothing is decided.
    /// </summary>
    public bool Reopen(string kind, int subject)
    {
        var room = Online.CurrentRoom;
        if (!Online.IsMasterClient || room == null || !room.Properties.TryGetValue(Key(kind, subject), out var current)) return false;
        return room.SetProperties(new PropertyTable { [Key(kind, subject)] = null }, new PropertyTable { [Key(kind, subject)] = current });
    }

    /// <summary>The outcome the room holds for a subject (of any round).</summary>
    public bool TryGet(string kind, int subject, out Decision decision)
    {
        decision = default;
        var room = Online.CurrentRoom;
        if (room == null || !room.Properties.TryGet<int[]>(Key(kind, subject), out var v) || v.Length != 3) return false;
        decision = new Decision(kind, subject, v[1], v[2], v[0]);
        return true;
    }

    /// <summary>Re-reads the room: applies this round's outcomes not applied yet and forgets requests of other rounds.</summary>
    public void Refresh()
    {
        var room = Online.CurrentRoom;
        var stamp = Stamp();
        if (stamp != appliedStamp)
        {
            applied.RemoveWhere(a => a.Stamp != stamp);
            appliedStamp = stamp;
        }
        foreach (var key in pending.Where(p => p.Value.Stamp != stamp).Select(p => p.Key).ToArray()) pending.Remove(key);
        if (room == null) return;
        foreach (var (key, value) in room.Properties.ToArray()) Consider(key, value);
        if (Online.IsMasterClient) ClearOldRounds(room, stamp);
    }

    // Outcomes of past rounds would fill the room's property table over a long match; the master takes them
    // out, expecting each as it saw it, so a write that crossed this one simply makes it fail until next time.
    // Only its own kinds: other components' decisions count their rounds apart (or not at all, like the sides).
    private void ClearOldRounds(NetRoom room, int stamp)
    {
        var old = new PropertyTable();
        foreach (var (key, value) in room.Properties)
            if (key.StartsWith(KeyPrefix, StringComparison.Ordinal) && value is int[] { Length: 3 } v && v[0] < stamp && OwnKind(key)) old[key] = value;
        if (old.Count == 0) return;
        room.SetProperties(new PropertyTable(old.Keys.Select(k => new KeyValuePair<string, object?>(k, null))), old);
    }

    [NetCall(From.Anyone)]
    private void DecisionRequestR(string kind, int subject, int value, int stamp, CallInfo info)
    {
        // A request that reached a player who is no longer master is sent again by its requester to the new one.
        if (!Online.IsMasterClient || info.Sender == null || !rules.TryGetValue(kind, out var rule)) return;
        // Decided, or being written: a request repeated to a new master needs no second look.
        if (stamp != Stamp() || writing.Contains((kind, subject, stamp)) || TryGet(kind, subject, out var d) && d.Stamp == stamp) return;
        bool allowed;
        var request = new DecisionRequest(kind, subject, value, info.Sender, stamp);
        try
        {
            allowed = rule.Check(request);
            if (allowed && rule.Value != null) value = rule.Value(request);
        }
        catch (Exception e)
        {
            Log.Error($"decisions: the check of \"{kind}\" failed: {e.GetType().Name}: {e.Message}");
            allowed = false;
        }
        if (allowed) Write(kind, subject, info.Sender.Actor, value, stamp);
        else view?.Rpc("DecisionRefusedR", info.Sender, kind, subject, stamp);
    }

    [NetCall(From.Master)]
    private void DecisionRefusedR(string kind, int subject, int stamp)
    {
        if (!pending.TryGetValue((kind, subject), out var p) || p.Stamp != stamp) return;
        pending.Remove((kind, subject));
        if (rules.TryGetValue(kind, out var rule)) Run(() => rule.Refused?.Invoke(subject), kind);
    }

    private bool Write(string kind, int subject, int winner, int value, int stamp)
    {
        var room = Online.CurrentRoom;
        if (room == null) return false;
        var key = Key(kind, subject);
        room.Properties.TryGetValue(key, out var current);
        if (current is int[] { Length: 3 } c && c[0] == stamp) return false;
        // Expect exactly what this client last saw: an outcome of an older round, or none. Whoever writes
        // first wins; every later write for this round fails at the server.
        if (!writing.Add((kind, subject, stamp))) return false;
        var sent = room.SetProperties(new PropertyTable { [key] = new[] { stamp, winner, value } }, new PropertyTable { [key] = current },
            _ => writing.Remove((kind, subject, stamp)));
        if (!sent) writing.Remove((kind, subject, stamp));
        return sent;
    }

    private void Consider(string key, object? value, NetPlayer? writer = null, bool checkWriter = false)
    {
        if (!key.StartsWith(KeyPrefix, StringComparison.Ordinal)) return;
        var dot = key.IndexOf('.', KeyPrefix.Length);
        if (dot < 0 || !int.TryParse(key.AsSpan(dot + 1), out var subject)) return;
        var kind = key[KeyPrefix.Length..dot];
        if (checkWriter && (writer == null || writer.Actor != Online.CurrentRoom?.MasterActor))
        {
            Log.Warning("decisions: an outcome not written by the master dropped");
            return;
        }
        if (value == null)
        {
            // Reopened (or an old round cleared): this round's next outcome for it counts again.
            applied.Remove((kind, subject, Stamp()));
            return;
        }
        if (value is not int[] { Length: 3 } v || !rules.TryGetValue(kind, out var rule)) return;
        var stamp = Stamp();
        if (v[0] != stamp || !applied.Add((kind, subject, stamp))) return;
        pending.Remove((kind, subject));
        var decision = new Decision(kind, subject, v[1], v[2], v[0]);
        Run(() => rule.Apply(decision), kind);
    }

    private static void Run(Action action, string kind)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"decisions: applying \"{kind}\" failed: {e.GetType().Name}: {e.Message}"); }
    }

    private bool OwnKind(string key)
    {
        var dot = key.IndexOf('.', KeyPrefix.Length);
        return dot > KeyPrefix.Length && rules.ContainsKey(key[KeyPrefix.Length..dot]);
    }

    private static string Key(string kind, int subject) => KeyPrefix + kind + "." + subject.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool ValidKind(string kind) =>
        !string.IsNullOrEmpty(kind) && kind.Length <= MaxKindLength && !kind.Contains('.') && !kind.Any(char.IsControl);

    // ---- room callbacks ----

    void INetCallbacks.OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer)
    {
        foreach (var (key, value) in changed) Consider(key, value, writer, checkWriter: true);
    }

    void INetCallbacks.OnJoinedRoom() => Refresh();

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        Refresh();
        if (view == null) return;
        foreach (var ((kind, subject), (value, stamp)) in pending.ToArray())
            view.Rpc("DecisionRequestR", CallTarget.Master, kind, subject, value, stamp);
    }

    void INetCallbacks.OnLeftRoom()
    {
        pending.Clear();
        applied.Clear();
        writing.Clear();
    }
}
