using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes.plantbomb;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/>: the bomb mode's objects and fixtures on the
/// built map (the start point and two sites away from the side rows), the own character walked to them, a kill
/// through the hitting client's path, forged calls and keys, and plain-typed readings of the rounds and the bomb.
/// </summary>
public static class BombDriver
{
    /// <summary>Where the built map's bomb waits, and its two sites.</summary>
    public static readonly Vector3 Start = new(6, 0.1f, -12), SiteA = new(-8, 0, -14), SiteB = new(-8, 0, 24);

    public static int sessionsFinished, gamesFinished, pickUps, drops, plants, defusesDone;
    public static int lastGameWinner = -1;

    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;
    private static PlantBombManager? Manager => PlantBombManager.instance;
    private static PlantingBomb? Bomb => PlantingBomb.instance is { } b && b ? b : null;

    /// <summary>The built map gets the bomb mode's template and fixtures; call before the player joins.</summary>
    public static void Setup()
    {
        MatchDriver.extraObjects = Fixtures;
        PlantBombManager.SessionFinished += _ => sessionsFinished++;
        PlantBombManager.GameFinished += w => { gamesFinished++; lastGameWinner = (int)w; };
        PlantingBomb.BombPickedUp += _ => pickUps++;
        PlantingBomb.BombDropped += () => drops++;
        PlantingBomb.BombPlanted += () => plants++;
        PlantingBomb.DiffuseFinished += () => defusesDone++;
        if (!InvItemsPrefabDatabase.instance) SceneObject.Instantiate(Resources.Load("Catalogue")!);
    }

