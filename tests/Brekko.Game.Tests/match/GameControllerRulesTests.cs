/*
 * Checks the hub's answers on team colours, team scores and the running clock without joining a
 * room. The mode is the static MultiplayerController.gameType, so the colour and score tests set
 * it themselves before asking the hub. ClockRuns takes the mode as an argument instead and needs
 * no scene at all.
 */
using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;

namespace Brekko.Game.Tests.match;

/// <summary>The hub's rules that need no room: colours by mode and side, team scores outside team fight, the clock's modes.</summary>
public class GameControllerRulesTests : FrontendTestBase
{
    /// <summary>
    /// All three differ from each other and from white, so a colour taken from the wrong rule
    /// cannot pass by chance.
    /// </summary>
    private static readonly Color Friend = new(0.2f, 0.4f, 0.9f, 1f), Foe = new(0.9f, 0.3f, 0.2f, 1f), Free = new(0.9f, 0.8f, 0.2f, 1f);

    /// <summary>
    /// The hub is never handed the DataModel, yet GetTeamColor answers with the colours set here.
    /// </summary>
    private static GameController Hub()
    {
        var data = new SceneObject("Data").AddComponent<DataModel>();
        data.teamA_Color = Friend;
        data.teamB_Color = Foe;
        data.freeModeColor = Free;
        return new SceneObject("Hub").AddComponent<GameController>();
    }

    /// <summary>
    /// The player's chosen side is TeamA in every row, so in TeamFight TeamA is friend and TeamB
    /// foe. FreeMode ignores the side: None and TeamA both give free.
    /// </summary>
    [Theory]
    [InlineData(GameMode.PvP, TeamID.None, "foe")]
    [InlineData(GameMode.Sandbox, TeamID.None, "white")]
    [InlineData(GameMode.FreeMode, TeamID.None, "free")]
    [InlineData(GameMode.FreeMode, TeamID.TeamA, "free")]
    [InlineData(GameMode.EliteSquad, TeamID.None, "friend")]
    [InlineData(GameMode.TeamFight, TeamID.TeamA, "friend")]
    [InlineData(GameMode.TeamFight, TeamID.TeamB, "foe")]
    public void TheTeamColourFollowsTheModeAndTheChosenSide(GameMode mode, TeamID team, string expected)
    {
        MultiplayerController.gameType = mode;
        new SceneObject("Network").AddComponent<MultiplayerController>();
        // Runs one frame between adding the controller and using its static instance, which the
        // next line dereferences.
        EngineLoop.Step(0.02f);
        MultiplayerController.instance!.playerSelectedTeamID = TeamID.TeamA;
        var hub = Hub();
        var colour = expected switch { "foe" => Foe, "friend" => Friend, "free" => Free, _ => Color.White };
        Assert.Equal(colour, hub.GetTeamColor(team));
        // Without an own character nobody is a team mate.
        Assert.False(hub.IsTeamMate(team));
        // This colour goes by team mate, not by mode, so even the rows expecting friend or white
        // above give Foe here.
        Assert.Equal(Foe, hub.GetTemRelColor(team));
    }

    [Fact]
    public void TeamScoresCountInTeamFightOnly()
    {
        MultiplayerController.gameType = GameMode.PvP;
        var hub = Hub();
        hub.AddTeamScore(10, TeamID.TeamA);
        Assert.Equal(0, hub.teamScores.TeamAScore);

        MultiplayerController.gameType = GameMode.TeamFight;
        // The same hub carries on from PvP: had those first 10 points been kept, TeamA would now
        // hold 20.
        hub.AddTeamScore(10, TeamID.TeamA);
        hub.AddTeamScore(3, TeamID.TeamB);
        hub.AddTeamScore(5, TeamID.None);
        Assert.Equal((10, 3), (hub.teamScores.TeamAScore, hub.teamScores.TeamBScore));
        Assert.Equal(10, hub.GetTeamScore(TeamID.TeamA));
        // With no side the answer is -1, which cannot be mistaken for a real score of 0.
        Assert.Equal(-1, hub.GetTeamScore(TeamID.None));
        Assert.Equal(-1, hub.MyTeamScore);
    }

    [Theory]
    [InlineData(GameMode.PvP, true)]
    [InlineData(GameMode.TeamFight, true)]
    [InlineData(GameMode.Campaign, true)]
    [InlineData(GameMode.Z_WaVe, true)]
    [InlineData(GameMode.Sandbox, true)]
    [InlineData(GameMode.FreeMode, true)]
    [InlineData(GameMode.Single, true)]
    [InlineData(GameMode.CaptureFlag, false)]
    [InlineData(GameMode.BattleRoyalePvP, false)]
    [InlineData(GameMode.BattleRoyaleTeams, false)]
    [InlineData(GameMode.PlantBomb, false)]
    [InlineData(GameMode.Duel, false)]
    [InlineData(GameMode.EliteSquad, false)]
    [InlineData(GameMode.ZombieSurvival, false)]
    public void TheClockRunsInTheTimedAndFreeModes(GameMode mode, bool runs) => Assert.Equal(runs, GameController.ClockRuns(mode));
}
