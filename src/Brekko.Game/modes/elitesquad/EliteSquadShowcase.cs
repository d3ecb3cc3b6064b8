using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.match;
using Brekko.Game.modes.monsters;
using Brekko.Game.vehicles;
using Brekko.Net.Client;

namespace Brekko.Game.modes.elitesquad;

/// <summary>
/// Opens a mission map alone (offline, a room of one) and plays the mission through its real rules for pictures:
/// "monsters" starts it and lets a pack of monsters come at the own chicken; "heli" walks the chicken over every
/// document, so the helicopter lands beside it; "complete" boards it too, and the flight ends on the completion screen.
/// "together" plays it online instead: every copy started so joins one room of the mission on the given server,
/// the master takes the even documents and the others the odd ones, and all board the helicopter.
/// </summary>
public sealed class EliteSquadShowcase : Behaviour
{
    public MapID map = MapID.SnowyRidge;
    public string show = "monsters";
    public string[] monsters = ["monster_zombie", "monster_spider", "monster_bomb", "monster_zombie", "monster_boss"];

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        MultiplayerController.gameType = GameMode.EliteSquad;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        if (show == "together")
        {
            MultiplayerController.JoinedToLobby += () => controller.JoinRandomGame();
            controller.ConnectToNetwork();
        }
        else
        {
            Online.OfflineMode = true;
            controller.CreateSingleRoom();
        }
        StartRoutine(Play());
    }

    private static GameController? Hub => GameController.instance ? GameController.instance : null;

    private static void Put(Transform t, Vector3 at)
    {
        t.Position = at;
        Physics.SyncTransforms();
    }

    private static IEnumerator KeepAlive(character.CharacterMotor me)
    {
        while (me)
        {
            me.playerInfo.hitPoints = me.playerInfo.max_hp;
            yield return null;
        }
    }

    private IEnumerator Play()
    {
        while (Hub?.OurPlayer == null || ElitSquadeGameManager.instance is not { } m || !m || !EliteSquadLobby.isWaiting) yield return null;
        yield return new WaitSeconds(0.5f);
        if (show == "together")
        {
            // The first player waits for a second one (at most 30 s), then starts.
            var until = Time.Now + 30f;
            while (Hub!.Players.Count < 2 && Time.Now < until) yield return null;
            yield return new WaitSeconds(1f);
            if (Online.IsMasterClient) SceneObject.FindFirst<EliteSquadLobby>()?.OnStartNowBtn();
        }
        else SceneObject.FindFirst<EliteSquadLobby>()?.OnStartNowBtn();
        while (!ElitSquadeGameManager.instance!.IsStarted) yield return null;
        var me = Hub!.OurPlayer!;
        var mission = ElitSquadeGameManager.instance!;
        var rescue = EliteSquadResqueManager.instance!;
        if (CarOrPlayerSwitcher.instance is { } director && director) director.TottleCameras();
        // The pictures are of the mission going on: the chicken is kept on its feet.
        StartRoutine(KeepAlive(me));
        if (show == "monsters")
        {
            // From the lobby's pad, open ground: the pack comes from the map's middle.
            var at = me.Transform.Position;
            var towards = Vector3.Normalize(new Vector3(-at.X, 0f, -at.Z));
            me.Transform.Rotation = Quat.LookRotation(towards);
            at += towards * 3f;
            for (var i = 0; i < monsters.Length; i++)
                Online.InstantiateRoomObject(monsters[i], at + towards * (24f + (i % 2) * 3f) + Vector3.Cross(towards, Vector3.UnitY) * (-6f + i * 3f), Quat.LookRotation(-towards));
            yield break;
        }
        rescue.ChoppaWaintingTime = show == "heli" ? 200f : 60f;
        var mine = Online.IsMasterClient ? 0 : 1;
        for (var i = 0; i < mission.secretDocs.Count; i++)
        {
            var doc = mission.secretDocs[i];
            if (show == "together" && i % 2 != mine) continue;
            Put(me.Transform, doc.Transform.Position + new Vector3(0.2f, 0.05f, 0f));
            var until = Time.Now + 3f;
            while (doc.SceneObject.ActiveSelf && Time.Now < until) yield return null;
        }
        while (!mission.IsRescue) yield return null;
        var heli = rescue.ResqueHeli!;
        var land = heli.landingPoint!.Position;
        Put(me.Transform, land + new Vector3(6f, 0.1f, -7f));
        me.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(-6f, 0f, 7f)));
        if (show == "heli") yield break;
        heli.deliveredAt = 6f;
        heli.hideMapAt = 2f;
        heli.disableFogAt = 2.5f;
        yield return new WaitSeconds(heli.landSeconds + 0.5f);
        Put(me.Transform, land + new Vector3(2.5f, 0.1f, 0f) + new Vector3(0f, 0f, mine * 1.5f));
        yield return null;
        me.OnEnterCar(heli);
    }
}
