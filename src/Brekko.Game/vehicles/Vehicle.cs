using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.vehicles;

/// <summary>
/// The base of every seatable thing: its seats, its hit points and the start of its crash. The client that
/// controls the vehicle's network view decides: it grants seats (so two players never share one), applies
/// damage and tells every client the hit points. The driver is given the view, and that client simulates
/// the vehicle; every other copy follows it. Seated characters stay scene roots that follow their seat, so
/// whatever happens to the vehicle's object never takes a character with it.
/// </summary>
public abstract class Vehicle : Behaviour, IDestroyable, IPlayerSittableVehicle, ISitable, IShootable, IOwnershipObserver, sandbox.ICrewedObject
{
    /// <summary>The seat number of the driver in seat calls; passengers count from 0.</summary>
    public const int DriverSeat = -1;
    /// <summary>Damage per call above this is refused, as for characters.</summary>
    public const float MaxDamagePerCall = 9999f;
    /// <summary>Share of the hit points at or below which the vehicle burns.</summary>
    public const float HeavyDamageShare = 0.3f;

    [NonSerialized] public float _hp;
    [NonSerialized] private HitRelay? hits;
    public PlayerSitAnimType playerSitAnimType = vehicles.PlayerSitAnimType.SitingInCar;
    [NonSerialized] public SmoothMove? smoothMove;
    [NonSerialized] public bool isClone;
    [NonSerialized] public DamageReciver2? damageReciver;
    [NonSerialized] public CharacterMotor? myDriver;
    [NonSerialized] public bool isBusyByPlayer;
    public VehicleType vehicleType;
    public float maxHP = 1000f;
    /// <summary>The driver seat.</summary>
    public Transform? PlayerPlacePivot;
    /// <summary>Passenger seats in index order; may be empty.</summary>
    public List<Transform> PassengerPlacePivots = new();
    /// <summary>The mounted gun; may be absent.</summary>
    public BaseWeaponScript? gunController;
    [NonSerialized] public bool crashed;
    [NonSerialized] public VehBooster? booster;

    /// <summary>Raised on every client when the crash begins; seated passengers listen.</summary>
    public event Action<ISitable>? VehicleDestroyed;

    /// <summary>Who sits where on this client: the driver in <see cref="myDriver"/>, passengers by seat index.</summary>
    [NonSerialized] protected CharacterMotor?[] passengers = [];
    [NonSerialized] protected NetworkView? view;
    /// <summary>The gunner whose shots the gun fires; cleared when the gun stops.</summary>
    [NonSerialized] public CharacterMotor? gunner;

    public float hp => _hp;
    public new bool Alive => _hp > 0f;
    public bool IsMine => view != null && view.IsMine;
    public bool AreFreeForSitting => IsAlive() && (IsDriverPlaceFree() || HasEmptyPassengerPlace());

    /// <summary>The character in a passenger seat on this client, or null.</summary>
    public CharacterMotor? PassengerAt(int index) => index >= 0 && index < passengers.Length && Seated(passengers[index]) ? passengers[index] : null;

