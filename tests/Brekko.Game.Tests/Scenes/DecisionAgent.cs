using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player: a scene object with the room's decisions and one rule, "case" (a case
/// that one living player may take per round), and plain-typed answers for the test.
/// </summary>
public static class DecisionAgent
{
    public const int ViewId = 900;
    private static MatchDecisions? decisions;
    public static readonly List<string> Outcomes = [];
    public static readonly List<int> Refusals = [];
    public static int Round;
    public static bool Dead;
    public static int Checks;

    public static void Setup()
    {
        Outcomes.Clear();
        Refusals.Clear();
        var obj = new SceneObject("Decisions");
        obj.SetActive(false);
        obj.AddComponent<NetworkView>().ViewId = ViewId;
        decisions = obj.AddComponent<MatchDecisions>();
        decisions.Stamp = () => Round;
        decisions.Rule("case",
            check: r =>
            {
                Checks++;
                return r.Requester.Properties.TryGet<bool>("dead", out var dead) ? !dead : true;
            },
            apply: d => Outcomes.Add($"case {d.Subject} to {d.Winner} in round {d.Stamp}"),
            refused: subject => Refusals.Add(subject));
        obj.SetActive(true);
    }

    public static bool CreateRoom(string name) => Online.CreateRoom(name, new RoomOptions { MaxPlayers = 8, MasterOnlyKeys = [MatchDecisions.KeyPrefix + "*"] });
    public static int Actor => Online.LocalPlayer.Actor;
    public static bool IsMaster => Online.IsMasterClient;
    public static bool Request(int subject) => decisions!.Request("case", subject);
    public static int Pending => decisions!.PendingCount;
    public static string Joined => string.Join("; ", Outcomes);
    /// <summary>The room's raw outcome for a case ("stamp,winner,value"), or "" when it has none.</summary>
    public static string RoomCase(int subject) =>
        Online.CurrentRoom?.Properties.TryGet<int[]>(MatchDecisions.KeyPrefix + "case." + subject, out var v) == true ? string.Join(",", v) : "";
    public static void NextRound() { Round++; decisions!.Refresh(); }
    public static bool Reopen(int subject) => decisions!.Reopen("case", subject);
    public static void Die() => Online.LocalPlayer.SetProperties(new PropertyTable { ["dead"] = true });
    public static void LeaveRoom() => Online.LeaveRoom();

    /// <summary>A cheat's outcome: a non-master writes one straight into the room.</summary>
    public static void ForgeOutcome(int subject) =>
        Online.CurrentRoom!.SetProperties(new PropertyTable { [MatchDecisions.KeyPrefix + "case." + subject] = new[] { Round, Actor, 0 } });

    /// <summary>The master writes an outcome of a kind this agent has no rule for, as another component's decisions would.</summary>
    public static void WriteOtherKind(int subject) =>
        Online.CurrentRoom!.SetProperties(new PropertyTable { [MatchDecisions.KeyPrefix + "other." + subject] = new[] { 0, Actor, 0 } });

    public static bool HasOtherKind(int subject) => Online.CurrentRoom?.Properties.ContainsKey(MatchDecisions.KeyPrefix + "other." + subject) == true;

    /// <summary>An old round's outcome repeated by the master after the round moved on.</summary>
    public static void RepeatOldOutcome(int subject) =>
        Online.CurrentRoom!.SetProperties(new PropertyTable { [MatchDecisions.KeyPrefix + "case." + subject] = new[] { Round - 1, Actor, 0 } });
}
