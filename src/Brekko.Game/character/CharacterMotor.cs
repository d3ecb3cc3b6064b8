using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Game.weapons;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

/// <summary>
/// The networked character of one player. The copy whose view belongs to the local player (the owner copy)
/// walks, jumps and flies its jetpack with the capsule and writes the movement stream; every other copy
/// draws the owner's movement from buffered samples and applies the owner's calls.
/// </summary>
public sealed partial class CharacterMotor : Behaviour, IStreamObserver
{
    /// <summary>Units per second squared.</summary>
    public const float Gravity = 20f;
    /// <summary>Upward speed of a jump, units per second.</summary>
    public const float JumpSpeed = 7f;
    /// <summary>The vertical speed never falls below minus this.</summary>
    public const float MAX_NEGATIVE_SPEED_VALUE = 12f;

    /// <summary>Checks of ground contact a jump waits for: the frame of the press and the next nine.</summary>
    private const int JumpChecks = 10;
    private const float LongFallForLandingSound = 0.5f;
    private const float VisibilityPeriod = 0.16f;
    private const float ShadowMaxDepth = 26f;

    /// <summary>Walking direction: x sideways, y forward. The controls write it on the owner copy, the interpolation on remote copies.</summary>
    public Vector2 moveNormalDir;
    /// <summary>Units per second, positive upward.</summary>
    public float vertVelocity;
    /// <summary>Moves the owner copy; disabled while seated and while dead.</summary>
    public CharacterMover? characterController;
    public float SpeedValue = 5.5f;
    /// <summary>Set from <see cref="SpeedValue"/> at start.</summary>
    public float currentSpeed;
    public int fragsCount;
    /// <summary>The blob shadow under the character.</summary>
    public SceneObject? shadowPlane;
    public BonusSounds bonusSounds = new();
    public AudioSource? BonusAudioSource;
    public AudioSource? footstepsAudio;
    public PlayerInfo playerInfo = new();
    public PlayerWeaponManager? playerWeaponManager;
    /// <summary>The sandbox's hands of this character.</summary>
    public sandbox.PlayerInventaryManager? playerInventaryManager;
    public CharacterAnimation? characterAnimation;
    private PlayerClothingManager? _playerClothingManager;
    /// <summary>Seconds since the capsule last touched ground.</summary>
    public float timeInAir;
    public Transform? secretCasePivot;
    /// <summary>The jetpack lifts the character: gravity and landing leave the vertical speed alone.</summary>
    public bool isJetFlying;
    public TeamID myTeam;
    public bool isNowShooting;
    /// <summary>
    /// This copy replays a burst: set by the start call, cleared by the stop call, a switch, death and pause. The owner's
    /// trigger as every copy last heard it, so a looping gun keeps firing on each copy until the stop call.
    /// </summary>
    [NonSerialized] public bool isBurstOn;
    public int lastDamagedMeViewID;
    public int lastKillerId;
    /// <summary>View id of the vehicle sat in, -1 on foot.</summary>
    public int mySittingCarViewID = -1;
    public bool isInCar;
    /// <summary>Seat taken as a passenger, -1 when driving or on foot; the seats keep it.</summary>
    [NonSerialized] public int myPassengerIndex = -1;
    /// <summary>Game time this character was last found visible to the local player; -1 while it is a hidden enemy.</summary>
    public float lastAtGunPointTime = -1f;
    /// <summary>Received movement samples, oldest first: the last four, and older ones while the drawing time has not passed them (at most <see cref="MaxBufferedSamples"/>).</summary>
    [NonSerialized] public List<BufferRecord> BufferedPositions = new(MaxBufferedSamples + 1);
    /// <summary>Above the head: name plates and markers hang here; the shadow's ray starts from it.</summary>
    public Transform? hudPivot;
    /// <summary>The point tested for visibility on screen.</summary>
    public Transform? hudCollider;
    public Transform? PlantBombPivot;
    public Transform? photoCamPivot;
    public Vector3 recivedPlayerPos;
    public float recivedPlayerRotY;
    public float cloneSpineEules;
    public float lastSendTime;
    /// <summary>The last velocity handed to the capsule.</summary>
    public Vector3 bufMoveDir;
    public Quaternion q1 = Quaternion.Identity;
    public Quaternion q2 = Quaternion.Identity;
    public int index;
    public float smt;
    public double bufNetworkTime;
    /// <summary>Registered by the jetpack itself.</summary>
    [NonSerialized] public JetPack? myJetPack;
    /// <summary>World point the character aims at.</summary>
    public Vector3 TargetAndLookPoint;
    public float lastShootTime;
    public AudioClip[] killSXs = [];
    /// <summary>The kill effect of the current life, null while none has played.</summary>
    [NonSerialized] public SceneObject? killFXgo;
    /// <summary>Layers that block the view of an enemy.</summary>
    public int hudRaycastlayers;
    public float bufTimeHlEn = float.NegativeInfinity;
    /// <summary>Pause mode: nothing runs each frame or after it.</summary>
    public bool isPaused;
    /// <summary>Layers the shadow can lie on.</summary>
    public int shadowPlaneLayers;
    public Transform? grenagePivot;
    public byte bufGrenadeType;

