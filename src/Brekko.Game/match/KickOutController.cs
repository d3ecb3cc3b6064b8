using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// The room's vote to remove a player: anyone proposes, the master starts the vote (one at a time, not on the
/// proposer, at most one proposal per player every half minute), every client runs a 15 s vote and counts the answers,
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
    /// <summary>Seconds before the same player may propose another vote.</summary>
    public const double ProposalPeriod = 30;

    public static KickOutController? instance;

    public List<VoteItem> votes = new();
    public CharacterMotor? currentTarget;
    public Routine? timerCrt;

    private readonly HashSet<int> voters = new();
    private readonly Dictionary<int, double> lastProposal = new();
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

    /// <summary>
    /// Proposes a vote. The master alone starts one, so that every client votes on the same player: a proposal
    /// goes to the master, which checks it and starts the vote for the room.
    /// </summary>
    public void StartVote(int target, int voteSuggester)
    {
        if (IsActive() || view == null) return;
        if (Online.CurrentRoom == null) return;
        if (Online.IsMasterClient)
        {
            if (MayStart(target, Online.LocalPlayer)) view.Rpc("VoteStartR", CallTarget.All, target, voteSuggester);
            return;
        }
        view.Rpc("VoteStartR", CallTarget.Master, target, voteSuggester);
    }

    public void Vote(CharacterMotor? voter, byte vote)
    {
        if (voter == null || view == null) return;
        view.Rpc("VoteR", CallTarget.All, voter.ViewID, vote);
    }

    // A proposal on the master, or the master's start on every client: the same call, told apart by its sender.
    [NetCall(From.Anyone)]
    private void VoteStartR(int target, int voteSuggester, CallInfo info)
    {
        var master = Online.CurrentRoom?.MasterActor ?? 0;
        if (info.Sender == null) return;
        if (info.Sender.Actor != master)
        {
            if (!Online.IsMasterClient)
            {
                Log.Warning("VoteStartR: a start not sent by the master, dropped");
                return;
            }
            if (MayStart(target, info.Sender)) view?.Rpc("VoteStartR", CallTarget.All, target, voteSuggester);
            return;
        }
        Log.Info("VoteStartR " + target.ToString(CultureInfo.InvariantCulture));
        var character = Online.FindView(target)?.GetComponent<CharacterMotor>();
        if (character == null) return;
        // A start while a vote runs (a master that changed meanwhile) leaves the running vote as it is.
        if (IsActive()) return;
        currentTarget = character;
        ClearVotes();
        if (KickVotingWindow.instance) KickVotingWindow.instance!.OnVoteStart(character);
        if (timerCrt != null) StopRoutine(timerCrt);
        timerCrt = StartRoutine(Timer());
    }

    // The master's look at a proposal: no vote runs, the proposer is in the room and is not the one voted on,
    // the one voted on has a character here, and the proposer started none in the last half minute.
    private bool MayStart(int target, NetPlayer proposer)
    {
        var character = Online.FindView(target)?.GetComponent<CharacterMotor>();
        string? refusal = IsActive() ? "a vote runs already"
            : Online.CurrentRoom?.Player(proposer.Actor) == null ? "the proposer is not in the room"
            : character == null || character.View == null ? "no such player"
            : character.View.OwnerActor == proposer.Actor ? "a vote on oneself"
            : lastProposal.TryGetValue(proposer.Actor, out var at) && Online.Time - at < ProposalPeriod ? "another proposal too soon"
            : null;
        if (refusal != null)
        {
            Log.Warning("VoteStartR: " + refusal + ", refused");
            return false;
        }
        lastProposal[proposer.Actor] = Online.Time;
        return true;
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
