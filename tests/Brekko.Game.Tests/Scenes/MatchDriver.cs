using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player: a menu scene with the run-wide services, the road into a room of a mode
/// and its map scene (the real Farmyard), and plain-typed readings of the match hub, the side panel and the own character.
/// </summary>
public static class MatchDriver
{
    public const MapID Map = MapID.Farmyard;
    /// <summary>Jetpack fuel of the built map, in seconds.</summary>
    public const int MapJetPackFuel = 12;
    /// <summary>Pick-up points of the built map: a row at z = 30, x = 0, 4, 8.</summary>
    public const int BonusPoints = 3;
    /// <summary>The built map holds the pick-ups (their spawns, points and a loot box) only when asked, so other scenes stay as they were.</summary>
    public static bool withBonuses;

    public static void WithBonuses() => withBonuses = true;
    /// <summary>More objects a mode's driver adds to the built map (its fixtures), made anew at every load.</summary>
    public static Func<SceneObject[]>? extraObjects;

    /// <summary>The built map's monsters walk a navigation grid.</summary>
    public static bool navMeshArena;
    /// <summary>The built map holds parked vehicles and the scene camera with its rigs only when asked.</summary>
    public static bool withCars;

    public static void WithCars() => withCars = true;

    /// <summary>Hatchbacks parked in a row beside the others, for a room where many drive at once.</summary>
    public static int extraCars;
    public const int FirstExtraCarViewId = 30;

    public static void WithCars(int extra)
    {
        withCars = true;
        extraCars = extra;
    }

    /// <summary>The built map parks the flying and ridden vehicles too, away from the cars.</summary>
    public static bool withFlyers;

    public static void WithFlyers()
    {
        withCars = true;
        withFlyers = true;
    }

    /// <summary>Scene views of the flyers: a helicopter, a plane, a horse and an office chair.</summary>
    public const int HeliViewId = 24, PlaneViewId = 25, HorseViewId = 26, ChairViewId = 27;
    public static readonly Vector3 HeliAt = new(20, 0.05f, 25), PlaneAt = new(-25, 0.3f, 25), HorseAt = new(16, 0.05f, 12), ChairAt = new(-10, 0.05f, 20);

    /// <summary>Where the extra car of that index is parked: rows of five 20 units apart, north of the spawns.</summary>
    public static Vector3 ExtraCarAt(int index) => new(-40 + index % 5 * 20, 0.3f, 40 + index / 5 * 30);
    /// <summary>Scene views of the parked vehicles: a hatchback, a dirt bike, a kart and a patrol car.</summary>
    public const int CarViewId = 20, BikeViewId = 21, KartViewId = 22, PoliceViewId = 23;
    public static readonly Vector3 CarAt = new(0, 0.3f, 12), BikeAt = new(8, 0.3f, 12), KartAt = new(-8, 0.3f, 12), PoliceAt = new(-18, 0.3f, 12);
    public const int LootBoxViewId = 3;
    public static readonly Vector3 LootBoxAt = new(-10, 0.4f, 30);

    public static int matchesEnded;
    public static double endedAt = double.NaN, endedPrevFrame = double.NaN;
    /// <summary>Largest change of the shown time left between two frames beyond the frame's own time, in seconds.</summary>
    public static double clockJump;
    private static double lastFrameTime = double.NaN, lastLeft = double.NaN;
    private static bool quickPlayWaiting;

    private static MultiplayerController Controller => MultiplayerController.instance!;
    private static GameController? Hub => GameController.instance ? GameController.instance : null;