    private NetworkView? view;
    private bool isOwner;
    private Camera? sceneCamera;

    /// <summary>Raised on every copy when the character dies.</summary>
    public event Action<CharacterMotor>? PlayerCrashed;
    /// <summary>Raised on the owner copy when it takes damage, with the attacker's view id.</summary>
    public event Action<CharacterMotor, int>? DamagedBySomeone;
    /// <summary>A copy starts its respawn.</summary>
    public static event Action<CharacterMotor>? PlayerRespawned;
    /// <summary>A character's score was added to or set.</summary>
    public static event Action<CharacterMotor>? ScoreChanged;
    /// <summary>A remote copy received its owner's counters.</summary>
    public static event Action<CharacterMotor>? PropsUpdated;

    /// <summary>Hit points above 0 (not the engine-object liveness it hides).</summary>
    public new bool IsAlive => playerInfo.hitPoints > 0;

    public float HP => playerInfo.hitPoints;

    /// <summary>The id of the character's network view: the player's identity in every call.</summary>
    public int ViewID => view != null ? view.ViewId : 0;

    public NetworkView? View => view;

    /// <summary>This is the owner copy; fixed when the object is created.</summary>
    public bool IsMine => isOwner;

    public PlayerClothingManager? playerClothingManager => _playerClothingManager ??= GetComponent<PlayerClothingManager>();

    /// <summary>Passenger seat index, -1 when driving or on foot.</summary>
    public int MyPassengerIndex => myPassengerIndex;

    /// <summary>The portrait's edge in pixels by device tier.</summary>
    public static int MyPhotoSize => Device.DevicePower switch
    {
        DevicePower.Weak => 64,
        DevicePower.Standart => 96,
        _ => 128,
    };

