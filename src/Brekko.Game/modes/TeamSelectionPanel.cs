using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.modes;

/// <summary>
/// The side-choosing panel of the match HUD, opened once when the map scene starts. By the room's mode it
/// lets the player pick a side within a count-down, puts the player into the smaller side at once, or into
/// side A or no side; side A or B is the master's grant (<see cref="SideGrants"/>), and the granted side goes to
/// <see cref="MultiplayerController.JoinToTeam"/>, which creates the own character.
/// </summary>
public sealed class TeamSelectionPanel : Behaviour
{
    /// <summary>String-table key of the timer's text once the count-down has run out.</summary>
    public const string JoiningRandomKey = "joining_random";

    public SceneObject? TeamJoiningPlayerRowPrefab;
    public Transform? TeamAPlayersScrollContent;
    public Transform? TeamBPlayersScrollContent;
    public SceneObject? window;
    public SceneObject? SelectTeamA_Btn;
    public SceneObject? SelectTeamB_Btn;
    public SceneObject? FullTeamA_Btn;
    public SceneObject? FullTeamB_Btn;
    public UiLabel? timer;
    public float timeCounter = 12f;
    public SceneObject? loading;

    public bool joiningCompleted;
    public Routine? selectTeamCrt;
    public TimeSpan ts;
    public bool tablesInitialized;
    public int teamA_count;
    public int teamB_count;
    public List<TeamJoiningPlayerRow>? rows;

    private bool subscribed;
    private bool awaitingGrant;

    protected override void OnCreate()
    {
        GameController.PlayerJoined += OnPlayerJoined;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        GameController.PlayerJoined -= OnPlayerJoined;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
    }

    /// <summary>Applies the side policy of the room's mode.</summary>
    public void Show()
    {
        switch (MultiplayerController.gameType)
        {
            case GameMode.TeamFight:
                ShowTeamAPlayers();
                break;
            case GameMode.Duel:
                JoinDuel();
                break;
            case GameMode.CaptureFlag:
                JoinCaptureFlag();
                break;
            case GameMode.PlantBomb:
                JoinPlantBomb();
                break;
            case GameMode.BattleRoyaleTeams:
                SceneObject.SetActive(true);
                StartRoutine(JoinRandomTeams());
                break;
            case GameMode.Campaign:
                JoinCampaign();
                break;
            case GameMode.ZombieSurvival:
            case GameMode.Z_WaVe:
                break;
            default:
                JoinToTeam(TeamID.None);
                break;
        }
    }

    /// <summary>The manual choice with both side lists and the count-down.</summary>
    public void ShowTeamAPlayers()
    {
        SceneObject.SetActive(true);
        SetShown(FullTeamA_Btn, false);
        SetShown(FullTeamB_Btn, false);
        SetShown(loading, false);
        selectTeamCrt = StartRoutine(SelectTeamCRT(false));
    }

    public void JoinCaptureFlag()
    {
        SceneObject.SetActive(true);
        SetShown(window, false);
        StartRoutine(JoinCaptureFlagC());
    }

    public void JoinPlantBomb() => JoinCaptureFlag();

    public void JoinDuel()
    {
        if (RoomLimit > 2) ShowTeamAPlayers();
        else JoinCaptureFlag();
    }

    public void JoinCampaign()
    {
        SceneObject.SetActive(true);
        // One side for everyone: nothing to grant.
        Joined(TeamID.TeamA);
    }

    /// <summary>The player's pick (the side buttons): the master grants it while the side has room, else the other.</summary>
    public void JoinToTeam(TeamID team) => JoinSide(team, smaller: false);

    // A side of a two-sided mode is the master's to grant: two joiners choosing from what each sees would both
    // take the last place, or the side that looked smaller. Until the grant comes the panel waits, choosing nothing more.
    private void JoinSide(TeamID team, bool smaller)
    {
        if (awaitingGrant) return;
        if (team is TeamID.TeamA or TeamID.TeamB && SideGrants.instance is { } grants && grants
            && grants.Ask(team, smaller, granted => { if (this) Joined(granted); }))
        {
            awaitingGrant = true;
            SetShown(SelectTeamA_Btn, false);
            SetShown(SelectTeamB_Btn, false);
            SetShown(loading, true);
            return;
        }
        Joined(team);
    }

    private void Joined(TeamID team)
    {
        awaitingGrant = false;
        var hud = GameWindow.instance;
        if (hud) hud!.HideTeamJoiningPanel();
        else SceneObject.SetActive(false);
        if (MultiplayerController.instance) MultiplayerController.instance!.JoinToTeam(team);
        else Log.Warning("TeamSelectionPanel: no connection manager to join a side with");
        if (hud) hud!.ShowMainUI(true);
        joiningCompleted = true;
    }

    public void JoinToTeam_A() => JoinToTeam(TeamID.TeamA);

