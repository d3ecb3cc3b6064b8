using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Net.Views;

namespace Brekko.Game.character;

/// <summary>
/// The networked character of one player: its identity, side and vitals, and its registration with the
/// match hub. A small first cut holding what the hub reads and calls; the full motor grows from it.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    /// <summary>Identity and vitals that score boards, plates and tables read.</summary>
    [Serializable]
    public sealed class PlayerInfo
    {
        public string id = "";
        public string name = "Player";
        public short hitPoints;
        public short armor;
        public byte max_hp = 100;
        public byte max_armor = 100;
        public int deathCount;
        public int killAssistsCount;
        public int score;
    }

    public PlayerInfo playerInfo = new();
    public TeamID myTeam;
    public int fragsCount;
    public int lastKillerId;
    public bool isPaused;

    private NetworkView? view;

    /// <summary>The id of the character's network view: the player's identity in calls.</summary>
    public int ViewID => view != null ? view.ViewId : 0;

    public NetworkView? View => view;

    public bool IsMine => view != null && view.IsMine;

    /// <summary>The character has hit points left (not the same as existing, which <c>!= null</c> tells).</summary>
    public new bool IsAlive => playerInfo.hitPoints > 0;

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        var data = view?.CreationData ?? [];
        if (data.Length > 0 && Enum.IsDefined((TeamID)data[0])) myTeam = (TeamID)data[0];
    }

    protected override void OnStart()
    {
        playerInfo.hitPoints = playerInfo.max_hp;
        var owner = view?.Owner;
        if (owner != null) playerInfo.name = owner.Nickname;
        if (GameController.instance) GameController.instance!.OnPlayerConnected(this);
    }

    protected override void OnDestroyed()
    {
        if (GameController.instance) GameController.instance!.OnOtherPlayerDisconnected(this);
    }

    /// <summary>Out of play until the player plays on.</summary>
    public void EnterPauseMode() => isPaused = true;

    public void OutFromPauseMode() => isPaused = false;

    /// <summary>Full health and a fresh kill counter for the next match.</summary>
    public void ResetOnPlayAgain()
    {
        playerInfo.hitPoints = playerInfo.max_hp;
        fragsCount = 0;
    }

    /// <summary>The own character tells a newcomer its state.</summary>
    public void OnNewPlayerJoined(CharacterMotor newcomer) { }

    public void HandleMyDeath() => playerInfo.deathCount++;

    public void HandleMakeKill() => fragsCount++;

    public void HandleMakeKillAssist() => playerInfo.killAssistsCount++;

    /// <summary>Score of the match; in team fight it counts for the side too.</summary>
    public void AddScore(int score)
    {
        playerInfo.score += score;
        if (GameController.instance) GameController.instance!.AddTeamScore(score, myTeam);
    }
}
