using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player on the built map with parked vehicles: walks the own character to a
/// vehicle, holds desktop keys, and reads seats, hit points, ownership, the panel and the camera rig.
/// </summary>
public static class DrivingDriver
{
    public const string GetInPath = "Hud/MainUI/VehicleControls/GetIn";
    public const string PanelPath = "Hud/MainUI/VehicleControls/CarPanel";

    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } m && m ? m : null;

    public static void Setup() => MatchDriver.WithCars();

    private static Vehicle? VehicleOf(int viewId) => Online.FindView(viewId) is { } v && v ? v.GetComponent<Vehicle>() : null;
    private static CarController? Car(int viewId) => VehicleOf(viewId) as CarController;

    private static CharacterMotor? Character(int viewId) =>
        Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId);

    /// <summary>Puts the own character beside the vehicle (left for a negative side), just inside its sensor.</summary>
    public static void WalkTo(int carViewId, float side)
    {
        var v = VehicleOf(carViewId)!;
        var sensor = v.SceneObject.Transform.Find("Sensor")!.SceneObject.GetComponent<Engine.Physics.BoxCollider>()!;
        var reach = sensor.size.X / 2f - 0.2f;
        Me!.Transform.Position = v.Transform.Position + v.Transform.Right * MathF.Sign(side) * reach + new Vector3(0, 0.1f, 0);
        Engine.Physics.Physics.SyncTransforms();
    }

    /// <summary>Holds exactly these keys from the next frame on (none: every key up).</summary>
    public static void Keys(string[] keys)
    {
        var frame = new InputFrame();
        foreach (var k in keys) frame.HeldKeys.Add(Enum.Parse<Key>(k));
        InputState.Submit(frame);
    }

    public static bool Shown(string path) => SceneObject.FindByName(path) is { } o && o.ActiveInHierarchy;
    public static bool GetInShown => Shown(GetInPath);
    public static bool PanelShown => Shown(PanelPath);
    public static bool DriveControlsShown => Shown(PanelPath + "/Drive");
    public static bool OnFootShown => Shown("Hud/MainUI/OnFootControls");
    public static bool AmmoShown => Shown("Hud/MainUI/Ammo");
    public static string AmmoLabel => SceneObject.FindByName("Hud/MainUI/Ammo/Count")?.GetComponent<Engine.UI.UiLabel>()?.text ?? "";
    public static int HandGunAmmo => Me?.playerWeaponManager?.CurrentWeapon?.ammo ?? -1;
    public static bool CarRigOn => CarOrPlayerSwitcher.instance?.carCamera is CarCamera rig && rig.IsActiveAndEnabled;
    public static bool RigAsPassenger => CarOrPlayerSwitcher.instance?.carCamera is CarCamera { asPassenger: true };
    public static float[] CameraPosition => CarOrPlayerSwitcher.instance?.cam is { } c ? Arr(c.Transform.Position) : [];

    /// <summary>The seat of a character in a vehicle on this client: -1 driving, a passenger index, -2 not there.</summary>
    public static int SeatOf(int carViewId, int playerViewId) =>
        Character(playerViewId) is { } c && VehicleOf(carViewId)?.SeatOf(c) is int s ? s : -2;

    public static int DriverOf(int carViewId) => VehicleOf(carViewId)?.myDriver is { } d && d ? d.ViewID : 0;
    public static bool InCar(int playerViewId) => Character(playerViewId)?.isInCar ?? false;
    public static bool CapsuleOn(int playerViewId) => Character(playerViewId)?.characterController?.Enabled ?? false;
    public static bool Alive(int playerViewId) => Character(playerViewId)?.IsAlive ?? false;
    public static int LastDamagedBy(int playerViewId) => Character(playerViewId)?.lastDamagedMeViewID ?? -1;
    public static int HitPointsOf(int playerViewId) => (int)(Character(playerViewId)?.HP ?? -1);
    public static int FragsOf(int playerViewId) => Character(playerViewId)?.fragsCount ?? -1;
    public static float[] PositionOf(int playerViewId) => Character(playerViewId) is { } c ? Arr(c.Transform.Position) : [];
    public static bool Exists(int carViewId) => VehicleOf(carViewId) != null;
    public static float HpOf(int carViewId) => VehicleOf(carViewId)?.hp ?? -1f;
    public static int UnansweredHits(int carViewId) => VehicleOf(carViewId)?.UnansweredHits ?? -1;
    public static bool Burning(int carViewId) => Car(carViewId)?.Fire is { } f && f.ActiveSelf;
    public static bool Crashed(int carViewId) => VehicleOf(carViewId)?.crashed ?? false;
    public static int OwnerOf(int carViewId) => VehicleOf(carViewId)?.GetNetworkView()?.OwnerActor ?? -1;
    public static bool IsCarried(int carViewId) => VehicleOf(carViewId)?.IsCarried ?? false;
    public static bool CarIsMine(int carViewId) => VehicleOf(carViewId)?.IsMine ?? false;
    public static bool PhysicsOn(int carViewId) => Car(carViewId)?.physicsOn ?? false;
    public static float[] CarPosition(int carViewId) => VehicleOf(carViewId) is { } v ? Arr(v.Transform.Position) : [];
    public static float CarSpeed(int carViewId) => Car(carViewId)?.vp?.Speed ?? -1f;
    public static float CarAccel(int carViewId) => Car(carViewId)?.accel ?? -1f;
    public static float CarHandbrake(int carViewId) => Car(carViewId)?.ebrake ?? -1f;
    public static bool HornOn(int carViewId) => Car(carViewId)?.HornOn ?? false;
    public static bool Boosting(int carViewId) => Car(carViewId)?.booster?.crt != null;
    public static int Actor => Online.LocalPlayer.Actor;
    public static float EnginePitch(int carViewId) => Car(carViewId)?.EnginePitch ?? -1f;
    public static int TyreMarkPoints(int carViewId) => VehicleOf(carViewId)?.GetComponent<CarTyreMarks>()?.PointCount ?? -1;

    /// <summary>The view id this client gives its next networked creation.</summary>
    public static int NextViewId()
    {
        var seq = (int)typeof(NetClient).GetField("nextViewSeq", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(Online.Client)!;
        return Online.LocalPlayer.Actor * ProtocolLimits.ViewIdRange + seq % (ProtocolLimits.ViewIdRange - 1) + 1;
    }

    /// <summary>Creates a vehicle over the network as the sandbox's spawner does; its view id.</summary>
    public static int CreateVehicle(string template, float x, float y, float z) =>
        Online.Instantiate(template, new Vector3(x, y, z), Quaternion.Identity)?.GetComponent<NetworkView>()?.ViewId ?? 0;

    /// <summary>The own character's late-joiner state, as it sends it to a newcomer, naming the vehicle it drives.</summary>
    public static void SendDriverStateTo(int actor, int carViewId) =>
        Me!.View!.Rpc("UpdStateOnNewR2", Online.CurrentRoom!.Player(actor)!, (short)100, (byte)0, (short)0, carViewId, (byte)0, (byte)255);

    /// <summary>The character firing the vehicle's mounted gun on this client, 0 when it is silent.</summary>
    public static int GunnerOf(int carViewId) => VehicleOf(carViewId)?.gunner is { } g && g ? g.ViewID : 0;
    /// <summary>The mounted gun's own animation is in its firing cycle on this client.</summary>
    public static bool GunCycling(int carViewId) => VehicleOf(carViewId)?.gunController?.animator is { } a && a.IsInState("Shoot");
    public static int GunShots(int carViewId) => VehicleOf(carViewId)?.gunController?.shootedBulletsCount ?? -1;

    /// <summary>Sends a vehicle call as this client, whatever it is (forged hit points, damage, a boost).</summary>
    public static void SendCall(int carViewId, string method, object[] args) =>
        VehicleOf(carViewId)!.GetNetworkView()!.Rpc(method, CallTarget.All, args);

    /// <summary>Sends a vehicle call to the vehicle's controller only.</summary>
    public static void SendToController(int carViewId, string method, object[] args)
    {
        var view = VehicleOf(carViewId)!.GetNetworkView()!;
        view.Rpc(method, Online.CurrentRoom!.Player(view.ControllerActor)!, args);
    }

    public static void RequestOwnership(int carViewId) => VehicleOf(carViewId)!.GetNetworkView()!.RequestOwnership();

    /// <summary>Damage found by this client, as a hit box would hand it on.</summary>
    public static void Damage(int carViewId, float amount) => VehicleOf(carViewId)!.ApplyDamage(amount, NetMatchId);

    private static int NetMatchId => Me?.ViewID ?? 0;

    /// <summary>A hit on a character's body found by this client, as a bullet's hit box takes it.</summary>
    public static void HitCharacter(int playerViewId, float amount) => Character(playerViewId)!.damageReciver!.Damage(amount, NetMatchId);

    /// <summary>Turns the car to face a world direction and sets it down (the own, driven car).</summary>
    public static void Aim(int carViewId, float yaw)
    {
        var v = VehicleOf(carViewId)!;
        v.Transform.Rotation = Engine.Maths.Quat.Euler(0, yaw, 0);
        Engine.Physics.Physics.SyncTransforms();
    }

    /// <summary>Places the own character at a point, standing.</summary>
    public static void StandAt(float x, float y, float z)
    {
        Me!.Transform.Position = new Vector3(x, y, z);
        Engine.Physics.Physics.SyncTransforms();
    }

    private static float[] Arr(Vector3 v) => [v.X, v.Y, v.Z];
}
