using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes.captureflag;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player of a capture-the-flag room on the real Farmyard: moves the own chicken onto a
/// case or into a base (the pick-up and the point then go through the game's own triggers and requests), and
/// reads the cases, the scores, the HUD panel and the result table as plain values. Cases are 0 (side A's) and 1.
/// </summary>
public static class CaptureFlagDriver
{
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;
    private static CaptureFlagManager? M => CaptureFlagManager.instance is { } m && m ? m : null;
    private static SecretCase? Case(int id) => M?.GetSecretCase((SecretCaseID)id);
    private static CaptureFlagWidget? Widget => SceneObject.FindAll<CaptureFlagWidget>(includeInactive: true).FirstOrDefault();
    private static CaptureFlagFinalTable? Table => GameWindow.instance is { } w && w ? w.captureFlagFinalTable : null;

    /// <summary>Takes the own chicken out of the room, leaving this client in it without a character.</summary>
    public static void RemoveOwnCharacter() => Online.Destroy(Me!.View);

    public static bool HasCharacter => Me != null;

    public static bool Started => M?.isInitialized ?? false;
    public static string Score => M is { } m ? $"{m.teamAscore}:{m.teamBscore}" : "";
    public static int MatchNumber => M?.matchNumber ?? -1;
    /// <summary>The case's state (0 at base, 1 carried, 2 dropped), -1 without the case.</summary>
    public static int StateOf(int id) => Case(id) is { } c ? (int)c.caseState : -1;
    public static int CarrierOf(int id) => Case(id)?.carrierViewId ?? -2;
    /// <summary>The carrier the case rides on here (its character found), or -1.</summary>
    public static int RiddenBy(int id) => Case(id)?.currentOwner is { } o && o ? o.ViewID : -1;
    public static double DropTimeOf(int id) => Case(id)?.phDropTime ?? double.NaN;
    public static float[] CasePosition(int id) => Case(id) is { } c ? [c.Transform.Position.X, c.Transform.Position.Y, c.Transform.Position.Z] : [];
    public static float[] StartOf(int id) => Case(id)?.startPos is { } s ? [s.Position.X, s.Position.Y, s.Position.Z] : [];
    /// <summary>How far the case is from its carrier's case pivot here (NaN when not carried).</summary>
    public static float OffPivot(int id) => Case(id) is { currentOwner: { secretCasePivot: { } p } } c ? Vector3.Distance(c.Transform.Position, p.Position) : float.NaN;

    /// <summary>The scene may shorten the return; the tests do not wait 30 s.</summary>
    public static void SetDropPeriod(float seconds)
    {
        foreach (var c in new[] { Case(0), Case(1) })
            if (c != null) c.dropPeriod = seconds;
    }

    /// <summary>Stands the own chicken on the case (as walking into it would).</summary>
    public static void GoToCase(int id) => Stand(Case(id)!.Transform.Position - new Vector3(0, 0.6f, 0));

    /// <summary>Stands the own chicken in the base the case scores in.</summary>
    public static void GoToScoringBase(int id) => Stand(Case(id)!.ScoringBase!.Position);

    /// <summary>Stands the own chicken well away from both bases and cases.</summary>
    public static void GoAside(float x) => Stand(new Vector3(x, 0.2f, 0));

    private static void Stand(Vector3 at)
    {
        var me = Me!;
        me.Transform.Position = at;
        Engine.Physics.Physics.SyncTransforms();
    }

    // ---- the HUD ----

    public static string Message => Widget?.shownMessage is { } m && m.ActiveSelf ? m.Name : "";
    public static bool Reminder => Widget?.DeliverToBaseNotification is { } r && r.ActiveInHierarchy;
    public static bool Waiting => Widget?.waitingPlayersPanel is { } w && w.ActiveInHierarchy;
    public static bool MarkerShown(int id) =>
        SceneObject.FindAll<SecretCaseHUD>(includeInactive: true).FirstOrDefault(h => (int)h.secretCaseID == id) is { } h && h.Shown && h.SceneObject.ActiveInHierarchy;
    public static string ScoreLabels => Widget is { teamA_score: { } a, teamB_score: { } b } ? a.text + ":" + b.text : "";
    public static bool CaseIconAway(int id) => (id == 0 ? Widget?.teamA_CaseStateCaptured : Widget?.teamB_CaseStateCaptured) is { } o && o.ActiveSelf;

    public static bool TableShown => Table is { } t && t.SceneObject.ActiveInHierarchy;
    public static string Banner => Table is { } t ? (t.winLabel is { ActiveSelf: true } ? "win" : t.defeatLabel is { ActiveSelf: true } ? "defeat" : "") : "";
    public static string TableScores => Table is { teamAScoreText: { } a, teamBScoreText: { } b } ? a.text + ":" + b.text : "";
    public static int TableRows => Table?.rows.Count ?? -1;
    public static int Coins => LocalStore.currencyBalance;

    public static void PlayAgain() => Table!.OnPlayAgain();

    /// <summary>Cases this client saw go home because they lay dropped too long.</summary>
    public static int ReturnsAfterDrop;

    public static void Listen() => SecretCase.FlagReturnedAfterDrop += _ => ReturnsAfterDrop++;

    /// <summary>Outcomes of takes and points the room still holds.</summary>
    public static int DecisionKeys => Online.CurrentRoom?.Properties.Keys.Count(k => k.StartsWith(MatchDecisions.KeyPrefix + "cf", StringComparison.Ordinal)) ?? -1;

    // ---- a cheating client ----

    private static MatchDecisions Decisions => M!.GetComponent<MatchDecisions>()!;

    /// <summary>Asks for a case for a character, as a modified client could (any character, from anywhere).</summary>
    public static bool ForgeTake(int id, int viewId) => Decisions.Request(CaptureFlagManager.TakeKind, id + 2 * Case(id)!.seq, viewId);

    /// <summary>Asks for a point with a case, whoever carries it.</summary>
    public static bool ForgeSecure(int id) => Decisions.Request(CaptureFlagManager.SecureKind, id + 2 * Case(id)!.seq, Me!.ViewID);

    /// <summary>Writes the match state as a non-master: three points for side A.</summary>
    public static void ForgeScore() =>
        Online.CurrentRoom!.SetProperties(new PropertyTable { [CaptureFlagManager.MatchKey] = new[] { 9999, MatchNumber, 3, 0, 1 } });

    /// <summary>Writes a case's state as a non-master: carried by the writer's chicken.</summary>
    public static void ForgeCaseState(int id) =>
        Online.CurrentRoom!.SetProperties(new PropertyTable { [CaptureFlagManager.CaseKeyPrefix + id] = new object?[] { 9999, 1, Me!.ViewID, 0.0, 0 } });

    /// <summary>Sends the master's start call as anyone.</summary>
    public static void ForgeStart() => M!.GetComponent<NetworkView>()!.Rpc(nameof(CaptureFlagManager.StartCFGame), CallTarget.All);
}