    private static SceneObject[] Fixtures()
    {
        var file = Path.Combine(Resources.ContentRoot, "templates", "modes/plantbomb/PlantBomb.json");
        var mode = Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), "modes/plantbomb/PlantBomb", out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
        var sites = SceneObject.CreateTemplate("BombSites");
        var start = SceneObject.CreateTemplate("BombStart");
        start.Transform.SetParent(sites.Transform, false);
        start.Transform.LocalPosition = Start;
        foreach (var (name, at, id) in new[] { ("SiteA", SiteA, BombPlantSiteId.SiteA), ("SiteB", SiteB, BombPlantSiteId.SiteB) })
        {
            var site = SceneObject.CreateTemplate(name);
            site.Transform.SetParent(sites.Transform, false);
            site.Transform.LocalPosition = at;
            site.Tag = BombPlantZone.ZoneTag;
            var box = site.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(6, 4, 6);
            box.center = new Vector3(0, 2, 0);
            var point = SceneObject.CreateTemplate("PlantPoint");
            point.Transform.SetParent(site.Transform, false);
            point.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            var zone = site.AddComponent<BombPlantZone>();
            zone.suteId = id;
            zone.BombPlantPoint = point.Transform;
            zone.hudPoint = point.Transform;
        }
        return [mode, sites];
    }

    // ---- settings every client takes (short fuses and rounds for the tests) ----

    public static void SetTimes(float roundSeconds, float fuseSeconds, float defuseSeconds)
    {
        if (Manager != null) Manager.roundSeconds = roundSeconds;
        if (Bomb != null)
        {
            Bomb.fuseSeconds = fuseSeconds;
            Bomb.defuseSeconds = defuseSeconds;
        }
    }

    // ---- actions ----

    /// <summary>Puts the own character at a point (as if it had walked there).</summary>
    public static void GoTo(float x, float y, float z)
    {
        var me = Me!;
        me.Transform.Position = new Vector3(x, y, z);
        Physics.SyncTransforms();
    }

    public static void GoToBomb()
    {
        var p = Bomb!.Transform.Position;
        GoTo(p.X + 0.3f, 0.05f, p.Z);
    }

    public static void GoToSite(int site)
    {
        var p = site == 0 ? SiteA : SiteB;
        GoTo(p.X + 1f, 0.05f, p.Z);
    }

    public static void GoToSpawn() => Me!.GoToSpawnPoint();

    /// <summary>This client's copy of another's character takes a deadly hit from the own character, as a bullet's would.</summary>
    public static void Kill(int viewId)
    {
        var victim = Hub!.Players.First(p => p && p.ViewID == viewId);
        victim.ApplyDamage(500f, Me!.ViewID);
    }

    public static void Leave() => Hub?.GoToMainMenu();

    /// <summary>The dead own character comes back, as the death window's continue does.</summary>
    public static void Respawn() => Me!.Respawn();

    /// <summary>Calls of the mode sent by this client, whoever it is.</summary>
    public static void SendManagerCall(string method, int target, object[] args) =>
        Manager!.GetComponent<NetworkView>()!.Rpc(method, (CallTarget)target, args);

    /// <summary>Writes a room key of the mode as this client, whoever it is.</summary>
    public static void WriteRoomKey(string key, object value) => Online.CurrentRoom!.SetProperties(new PropertyTable { [key] = value });

    /// <summary>The master's own end of the current round, as the time-out or the explosion would send it.</summary>
    public static bool CloseRoundNow(int winner) => Manager!.CloseRound((TeamID)winner, PlantBombManager.Round, "test");

    // ---- readings ----

    /// <summary>The developer's overlay of the room keys as it reads them now, and whether it is on the screen.</summary>
    public static string Overlay => RoomPropsViewer.Describe(Online.CurrentRoom!.Properties);
    public static bool OverlayShown => SceneObject.FindAll<RoomPropsViewer>(includeInactive: true).Any(v => v.log is { } l && l.SceneObject.ActiveInHierarchy);

    public static int Status => (int)PlantBombManager.PbSessionStatus;
    public static int Round => PlantBombManager.Round;
    public static int ScoreA => Manager?.teamAscore ?? -1;
    public static int ScoreB => Manager?.teamBscore ?? -1;
    public static double RoundStart => Manager?.sessionStartTime ?? double.NaN;
    public static double RoomRoundStart =>
        Online.CurrentRoom is { } r && r.Properties.TryGet<double>(PlantBombManager.StartTimeKey, out var s) ? s : double.NaN;
    public static int RoomScoreA => Online.CurrentRoom is { } r && r.Properties.TryGet<byte>(PlantBombManager.TeamAScoreKey, out var s) ? s : -1;
    public static int RoomScoreB => Online.CurrentRoom is { } r && r.Properties.TryGet<byte>(PlantBombManager.TeamBScoreKey, out var s) ? s : -1;
    public static int RoomStatus => Online.CurrentRoom is { } r && r.Properties.TryGet<byte>(PlantBombManager.SessionStatusKey, out var s) ? s : -1;
    public static bool RoomOpen => Online.CurrentRoom?.IsOpen ?? false;
    public static int BombStatus => Bomb != null ? (int)Bomb.status : -1;
    public static int Carrier => Bomb?.currentOwner is { } c && c ? c.ViewID : 0;
    public static float[] BombPosition => Bomb is { } b ? [b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z] : [];
    public static double PlantTime => Bomb?.BombPlantTime ?? double.NaN;
    public static int Winner => (int)(Manager?.winnerTeam ?? TeamID.None);
    public static bool Alive => Me is { IsAlive: true };

    private static PlantBombWidget? Widget => SceneObject.FindAll<PlantBombWidget>(includeInactive: true).FirstOrDefault();
    private static PlantBombFinalTable? Table => SceneObject.FindAll<PlantBombFinalTable>(includeInactive: true).FirstOrDefault();

    public static string Clock => Widget?.timer?.text ?? "";
    public static string Scores => $"{Widget?.CoTerrPlayersCount?.text}:{Widget?.TerrPlayersCount?.text}";
    public static bool WaitingShown => Widget?.waitingPlayersPanel is { } w && w.ActiveSelf;
    public static bool PlantedShown => Widget?.bombPlantedMsg is { } m && m.ActiveSelf;
    public static bool DeliverShown => Widget?.deliverBombMsg is { } m && m.ActiveSelf;
    public static bool DefuseBarShown => Widget?.diffuseProgressPanel is { } p && p.SceneObject.ActiveSelf;
    public static string DefuseText => Widget?.diffuseProgress?.text ?? "";
    public static bool TableShown => Table is { } t && t.SceneObject.ActiveInHierarchy;
    public static bool PlayAgainShown => Table?.playAgainButton is { } b && b.ActiveInHierarchy;
    public static string TableCoins => Table?.totalCoinsLabel?.text ?? "";
    public static int Coins => LocalStore.currencyBalance;
}
