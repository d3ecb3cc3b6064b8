using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// A menu scene holding the run-wide services with a one-map catalogue, and that map's scene. A second
/// map's scene is hidden from this player, for the missing-scene road.
/// </summary>
public static class ConnectionScenes
{
    public const MapID PlayableMap = MapID.Farmyard;
    public const MapID MapWithoutScene = MapID.MoonOutpost;
    public const string MapRoot = "MapRoot";

    /// <summary>Registers the scenes, points the player at the server and loads the menu.</summary>
    public static void Start(int port)
    {
        ConnectionSettings.Host = "127.0.0.1";
        ConnectionSettings.Port = port;
        Engine.Core.Scenes.Register(MultiplayerController.MenuScene, BuildMenu);
        Engine.Core.Scenes.Register(PlayableMap.ToString(), () => [SceneObject.CreateTemplate(MapRoot)]);
        var exists = Engine.Core.Scenes.DocumentExists;
        var source = Engine.Core.Scenes.DocumentSource;
        Engine.Core.Scenes.DocumentExists = name => name != MapWithoutScene.ToString() && exists?.Invoke(name) == true;
        Engine.Core.Scenes.DocumentSource = name => name == MapWithoutScene.ToString() ? null : source?.Invoke(name);
        Engine.Core.Scenes.LoadNow(MultiplayerController.MenuScene);
        MenuDriver.Watch();
    }

    private static IReadOnlyList<SceneObject> BuildMenu()
    {
        var services = SceneObject.CreateTemplate("Services");
        var data = services.AddComponent<DataModel>();
        // Every mode may be drawn on the one playable map, so a fallback creation always has a scene to load.
        data.Maps =
        [
            new Map
            {
                mapID = PlayableMap, name = "Farm", PvPCompatible = true, teamFightCompatible = true,
                BattleRoyale_PvPCompatible = true, BattleRoyale_TeamsCompatible = true, CaptureFlagCompatible = true,
                CampaignCompatible = true, PlantBombCompatible = true, SandboxCompatible = true, DuelCompatible = true,
                EliteSquadCompatible = true, Z_WaveCompatible = true,
            },
        ];
        services.AddComponent<MultiplayerController>();
        return [services, SceneObject.CreateTemplate("MenuRoot")];
    }
}