    private bool Seated => isInCar;

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        isOwner = view != null && view.IsMine;
        playerWeaponManager ??= GetComponent<PlayerWeaponManager>();
        playerInventaryManager ??= GetComponent<sandbox.PlayerInventaryManager>();
        characterAnimation ??= GetComponent<CharacterAnimation>();
        characterController ??= GetComponent<CharacterMover>();
        if (Device.IsWeakDevice && shadowPlane) shadowPlane!.SetActive(false);
        // A remote copy is placed by its samples, never swept: its capsule still blocks and touches triggers.
        if (!isOwner && characterController != null) SceneObject.Layer = RemoteLayer(SceneObject.Layer);
    }

    private static int RemoteLayer(int own)
    {
        var remote = Layers.NameToLayer("RemotePlayer");
        return own == Layers.NameToLayer("Player") && remote >= 0 ? remote : own;
    }

    protected override void OnStart()
    {
        playerInfo.hitPoints = playerInfo.max_hp;
        currentSpeed = SpeedValue;
        if (isOwner)
        {
            if (view?.Client is { } client) client.Nickname = StorageController.PlayerName;
            if (myJetPack != null && ArenaScript.instance) myJetPack.AddFuel(ArenaScript.instance!.mapConfig.jetPackFuel);
        }
        else if (shadowPlane)
        {
            shadowPlane!.SetActive(false);
        }
        ApplyCreationData();
        TakePortrait();
        if (footstepsAudio) footstepsAudio!.Stop();
        if (GameController.instance) GameController.instance!.OnPlayerConnected(this);
    }

    /// <summary>The ten creation bytes: side, then the skin, then hat, beak, shoes, tail, eyes and the three attachments.</summary>
    private void ApplyCreationData()
    {
        var data = view?.CreationData;
        if (view == null || data == null || data.Length < CreationDataLength) return;
        playerInfo.name = view.Owner?.Nickname ?? playerInfo.name;
        myTeam = Enum.IsDefined((TeamID)data[0]) ? (TeamID)data[0] : TeamID.None;
        var clothes = playerClothingManager;
        if (clothes != null)
        {
            var skinId = InvItemsPrefabDatabase.instance?.GetSkin(data[9])?.id;
            var skin = Enum.TryParse<SkinType>(skinId, out var s) && Enum.IsDefined(s) ? s : default;
            clothes.SetSkin(MultiplayerController.gameType, myTeam, skin);
            clothes.WearHat(data[1]);
            clothes.WearSmile(data[3]);
            clothes.WearShoes(data[4]);
            clothes.WearTail(data[5]);
            clothes.WearEyes(data[2]);
            clothes.WearAttachment(data[6]);
            clothes.WearAttachment(data[7]);
            clothes.WearAttachment(data[8]);
            if (isOwner) clothes.HideHead();
        }
        SceneObject.Name = isOwner
            ? $"-------OurPlayer-------{myTeam}_{playerInfo.name}"
            : $"Player_{myTeam}__{playerInfo.name}";
    }

    /// <summary>The dressed character's photo for the result tables and kick lists, by its sprite name.</summary>
    private void TakePortrait()
    {
        var cam = vehicles.CarOrPlayerSwitcher.instance?.photoCam;
        if (cam == null || !cam) return;
        ReleasePortrait();
        portrait = TakeScreenshot.TakePlayerPortrait(this, cam, (MyPhotoSize, MyPhotoSize));
        playerInfo.playerIcon = "photo/" + ViewID;
        SpriteTable.Register(playerInfo.playerIcon, portrait);
    }

    /// <summary>The portrait's render target: released with its sprite when the character goes, so joins and leaves do not pile them up.</summary>
    private RenderTarget? portrait;

    private void ReleasePortrait()
    {
        if (portrait == null) return;
        if (playerInfo.playerIcon.Length > 0 && SpriteTable.Find(playerInfo.playerIcon) == portrait.Texture) SpriteTable.Unregister(playerInfo.playerIcon);
        portrait.Release();
        portrait = null;
    }

    /// <summary>Number of creation bytes a character is made with.</summary>
    public const int CreationDataLength = 10;

    protected override void OnUpdate()
    {
        if (isPaused) return;
        if (!isOwner)
        {
            UpdateClonePosition();
            return;
        }
        var dt = Time.Delta;
        UpdateVerticalSpeed(dt);
        Walk(dt);
        UpdateVisibilityMarks();
    }

    private void UpdateVerticalSpeed(float dt)
    {
        var grounded = characterController != null && characterController.IsGrounded;
        if (grounded)
        {
            if (timeInAir > LongFallForLandingSound) PlayFootstep(bonusSounds.grounded);
            timeInAir = 0f;
            if (vertVelocity < -1f && !isJetFlying) vertVelocity = 0f;
        }
        else
        {
            timeInAir += dt;
        }
        if (!isJetFlying) vertVelocity = MathF.Max(vertVelocity - Gravity * dt, -MAX_NEGATIVE_SPEED_VALUE);
    }

    private void Walk(float dt)
    {
        if (playerInfo.hitPoints <= 0 || isInCar || characterController == null) return;
        var d = Transform.TransformDirection(new Vector3(moveNormalDir.X, 0f, moveNormalDir.Y));
        var v = new Vector3(currentSpeed * d.X, vertVelocity, currentSpeed * d.Z);
        bufMoveDir = v;
        characterController.Move(v * dt);
    }

    private void PlayFootstep(AudioClip? clip)
    {
        if (footstepsAudio && clip != null) footstepsAudio!.PlayOneShot(clip);
    }

    private Camera? SceneCamera
    {
        get
        {
            if (sceneCamera == null || !sceneCamera || !sceneCamera.IsActiveAndEnabled) sceneCamera = Camera.Main;
            return sceneCamera;
        }
    }

    private static bool OnScreen(Vector3 viewport) =>
        !(viewport.Z < 0f || viewport.X < -0.5f || viewport.X > 1.5f || viewport.Y < -0.4f || viewport.Y > 1.3f);

    /// <summary>Marks which characters the local player can see; name plates hide hidden enemies.</summary>
    private void UpdateVisibilityMarks()
    {
        var now = Time.Now;
        if (now - bufTimeHlEn < VisibilityPeriod) return;
        bufTimeHlEn = now;
        var hub = GameController.instance;
        if (!hub) return;
        var players = hub!.Players;
        var cam = SceneCamera;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p) continue;
            p.lastAtGunPointTime = -1f;
            if (hub.IsTeamMate(p.myTeam) || MultiplayerController.gameType == GameMode.EliteSquad)
            {
                p.lastAtGunPointTime = now;
                continue;
            }
            if (cam == null || p.hudCollider == null) continue;
            if (!OnScreen(cam.WorldToViewportPoint(p.hudCollider.Position))) continue;
            var target = p.Transform.Position + new Vector3(0f, 1.8f, 0f);
            if (!Physics.LineCast(cam.Transform.Position, target, hudRaycastlayers)) p.lastAtGunPointTime = now;
        }
    }

    protected override void OnLateUpdate()
    {
        if (isPaused) return;
        UpdateShadow();
    }

    private void UpdateShadow()
    {
        if (Device.IsWeakDevice || Seated || playerInfo.hitPoints <= 0 || !shadowPlane || hudPivot == null) return;
        var cam = SceneCamera;
        if (cam == null) return;
        var position = Transform.Position;
        var vp = cam.WorldToViewportPoint(position);
        if (vp.Z > ShadowMaxDepth || !OnScreen(vp)) return;
        var from = hudPivot.Position - Vector3.UnitY;
        var to = position - new Vector3(0f, 10f, 0f);
        var shadow = shadowPlane!;
        if (Physics.LineCast(from, to, out var hit, shadowPlaneLayers, QueryTriggers.Ignore))
        {
            if (!shadow.ActiveSelf) shadow.SetActive(true);
            shadow.Transform.SetPositionAndRotation(hit.Point + hit.Normal * 0.02f, Quat.FromToRotation(Vector3.UnitY, hit.Normal));
        }
        else if (shadow.ActiveSelf)
        {
            shadow.SetActive(false);
        }
    }

    // ---- jump and jetpack ----

    /// <summary>A jump that happens at the first of ten frames that finds ground; lost when none does.</summary>
    public void Jump()
    {
        if (isOwner) StartRoutine(JumpWhenGrounded());
    }

    private IEnumerator JumpWhenGrounded()
    {
        for (var check = 0; check < JumpChecks; check++)
        {
            if (characterController != null && characterController.IsGrounded)
            {
                vertVelocity = JumpSpeed;
                characterAnimation?.Jump();
                PlayFootstep(bonusSounds.jump);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A jump pad throws the own character up.</summary>
    public void JumpOnPlatform(float speed) => vertVelocity = speed;

    public void OnStartJetFlying()
    {
        OnStartJetFlyingRPC();
        view?.Rpc("OnStartJetFlyingRPC", CallTarget.Others);
    }

    public void OnStopJetFlying()
    {
        OnStopJetFlyingRPC();
        view?.Rpc("OnStopJetFlyingRPC", CallTarget.Others);
    }

    [NetCall(From.Owner)]
    public void OnStartJetFlyingRPC()
    {
        isJetFlying = true;
        myJetPack?.StartEngine();
    }

    [NetCall(From.Owner)]
    public void OnStopJetFlyingRPC()
    {
        isJetFlying = false;
        myJetPack?.StopEngine();
    }

    // ---- facing and placing ----

    public void SetTargetAndLookPoint(Vector3 point, bool inSniperMode, bool forceUpdate)
    {
        TargetAndLookPoint = point;
        var moving = characterController != null && characterController.Velocity != Vector3.Zero;
        if (moving || isNowShooting || inSniperMode || forceUpdate) RotateToTargetPoint();
    }

    /// <summary>Turns to look at <see cref="TargetAndLookPoint"/>, keeping only the yaw.</summary>
    public void RotateToTargetPoint()
    {
        var dir = TargetAndLookPoint - Transform.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        var yaw = Quat.ToEuler(Quat.LookRotation(dir)).Y;
        Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    public void GoToSpawnPoint()
    {
        if (!isOwner || !ArenaScript.instance) return;
        var arena = ArenaScript.instance!;
        var point = MultiplayerController.gameType is GameMode.TeamFight or GameMode.CaptureFlag or GameMode.PlantBomb
            ? arena.GetTeamRespawnPoint(myTeam)
            : arena.GetRandomRespawnPoint();
        Transform.SetPositionAndRotation(point.Position, point.Rotation);
    }

    public void RespawnAfterFall()
    {
        if (!ArenaScript.instance) return;
        Transform.Position = ArenaScript.instance!.GetTeamRespawnPoint(myTeam).Position;
        // The fall's speed does not come along to the spawn point.
        vertVelocity = 0f;
        Physics.SyncTransforms();
    }

    // ---- pause ----

    /// <summary>At a match end: parked at the arena's hidden point with everything stopped.</summary>
    public void EnterPauseMode()
    {
        isPaused = true;
        if (!Seated && ArenaScript.instance && ArenaScript.instance!.HiddenPoint != null)
            Transform.Position = ArenaScript.instance!.HiddenPoint!.Position;
        if (isOwner) GameInputController.StopAllControls();
        StopShootingRPC();
        playerWeaponManager?.CurrentWeapon?.StopShooting();
        characterAnimation?.EnterPauseMode();
    }

    /// <summary>The own character plays on: back at a spawn point of its side, and every copy is told.</summary>
    public void OutFromPauseMode()
    {
        isPaused = false;
        if (!Seated && isOwner && ArenaScript.instance)
            Transform.Position = ArenaScript.instance!.GetTeamRespawnPoint(myTeam).Position;
        if (!isOwner) return;
        view?.Rpc("OutFromPauseModeRPC", CallTarget.All);
        GameInputController.StopAllControls();
        // The match end took the camera off its rig; the rig the player had comes back on, on the character again.
        if (CarOrPlayerSwitcher.instance is { } cameras && cameras) cameras.OnOutFromPauseMode();
    }

    [NetCall(From.Owner)]
    public void OutFromPauseModeRPC()
    {
        isPaused = false;
        SceneObject.SetActive(true);
        characterAnimation?.OnRespawn();
        playerWeaponManager?.OnRespawn();
        lastKillerId = 0;
        killFXgo = null;
        StartRespawnSequence(fromPause: true);
    }

    // ---- shooting, score and late-joiner counters ----

    [NetCall(From.Owner)]
    public void StopShootingRPC()
    {
        isNowShooting = false;
        isBurstOn = false;
        characterAnimation?.UnShoot();
        playerWeaponManager?.CurrentWeapon?.StopShooting();
    }

    /// <summary>Score of the match; in team fight it counts for the side too.</summary>
    public void AddScore(int score)
    {
        playerInfo.score += score;
        if (GameController.instance) GameController.instance!.AddTeamScore(score, myTeam);
        ScoreChanged?.Invoke(this);
    }

    public void SetScore(int score)
    {
        playerInfo.score = score;
        ScoreChanged?.Invoke(this);
    }

    /// <summary>Tells the subscribers of this character's death.</summary>
    public void RaisePlayerCrashed() => PlayerCrashed?.Invoke(this);

    /// <summary>Tells the subscribers that the owner copy was hurt by the given view.</summary>
    public void RaiseDamagedBySomeone(int fromViewId) => DamagedBySomeone?.Invoke(this, fromViewId);

    public void RaisePropsUpdated() => PropsUpdated?.Invoke(this);

    protected override void OnDestroyed()
    {
        ReleasePortrait();
        // A player who left the room frees the seat on every client that still shows it.
        if (isInCar && seatVehicle != null && seatVehicle) seatVehicle.Unseat(this);
        if (isOwner) vehicles.CarOrPlayerSwitcher.instance?.OnOurPlayerDestroying();
        if (GameController.instance) GameController.instance!.OnOtherPlayerDisconnected(this);
    }
}