    private static bool Seated(CharacterMotor? c) => c != null && c;

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        if (view != null) hits = new HitRelay(view, nameof(ApplyDamageRPC), (short)MaxDamagePerCall, "ApplyDamageRPC: damage out of range; ignored");
        booster = SceneObject.GetComponentInChildren<VehBooster>(includeInactive: true);
        smoothMove = GetComponent<SmoothMove>();
        damageReciver = GetComponent<DamageReciver2>() ?? SceneObject.AddComponent<DamageReciver2>();
        passengers = new CharacterMotor?[PassengerPlacePivots.Count];
        _hp = maxHP;
        if (gunController != null)
        {
            gunController.shootRPCDelegate = this;
            gunController.parentNetworkView = view;
        }
        GameController.PlayerJoined += OnPlayerJoined;
    }

    protected override void OnStart()
    {
        _hp = maxHP;
        isClone = !IsMine;
        UpdateWeakDevice();
    }

    protected override void OnLateUpdate() => PlaceCrew();

    /// <summary>Puts every seated character on its seat; physics and the smoother moved the vehicle before this.</summary>
    protected void PlaceCrew()
    {
        if (Seated(myDriver) && PlayerPlacePivot != null)
            myDriver!.Transform.SetPositionAndRotation(PlayerPlacePivot.Position, PlayerPlacePivot.Rotation);
        for (var i = 0; i < passengers.Length; i++)
        {
            var p = passengers[i];
            if (Seated(p)) p!.Transform.SetPositionAndRotation(PassengerPlacePivots[i].Position, PassengerPlacePivots[i].Rotation);
        }
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnPlayerJoined;
        StopAllRoutines();
        // Whoever still sits here stands up on this client: a character never goes with its vehicle.
        UnseatAllLocally();
    }

    // ---- seats ----

    public SceneObject? GetSceneObject() => this ? SceneObject : null;
    public NetworkView? GetNetworkView() => view;
    VehicleType ISitable.VehicleType() => vehicleType;
    public PlayerSitAnimType PlayerSitAnimType() => playerSitAnimType;
    public bool IsDriverPlaceFree() => !Seated(myDriver);
    public bool IsPlayerPlaceEmpty() => IsDriverPlaceFree();

    public int GetPassengerPlaceIndex()
    {
        for (var i = 0; i < passengers.Length; i++)
            if (!Seated(passengers[i])) return i;
        return -1;
    }

    public bool HasEmptyPassengerPlace() => GetPassengerPlaceIndex() != -1;

    public bool HasAnyCrew()
    {
        if (Seated(myDriver)) return true;
        for (var i = 0; i < passengers.Length; i++)
            if (Seated(passengers[i])) return true;
        return false;
    }

    public new virtual bool IsAlive() => _hp > 0f;

    public Transform GetPassengerPivot(int index) => PassengerPlacePivots[index];

    public IReadOnlyList<Transform> GetPassengerPlacePivotsList() => PassengerPlacePivots;

    /// <summary>The seat index of a character on this client: -1 driving, the passenger index, or null when not here.</summary>
    public int? SeatOf(CharacterMotor c)
    {
        if (ReferenceEquals(myDriver, c)) return DriverSeat;
        for (var i = 0; i < passengers.Length; i++)
            if (ReferenceEquals(passengers[i], c)) return i;
        return null;
    }

    /// <summary>Set by the sandbox wrapper on every client while a player holds the vehicle.</summary>
    [NonSerialized] public bool isCarried;

    /// <summary>True while a sandbox player carries the vehicle; a carried vehicle offers no seat.</summary>
    public virtual bool IsCarried => isCarried;

    bool sandbox.ICrewedObject.HasAnyCrew => HasAnyCrew();

    public virtual void SetDriver(CharacterMotor? driver) => myDriver = driver;

    /// <summary>
    /// The own character asks for a seat (<see cref="DriverSeat"/> or a passenger index, as its copy shows it
    /// free). The controller of the vehicle alone answers, so of two players asking at once one gets the seat
    /// and the other stays on foot.
    /// </summary>
    public void RequestSeat(CharacterMotor player, int seat)
    {
        if (view == null || player.View == null) return;
        var controller = view.Client?.CurrentRoom?.Player(view.ControllerActor);
        if (controller == null) return;
        view.Rpc(nameof(RequestSeatR), controller, player.ViewID, seat);
    }

    [NetCall(From.Anyone)]
    public void RequestSeatR(int playerViewId, int seat, CallInfo info)
    {
        if (!IsMine || view == null) return;
        var character = Online.FindView(playerViewId) is { } pv && pv ? pv.GetComponent<CharacterMotor>() : null;
        if (character == null || info.Sender == null || character.View!.OwnerActor != info.Sender.Actor)
        {
            Log.Warning("RequestSeatR: the character is not the caller's; ignored");
            return;
        }
        if (!CanGrant(character, seat)) return;
        // Grant first, then hand the view over: every client hears the grant from the controller it knows.
        view.Rpc(nameof(SeatGrantR), CallTarget.All, playerViewId, seat);
        if (seat == DriverSeat && view.OwnerActor != info.Sender.Actor)
        {
            hits?.BeginHandOver();
            view.TransferOwnership(info.Sender);
        }
    }

    private bool CanGrant(CharacterMotor character, int seat)
    {
        if (!IsAlive() || crashed || IsCarried || !character.IsAlive || character.isInCar) return false;
        if (seat == DriverSeat) return IsDriverPlaceFree() && HasDriverSeat;
        return seat >= 0 && seat < passengers.Length && !Seated(passengers[seat]);
    }

    /// <summary>Vehicles without a driver seat (some props) seat passengers only.</summary>
    protected virtual bool HasDriverSeat => PlayerPlacePivot != null;

    [NetCall(From.Owner)]
    public void SeatGrantR(int playerViewId, int seat)
    {
        var character = Online.FindView(playerViewId) is { } pv && pv ? pv.GetComponent<CharacterMotor>() : null;
        if (character == null || view == null) return;
        if (seat == DriverSeat) character.OnEnterCarRPC(view.ViewId);
        else character.SitAsPassengerR(view.ViewId, seat);
        if (character.IsMine && character.isInCar && CarOrPlayerSwitcher.instance is { } switcher && switcher)
            switcher.OnSeatTaken(this, seat != DriverSeat);
    }

    /// <summary>Takes a character into a seat on this client (every seat call ends here).</summary>
    public bool Seat(CharacterMotor character, int seat)
    {
        if (seat == DriverSeat)
        {
            if (!IsDriverPlaceFree() && !ReferenceEquals(myDriver, character)) return false;
            SetDriver(character);
            OnPlayerSitMeRPC(character.ViewID);
            return true;
        }
        if (seat < 0 || seat >= passengers.Length) return false;
        if (Seated(passengers[seat]) && !ReferenceEquals(passengers[seat], character)) return false;
        passengers[seat] = character;
        OnPassengerSitMe(character.ViewID);
        return true;
    }

    /// <summary>Frees the character's seat on this client; true when it sat here.</summary>
    public bool Unseat(CharacterMotor character)
    {
        if (ReferenceEquals(myDriver, character))
        {
            SetDriver(null);
            if (ReferenceEquals(gunner, character)) StopShootRPC();
            if (character && character.IsMine) OnPlayerLeaveMe(character);
            else if (LeftTheRoom(character)) OnDriverLeftRoom();
            return true;
        }
        for (var i = 0; i < passengers.Length; i++)
        {
            if (!ReferenceEquals(passengers[i], character)) continue;
            passengers[i] = null;
            if (ReferenceEquals(gunner, character)) StopShootRPC();
            return true;
        }
        return false;
    }

    // A character that stands up clears its seat flag before it frees the seat; one still seated here is going
    // away with its player (who left the room) and will send no leave of its own.
    private static bool LeftTheRoom(CharacterMotor character) => character.isInCar;

    /// <summary>
    /// The driver's player left the room while seated: its own leave never comes, so every client that stays
    /// hears of it here. Kinds that fly carry on the flight from here.
    /// </summary>
    protected virtual void OnDriverLeftRoom() { }

    /// <summary>Stands every seated character up on this client, without calls: every client does it at a crash.</summary>
    protected void UnseatAllLocally()
    {
        if (Seated(myDriver)) myDriver!.OnLeaveCarRPC(view?.ViewId ?? -1);
        myDriver = null;
        for (var i = 0; i < passengers.Length; i++)
        {
            if (Seated(passengers[i])) passengers[i]!.OnLeaveCarRPC(view?.ViewId ?? -1);
            passengers[i] = null;
        }
    }

    public virtual void OnPlayerSitMe(CharacterMotor player) => view?.Rpc(nameof(OnPlayerSitMeRPC), CallTarget.All, player.ViewID);

    [NetCall(From.Owner)]
    public virtual void OnPlayerSitMeRPC(int playerViewId) => isBusyByPlayer = true;

    public virtual void OnPlayerLeaveMe(CharacterMotor player)
    {
        isBusyByPlayer = false;
        view?.Rpc(nameof(OnPlayerLeaveMeRPC), CallTarget.All);
    }

    public virtual void OnPassengerSitMe(int playerViewId) { }

    [NetCall(From.Owner)]
    public virtual void OnPlayerLeaveMeRPC()
    {
        if (gunController != null) StopShootRPC();
    }

    // ---- late joiners ----

    /// <summary>The controller tells a newcomer the hit points; its copy starts at full.</summary>
    private void OnPlayerJoined(CharacterMotor character)
    {
        if (!IsMine || view == null || character.IsMine || !character.View || character.View!.Owner is not { } newcomer) return;
        view.Rpc(nameof(UpdateHp), newcomer, GeneralUtils.ShortIt(_hp));
    }

    // ---- ownership ----

    /// <summary>A free vehicle goes to whoever takes it; a crewed one only through the driver seat.</summary>
    public bool OnOwnershipRequest(NetworkView v, NetPlayer requester)
    {
        var grant = !HasAnyCrew() && !crashed;
        if (grant) hits?.BeginHandOver();
        return grant;
    }

    public void OnOwnershipChanged(NetworkView v, NetPlayer? previousController)
    {
        var mine = v.IsMine;
        isClone = !mine;
        // Hits the former controller did not answer (it handed the view on, or left the room) go to the new one.
        hits?.ControllerChanged();
        OnOwnerTransfer(!mine);
    }

    /// <summary>Ownership arrived or left; physics follows it while the local character drives.</summary>
    public virtual void OnOwnerTransfer(bool hasBecomeClone)
    {
        if (hasBecomeClone) EnablePhysics(false);
        else if (Seated(myDriver) && myDriver!.IsMine) EnablePhysics(true);
    }

    public virtual void EnablePhysics(bool enable) { }

    /// <summary>Turns physics off unless a local driver sits in a vehicle this client controls.</summary>
    public virtual void DisablePhysics()
    {
        if (IsDriverPlaceFree() || !IsMine) EnablePhysics(false);
    }

    public virtual void UpdateWeakDevice() { }

    // ---- hit points ----

    /// <summary>Damage found on this client goes to the controller, which alone changes the hit points.</summary>
    public virtual void ApplyDamage(float val, int fromWhom)
    {
        if (_hp <= 0f || hits == null || !float.IsFinite(val)) return;
        hits.Send(GeneralUtils.ShortIt(val));
    }

    /// <summary>Hits this client sent that the controller has not answered yet.</summary>
    public int UnansweredHits => hits?.Unanswered ?? 0;

    /// <summary>Healing is local to the calling client, with no upper bound.</summary>
    public virtual void ApplyHeal(float val) => _hp += val;

    /// <summary>A hit on the controller, numbered by its hitter; the answer names it, so the hitter forgets it.</summary>
    [NetCall(From.Anyone)]
    public virtual void ApplyDamageRPC(short dmg, int hit, CallInfo info)
    {
        if (hits == null || !hits.Takes(dmg, info) || _hp == 0f) return;
        _hp = MathF.Max(_hp - dmg, 0f);
        if (!crashed) view!.Rpc(nameof(UpdateHp), CallTarget.All, GeneralUtils.ShortIt(_hp), info.Sender!.Actor, hit);
    }

    /// <summary>The hit points after a hit, with the hit they answer.</summary>
    [NetCall(From.Owner)]
    public void UpdateHp(short newVal, int hitter, int hit)
    {
        hits?.Answered(hitter, hit);
        UpdateHp(newVal);
    }

    [NetCall(From.Owner)]
    public virtual void UpdateHp(short newVal)
    {
        if (newVal < 0) return;
        _hp = newVal;
        if (_hp == 0f)
        {
            hits?.Forget();
            OnHitPointsGone();
        }
        else if (_hp <= HeavyDamageShare * maxHP) CreateHighlyDamagedFX();
    }

    /// <summary>Hit points reached 0 on this client: the kind starts its crash.</summary>
    protected virtual void OnHitPointsGone() { }

    /// <summary>
    /// The crash's first step on every client: the crew stands up here, the own character through the
    /// camera switcher, so nobody goes down with the vehicle.
    /// </summary>
    public virtual void VehicleCrashed()
    {
        crashed = true;
        VehicleDestroyed?.Invoke(this);
        var own = GameController.instance && GameController.instance!.OurPlayer is { } o && o ? o : null;
        if (own != null && own.isInCar && SeatOf(own) != null && CarOrPlayerSwitcher.instance is { } switcher && switcher)
            switcher.GetOutFromCar(true);
        UnseatAllLocally();
    }

    public virtual void CreateHighlyDamagedFX() { }

    public virtual void CreateCrashFX() { }

    // ---- the mounted gun ----

    public bool Shootable() => gunController != null;

    /// <summary>The seated crew starts the gun; the shots name the gunner.</summary>
    public void StartShoot(float holdStrength)
    {
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        if (own == null || SeatOf(own) == null || !Shootable()) return;
        view?.Rpc(nameof(StartShootRPC), CallTarget.All, own.ViewID);
    }

    [NetCall(From.Anyone)]
    public void StartShootRPC(int gunnerViewId, CallInfo info)
    {
        var c = Online.FindView(gunnerViewId) is { } gv && gv ? gv.GetComponent<CharacterMotor>() : null;
        // Shots only from the crew, as each client sees it seated here.
        if (c == null || info.Sender == null || c.View!.OwnerActor != info.Sender.Actor || SeatOf(c) == null) return;
        gunner = c;
        if (gunController == null) return;
        // For the burst the gunner holds the gun: its client fires and counts the shots, and the hits name it,
        // so kill credit and friendly fire work as for a gun in the hand.
        gunController.parentNetworkView = c.View;
        gunController.StartShooting(0f);
    }

    public void StopShooting()
    {
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        if (own == null || !ReferenceEquals(own, gunner)) return;
        view?.Rpc(nameof(StopShootCall), CallTarget.All);
    }

    [NetCall(From.Anyone)]
    public void StopShootCall(CallInfo info)
    {
        if (gunner == null || !gunner || info.Sender == null || gunner.View!.OwnerActor != info.Sender.Actor) return;
        StopShootRPC();
    }

    /// <summary>Stops the gun on this client.</summary>
    public void StopShootRPC()
    {
        gunner = null;
        if (gunController == null) return;
        gunController.StopShooting();
        gunController.parentNetworkView = view;
    }

    /// <summary>Shots fire on the gunner's client; each reaches all clients as a pose.</summary>
    public void PushBulletForRPC(Vector3 pos, Vector3 rot)
    {
        if (gunner == null || !gunner || !gunner.IsMine) return;
        view?.Rpc(nameof(PushBulletRPC), CallTarget.All, pos, rot);
    }

    [NetCall(From.Anyone)]
    public void PushBulletRPC(Vector3 pos, Vector3 rot, CallInfo info)
    {
        if (gunner == null || !gunner || info.Sender == null || gunner.View!.OwnerActor != info.Sender.Actor) return;
        if (!float.IsFinite(pos.X + pos.Y + pos.Z + rot.X + rot.Y + rot.Z)) return;
        gunController?.ShootFromRPC(pos, rot);
    }

    // ---- boost and the rest ----

    public virtual void StartBoosting() { }
    public virtual void StopBoosting() { }
    public virtual void JumpOnPlatform(float speed, Vector3 dir) { }
    public virtual float VelMagnitude() => 0f;
    public virtual float VelLocalSign() => 1f;

    /// <summary>True when the call's sender plays the seated driver here.</summary>
    protected bool FromDriver(CallInfo info) =>
        Seated(myDriver) && info.Sender != null && myDriver!.View != null && myDriver.View.OwnerActor == info.Sender.Actor;
}
