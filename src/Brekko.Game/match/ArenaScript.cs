using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Game.weapons;

namespace Brekko.Game.match;

/// <summary>
/// The map's own configuration, one per map scene: the spawn points by mode and side (the direct children
/// of its point containers), the parking point of paused characters, the pick-up points, the limits on
/// placed objects and vehicles with their mode overrides, the sandbox categories, the jetpack fuel and the
/// battle-royale lobby border. It also drops the fall trigger under the map when the scene starts.
/// </summary>
public sealed class ArenaScript : Behaviour
{
    public const int SandboxMaxInvObjects = 320;
    public const int SingleMaxInvObjects = 999;
    public const int SingleMaxVehicles = 15;
    public const int UnlimitedFuel = 99999;

    /// <summary>Where the fall trigger lies: far below every map's lowest floor.</summary>
    public static readonly Vector3 FloorTriggerPosition = new(0f, -100f, 0f);

    /// <summary>The map scene's arena, set when it is created.</summary>
    public static ArenaScript? instance;

    public Transform? RespawnPointsContainer;
    public Transform? TeamAPointsContainer;
    public Transform? TeamBPointsContainer;
    public Transform? BattleRoyalePvPLobbyPointsContainer;
    public Transform? BattleRoyaleTeamALobbyPointsContainer;
    public Transform? BattleRoyaleTeamBLobbyPointsContainer;
    public Transform? EliteSquadLobbyPointsContainer;
    /// <summary>Pick-up spawn points; the pick-up generator reads this container's children itself.</summary>
    public Transform? BonusPointsContainer;
    /// <summary>Parking point of paused characters.</summary>
    public Transform? HiddenPoint;
    public int maxInvObjectsCount = 100;
    public int maxVehiclesCount = 10;
    /// <summary>Monsters on this map walk on the navigation mesh.</summary>
    public bool isNavMeshArena;
    public List<InventoryCategoryType> allowedInvCategories = new();
    public List<InventoryCategoryType> excludedInvCategories = new();
    public MapConfig mapConfig = new();
    /// <summary>The wall around the battle-royale lobby.</summary>
    public SceneObject? BRLobbyBorder;

    [NonSerialized] public List<Transform> RespawnPoints = new();
    [NonSerialized] public List<Transform> TeanARespawnPoints = new();
    [NonSerialized] public List<Transform> TeanBRespawnPoints = new();
    [NonSerialized] public List<Transform> BattleRoyalePvPLobbyPoints = new();
    [NonSerialized] public List<Transform> BattleRoyaleTeamALobbyPoints = new();
    [NonSerialized] public List<Transform> BattleRoyaleTeamBLobbyPoints = new();
    [NonSerialized] public List<Transform> EliteSquadLobbyPoints = new();

    static ArenaScript() => EngineLoop.Resetting += () => instance = null;

    private static GameMode Mode => MultiplayerController.gameType;

    /// <summary>Placed sandbox objects allowed: 320 in the sandbox, 999 in single play, else the map's own limit.</summary>
    public int MaxInvObjectsCount => Mode switch
    {
        GameMode.Sandbox => SandboxMaxInvObjects,
        GameMode.Single => SingleMaxInvObjects,
        _ => maxInvObjectsCount,
    };

    /// <summary>Vehicles a player may place: 15 in single play, else the map's own limit.</summary>
    public int MaxVehiclesCount => Mode == GameMode.Single ? SingleMaxVehicles : maxVehiclesCount;

    protected override void OnCreate()
    {
        instance = this;
        GameController.BattleRoyaleStarted += OnBattleRoyaleStarted;
        var mode = Mode;
        if (mode is GameMode.Single or GameMode.Sandbox) mapConfig.jetPackFuel = UnlimitedFuel;
        Fill(RespawnPoints, RespawnPointsContainer);
        Fill(TeanARespawnPoints, TeamAPointsContainer);
        Fill(TeanBRespawnPoints, TeamBPointsContainer);
        Fill(BattleRoyalePvPLobbyPoints, BattleRoyalePvPLobbyPointsContainer);
        Fill(BattleRoyaleTeamALobbyPoints, BattleRoyaleTeamALobbyPointsContainer);
        Fill(BattleRoyaleTeamBLobbyPoints, BattleRoyaleTeamBLobbyPointsContainer);
        Fill(EliteSquadLobbyPoints, EliteSquadLobbyPointsContainer);
        if (BRLobbyBorder)
        {
            var battleRoyale = mode is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams;
            BRLobbyBorder!.SetActive(battleRoyale);
            // A map with a lobby border names the categories of its battle royales only.
            if (!battleRoyale) allowedInvCategories.Clear();
        }
        if (allowedInvCategories.Count == 0) allowedInvCategories.AddRange(Enum.GetValues<InventoryCategoryType>());
        allowedInvCategories.RemoveAll(excludedInvCategories.Contains);
        if (mode == GameMode.Single)
        {
            excludedInvCategories.Clear();
            allowedInvCategories.Clear();
            allowedInvCategories.AddRange(Enum.GetValues<InventoryCategoryType>());
        }
    }

    protected override void OnStart()
    {
        var template = WeaponsPoolManager.instance?.floorTriggerPrefab;
        if (template) SceneObject.Instantiate(template!, FloorTriggerPosition, Quat.Euler(-90f, 0f, 0f));
    }

    protected override void OnDestroyed()
    {
        GameController.BattleRoyaleStarted -= OnBattleRoyaleStarted;
        if (instance == this) instance = null;
    }

    /// <summary>The battle royale left its lobby: the lobby border opens.</summary>
    public void OnBattleRoyaleStarted()
    {
        if (BRLobbyBorder) BRLobbyBorder!.SetActive(false);
    }

    public Transform GetRandomRespawnPoint() => Pick(RespawnPoints);

    /// <summary>A point of side A for <see cref="TeamID.TeamA"/>, of side B for any other side.</summary>
    public Transform GetTeamRespawnPoint(TeamID team) => Pick(team == TeamID.TeamA ? TeanARespawnPoints : TeanBRespawnPoints);

    public Transform GetBattleRoyalePvPLobbyPoint() => Pick(BattleRoyalePvPLobbyPoints);

    /// <summary>A lobby point of side A for <see cref="TeamID.TeamA"/>, of side B for any other side.</summary>
    public Transform GetBattleRoyaleTeamsLobbyPoint(TeamID team) =>
        Pick(team == TeamID.TeamA ? BattleRoyaleTeamALobbyPoints : BattleRoyaleTeamBLobbyPoints);

    public Transform GetEliteSquadLobbyPoint() => Pick(EliteSquadLobbyPoints);

    public Transform? GetHiddedRespawnPoint() => HiddenPoint;

    public bool IsCategoryAllowed(InventoryCategoryType category)
    {
        if (MaxInvObjectsCount == 0) return false;
        if (allowedInvCategories.Count == 0) return true;
        return allowedInvCategories.Contains(category);
    }

    private static void Fill(List<Transform> list, Transform? container)
    {
        list.Clear();
        if (container == null) return;
        for (var i = 0; i < container.ChildCount; i++) list.Add(container.GetChild(i));
    }

    private Transform Pick(List<Transform> points)
    {
        // An empty list is a fault of the map's document; the arena itself is the least harmful answer.
        if (points.Count == 0)
        {
            Log.Error($"ArenaScript: a point list of {SceneObject.Name} is empty");
            return Transform;
        }
        return points[SeededRandom.Range(0, points.Count)];
    }
}
