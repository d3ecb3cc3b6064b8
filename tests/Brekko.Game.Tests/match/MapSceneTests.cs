using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.Tests.match;

/// <summary>
/// Every map scene as its document builds it: it loads, its arena has the points its modes draw from, and
/// every point a rule reads stands on walkable ground with room for the character.
/// </summary>
public class MapSceneTests : GameContentTestBase
{
    // The character: a capsule 1.6 high; its radius with the mover's skin.
    private const float CharacterHeight = 1.6f;
    private const float CharacterRadius = 0.35f;
    private const float GroundBelow = 2f;
    private static readonly float WalkableNormalY = MathF.Cos(45f * MathF.PI / 180f);

    public MapSceneTests() : base(freshTemplates: true) => MultiplayerController.gameType = GameMode.PvP;

    public static TheoryData<MapID> AllMaps()
    {
        var data = new TheoryData<MapID>();
        foreach (var id in Enum.GetValues<MapID>()) data.Add(id);
        return data;
    }

    private static Map CatalogueEntry(MapID id)
    {
        var model = Resources.Load<DataModel>("RunData");
        Assert.NotNull(model);
        return Assert.Single(model!.Maps, m => m.mapID == id);
    }

    private static ArenaScript Load(MapID id)
    {
        Assert.True(Engine.Core.Scenes.LoadNow(id.ToString()), $"{id} did not load");
        Frames(2);
        Physics.SyncTransforms();
        Assert.Single(SceneObject.FindAll<ArenaScript>(includeInactive: true));
        return ArenaScript.instance!;
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void EveryMapLoadsWithThePointListsItsModesDrawFrom(MapID id)
    {
        Assert.Empty(DocumentLoader.Validate(DocumentLoader.SceneFile(id.ToString())!));
        var entry = CatalogueEntry(id);
        var arena = Load(id);

        Assert.True(arena.RespawnPoints.Count >= 8, $"{id}: {arena.RespawnPoints.Count} general points");
        Assert.True(arena.TeanARespawnPoints.Count >= 4, $"{id}: {arena.TeanARespawnPoints.Count} side A points");
        Assert.True(arena.TeanBRespawnPoints.Count >= 4, $"{id}: {arena.TeanBRespawnPoints.Count} side B points");
        Assert.True(arena.BonusPointsContainer != null && arena.BonusPointsContainer.ChildCount > 0, $"{id}: no pick-up points");
        Assert.NotNull(arena.GetHiddedRespawnPoint());

        var battleRoyale = entry.BattleRoyale_PvPCompatible || entry.BattleRoyale_TeamsCompatible;
        Assert.Equal(battleRoyale, arena.BRLobbyBorder != null);
        if (battleRoyale)
        {
            Assert.True(arena.BattleRoyalePvPLobbyPoints.Count >= 8, $"{id}: battle-royale lobby");
            Assert.True(arena.BattleRoyaleTeamALobbyPoints.Count >= 4 && arena.BattleRoyaleTeamBLobbyPoints.Count >= 4, $"{id}: side lobbies");
            // Not a battle royale here: the border is down.
            Assert.False(arena.BRLobbyBorder!.ActiveSelf);
            // Twenty players wait in the lobby and go out to the arena, each to a point of his own.
            Assert.True(arena.RespawnPoints.Count >= 20 && arena.BattleRoyalePvPLobbyPoints.Count >= 20, $"{id}: points for 20 players");
        }
        Assert.Equal(battleRoyale, SceneObject.FindAll<Brekko.Game.modes.battleroyale.BattleRoyaleLobby>(includeInactive: true).Length == 1);
        var duels = SceneObject.FindAll<Brekko.Game.modes.duel.DuelLobbyManager>(includeInactive: true);
        Assert.Equal(entry.DuelCompatible ? 1 : 0, duels.Length);
        if (entry.DuelCompatible)
        {
            var duel = duels[0];
            foreach (var c in new[] { duel.teamA_lobby_points_container, duel.teamB_lobby_points_container, duel.teamA_game_points_container, duel.teamB_game_points_container })
                Assert.True(c != null && c.ChildCount >= 3, $"{id}: a duel point container is missing or short");
            // Not a duel here: the lobby room and the duel's objects are out of the way.
            Assert.False(duel.SceneObject.ActiveSelf);
        }
        Assert.Equal(entry.EliteSquadCompatible, arena.EliteSquadLobbyPointsContainer != null);
        if (entry.EliteSquadCompatible) Assert.True(arena.EliteSquadLobbyPoints.Count >= 4, $"{id}: mission lobby");

        // The scene camera starts at the overview point, looking at the ground.
        var cam = Engine.Rendering.Camera.Main!;
        Assert.True(Physics.RayCast(cam.Transform.Position, cam.Transform.Forward, 2000f, triggers: QueryTriggers.Ignore), $"{id}: the overview looks at nothing");
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void EveryPointStandsOnWalkableGroundWithRoomForTheCharacter(MapID id)
    {
        // In a battle royale where the map has one, so the points are checked with the lobby border up.
        var entry = CatalogueEntry(id);
        if (entry.BattleRoyale_PvPCompatible) MultiplayerController.gameType = GameMode.BattleRoyalePvP;
        else if (entry.DuelCompatible) MultiplayerController.gameType = GameMode.Duel;
        var arena = Load(id);
        var duel = Brekko.Game.modes.duel.DuelLobbyManager.instance;
        if (arena.BRLobbyBorder != null) Assert.True(arena.BRLobbyBorder.ActiveSelf);
        var lists = new (string Name, IEnumerable<Transform> Points)[]
        {
            ("general", arena.RespawnPoints), ("side A", arena.TeanARespawnPoints), ("side B", arena.TeanBRespawnPoints),
            ("battle-royale lobby", arena.BattleRoyalePvPLobbyPoints), ("side A lobby", arena.BattleRoyaleTeamALobbyPoints),
            ("side B lobby", arena.BattleRoyaleTeamBLobbyPoints), ("mission lobby", arena.EliteSquadLobbyPoints),
            ("pick-up", Children(arena.BonusPointsContainer)), ("parking", [arena.HiddenPoint!]),
            ("duel lobby A", Children(duel?.teamA_lobby_points_container)), ("duel lobby B", Children(duel?.teamB_lobby_points_container)),
            ("duel side A", Children(duel?.teamA_game_points_container)), ("duel side B", Children(duel?.teamB_game_points_container)),
        };
        var faults = new List<string>();
        foreach (var (name, points) in lists)
            foreach (var p in points)
            {
                var fault = PointFault(p.Position);
                if (fault != null) faults.Add($"{id} {name} {p.SceneObject.Name} at {p.Position}: {fault}");
            }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void NoTwoSceneViewsOfAMapShareAnId(MapID id)
    {
        // In the sandbox, where the parked vehicles stay; the modes' objects are there, idle, in every mode.
        MultiplayerController.gameType = GameMode.Sandbox;
        Load(id);
        var views = SceneObject.FindAll<Brekko.Net.Views.NetworkView>(includeInactive: true).Where(v => v.ViewId != 0).ToList();
        var parked = System.Text.RegularExpressions.Regex.Count(File.ReadAllText(DocumentLoader.SceneFile(id.ToString())!), "\"name\": *\"Parked[0-9]");
        Assert.Equal(parked, views.Count(v => v.SceneObject.Name.StartsWith("Parked", StringComparison.Ordinal) && char.IsAsciiDigit(v.SceneObject.Name[^1])));
        // Two with one id would leave the later one unnetworked.
        var twice = views.GroupBy(v => v.ViewId).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(v => v.SceneObject.Name))}").ToList();
        Assert.True(twice.Count == 0, $"{id}: view ids used twice: {string.Join("; ", twice)}");
    }

    /// <summary>Why a character could not stand at a point, or null when it can.</summary>
    internal static string? PointFault(Vector3 p)
    {
        if (Physics.CheckSphere(p, 0.05f, triggers: QueryTriggers.Ignore)) return "inside geometry";
        if (!Physics.RayCast(p, -Vector3.UnitY, out var hit, GroundBelow, triggers: QueryTriggers.Ignore)) return $"no ground within {GroundBelow} below";
        if (hit.Normal.Y < WalkableNormalY) return $"ground too steep (normal {hit.Normal}) under it";
        var feet = hit.Point.Y;
        // The capsule as three spheres from just above the ground to its full height.
        for (var i = 0; i < 3; i++)
        {
            var y = feet + 0.06f + CharacterRadius + i * (CharacterHeight - 0.06f - 2 * CharacterRadius) / 2f;
            if (Physics.CheckSphere(new Vector3(p.X, y, p.Z), CharacterRadius, triggers: QueryTriggers.Ignore))
                return $"no room for the character ({Physics.OverlapSphere(new Vector3(p.X, y, p.Z), CharacterRadius, triggers: QueryTriggers.Ignore).FirstOrDefault()?.SceneObject.Name} at {y - feet:0.00} above the ground)";
        }
        return null;
    }

    private static IEnumerable<Transform> Children(Transform? container)
    {
        if (container == null) yield break;
        for (var i = 0; i < container.ChildCount; i++) yield return container.GetChild(i);
    }
}
