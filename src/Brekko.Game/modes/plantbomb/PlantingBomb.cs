using System.Collections;
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// The one bomb of the mode. It waits at the round's start point; a side B player takes it by walking into it,
/// carries it, loses it on death or by leaving, and plants it by carrying it into a plant site; planted it
/// counts down 42 s to the explosion, and a side A player standing at it defuses it in 10.2 s.
/// </summary>
/// <remarks>
/// The master decides every step from what its own copies of the players do (who touches the bomb, who carries
/// it into a site, who stands at it while planted) and writes the outcome into the room's bomb keys with a
/// check on the round and the bomb's state, so a step happens once and only while a round plays. Every client,
/// late joiners included, shows the state the room holds; the master's copy of the bomb streams its place.
/// The defender's own client runs the defuse bar and tells the master when it is full; the master accepts only
/// what its own view of that defender bears out.
/// </remarks>
public sealed class PlantingBomb : Behaviour, INetCallbacks
{
    public enum PlantBombStatus : byte
    {
        Waiting = 0,
        Dropped = 1,
        Hold = 2,
        Planted = 3,
    }

    public const string OwnerIdKey = "pbowner", BombPlantedTimeKey = "planttime", BombStatusKey = "bmbstatus";
    /// <summary>The index of the plant zone the bomb lies in while planted.</summary>
    public const string BombSiteKey = "pbsite";
    /// <summary>The map's object where the bomb waits at each round's start.</summary>
    public const string StartPointName = "BombSites/BombStart";
    /// <summary>The defuse bar's step: 34 steps of 0.3 s make a defuse.</summary>
    public const float DefuseStep = 0.3f;

    public static PlantingBomb? instance;

    public static event Action<CharacterMotor>? BombPickedUp;
    public static event Action? BombDropped;
    public static event Action? BombPlanted;
    public static event Action<float>? ExplosionTickTok;
    public static event Action<float>? DiffuseProgress;
    public static event Action? DiffuseStarted, DiffuseFinished, DiffuseCanceled;

    [NonSerialized] public CharacterMotor? currentOwner;
    public AudioClip? pickUpSound, plantedSound, C4detonationInitSound, ExplosionTickTokSound;
    public SceneObject? explosionPrefab;
    [NonSerialized] public PlantBombStatus status = PlantBombStatus.Waiting;
    public Transform? hudPivot;
    public SceneObject? body;
    public Transform? LinecastPoint;
    public SceneObject? lights;
    /// <summary>Seconds from the plant to the explosion's count-down end.</summary>
    public float fuseSeconds = 42f;
    /// <summary>Seconds of standing at the bomb a defuse takes (in steps of 0.3 s, so 10 makes 10.2).</summary>
    public float defuseSeconds = 10f;
    /// <summary>How near a side B player must come to take the bomb.</summary>
    public float pickUpRadius = 1.3f;
    /// <summary>How near a side A player must stand to defuse it.</summary>
    public float defuseRadius = 1.8f;
    /// <summary>How much sooner than its own view a defender's completion may come (the copies run a little behind).</summary>
    public float defuseTolerance = 1.2f;
    /// <summary>Margin around a plant zone within which the master's copy of the carrier counts as inside.</summary>
    public float zoneMargin = 0.6f;

    [NonSerialized] public CharacterMotor? currentDiffusingPlayer;
    [NonSerialized] public BombPlantZone? bufBombPlantZone;

    private AudioSource? _audioSource;
    private Routine? _diffuseCrt;
    private Routine? tickTokCrt;
    private double tickingFrom = -1;
    private bool writing;
    private bool read;
    // The master's view of the defenders at the planted bomb: since when each stands there, and who said done.
    private readonly Dictionary<int, double> defendingSince = new();
    private readonly HashSet<int> claims = new();
    private readonly List<int> goneDefenders = new();
    private double carrierLostAt = -1;

    static PlantingBomb() => EngineLoop.Resetting += () =>
    {
        instance = null;
        BombPickedUp = null;
        BombDropped = null;
        BombPlanted = null;
        ExplosionTickTok = null;
        DiffuseProgress = null;
        DiffuseStarted = null;
        DiffuseFinished = null;
        DiffuseCanceled = null;
    };

    public Vector3 startPos => PlantBombManager.instance?.bombStartPoint?.Position ?? Vector3.Zero;

