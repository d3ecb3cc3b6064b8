using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// The room's vote to remove a player: anyone proposes, every client runs a 15 s vote and counts the answers,
/// and when its timer ends the master alone decides, tells the room and the kicked player, and closes that
/// player's connection. An answer counts only from the player whose character it names, once per vote; the end
/// of a vote and the kicked notice are taken only from the master.
/// </summary>
public sealed class KickOutController : Behaviour
{
    /// <summary>An answer of the current vote: the voter's character view and 1 for yes, 0 for no.</summary>
    public readonly record struct VoteItem(int voterId, byte vote);

    public const float VoteSeconds = 15f;
    public const float TimerStep = 0.2f;
    public const float KickDelay = 1.5f;

    public static KickOutController? instance;

    public List<VoteItem> votes = new();
    public CharacterMotor? currentTarget;
    public Routine? timerCrt;

    private readonly HashSet<int> voters = new();
    private NetworkView? view;

    static KickOutController() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        view = GetComponent<NetworkView>();
        if (view == null) Log.Error("KickOutController: no network view; votes cannot travel");
        GameController.PlayerDisconnected += OnPlayerDisconnected;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
    }

    public bool IsActive() => currentTarget != null && currentTarget;

    public void StartVote(int target, int voteSuggester)
    {
        if (IsActive() || view == null) return;
        view.Rpc("VoteStartR", CallTarget.All, target, voteSuggester);
    }

    public void Vote(CharacterMotor? voter, byte vote)
    {
        if (voter == null || view == null) return;
        view.Rpc("VoteR", CallTarget.All, voter.ViewID, vote);
    }

    [NetCall(From.Anyone)]
    private void VoteStartR(int target, int voteSuggester)
    {
        Log.Info("VoteStartR " + target.ToString(CultureInfo.InvariantCulture));
        var character = Online.FindView(target)?.GetComponent<CharacterMotor>();
        if (character == null) return;
        // A newer proposal replaces the running one; answers given about the other player do not carry over.
        currentTarget = character;
        ClearVotes();
        if (KickVotingWindow.instance) KickVotingWindow.instance!.OnVoteStart(character);
        if (timerCrt != null) StopRoutine(timerCrt);
        timerCrt = StartRoutine(Timer());
    }

    [NetCall(From.Anyone)]
    private void VoteR(int voterViewId, byte vote, CallInfo info)
    {
        Log.Info("VoteR " + vote.ToString(CultureInfo.InvariantCulture));
        if (!IsActive()) return;
        // The server stamps the true sender: an answer counts only for the sender's own character, and once.
        var voter = Online.FindView(voterViewId);
        if (info.Sender == null || voter == null || voter.OwnerActor != info.Sender.Actor || voter.GetComponent<CharacterMotor>() == null)
        {
            Log.Warning("VoteR: an answer for a character the sender does not own, dropped");
            return;
        }
        if (!voters.Add(info.Sender.Actor))
        {
            Log.Warning("VoteR: a second answer of one player, dropped");
            return;
        }
        votes.Add(new VoteItem(voterViewId, vote));
        var (yes, no) = Count();
        if (KickVotingWindow.instance) KickVotingWindow.instance!.UpdVotesUI(yes, no);
    }

    public (int Yes, int No) Count()
    {
        if (!IsActive()) return (0, 0);
        int yes = 0, no = 0;
        foreach (var v in votes)
        {
            if (v.vote == 1) yes++;
            else if (v.vote == 0) no++;
        }
        return (yes, no);
    }

    private IEnumerator Timer()
    {
        var t = VoteSeconds;
        while (t > 0f)
        {
            if (KickVotingWindow.instance) KickVotingWindow.instance!.UpdVotesTimer(t);
            yield return new WaitSeconds(TimerStep);
            t -= TimerStep;
        }
        timerCrt = null;
        FinalCount();
    }

    /// <summary>Whether a room of this many players removes a player with this many yes answers.</summary>
    public static bool Kicks(int players, int yes) => players > 2 && yes > players * 0.5f;

    private void FinalCount()
    {
        if (!IsActive() || !Online.IsMasterClient || view == null) return;
        var players = Online.CurrentRoom?.PlayerCount ?? 0;
        var (yes, _) = Count();
        byte result = 0;
        var kicked = currentTarget!;
        if (Kicks(players, yes) && kicked.View?.Owner is { } owner)
        {
            StartRoutine(CloseLater(kicked, owner));
            view.Rpc("ShowKickAlert", owner);
            result = 1;
        }
        view.Rpc("VoteEndR", CallTarget.All, result);
    }

    private IEnumerator CloseLater(CharacterMotor kicked, NetPlayer owner)
    {
        yield return new WaitSeconds(KickDelay);
        if (kicked) Online.CloseConnection(owner);
    }

    [NetCall(From.Master)]
    private void VoteEndR(byte result)
    {
        currentTarget = null;
        ClearVotes();
        if (KickVotingWindow.instance) KickVotingWindow.instance!.OnVoteEnd(result == 1);
    }

    [NetCall(From.Master)]
    private void ShowKickAlert()
    {
        if (KickVotingWindow.instance) KickVotingWindow.instance!.ShowKickAlert();
        else if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    public void CancelVote()
    {
        if (timerCrt != null) StopRoutine(timerCrt);
        timerCrt = null;
        currentTarget = null;
        ClearVotes();
        if (KickVotingWindow.instance) KickVotingWindow.instance!.CancelVote();
    }

    public void OnPlayerDisconnected(CharacterMotor player)
    {
        if ((object?)currentTarget != null && ReferenceEquals(player, currentTarget)) CancelVote();
    }

    private void ClearVotes()
    {
        votes.Clear();
        voters.Clear();
    }
}
