/*
 * Lets a test drive and read battle royale and duel matches through static calls that trade in
 * numbers, strings and arrays. Start comes first: it runs the match driver's own start, registers
 * BuildMap under that driver's map name, and hooks the modes' events to the public counters.
 * BuildMap then makes the scene when that map loads, from template files plus hand-placed points
 * and colliders. The readings look up the live objects at the moment of the call and fall back to
 * -1, false, null or an empty array when something is absent, so a test can poll them before the
 * match exists.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes;
using Brekko.Game.modes.battleroyale;
using Brekko.Game.modes.duel;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player: the road of <see cref="MatchDriver"/> into a small map that holds the battle
/// royale's lobby and the duel's lobby of the real templates (their HUD pieces come with the real HUD), and
/// plain-typed readings of both modes for the test.
/// </summary>
public static class ModesDriver
{
    /// <summary>
    /// The general row runs along x in steps of 3, from -30 for point 0 to 27 for point 19.
    /// </summary>
    public const int GeneralPoints = 20;
    /// <summary>
    /// Height of the lobby points and of the deck's top face; both are derived from it, so they
    /// move together.
    /// </summary>
    public const float LobbyY = 40f;

    /// <summary>
    /// Raised only by the handlers hooked in Start and not reset here, so a second match in the
    /// same player adds to the first one's counts.
    /// </summary>
    public static int royaleStarts, duelStarts, duelEnds, roundsSeen;
    /// <summary>
    /// Stays -1 until the first duel ends, then holds the winner's enum value as a number.
    /// </summary>
    public static int lastDuelWinner = -1;

    /// <summary>
    /// An instance that tests false through its own bool conversion becomes a plain null here. The
    /// readings below rely on that, since ?. and ?? check only the reference.
    /// </summary>
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } m && m ? m : null;

    /// <summary>
    /// Call once per player process: the handlers are not removed, so a second call would count
    /// each event twice.
    /// </summary>
    public static void Start(string dataFolder, int port, string nickname)
    {
        MatchDriver.Start(dataFolder, port, nickname, builtMap: true);
        // The same map name as the match driver's, so its road in (quick play, rooms) leads here.
        Engine.Core.Scenes.Register(MatchDriver.Map.ToString(), BuildMap);
        // These events are static, so they can be hooked before any match scene is loaded.
        GameController.BattleRoyaleStarted += () => royaleStarts++;
        DuelController.DuelStarted += () => duelStarts++;
        DuelController.DuelGameFinished += w => { duelEnds++; lastDuelWinner = (int)w; };
        DuelController.RaundFinished += _ => roundsSeen++;
    }

    /// <summary>
    /// The path is relative to the templates folder and has no extension: "modes/DuelLobby" reads
    /// templates/modes/DuelLobby.json. A template that yields no object throws with its errors
    /// joined, which stops the map build there instead of leaving a gap in the scene.
    /// </summary>
    private static SceneObject Read(string path)
    {
        var file = Path.Combine(Resources.ContentRoot, "templates", path + ".json");
        return Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), path, out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
    }

    /// <summary>
    /// Makes a container under the parent with count children named name0, name1 and so on, each
    /// placed by calling at with its index. Positions are local to the container, and a count of 0
    /// gives an empty container without calling at.
    /// </summary>
    private static Transform Row(Transform parent, string name, int count, Func<int, Vector3> at)
    {
        var c = SceneObject.CreateTemplate(name);
        c.Transform.SetParent(parent, false);
        for (var i = 0; i < count; i++)
        {
            var point = SceneObject.CreateTemplate($"{name}{i}");
            point.Transform.SetParent(c.Transform, false);
            point.Transform.LocalPosition = at(i);
        }
        return c.Transform;
    }

    /// <summary>The arena's points in known rows: general at z = 0, the sides at x = -20 and 20, the lobbies 40 up on a deck.</summary>
    private static IReadOnlyList<SceneObject> BuildMap()
    {
        var arena = SceneObject.CreateTemplate("Arena");
        var script = arena.AddComponent<ArenaScript>();
        script.RespawnPointsContainer = Row(arena.Transform, "General", GeneralPoints, i => new Vector3(i * 3 - 30, 0, 0));
        script.TeamAPointsContainer = Row(arena.Transform, "TeamA", 4, i => new Vector3(-20, 0, 10 + i * 3));
        script.TeamBPointsContainer = Row(arena.Transform, "TeamB", 4, i => new Vector3(20, 0, 10 + i * 3));
        // Twenty points from x = -20 to 18; the two team rows below stand 4 further along z, A
        // from x = -20 to -14 and B from 0 to 6.
        script.BattleRoyalePvPLobbyPointsContainer = Row(arena.Transform, "RoyaleLobby", 20, i => new Vector3(i * 2 - 20, LobbyY, 30));
        script.BattleRoyaleTeamALobbyPointsContainer = Row(arena.Transform, "RoyaleLobbyA", 4, i => new Vector3(i * 2 - 20, LobbyY, 34));
        script.BattleRoyaleTeamBLobbyPointsContainer = Row(arena.Transform, "RoyaleLobbyB", 4, i => new Vector3(i * 2, LobbyY, 34));
        // Here the container itself is the point, so it gets no children and is moved directly on
        // the next line.
        script.HiddenPoint = Row(arena.Transform, "Hidden", 0, _ => Vector3.Zero);
        script.HiddenPoint.LocalPosition = new Vector3(60, 0, 60);
        var floor = SceneObject.CreateTemplate("Floor");
        floor.Layer = Layers.NameToLayer("Ground");
        // The box is 1 high, so its centre at -0.5 puts the top face at y = 0, level with the
        // ground points.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(200, 1, 200);
        var deck = SceneObject.CreateTemplate("LobbyDeck");
        deck.Layer = Layers.NameToLayer("Ground");
        // Same half-height offset: the top face lies at LobbyY. The 60 by 20 box covers x from -30
        // to 30 and z from 20 to 40, which holds the royale lobby rows at z = 30 and 34.
        deck.Transform.LocalPosition = new Vector3(0, LobbyY - 0.5f, 30);
        deck.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(60, 1, 20);

        var duel = Read("modes/DuelLobby");
        // The template must carry the manager; its point containers and room are then filled in by
        // hand.
        var manager = duel.GetComponent<DuelLobbyManager>()!;
        manager.teamA_lobby_points_container = Row(duel.Transform, "LobbyA", 3, i => new Vector3(-3, LobbyY, 26 + i * 3));
        manager.teamB_lobby_points_container = Row(duel.Transform, "LobbyB", 3, i => new Vector3(3, LobbyY, 26 + i * 3));
        // The sides face each other 20 apart on the ground, at z = -10, -7 and -4, clear of the
        // general row at z = 0.
        manager.teamA_game_points_container = Row(duel.Transform, "GameA", 3, i => new Vector3(-10, 0, -10 + i * 3));
        manager.teamB_game_points_container = Row(duel.Transform, "GameB", 3, i => new Vector3(10, 0, -10 + i * 3));
        // One empty object fills both the room and the environment reference, so switching either
        // on or off switches the other too.
        var room = SceneObject.CreateTemplate("LobbyRoom");
        room.Transform.SetParent(duel.Transform, false);
        manager.LobbyRoomGO = room;
        manager.LobbyEnvironment = room;
        // Only root objects are listed; the points and the lobby room come along as children of
        // the arena and the duel lobby.
        return [Read("match/MatchHub"), Read("match/Hud"), Read("match/WeaponsPool"), Read("modes/BattleRoyaleLobby"), duel, arena, floor, deck];
    }

    // ---- the road in ----

    public static void CreateRoom(int mode, string name, int maxPlayers, double startOffset) => MatchDriver.CreateRoom(mode, name, maxPlayers, startOffset);

    public static void JoinRoom(int mode, string name) => MatchDriver.JoinRoom(mode, name);

    // ---- readings ----

    public static bool InMatch => MatchDriver.InMatch;
    public static bool OnMainMenu => MatchDriver.OnMainMenu;
    public static bool HasOwn => MatchDriver.HasOwn;
    public static int OwnViewId => MatchDriver.OwnViewId;
    public static int OwnTeam => MatchDriver.OwnTeam;
    public static bool IsMaster => MatchDriver.IsMaster;
    public static int[] RegisteredIds => MatchDriver.RegisteredIds;
    public static int TeamOf(int viewId) => MatchDriver.TeamOf(viewId);
    public static int SelectedTeam => MatchDriver.SelectedTeam;
    public static bool WindowShown => MatchDriver.WindowShown;
    public static int Actor => MatchDriver.Actor;
    /// <summary>This client waits for the master's grant of its side.</summary>
    public static bool AskingSide => SideGrants.instance is { } g && g && g.Asking;
    public static float[] OwnPosition => MatchDriver.OwnPosition;
    public static bool Shown(string path) => MatchDriver.Shown(path);
    /// <summary>
    /// A missing object or label gives a marker text rather than an empty string, so a test can
    /// tell absent from blank.
    /// </summary>
    public static string Text(string path) => SceneObject.FindByName(path)?.GetComponent<UiLabel>()?.text ?? "<none>";
    public static int Coins => LocalStore.currencyBalance;

    /// <summary>
    /// Gives -1 when the parent is not found, and 0 when it has no active child. It reads the
    /// child's own flag, so children of a hidden parent still count.
    /// </summary>
    public static int ActiveChildren(string path)
    {
        var parent = SceneObject.FindByName(path)?.Transform;
        if (parent == null) return -1;
        var n = 0;
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>The label text of the i-th active child (its own label or its first child's), or null past the last.</summary>
    public static string? ChildText(string path, int index)
    {
        var parent = SceneObject.FindByName(path)?.Transform;
        if (parent == null) return null;
        var n = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            // The counter moves only on active children: with active, inactive, active, index 1
            // picks the third child. An active child without a label gives an empty string, unlike
            // the null for no such child.
            if (n++ != index) continue;
            return child.GetComponentInChildren<UiLabel>()?.text ?? "";
        }
        return null;
    }
    public static int Exp => DataModel.PlayerExp;

    public static bool RoyaleWaiting => BattleRoyaleLobby.isWaiting;
    /// <summary>
    /// Inactive objects are searched too, so the lobby is still read after it is switched off.
    /// False also means that no lobby was found.
    /// </summary>
    public static bool RoyaleCountDownOver => SceneObject.FindAll<BattleRoyaleLobby>(includeInactive: true).FirstOrDefault()?.CountDownOver ?? false;
    public static bool RoyaleFinished => MatchDriver.RoyaleFinished;
    public static int RoyaleWinner => MatchDriver.royaleWinner;
    public static int RoyaleResults => MatchDriver.royaleResults;
    public static int HitPointsOf(int viewId) => Character(viewId)?.playerInfo.hitPoints ?? -1;
    /// <summary>
    /// False for a dead character and for an unknown id alike; HitPointsOf tells them apart, giving
    /// -1 for the unknown one.
    /// </summary>
    public static bool AliveOf(int viewId) => Character(viewId)?.IsAlive ?? false;
    public static int FragsOf(int viewId) => Character(viewId)?.fragsCount ?? -1;

    /// <summary>Positions of the arena's general points.</summary>
    public static float[][] GeneralPointPositions => MatchDriver.SpawnPoints(0);

    /// <summary>The standings' rows of the every-player-for-himself table, top to bottom: "name frags alive".</summary>
    public static string[] PvpRows
    {
        // Rows follow the container's child order, with four parts split by spaces: name, kills,
        // deaths and state, as in "Ann 3 1 dead". No table or no container gives an empty array.
        get
        {
            var table = SceneObject.FindAll<BattleRoyalePvpFinaleTable>(includeInactive: true).FirstOrDefault();
            var list = table?.listContainer;
            if (list == null) return [];
            var rows = new List<string>();
            for (var i = 0; i < list.ChildCount; i++)
            {
                // Children without the row component are skipped, so the array can be shorter than
                // the child count.
                var row = list.GetChild(i).SceneObject.GetComponent<BattleRoyaleRowFinale>();
                if (row == null) continue;
                // The state is taken from what is drawn: the icon's colour must equal the row's
                // own alive colour.
                rows.Add($"{row.playerName?.text} {row.kills?.text} {row.deaths?.text} {(row.aliveStateIcon?.color == row.aliveColor ? "alive" : "dead")}");
            }
            return rows.ToArray();
        }
    }

    /// <summary>
    /// Looks at the whole parent chain, so a window that is on under a hidden parent counts as not
    /// shown.
    /// </summary>
    public static bool PvpTableShown => SceneObject.FindAll<BattleRoyalePvpFinaleTable>(includeInactive: true).FirstOrDefault() is { window: { } w } && w.ActiveInHierarchy;

    // ---- the duel ----

    private static DuelController? Duel => DuelController.instance is { } d && d ? d : null;
    /// <summary>
    /// The state's enum value as a number, or -1 while there is no duel.
    /// </summary>
    public static int DuelState => (int?)Duel?.duelGameState ?? -1;
    /// <summary>
    /// Team A's score first, then team B's. Empty without a duel, so check the length before
    /// indexing.
    /// </summary>
    public static int[] DuelScore => Duel is { } d ? [d.duelScore.TeamAScore, d.duelScore.TeamBScore] : [];
    public static bool DuelWaiting => DuelLobbyManager.isWaiting;
    public static bool RoundClosed => Duel?.roundClosed ?? false;
    public static int RoundIndex => Duel?.currentRoundIndex ?? -1;
    public static bool DeathWindowShown => SceneObject.FindAll<MyKillerWindow>(includeInactive: true).FirstOrDefault() is { myWindow: { } w } && w.ActiveInHierarchy;

    /// <summary>Whether the duel widget shows the character's portrait tinted as down.</summary>
    public static bool ShownDown(int viewId) =>
        SceneObject.FindAll<DuelFragsWidget>(includeInactive: true).FirstOrDefault()?.list.FirstOrDefault(i => i.player && i.player.ViewID == viewId)?.playerDeathmatchListItem.ShowsKilled ?? false;

    /// <summary>
    /// Tells a missing widget, -1, from one with an empty list, 0.
    /// </summary>
    public static int DuelWidgetEntries => SceneObject.FindAll<DuelFragsWidget>(includeInactive: true).FirstOrDefault()?.list.Count ?? -1;

    /// <summary>The master's time between rounds, shortened so a test plays five rounds in a few seconds.</summary>
    public static void SetBetweenRounds(double seconds)
    {
        // Does nothing while there is no duel, so call it once the duel's controller exists or the
        // time stays unchanged.
        if (Duel is { } d) d.betweenRoundsSeconds = (float)seconds;
    }

    // ---- actions ----

    /// <summary>Another character's body takes a hit from this client, as a bullet of the own character would deal it.</summary>
    public static void HitBody(int viewId, float dmg) =>
        Character(viewId)!.Transform.Find("hips/bodyHitBox")!.SceneObject.GetComponent<DamageReciver2>()!.Damage(dmg, Me!.ViewID);

    public static void Leave() => MatchDriver.Leave();

    public static void PickSide(int side) => MatchDriver.PickSide(side);

    /// <summary>Writes a side grant for another player as the master would, whoever this client is.</summary>
    public static bool ForgeSideGrant(int actor, int side) =>
        Brekko.Net.Client.Online.CurrentRoom!.SetProperties(new Brekko.Net.Protocol.PropertyTable
        {
            [MatchDecisions.KeyPrefix + SideGrants.Kind + "." + actor] = new[] { 0, Brekko.Net.Client.Online.LocalPlayer.Actor, side },
        });

    /// <summary>
    /// Only half of a click: the button stays held until Release is called for the same path.
    /// </summary>
    public static void Press(string path) => UiPointer.Over(path, held: true);

    public static void Release(string path) => UiPointer.Over(path, held: false);

    /// <summary>
    /// Entries that test false are passed over before their id is read. An unknown id gives null,
    /// which the readings turn into their fallback values, while HitBody requires a match and
    /// throws.
    /// </summary>
    private static CharacterMotor? Character(int viewId) => Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId);
}