    /// <summary>Starts the menu; with <paramref name="builtMap"/> the map is a small one made here instead of the real Farmyard.</summary>
    public static void Start(string dataFolder, int port, string nickname, bool builtMap)
    {
        if (builtMap) RegisterBuiltMap();
        Preferences.Configure(dataFolder);
        StorageController.PlayerName = nickname;
        StorageController.SelectedHat = "hat-of-" + nickname;
        ConnectionSettings.Host = "127.0.0.1";
        ConnectionSettings.Port = port;
        Engine.Core.Scenes.Register(MultiplayerController.MenuScene, BuildMenu);
        Engine.Core.Scenes.LoadNow(MultiplayerController.MenuScene);
        MultiplayerController.JoinedToLobby += OnLobby;
        GameController.MatchFinidhed += OnMatchFinished;
        GameController.OurPlayerCreated += c => createdAt = ToArray(c.Transform.Position);
        GameController.BattleRoyalePvPFinished += w => { royaleResults++; royaleWinner = w ? w!.ViewID : -1; };
        var crate = SceneObject.CreateTemplate(SavedCrate.Template);
        crate.AddComponent<Brekko.Net.Views.NetworkView>();
        crate.AddComponent<SavedCrate>();
        Resources.Register(SavedCrate.Template, crate);
        var probe = new SceneObject("MatchProbe");
        probe.AddComponent<FrameProbe>();
        probe.KeepAcrossLoads();
    }