    public double BombPlantTime =>
        Online.CurrentRoom is { } room && room.Properties.TryGet<double>(BombPlantedTimeKey, out var t) ? t : -1;

    public bool IsPlanted => status == PlantBombStatus.Planted;

    public bool IsPickable => status is PlantBombStatus.Waiting or PlantBombStatus.Dropped;

    /// <summary>The room's bomb keys as they stand at a round's start (and after it ends).</summary>
    public static void AddResetKeys(PropertyTable t)
    {
        t[OwnerIdKey] = 0;
        t[BombPlantedTimeKey] = -1.0;
        t[BombStatusKey] = (byte)PlantBombStatus.Waiting;
        t[BombSiteKey] = (byte)0;
    }

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.PlantBomb)
        {
            SceneObject.SetActive(false);
            return;
        }
        instance = this;
        _audioSource = GetComponent<AudioSource>();
        GameController.PlayerKilled += OnPLayerKilled;
        GameController.PlayerDisconnected += OnPLayerDisconnected;
        PlantBombManager.SessionFinished += OnSessionFinished;
        PlantBombManager.GameFinished += OnGameFinished;
        Online.AddCallbacks(this);
        if (explosionPrefab != null) ObjectPool.CreatePool(explosionPrefab, 1);
        GameWindow.SetShown(lights, false);
    }

    protected override void OnStart()
    {
        MoveTo(startPos, Quaternion.Identity);
        ReadRoom(initial: true);
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(instance, this)) return;
        GameController.PlayerKilled -= OnPLayerKilled;
        GameController.PlayerDisconnected -= OnPLayerDisconnected;
        PlantBombManager.SessionFinished -= OnSessionFinished;
        PlantBombManager.GameFinished -= OnGameFinished;
        Online.RemoveCallbacks(this);
        instance = null;
    }

    // ---- the room's state on every client ----

    private static PlantBombStatus RoomStatus =>
        Online.CurrentRoom is { } room && room.Properties.TryGet<byte>(BombStatusKey, out var s) && Enum.IsDefined((PlantBombStatus)s)
            ? (PlantBombStatus)s : PlantBombStatus.Waiting;

    private static int RoomOwner => Online.CurrentRoom is { } room && room.Properties.TryGet<int>(OwnerIdKey, out var id) ? id : 0;

    /// <summary>Shows what the room holds: the carrier, the state, the planted bomb's count-down.</summary>
    public void ReadRoom(bool initial = false)
    {
        if (Online.CurrentRoom == null) return;
        currentOwner = RoomOwner != 0 && Online.FindView(RoomOwner) is { } v && v ? v.GetComponent<CharacterMotor>() : null;
        var next = RoomStatus;
        if (next == status && read) return;
        var before = status;
        status = next;
        read = true;
        // Whatever the bomb did, a defuse running here ends: it may go on only at a bomb still planted.
        if (before != next) CancelDiffuse();
        switch (next)
        {
            case PlantBombStatus.Hold:
                if (initial || currentOwner == null) break;
                Play(pickUpSound, positional: true);
                BombPickedUp?.Invoke(currentOwner);
                break;
            case PlantBombStatus.Dropped:
                StopTicking();
                // A late joiner finds it where the master's stream puts it.
                if (!initial) RaycastDropPos();
                BombDropped?.Invoke();
                break;
            case PlantBombStatus.Planted:
                var site = Online.CurrentRoom.Properties.TryGet<byte>(BombSiteKey, out var s) ? s : 0;
                var zones = PlantBombManager.instance?.BombPlantZones;
                if (zones != null && site < zones.Count && zones[site])
                {
                    bufBombPlantZone = zones[site];
                    var point = bufBombPlantZone.PlantPoint;
                    MoveTo(point.Position, point.Rotation);
                }
                if (!initial) Play(plantedSound, positional: false);
                OnBombWasPlanted();
                break;
            default:
                ResetLocal();
                break;
        }
    }

    /// <summary>Starts the explosion count-down from the room's plant time (once per plant).</summary>
    public void OnBombWasPlanted()
    {
        var at = BombPlantTime;
        if (at <= 0.1 || at == tickingFrom) return;
        StopTicking();
        tickingFrom = at;
        tickTokCrt = StartRoutine(TickTok());
        BombPlanted?.Invoke();
    }

    private IEnumerator TickTok()
    {
        yield return null;
        if (_audioSource != null) _audioSource.spatialBlend = 0f;
        while (GameController.NetworkTime - tickingFrom < fuseSeconds)
        {
            var elapsed = GameController.NetworkTime - tickingFrom;
            Log.Info("TickTok " + elapsed.ToString("F1", CultureInfo.InvariantCulture));
            ExplosionTickTok?.Invoke((float)(fuseSeconds - elapsed));
            ToggleLightState();
            yield return new WaitSeconds(1f);
            Play(ExplosionTickTokSound, positional: false);
            ToggleLightState();
        }
        yield return new WaitSeconds(0.15f);
        Play(C4detonationInitSound, positional: false);
        yield return new WaitSeconds(1.9f);
        HideBody();
        if (explosionPrefab != null) ObjectPool.Spawn(explosionPrefab, Transform.Position, Quaternion.Identity);
        yield return new WaitSeconds(0.3f);
        GameWindow.SetShown(lights, false);
        ShowBody();
        tickTokCrt = null;
        Explode();
    }

    private void Explode()
    {
        Log.Info("---EXPLODE!---");
        CancelDiffuse();
        PlantBombManager.instance?.OnBombExploded();
    }

    private void StopTicking()
    {
        if (tickTokCrt != null) StopRoutine(tickTokCrt);
        tickTokCrt = null;
        tickingFrom = -1;
        GameWindow.SetShown(lights, false);
    }

    public void ToggleLightState()
    {
        if (lights != null && IsPlanted) lights.SetActive(!lights.ActiveSelf);
    }

    private void ResetLocal()
    {
        StopTicking();
        currentOwner = null;
        bufBombPlantZone = null;
        MoveTo(startPos, Quaternion.Identity);
        ShowBody();
    }

    public void RaycastDropPos()
    {
        var from = Transform.Position;
        if (Physics.RayCast(from, -Vector3.UnitY, out var hit, 10f, triggers: QueryTriggers.Ignore)) MoveTo(hit.Point, Quaternion.Identity);
        else MoveTo(startPos, Quaternion.Identity);
    }

    private void MoveTo(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        GetComponent<PBombSyncMove>()?.Snap(position, rotation);
    }

    public void HideBody() => GameWindow.SetShown(body, false);

    public void ShowBody() => GameWindow.SetShown(body, true);

    private void Play(AudioClip? clip, bool positional)
    {
        if (clip == null || _audioSource == null) return;
        _audioSource.spatialBlend = positional ? 1f : 0f;
        if (positional) _audioSource.maxDistance = 6f;
        _audioSource.PlayOneShot(clip);
    }

    private void OnSessionFinished(TeamID winner)
    {
        CancelDiffuse();
        ReadRoom();
    }

    private void OnGameFinished(TeamID winner)
    {
        CancelDiffuse();
        if (tickTokCrt != null) StopRoutine(tickTokCrt);
        tickTokCrt = null;
    }

    // ---- every frame ----

    protected override void OnLateUpdate()
    {
        // The carrier's copy may come after the room named it (a late joiner, a new master).
        if (status == PlantBombStatus.Hold && (currentOwner == null || !currentOwner) && RoomOwner != 0 && Online.FindView(RoomOwner) is { } v && v)
            currentOwner = v.GetComponent<CharacterMotor>();
        if (status == PlantBombStatus.Hold && currentOwner != null && currentOwner)
        {
            var pivot = currentOwner.PlantBombPivot ?? currentOwner.Transform;
            Transform.SetPositionAndRotation(pivot.Position, pivot.Rotation);
        }
        OwnDefuseStep();
        // Every client keeps who has stood at the planted bomb since when, so a master that takes over in the
        // middle of a defuse judges it by its whole length rather than from the moment it took over.
        if (IsPlanted && PlantBombManager.PbSessionStatus == PBSessionStatus.Playing && GameController.instance is { } players && players)
            TrackDefenders(players);
        if (Online.IsMasterClient && PlantBombManager.instance is { IsGameOver: false } manager) MasterStep(manager);
    }

    private static CharacterMotor? Own => GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own ? own : null;

    private bool InReach(CharacterMotor c) => Vector3.Distance(c.Transform.Position, Transform.Position) <= defuseRadius;

    // The own defender at the planted bomb fills the bar; leaving it, dying or any change of the bomb stops it.
    private void OwnDefuseStep()
    {
        var own = Own;
        var may = own != null && own.myTeam == TeamID.TeamA && own.IsAlive && IsPlanted
            && PlantBombManager.PbSessionStatus == PBSessionStatus.Playing && InReach(own);
        if (may && _diffuseCrt == null) StartDiffuse(own!);
        else if (!may && _diffuseCrt != null && currentDiffusingPlayer != null) CancelDiffuse();
    }

    public void StartDiffuse(CharacterMotor player)
    {
        Log.Info("StartDiffuse");
        if (_diffuseCrt != null)
        {
            Log.Error("NOT NULL DIFF CRT");
            return;
        }
        currentDiffusingPlayer = player;
        _diffuseCrt = StartRoutine(DiffuseCrt());
    }

    private IEnumerator DiffuseCrt()
    {
        DiffuseStarted?.Invoke();
        var t = 0f;
        while (true)
        {
            t += DefuseStep;
            yield return new WaitSeconds(DefuseStep);
            DiffuseProgress?.Invoke(t / defuseSeconds * 100f);
            Log.Info("DIFF CRT " + t.ToString(CultureInfo.InvariantCulture));
            if (t >= defuseSeconds) break;
        }
        OnDiffuseFinished();
    }

    private void OnDiffuseFinished()
    {
        Log.Info("DiffuseFinished");
        // The handle stays until a cancel, so the same stand does not start a second bar.
        currentDiffusingPlayer = null;
        PlantBombManager.instance?.OnBombDiffused();
        DiffuseFinished?.Invoke();
    }

    public void CancelDiffuse()
    {
        Log.Info("CancelDiffuse" + (_diffuseCrt != null ? "True" : "False"));
        currentDiffusingPlayer = null;
        if (_diffuseCrt == null) return;
        StopRoutine(_diffuseCrt);
        _diffuseCrt = null;
        DiffuseCanceled?.Invoke();
    }

    private void OnPLayerKilled(CharacterMotor dead)
    {
        if (currentDiffusingPlayer != null && dead && dead.ViewID == currentDiffusingPlayer.ViewID) CancelDiffuse();
    }

    private void OnPLayerDisconnected(CharacterMotor gone)
    {
        if (currentOwner != null && gone && gone.ViewID == currentOwner.ViewID) carrierLostAt = Online.Time;
    }

    // ---- the master ----

    private void MasterStep(PlantBombManager manager)
    {
        if (PlantBombManager.PbSessionStatus != PBSessionStatus.Playing || writing) return;
        var hub = GameController.instance;
        if (!hub) return;
        if (Transform.Position.Y < -40f && status != PlantBombStatus.Waiting)
        {
            var t = new PropertyTable();
            AddResetKeys(t);
            Write(t, "fell out of the world");
            return;
        }
        switch (status)
        {
            case PlantBombStatus.Waiting or PlantBombStatus.Dropped:
                foreach (var c in hub!.Players)
                {
                    if (!c || c.myTeam != TeamID.TeamB || !c.IsAlive || Vector3.Distance(c.Transform.Position, Transform.Position) > pickUpRadius) continue;
                    Write(new PropertyTable { [BombStatusKey] = (byte)PlantBombStatus.Hold, [OwnerIdKey] = c.ViewID }, "taken by " + c.ViewID);
                    return;
                }
                break;
            case PlantBombStatus.Hold:
                var carrier = currentOwner;
                if (carrier == null || !carrier || !carrier.IsAlive)
                {
                    // A carrier who left drops it a moment later, where it was last carried.
                    if (carrier != null && carrier && !carrier.IsAlive || Online.Time - carrierLostAt >= 0.4 || carrierLostAt < 0)
                        Write(new PropertyTable { [BombStatusKey] = (byte)PlantBombStatus.Dropped, [OwnerIdKey] = 0 }, "dropped");
                    return;
                }
                carrierLostAt = -1;
                var zones = manager.BombPlantZones;
                for (var i = 0; i < zones.Count; i++)
                {
                    if (!zones[i] || !zones[i].Contains(carrier.Transform.Position, zoneMargin)) continue;
                    Write(new PropertyTable
                    {
                        [BombStatusKey] = (byte)PlantBombStatus.Planted,
                        [OwnerIdKey] = 0,
                        [BombPlantedTimeKey] = Online.Time,
                        [BombSiteKey] = (byte)i,
                    }, "planted at site " + i);
                    return;
                }
                break;
            case PlantBombStatus.Planted:
                // The explosion is every client's count-down; should the master's own have missed it (it became
                // master after its count-down ended), the fuse still decides.
                if (BombPlantTime > 0.1 && Online.Time - BombPlantTime >= fuseSeconds + 3.5) manager.OnBombExploded();
                break;
        }
    }

    private void TrackDefenders(GameController hub)
    {
        var now = Online.Time;
        foreach (var c in hub.Players)
        {
            if (!c) continue;
            var id = c.ViewID;
            if (c.myTeam == TeamID.TeamA && c.IsAlive && InReach(c)) defendingSince.TryAdd(id, now);
            else
            {
                defendingSince.Remove(id);
                claims.Remove(id);
            }
        }
        // Loops into a list kept for it: this runs every frame.
        goneDefenders.Clear();
        foreach (var id in defendingSince.Keys)
            if (!HasCharacter(hub, id)) goneDefenders.Add(id);
        foreach (var id in goneDefenders)
        {
            defendingSince.Remove(id);
            claims.Remove(id);
        }
        if (!Online.IsMasterClient || PlantBombManager.instance is not { IsGameOver: false }) return;
        foreach (var id in claims)
        {
            if (!defendingSince.TryGetValue(id, out var since) || now - since < defuseSeconds + DefuseStep * 0.5 - defuseTolerance) continue;
            claims.Clear();
            PlantBombManager.instance?.OnDefuseAccepted();
            return;
        }
    }

    private static bool HasCharacter(GameController hub, int viewId)
    {
        foreach (var c in hub.Players)
            if (c && c.ViewID == viewId) return true;
        return false;
    }

    /// <summary>
    /// A player says its defuse is complete. The master holds it to its own view: a side A character of that
    /// player, alive, at the planted bomb for the whole defuse. A claim that comes a little early waits for the
    /// view to catch up; one from a player with nobody at the bomb is refused.
    /// </summary>
    internal void ClaimDefuse(NetPlayer sender)
    {
        if (!IsPlanted || PlantBombManager.PbSessionStatus != PBSessionStatus.Playing || !GameController.instance)
        {
            Log.Warning("OnBombDiffusedR: no planted bomb in a playing round; refused");
            return;
        }
        var defender = GameController.instance!.Players.FirstOrDefault(c => c && c.View != null && c.View.OwnerActor == sender.Actor
            && c.myTeam == TeamID.TeamA && c.IsAlive && defendingSince.ContainsKey(c.ViewID));
        if (defender == null)
        {
            Log.Warning("OnBombDiffusedR: the sender has no defender at the bomb; refused");
            return;
        }
        claims.Add(defender.ViewID);
        TrackDefenders(GameController.instance!);
    }

    private void Write(PropertyTable changes, string what)
    {
        var room = Online.CurrentRoom;
        if (room == null) return;
        var expected = new PropertyTable
        {
            [PlantBombManager.SessionStatusKey] = (byte)PBSessionStatus.Playing,
            [PlantBombManager.RoundKey] = PlantBombManager.Round,
            [BombStatusKey] = (byte)status,
        };
        if (room.Properties.ContainsKey(BombStatusKey) == false) expected.Remove(BombStatusKey);
        writing = true;
        Log.Info("PlantingBomb: " + what);
        if (!room.SetProperties(changes, expected, _ => writing = false)) writing = false;
    }

    // ---- room callbacks ----

    void INetCallbacks.OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer)
    {
        if (!changed.ContainsKey(BombStatusKey) && !changed.ContainsKey(OwnerIdKey) && !changed.ContainsKey(BombPlantedTimeKey)) return;
        if (writer != null && !writer.IsMaster) return;
        if (changed.ContainsKey(BombStatusKey) || changed.ContainsKey(OwnerIdKey)) { defendingSince.Clear(); claims.Clear(); }
        ReadRoom();
    }

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        writing = false;
        claims.Clear();
        carrierLostAt = -1;
        // A finished defuse whose claim went to the master that left is claimed again from the new one.
        if (_diffuseCrt != null && currentDiffusingPlayer == null && IsPlanted && PlantBombManager.PbSessionStatus == PBSessionStatus.Playing)
            PlantBombManager.instance?.OnBombDiffused();
    }
}