    public void JoinToTeam_B() => JoinToTeam(TeamID.TeamB);

    /// <summary>Builds the side lists 0.4 s after it starts; the argument is not used.</summary>
    public IEnumerator SelectTeamCRT(bool forceJoinTo)
    {
        if (joiningCompleted) yield break;
        Log.Info("SelectTeamCRT");
        if (GameWindow.instance) GameWindow.instance!.ShowMainUI(false);
        if (TeamJoiningPlayerRowPrefab != null) ObjectPool.CreatePool(TeamJoiningPlayerRowPrefab, 1);
        yield return new WaitSeconds(0.4f);

        tablesInitialized = true;
        rows ??= new List<TeamJoiningPlayerRow>();
        foreach (var row in rows) ObjectPool.Recycle(row);
        rows.Clear();
        teamA_count = teamB_count = 0;
        var hub = GameController.instance;
        if (hub)
        {
            foreach (var player in hub!.Players)
            {
                if (!player) continue;
                var parent = player.myTeam switch
                {
                    TeamID.TeamA => TeamAPlayersScrollContent,
                    TeamID.TeamB => TeamBPlayersScrollContent,
                    _ => null,
                };
                if (player.myTeam == TeamID.TeamA) teamA_count++;
                else if (player.myTeam == TeamID.TeamB) teamB_count++;
                var copy = ObjectPool.Spawn(TeamJoiningPlayerRowPrefab, parent);
                var row = copy?.GetComponent<TeamJoiningPlayerRow>();
                if (row == null) continue;
                rows.Add(row);
                // A side-less character's row stays out of both lists.
                if (parent == null) copy!.SetActive(false);
                copy!.Transform.LocalScale = System.Numerics.Vector3.One;
                row.SetPlayerName(player.playerInfo.name);
            }
        }

        var half = RoomLimit / 2;
        SetShown(FullTeamA_Btn, teamA_count == half);
        SetShown(SelectTeamA_Btn, teamA_count < half);
        SetShown(FullTeamB_Btn, teamB_count == half);
        SetShown(SelectTeamB_Btn, teamB_count < half);
        if (RoomLimit == 1) JoinToTeam(TeamID.TeamA);
    }

    /// <summary>The smaller side after 0.2 s.</summary>
    public IEnumerator JoinCaptureFlagC()
    {
        yield return new WaitSeconds(0.2f);
        JoinSide(SmallerTeam(), smaller: true);
    }

    /// <summary>The smaller side a frame after the window is hidden.</summary>
    public IEnumerator JoinRandomTeams()
    {
        SetShown(window, false);
        yield return null;
        JoinSide(SmallerTeam(), smaller: true);
    }

    public void UpdateTables()
    {
        if (joiningCompleted || awaitingGrant || !tablesInitialized) return;
        if (MultiplayerController.gameType is not (GameMode.TeamFight or GameMode.Duel)) return;
        if (selectTeamCrt != null) StopRoutine(selectTeamCrt);
        selectTeamCrt = StartRoutine(SelectTeamCRT(false));
    }

    private void OnPlayerJoined(CharacterMotor player) => UpdateTables();

    private void OnPlayerDisconnected(CharacterMotor player) => UpdateTables();

    protected override void OnUpdate()
    {
        timeCounter -= Time.Delta;
        if (timeCounter > 0f)
        {
            ts = TimeSpan.FromSeconds(timeCounter);
            if (timer != null) timer.text = GameWindow.TimeStrings[Math.Min((int)timeCounter, 60)];
            return;
        }
        if (timer != null) timer.text = LocalizatioManager.GetStringByKey(JoiningRandomKey);
        if (timeCounter < -0.7f) SetShown(loading, true);
        if (timeCounter >= -1.3f || joiningCompleted || awaitingGrant) return;
        TeamID team;
        if (teamA_count < teamB_count) team = TeamID.TeamA;
        else if (teamA_count > teamB_count) team = TeamID.TeamB;
        else team = SeededRandom.Value > 0.5f ? TeamID.TeamA : TeamID.TeamB;
        // Counted here, but the master's count of the smaller side is the one that holds.
        JoinSide(team, smaller: true);
    }

    // Counted from the characters this client sees; the own one does not exist yet.
    private static TeamID SmallerTeam()
    {
        int a = 0, b = 0;
        var hub = GameController.instance;
        if (hub)
            foreach (var p in hub!.Players)
            {
                if (!p) continue;
                if (p.myTeam == TeamID.TeamA) a++;
                else if (p.myTeam == TeamID.TeamB) b++;
            }
        return b < a ? TeamID.TeamB : TeamID.TeamA;
    }

    private static int RoomLimit => Online.CurrentRoom?.MaxPlayers ?? 0;

    private static void SetShown(SceneObject? target, bool shown)
    {
        if (target != null) target.SetActive(shown);
    }
}