    internal static IReadOnlyList<SceneObject> BuildMenu()
    {
        var services = SceneObject.CreateTemplate("Services");
        var data = services.AddComponent<DataModel>();
        data.Maps =
        [
            new Map
            {
                mapID = Map, name = "Farm", PvPCompatible = true, teamFightCompatible = true,
                BattleRoyale_PvPCompatible = true, BattleRoyale_TeamsCompatible = true, CaptureFlagCompatible = true,
                CampaignCompatible = true, PlantBombCompatible = true, SandboxCompatible = true, DuelCompatible = true,
                EliteSquadCompatible = true, Z_WaveCompatible = true,
            },
        ];
        services.AddComponent<MultiplayerController>();
        // The menu's catalogue: characters travel with their owner's outfit and every copy dresses from it.
        var file = Path.Combine(Resources.ContentRoot, "resources", "Catalogue.json");
        var catalogue = Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), "Catalogue", out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
        return [services, catalogue];
    }

    /// <summary>A small map made here: the hub and HUD of the match templates, and an arena with points in known rows.</summary>
    private static void RegisterBuiltMap()
    {
        static SceneObject Read(string path)
        {
            var file = Path.Combine(Resources.ContentRoot, "templates", path + ".json");
            return Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), path, out var errors)
                ?? throw new InvalidOperationException(string.Join("; ", errors));
        }
        foreach (var path in new[] { "modes/TeamJoiningPlayerRow", "P_Player" }) Resources.Register(path, Read(path));
        // A load makes the builder's trees the scene, so every load gets fresh ones.
        Engine.Core.Scenes.Register(Map.ToString(), () =>
        {
            var arena = SceneObject.CreateTemplate("Arena");
            var script = arena.AddComponent<ArenaScript>();
            Transform Row(string name, int count, Func<int, Vector3> at)
            {
                var c = SceneObject.CreateTemplate(name);
                c.Transform.SetParent(arena.Transform, false);
                for (var i = 0; i < count; i++)
                {
                    var point = SceneObject.CreateTemplate($"{name}{i}");
                    point.Transform.SetParent(c.Transform, false);
                    point.Transform.LocalPosition = at(i);
                }
                return c.Transform;
            }
            script.RespawnPointsContainer = Row("General", 8, i => new Vector3(i * 3, 0, 0));
            script.TeamAPointsContainer = Row("TeamA", 4, i => new Vector3(-20, 0, i * 3));
            script.TeamBPointsContainer = Row("TeamB", 4, i => new Vector3(20, 0, i * 3));
            script.HiddenPoint = Row("Hidden", 0, _ => Vector3.Zero);
            script.HiddenPoint.LocalPosition = new Vector3(50, 0, 50);
            script.mapConfig.jetPackFuel = MapJetPackFuel;
            script.isNavMeshArena = navMeshArena;
            // Ground to stand on: the characters walk with gravity.
            var floor = SceneObject.CreateTemplate("Floor");
            floor.Layer = Layers.NameToLayer("Ground");
            floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            floor.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(200, 1, 200);
            // Pick-up points far from the spawn rows, each marked to receive grenades, and a loot box of armor.
            script.BonusPointsContainer = Row("Bonus", BonusPoints, i => new Vector3(i * 4, 0, 30));
            for (var i = 0; i < BonusPoints; i++)
                script.BonusPointsContainer.GetChild(i).SceneObject.AddComponent<Brekko.Game.weapons.LootRespPoint>().bonusType = Brekko.Game.weapons.BonusType.Grenades;
            var box = SceneObject.CreateTemplate("LootBox");
            box.Transform.LocalPosition = LootBoxAt;
            box.AddComponent<Brekko.Net.Views.NetworkView>().ViewId = LootBoxViewId;
            box.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            box.AddComponent<DamageReciver2>();
            var loot = box.AddComponent<Brekko.Game.weapons.LootBox>();
            loot.dontOverride = true;
            loot.lootType = Brekko.Game.weapons.BonusType.Armor;
            var extra = extraObjects?.Invoke() ?? [];
            if (withCars) return [Read("match/MatchHub"), Read("match/Hud"), Read("match/WeaponsPool"), .. extra, arena, floor, .. Vehicles()];
            if (!withBonuses) return [Read("match/MatchHub"), Read("match/Hud"), Read("match/WeaponsPool"), .. extra, arena, floor];
            return [Read("match/MatchHub"), Read("match/Hud"), Read("match/WeaponsPool"), Read("match/Bonuses"), .. extra, arena, floor, box];
        });
    }

    /// <summary>The scene camera with the camera director and the car rig, and the parked vehicles as scene views.</summary>
    private static SceneObject[] Vehicles()
    {
        static SceneObject Read(string path)
        {
            var file = Path.Combine(Resources.ContentRoot, "templates", path + ".json");
            return Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), path, out var errors)
                ?? throw new InvalidOperationException(string.Join("; ", errors));
        }
        var camera = SceneObject.CreateTemplate("SceneCamera");
        camera.Transform.LocalPosition = new Vector3(0, 10, -20);
        var cam = camera.AddComponent<Engine.Rendering.Camera>();
        var switcher = camera.AddComponent<Brekko.Game.vehicles.CarOrPlayerSwitcher>();
        switcher.cam = cam;
        var rig = camera.AddComponent<Brekko.Game.vehicles.CarCamera>();
        rig.Enabled = false;
        switcher.carCamera = rig;
        var heliRig = camera.AddComponent<Brekko.Game.vehicles.HeliCamera>();
        heliRig.Enabled = false;
        switcher.heliCamera = heliRig;
        var planeRig = camera.AddComponent<Brekko.Game.vehicles.PlaneCamera>();
        planeRig.Enabled = false;
        switcher.planeCamera = planeRig;
        var horseRig = camera.AddComponent<Brekko.Game.vehicles.HorseCamera>();
        horseRig.Enabled = false;
        switcher.horseCamera = horseRig;
        SceneObject Parked(string template, int viewId, Vector3 at)
        {
            var v = Read("vehicles/" + template);
            v.GetComponent<Brekko.Net.Views.NetworkView>()!.ViewId = viewId;
            v.Transform.LocalPosition = at;
            return v;
        }
        var extra = Enumerable.Range(0, extraCars).Select(i => Parked("car_hatch", FirstExtraCarViewId + i, ExtraCarAt(i)));
        var flyers = withFlyers
            ? new[] { Parked("heli_crop", HeliViewId, HeliAt), Parked("plane_biplane", PlaneViewId, PlaneAt), Parked("horse_brown", HorseViewId, HorseAt), Parked("chair_office", ChairViewId, ChairAt) }
            : [];
        return [camera, Parked("car_hatch", CarViewId, CarAt), Parked("moto_dirt", BikeViewId, BikeAt), Parked("kart_racing", KartViewId, KartAt),
            Parked("car_police", PoliceViewId, PoliceAt), .. extra, .. flyers];
    }

    // ---- the road in ----

    public static void QuickPlay(int mode)
    {
        MultiplayerController.gameType = (GameMode)mode;
        Controller.selectedMapID = Map;
        quickPlayWaiting = true;
        Controller.ConnectToNetwork();
    }

    /// <summary>Single play: offline mode and a room of one, as the create-game screen makes it.</summary>
    public static void SinglePlay()
    {
        MultiplayerController.gameType = GameMode.Single;
        Controller.selectedMapID = Map;
        Controller.DisconnectToNetwork();
        Online.OfflineMode = true;
        Controller.CreateSingleRoom();
    }

    private static string? pendingRoom;
    private static int pendingMax;
    private static double pendingStartOffset = double.NaN;

    /// <summary>Creates a named room of the mode; with a finite offset the room starts with "st" that many seconds from now.</summary>
    public static void CreateRoom(int mode, string name, int maxPlayers, double startOffset)
    {
        MultiplayerController.gameType = (GameMode)mode;
        Controller.selectedMapID = Map;
        pendingRoom = name;
        pendingMax = maxPlayers;
        pendingStartOffset = startOffset;
        Controller.ConnectToNetwork();
    }

    public static void JoinRoom(int mode, string name)
    {
        MultiplayerController.gameType = (GameMode)mode;
        pendingRoom = "join:" + name;
        Controller.ConnectToNetwork();
    }

    private static void OnLobby()
    {
        if (quickPlayWaiting)
        {
            quickPlayWaiting = false;
            Controller.JoinRandomGame();
            return;
        }
        if (pendingRoom == null) return;
        var name = pendingRoom;
        pendingRoom = null;
        if (name.StartsWith("join:", StringComparison.Ordinal))
        {
            Controller.JoinRandomRoomWithThisName(name[5..]);
            return;
        }
        var properties = new PropertyTable
        {
            [MultiplayerController.ModeKey] = (byte)MultiplayerController.gameType,
            [MultiplayerController.MapKey] = (byte)Map,
            [MultiplayerController.PasswordKey] = "",
        };
        if (double.IsFinite(pendingStartOffset)) properties[MultiplayerController.StartTimeKey] = Online.Time + pendingStartOffset;
        Online.CreateRoom(name, new RoomOptions { MaxPlayers = (byte)pendingMax, Properties = properties, CleanupOnLeave = true });
    }

    // ---- readings ----

    public static bool InMatch => Engine.Core.Scenes.ActiveName == Map.ToString() && !Engine.Core.Scenes.IsLoading && Hub != null && Online.InRoom;
    public static bool OnMainMenu => Engine.Core.Scenes.ActiveName == MultiplayerController.MenuScene && !Engine.Core.Scenes.IsLoading && !Online.InRoom;
    public static bool IsMaster => Online.IsMasterClient;
    /// <summary>The server has taken this client out of its room (its answer to the leave has come).</summary>
    public static bool OutOfRoom => Online.CurrentRoom == null && Online.Client.State != ClientState.Leaving;
    public static int Actor => Online.LocalPlayer.Actor;
    public static string State => Online.State.ToString();
    public static string Nickname => Online.Nickname;

    public static bool HasOwn => Hub?.OurPlayer != null && Hub.OurPlayer;
    public static int OwnViewId => HasOwn ? Hub!.OurPlayer!.ViewID : 0;
    public static int OwnTeam => HasOwn ? (int)Hub!.OurPlayer!.myTeam : -1;
    public static int SelectedTeam => MultiplayerController.instance ? (int)Controller.playerSelectedTeamID : -1;
    /// <summary>Where the own character was created (it walks and falls from there).</summary>
    public static float[] createdAt = [];

    public static float[] OwnPosition => HasOwn ? ToArray(Hub!.OurPlayer!.Transform.Position) : [];
    public static int[] RegisteredIds => Hub?.Players.Where(p => p).Select(p => p.ViewID).OrderBy(i => i).ToArray() ?? [];
    public static int MineCount => Hub?.Players.Count(p => p && p.IsMine) ?? 0;
    public static string[] RegisteredNames => Hub?.Players.Where(p => p).Select(p => p.playerInfo.name).OrderBy(n => n, StringComparer.Ordinal).ToArray() ?? [];
    public static int TeamOf(int viewId) => (int?)Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId)?.myTeam ?? -1;
    public static int[] CreationBytes => HasOwn ? Hub!.OurPlayer!.View!.CreationData.Select(b => (int)b).ToArray() : [];

    /// <summary>Positions of the map's spawn points of a side (1, 2) or the general list (0).</summary>
    public static float[][] SpawnPoints(int side)
    {
        var arena = ArenaScript.instance;
        if (!arena) return [];
        var container = side switch { 1 => arena!.TeamAPointsContainer, 2 => arena!.TeamBPointsContainer, _ => arena!.RespawnPointsContainer };
        if (container == null) return [];
        return Enumerable.Range(0, container.ChildCount).Select(i => ToArray(container.GetChild(i).Position)).ToArray();
    }

    public static double StartTime => Hub?.GameStartTime ?? double.NaN;
    public static bool Joined => Hub?.isJoinedRoom ?? false;
    public static double RoomStartTime =>
        Online.CurrentRoom != null && Online.CurrentRoom.Properties.TryGetValue(MultiplayerController.StartTimeKey, out var v) && v is double d ? d : double.NaN;
    public static double TimeLeft => Hub?.TimeUntilTheEndOfLevel ?? double.NaN;
    public static int MatchIndex => Hub?.matchIndex ?? -2;
    public static int PrevMatchIndex => Hub?.prevMatchIndex ?? -2;
    public static double NetworkTime => GameController.NetworkTime;
    public static double ServerTime => Online.Time;
    public static int TeamAScore => Hub?.teamScores.TeamAScore ?? -1;
    public static int TeamBScore => Hub?.teamScores.TeamBScore ?? -1;

    public static bool PanelActive => Hub != null && GameWindow.instance && GameWindow.instance!.teamSelectionPanel is { } p && p.SceneObject.ActiveInHierarchy;
    public static bool WindowShown => PanelActive && GameWindow.instance!.teamSelectionPanel!.window!.ActiveInHierarchy;
    public static string PanelTimer => GameWindow.instance?.teamSelectionPanel?.timer?.text ?? "";
    public static string ClockLabel => GameWindow.instance?.timelLabel?.text ?? "";
    /// <summary>Rows shown in a side's list (1 or 2).</summary>
    public static int ListCount(int side)
    {
        var panel = GameWindow.instance?.teamSelectionPanel;
        var list = side == 1 ? panel?.TeamAPlayersScrollContent : panel?.TeamBPlayersScrollContent;
        if (list == null) return -1;
        var n = 0;
        for (var i = 0; i < list.ChildCount; i++)
            if (list.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }

    public static bool Shown(string path) => SceneObject.FindByName(path) is { } o && o.ActiveInHierarchy;

    public static bool OwnPaused => HasOwn && Hub!.OurPlayer!.isPaused;
    public static string ProfileName => StorageController.PlayerName;
    public static string ProfileHat => StorageController.SelectedHat;
    public static bool RoyaleFinished => Hub?.battleRoyaleMatchFinished ?? false;
    public static int royaleWinner = int.MinValue, royaleResults;

    public static void PickSide(int side) => GameWindow.instance!.teamSelectionPanel!.JoinToTeam((TeamID)side);

    /// <summary>Sends a hub call as this client, whoever it is (a forged result or score).</summary>
    public static void SendHubCall(string method, object[] args) =>
        Hub!.GetComponent<Brekko.Net.Views.NetworkView>()!.Rpc(method, CallTarget.All, args);

    /// <summary>A saved map of that many crates for the next room; the 4th entry names nothing, the 5th a missing template.</summary>
    public static void SetSavedGame(int count)
    {
        var items = new Brekko.Game.sandbox.SavedInvItem[count];
        for (var i = 0; i < count; i++)
            items[i] = new Brekko.Game.sandbox.SavedInvItem
            {
                prefabName = i == 3 ? "" : i == 4 ? "NoSuchTemplate" : SavedCrate.Template,
                pos = new Vector3(i, 1, 0),
                rot = new Vector3(0, i, 0),
            };
        GameController.gameConfigData.savedGame = new Brekko.Game.sandbox.SavedGameInfo { items = items };
    }

    public static int Crates => SceneObject.FindAll<SavedCrate>().Length;

    public static bool SavedGameSet => GameController.gameConfigData.savedGame != null;

    public static void ResetClockWatch()
    {
        clockJump = 0;
        lastLeft = double.NaN;
    }

    // ---- actions ----

    public static void Leave() => Hub?.GoToMainMenu();

    public static void SetStartTime() => Hub?.SetStartTime();

    /// <summary>Forgets the room's start time here and waits for it anew, as a hub that has just arrived.</summary>
    public static void ForgetStartTime()
    {
        var hub = Hub!;
        hub.gameStartTime = -1;
        hub.isJoinedRoom = false;
        hub.StartRoutine(hub.WaitForStartTime());
    }

    public static void RemoveRoomStartTime() => Online.CurrentRoom?.SetProperties(new PropertyTable { [MultiplayerController.StartTimeKey] = null });

    public static void AddScore(int score) => Hub?.OurPlayer?.AddScore(score);

    /// <summary>Writes (or with null removes) a room key straight to the server, as a modified client could.</summary>
    public static void WriteRoom(string key, object? value) => Online.CurrentRoom?.SetProperties(new PropertyTable { [key] = value });

    public static void WriteRoomIfAbsent(string key, object value) => Online.CurrentRoom?.SetPropertyIfAbsent(key, value);

    /// <summary>The room key's value as text, "absent" without one.</summary>
    public static string RoomValue(string key) =>
        Online.CurrentRoom is { } room && room.Properties.TryGetValue(key, out var v)
            ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "null" : "absent";

    public static void CloseConnectionOf(int actor)
    {
        var p = Online.CurrentRoom?.Player(actor);
        if (p != null) Online.CloseConnection(p);
    }

    public static void SetLevelDuration(double seconds) => GameController.gameConfigData.levelDuration = seconds;

    /// <summary>Clicks the UI object at the path as a mouse would: press now, release at the next call of <see cref="Release"/>.</summary>
    public static void Press(string path) => UiPointer.Over(path, held: true);

    public static void Release(string path) => UiPointer.Over(path, held: false);

    // ---- watching ----

    private static void OnMatchFinished()
    {
        matchesEnded++;
        if (matchesEnded > 1) return;
        endedAt = Online.Time;
        endedPrevFrame = lastFrameTime;
    }

    private static float[] ToArray(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>Notes the server time and the shown time left after every frame's work.</summary>
    private sealed class FrameProbe : Behaviour
    {
        protected override void OnLateUpdate()
        {
            var now = Online.Time;
            var hub = Hub;
            if (hub != null && hub.isJoinedRoom)
            {
                var left = hub.TimeUntilTheEndOfLevel;
                if (double.IsFinite(lastLeft) && double.IsFinite(lastFrameTime))
                {
                    var elapsed = now - lastFrameTime;
                    // Within a match the time left falls by the elapsed time; a match boundary resets it upward.
                    var change = Math.Abs(lastLeft - left - elapsed);
                    if (left < lastLeft + 1) clockJump = Math.Max(clockJump, change);
                }
                lastLeft = left;
            }
            lastFrameTime = now;
        }
    }
}
