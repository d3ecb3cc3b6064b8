/*
 * Lets a test drive and observe a rescue mission from inside one headless player. Setup hands
 * Fixtures to MatchDriver as a callback that builds the mission objects, and subscribes counters
 * to the mission's static events, so it has to run before the match those counts describe. After
 * that, tests shorten the waits, move the own character, submit key frames or send forged calls.
 * The readings turn live objects into numbers, strings and arrays, with a fallback value in most
 * cases where the object is missing. Actions mostly dereference directly and throw if their target
 * does not exist.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Navigation;
using Brekko.Engine.Physics;
using Brekko.Engine.Services;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes.elitesquad;
using Brekko.Game.modes.monsters;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/>: the built map gets the mission's real template
/// with two documents, the rescue helicopter and its landing point, a spawn zone, a waves emitter (off until a
/// test turns it on) and a walkable grid baked at start, plus the parked car; the own character is walked and
/// keyed as a player would, and the rules are read back in plain types.
/// </summary>
public static class EliteDriver
{
    public const int Mode = 12;
    /// <summary>
    /// DocA, DocB and Landing are placed as local positions under the mission, yet GoToDoc uses the
    /// document points as world positions. The two agree as long as the mission root sits unrotated
    /// and unscaled at the origin.
    /// </summary>
    public static readonly Vector3 DocA = new(-10, 0.1f, 20), DocB = new(10, 0.1f, 20), Landing = new(0, 0, -25), ZoneAt = new(-25, 0, -10);
    public static readonly Vector3[] ZonePoints = [new(-30, 0, -20), new(-20, 0, -20)];

    /// <summary>
    /// Running totals that nothing here resets, so a test compares them with an earlier reading or
    /// starts from a fresh player. rescues goes up when all documents are collected, not when
    /// somebody is flown out; ourSits counts the own player boarding.
    /// </summary>
    public static int starts, collected, rescues, ourSits;

    /// <summary>
    /// The truth test turns an instance the engine counts as gone into a plain null, which the ?.
    /// and ?? operators in the readings rely on. Me, Mission and Rescue do the same.
    /// </summary>
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;
    private static ElitSquadeGameManager? Mission => ElitSquadeGameManager.instance is { } m && m ? m : null;
    private static EliteSquadResqueManager? Rescue => EliteSquadResqueManager.instance is { } m && m ? m : null;

    /// <summary>
    /// Call once per player: a second call would add the handlers again and each event would then
    /// count twice.
    /// </summary>
    public static void Setup()
    {
        MatchDriver.WithCars();
        MatchDriver.navMeshArena = true;
        MatchDriver.extraObjects = Fixtures;
        ElitSquadeGameManager.EliteSquadStarted += () => starts++;
        ElitSquadeGameManager.SecretDocCollected += () => collected++;
        ElitSquadeGameManager.AllSecretDocsCollected += () => rescues++;
        EliteSquadResqueManager.OurPlayerSitHeli += () => ourSits++;
        // The catalogue is created only when no database instance exists yet, so one that is
        // already loaded is not doubled.
        if (!InvItemsPrefabDatabase.instance) SceneObject.Instantiate(Resources.Load("Catalogue")!);
    }

    private static SceneObject Read(string path)
    {
        // The path serves both as the file's location under the content root and as the name given
        // to the reader. A null template throws with the reader's errors, so a broken document
        // stops here instead of surfacing later as a missing component.
        var file = Path.Combine(Resources.ContentRoot, "templates", path + ".json");
        return Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), path, out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = SceneObject.CreateTemplate(name);
        // Parented without keeping the world position, then placed, so the given point is read in
        // the parent's space.
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    private static SceneObject[] Fixtures()
    {
        var mission = Read("modes/elitesquad/EliteSquad");
        var docs = Child(mission.Transform, "Docs", Vector3.Zero);
        foreach (var (name, at) in new[] { ("DocA", DocA), ("DocB", DocB) })
        {
            var d = Read("modes/elitesquad/SecretDoc");
            d.Name = name;
            d.Transform.SetParent(docs, false);
            d.Transform.LocalPosition = at;
        }
        // The manager is pointed at the container built above, which holds DocA first and DocB
        // second.
        mission.GetComponent<ElitSquadeGameManager>()!.secretDocsContainer = docs;
        var landing = Child(mission.Transform, "LandingPoint", Landing);
        var basePoint = Child(mission.Transform, "BasePoint", new Vector3(0, 30, 400));
        var heli = Read("modes/elitesquad/ResqueHeli");
        heli.Transform.SetParent(mission.Transform, false);
        var h = heli.GetComponent<EliteSquadResqueHeli>()!;
        // The helicopter needs both ends of its route before the mission runs; the base point lies
        // far outside the walkable grid, at z 400.
        h.landingPoint = landing;
        h.basePoint = basePoint;
        var rescue = mission.GetComponent<EliteSquadResqueManager>()!;
        rescue.ResqueHeli = h;

        var spawners = Child(mission.Transform, "Spawners", Vector3.Zero);
        var zone = Child(spawners, "Zone", ZoneAt).SceneObject;
        zone.Layer = Layers.NameToLayer("Sensor");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // With the centre raised by 3, the box stands on the ground: around ZoneAt it covers x -28
        // to -22, y 0 to 6 and z -13 to -7. The spawn points at z -20 are therefore outside it.
        box.size = new Vector3(6, 6, 6);
        box.center = new Vector3(0, 3, 0);
        var trigger = zone.AddComponent<ESZombieSpawnTrigger>();
        trigger.spawnZType = SpawnZType.AllAtTime;
        trigger.spawnOnEveryTriggerEvent2 = true;
        trigger.allowedMonsters = [new InvItemPrefabData { id = "monster_zombie" }];
        trigger.spawnPointsContainer = Child(zone.Transform, "Points", Vector3.Zero);
        // ZonePoints are written in the mission's space, so the zone's own place is subtracted:
        // (-30, 0, -20) becomes (-5, 0, -10) under the zone.
        foreach (var p in ZonePoints) Child(trigger.spawnPointsContainer, "P", p - ZoneAt);

        var waves = Child(spawners, "Waves", new Vector3(30, 0, 0)).SceneObject;
        // Kept inactive so that this emitter adds no monsters to other tests; StartWaves switches
        // it on.
        waves.SetActive(false);
        var emitter = waves.AddComponent<ESZombieSpawnEmitter>();
        emitter.spawnIfActivated = false;
        emitter.spawnZType = SpawnZType.AllAtTime;
        emitter.allowedMonsters = [new InvItemPrefabData { id = "monster_zombie" }];
        emitter.spawnPointsContainer = Child(waves.Transform, "Points", Vector3.Zero);
        // Six points in a row along z at -8, -5, -2, 1, 4 and 7, on the line x = 30.
        for (var i = 0; i < 6; i++) Child(emitter.spawnPointsContainer, "P", new Vector3(0, 0, i * 3 - 8));

        var nav = SceneObject.CreateTemplate("Navigation");
        var surface = nav.AddComponent<NavMeshSurface>();
        surface.bakeOnStart = true;
        // The bounds span 90 by 90 and take in the documents, the landing point and both sets of
        // spawn points. A fixture moved beyond 45 on x or z would be off the baked grid.
        surface.settings = new NavBuildSettings { cellSize = 0.5f, boundsMin = new Vector3(-45, -1, -45), boundsMax = new Vector3(45, 3, 45) };
        return [mission, nav];
    }

    // ---- settings every client takes (short waits for the tests) ----

    public static void SetTimes(float lobby, float wait, float land, float delivered)
    {
        // Inactive lobbies are searched too. Whatever is missing is skipped silently, so call this
        // once the mission exists or the times stay as they were.
        if (SceneObject.FindAll<EliteSquadLobby>(includeInactive: true).FirstOrDefault() is { } l) l.lobbySeconds = lobby;
        if (Rescue is { } r)
        {
            r.ChoppaWaintingTime = wait;
            if (r.ResqueHeli is { } h)
            {
                h.landSeconds = land;
                h.liftSeconds = 0.5f;
                h.flightSeconds = delivered;
                // The flight's steps are fractions of its length, which keeps their order for any
                // positive value: with delivered = 10 the map hides at 3, the fog goes at 4 and
                // delivery comes at 10.
                h.hideMapAt = delivered * 0.3f;
                h.disableFogAt = delivered * 0.4f;
                h.deliveredAt = delivered;
            }
        }
    }

    /// <summary>
    /// The key starts with the active scene's name, so call this while the mission's map is active;
    /// StoredCompletions reads the same key.
    /// </summary>
    public static void SetCompletions(int n) => Preferences.Plain.SetInt(Engine.Core.Scenes.ActiveName + ElitSquadeGameManager.CompletionSuffix, n);

    // ---- actions ----

    public static void GoTo(float x, float y, float z)
    {
        Me!.Transform.Position = new Vector3(x, y, z);
        // Pushes the new position to the physics side at once, so overlap checks do not work with
        // the old place.
        Physics.SyncTransforms();
    }

    public static void GoToDoc(int index)
    {
        // Index 0 means DocA and any other value DocB. The character lands 0.3 to the side, so
        // index 0 gives (-9.7, 0.05, 20).
        var p = index == 0 ? DocA : DocB;
        GoTo(p.X + 0.3f, 0.05f, p.Z);
    }

    public static void GoToZone() => GoTo(ZoneAt.X, 0.05f, ZoneAt.Z);

    public static void GoToHeli()
    {
        // Uses the helicopter's present position but a fixed ground height, so call it after
        // landing; in flight the character would end up on the ground below.
        var h = Rescue!.ResqueHeli!;
        GoTo(h.Transform.Position.X + 2.5f, 0.05f, h.Transform.Position.Z);
    }

    /// <summary>Holds exactly these keys from the next frame on (none: every key up).</summary>
    public static void Keys(string[] keys)
    {
        var frame = new InputFrame();
        // Names must match members of Key exactly, since Enum.Parse throws on an unknown one.
        foreach (var k in keys) frame.HeldKeys.Add(Enum.Parse<Key>(k));
        InputState.Submit(frame);
    }

    /// <summary>
    /// The search has to include inactive objects, because the emitter is off until this call.
    /// </summary>
    public static void StartWaves() => SceneObject.FindAll<ESZombieSpawnEmitter>(includeInactive: true).First().SceneObject.SetActive(true);

    public static void PressStartNow() => SceneObject.FindAll<EliteSquadLobby>().First().OnStartNowBtn();

    /// <summary>The own client's copy of a monster takes a hit on its body hit box, as a bullet of the own character would deal it.</summary>
    public static void HitMonster(int viewId, float dmg) =>
        Monster(viewId)!.Transform.Find("BodyHitBox")!.SceneObject.GetComponent<DamageReciver2>()!.Damage(dmg, Me!.ViewID);

    /// <summary>Damage found on the own client, as the monster's hit box hands it on.</summary>
    public static void DamageMonster(int viewId, float dmg) => Monster(viewId)!.ApplyDamage(dmg, Me!.ViewID);

    public static int UnansweredHits(int viewId) => Monster(viewId)?.UnansweredHits ?? -1;

    /// <summary>A modified client's calls: straight to every client, as only the monster's controller may send them.</summary>
    public static void ForgeMonster(int viewId, string call, short value)
    {
        var v = Monster(viewId)!.View!;
        // The arguments differ by call: DieR takes none and ignores value, DamageRPC takes value
        // and a second number, and other calls take value alone. Keep the short type, as the
        // arguments are sent as given.
        if (call == "DieR") v.Rpc(call, CallTarget.All);
        else if (call == "DamageRPC") v.Rpc(call, CallTarget.All, value, 1);
        else v.Rpc(call, CallTarget.All, value);
    }

    /// <summary>A modified client asks for a document from wherever it stands, and writes the mission's keys itself.</summary>
    public static void ForgeDoc(int index) => Mission!.GetComponent<MatchDecisions>()!.Request(ElitSquadeGameManager.DocKind, index, Me!.ViewID);

    public static void ForgeKey(string key) => Online.CurrentRoom!.SetProperties(new PropertyTable { [key] = Online.Time });

    public static void Leave() => MatchDriver.Leave();

    // ---- readings ----

    private static BotController? Monster(int viewId) => BotController.All.FirstOrDefault(b => b.View != null && b.View.ViewId == viewId);

    public static bool Waiting => EliteSquadLobby.isWaiting;
    public static bool Started => Mission?.IsStarted ?? false;
    public static bool Completed => Mission?.IsCompleted ?? false;
    public static bool Departed => Rescue?.Departed ?? false;
    /// <summary>
    /// Here -1 means no mission, which keeps it apart from 0, a mission with nothing collected.
    /// </summary>
    public static int Collected => Mission?.CollectedSecretsCount ?? -1;
    public static bool[] DocsActive => Mission?.secretDocs.Select(d => d.SceneObject.ActiveSelf).ToArray() ?? [];
    public static bool InHeli => Me is { } me && Rescue?.ResqueHeli is { } h && h.Carries(me);
    public static bool RoomHas(string key) => Online.CurrentRoom?.Properties.ContainsKey(key) ?? false;
    public static string CounterText => Mission?.GetComponentInChildren<EliteSquadWidget>(includeInactive: true)?.secretsText?.text ?? "";
    public static bool Shown(string path) => MatchDriver.Shown(path);
    /// <summary>The vehicle panels switched on, whether or not the HUD above them shows.</summary>
    public static string[] VehiclePanelsOn => GameWindow.instance is { } w && w
        ? new[] { w.CarControlsPanel?.SceneObject, w.HeliControlsPanel, w.PlaneControlsPanel?.SceneObject, w.HorseControlsPanel?.SceneObject }
            .Where(o => o is { ActiveSelf: true }).Select(o => o!.Name).ToArray()
        : [];
    public static bool HeliFlyControlsOn => GameWindow.instance?.HeliControlsPanel?.Transform.Find("Fly")?.SceneObject is { ActiveSelf: true };
    public static int Coins => LocalStore.currencyBalance;
    public static int Exp => DataModel.PlayerExp;
    public static int StoredCompletions => Preferences.Plain.GetInt(Engine.Core.Scenes.ActiveName + ElitSquadeGameManager.CompletionSuffix, 0);
    /// <summary>
    /// Sorted so that lists read from different clients can be compared directly. Monsters without
    /// a view are left out, while MonsterCount includes them.
    /// </summary>
    public static int[] MonsterIds => BotController.All.Where(b => b.View != null).Select(b => b.View!.ViewId).OrderBy(i => i).ToArray();
    public static int MonsterCount => BotController.All.Count;
    public static int Cap => ESZombieManager.instance?.CurMaxZCount ?? -1;
    /// <summary>
    /// A missing monster reads as NaN, which fails every ordered comparison, so a check such as hp
    /// &lt;= 0 cannot pass by accident.
    /// </summary>
    public static float HpOf(int viewId) => Monster(viewId)?.hp ?? float.NaN;
    /// <summary>
    /// False also covers a monster that is no longer listed, so check MonsterIds to tell gone from
    /// alive.
    /// </summary>
    public static bool DeadOf(int viewId) => Monster(viewId)?.IsDead ?? false;
    /// <summary>
    /// True when this client both owns the monster and has its navigation agent enabled.
    /// </summary>
    public static bool RunsMonster(int viewId) => Monster(viewId) is { } m && m.IsMine && m.agent != null && m.agent.Enabled;
    public static int TargetOf(int viewId) => Monster(viewId)?.targetPlayer is { } t && t ? t.ViewID : 0;
    public static float[] MonsterPosition(int viewId) => Monster(viewId) is { } m ? [m.Transform.Position.X, m.Transform.Position.Y, m.Transform.Position.Z] : [];
    public static float[] OwnPosition => MatchDriver.OwnPosition;
}
