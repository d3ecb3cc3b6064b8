using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// Opens a capture-the-flag map alone (offline, a room of one) for pictures: "carry" shows the own chicken from
/// behind carrying the other side's case with the HUD's message and reminder; "table" shows a match won 3 to 1.
/// As the master of its room of one it sets what a second player and the match would have brought.
/// </summary>
public sealed class CaptureFlagShowcase : Behaviour
{
    public MapID map = MapID.Farmyard;
    public string show = "carry";
    /// <summary>Seconds after the own character appears before the state is set.</summary>
    public float delay = 1.5f;

    private float since = -1f;
    private int step;

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        MultiplayerController.gameType = GameMode.CaptureFlag;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        Online.OfflineMode = true;
        controller.CreateSingleRoom();
    }

    protected override void OnUpdate()
    {
        var hub = GameController.instance;
        var manager = CaptureFlagManager.instance;
        if (step > 1 || hub == null || !hub || hub.OurPlayer is not { } me || !me || manager == null || !manager) return;
        if (since < 0f) since = Time.Now;
        if (Time.Now - since < delay) return;
        var room = Online.CurrentRoom;
        if (step == 0)
        {
            room?.SetPropertyIfAbsent(CaptureFlagManager.StartedKey, (byte)1);
            step = 1;
            return;
        }
        if (!manager.isInitialized) return;
        step = 2;
        var enemyCase = manager.GetSecretCase(me.myTeam == TeamID.TeamB ? SecretCaseID.CaseA : SecretCaseID.CaseB);
        if (show == "table")
        {
            manager.teamAscore = me.myTeam == TeamID.TeamB ? (byte)1 : (byte)3;
            manager.teamBscore = me.myTeam == TeamID.TeamB ? (byte)3 : (byte)1;
            me.playerInfo.score = 64;
            manager.GameCompleted(me.myTeam);
            return;
        }
        enemyCase?.MasterSet(CaseState.Captured, me.ViewID, CaseReturn.None);
        if (CarOrPlayerSwitcher.instance is { } director && director) director.TottleCameras();
    }
}
