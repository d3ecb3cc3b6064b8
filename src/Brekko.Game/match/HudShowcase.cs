using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// Opens a map alone (offline, a room of one) and puts the match HUD in one of its states, for pictures of
/// it: "match" (widgets, a damage number and the kill badge), "death" (the death window) or "table" (the
/// mode's result table).
/// </summary>
public sealed class HudShowcase : Behaviour
{
    public GameMode mode = GameMode.PvP;
    public MapID map = MapID.GrainSilos;
    public string show = "match";
    /// <summary>Seconds after the own character appears before the state is set.</summary>
    public float delay = 1.5f;
    public string otherName = "Rooster";

    private float since = -1f;
    private bool done;

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        MultiplayerController.gameType = mode;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        Online.OfflineMode = true;
        controller.CreateSingleRoom();
    }

    protected override void OnUpdate()
    {
        if (done || !GameController.instance || !GameController.instance!.OurPlayer || GameWindow.instance == null) return;
        if (since < 0f) since = Time.Now;
        if (Time.Now - since < delay) return;
        done = true;
        var hub = GameController.instance;
        var me = hub.OurPlayer!;
        switch (show)
        {
            case "death":
                me.playerInfo.hitPoints = 0;
                me.lastDamagedMeViewID = 0;
                // As at a death: the spectator rig takes the camera off the body, which hides, gun and all.
                if (Brekko.Game.vehicles.CarOrPlayerSwitcher.instance is { } director && director) director.ActivateKillercamera(me.Transform);
                me.playerClothingManager?.HideAll(true);
                foreach (var w in SceneObject.FindAll<MyKillerWindow>(includeInactive: true))
                {
                    w.OnPlayerKilled(me);
                    if (w.killerName != null) { w.killerName.text = otherName; w.killerName.SceneObject.SetActive(true); }
                    if (w.messagePanel != null) w.messagePanel.SetActive(true);
                }
                break;
            case "table":
                me.fragsCount = 4;
                me.playerInfo.killAssistsCount = 1;
                me.playerInfo.deathCount = 2;
                me.playerInfo.score = 43;
                hub.teamScores = new TeamsScores(5, 3);
                GameWindow.instance.OnMatchFinished();
                break;
            default:
                me.playerInfo.hitPoints = 64;
                me.playerInfo.armor = 40;
                GameWindow.instance.SetAmmo(24);
                GameWindow.instance.SetGrenades(2, 1, 0);
                var ahead = me.Transform.Position + me.Transform.Forward * 4f + Vector3.UnitY * 1.2f;
                HUDManager.instance?.ShowTextDamage(25f, ahead);
                foreach (var k in SceneObject.FindAll<KillEventsWidget>()) k.OnPlayerMakeKill();
                break;
        }
    }
}
