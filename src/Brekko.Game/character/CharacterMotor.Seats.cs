using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// Vehicle seats, the character's side. The own character asks the vehicle for a seat; the vehicle's controller
// grants it to one player and every client then runs the seat handlers below. Leaving is the character's own call.
public sealed partial class CharacterMotor
{
    public const string CarSensTag = "CarSensTrigger", MotoSensTag = "MotoSensTrigger", HeliSensTag = "HeliSensTrigger",
        HorseSensTag = "HorseSensTrigger", PlaneSensTag = "PlaneSensTrigger";
    /// <summary>How far above its seat a leaving character is put.</summary>
    public const float LeaveLift = 2f;
    /// <summary>How long a late joiner's seat call waits for its vehicle to appear, in seconds.</summary>
    public const float SeatWaitLimit = 10f;

    /// <summary>The vehicle whose sensor the own character last entered; on every copy the vehicle it sits in.</summary>
    [NonSerialized] public ISitable? myCar;
    /// <summary>The vehicle this copy sits in, driver or passenger; null on foot.</summary>
    [NonSerialized] public Vehicle? seatVehicle;

    /// <summary>Raised on every copy when the character takes a driver seat.</summary>
    public event Action<Vehicle>? PlayerSitCar;

    private static bool IsSensorTag(string tag) => tag is CarSensTag or MotoSensTag or HeliSensTag or HorseSensTag or PlaneSensTag;

    /// <summary>Owner copy: a vehicle sensor offers the get-in button while the vehicle has a free seat.</summary>
    private bool OnVehicleSensor(Collider other, bool entering)
    {
        if (!IsSensorTag(other.SceneObject.Tag)) return false;
        if (!isOwner || isInCar) return true;
        var window = GameWindow.instance;
        if (!entering)
        {
            if (window) window!.ShowGetInCarBtn(false);
            return true;
        }
        var vehicle = other.SceneObject.GetComponentInParent<Vehicle>();
        if (vehicle == null || !vehicle.IsAlive() || !vehicle.AreFreeForSitting || vehicle.IsCarried) return true;
        myCar = vehicle;
        if (window) window!.ShowGetInCarBtn(true);
        return true;
    }

    protected override void OnTriggerExit(Collider other) => OnVehicleSensor(other, entering: false);

    /// <summary>
    /// The get-in of the own character: it asks for the driver seat when its copy shows it free, else for the
    /// first free passenger seat. The seat is the vehicle controller's to give; nothing changes here until it does.
    /// </summary>
    public void OnEnterCar(ISitable car)
    {
        if (!isOwner || isInCar || car is not Vehicle vehicle || !vehicle) return;
        var seat = car.IsDriverPlaceFree() ? Vehicle.DriverSeat : car.GetPassengerPlaceIndex();
        if (seat == -1 && !car.IsDriverPlaceFree()) return;
        vehicle.RequestSeat(this, seat);
    }

    /// <summary>The own character asks for one seat in particular (a passenger seat, for one).</summary>
    public void OnEnterCarAs(Vehicle vehicle, int seat)
    {
        if (isOwner && !isInCar && vehicle) vehicle.RequestSeat(this, seat);
    }

    /// <summary>Takes the driver seat of the vehicle with that view on this copy (every client runs it when the seat is granted).</summary>
    public void OnEnterCarRPC(int carViewID)
    {
        if (isInCar) return;
        var v = Online.FindView(carViewID) is { } cv && cv ? cv.GetComponent<Vehicle>() : null;
        if (v == null || !v.Seat(this, Vehicle.DriverSeat)) return;
        TakeSeatPose(v, carViewID, -1);
        PlayerSitCar?.Invoke(v);
    }

    /// <summary>Takes a passenger seat on this copy.</summary>
    public void SitAsPassengerR(int carViewID, int passPlacePivotIndex)
    {
        if (isInCar) return;
        var v = Online.FindView(carViewID) is { } cv && cv ? cv.GetComponent<Vehicle>() : null;
        if (v == null || !v.Seat(this, passPlacePivotIndex)) return;
        v.VehicleDestroyed += OnVehicleDestroyed;
        TakeSeatPose(v, carViewID, passPlacePivotIndex);
    }

    private void TakeSeatPose(Vehicle v, int carViewID, int passengerIndex)
    {
        isInCar = true;
        seatVehicle = v;
        myCar = v;
        mySittingCarViewID = carViewID;
        myPassengerIndex = passengerIndex;
        moveNormalDir = Vector2.Zero;
        if (characterController != null) characterController.Enabled = false;
        characterAnimation?.OnEnterCar(v);
        // The vehicle cameras look at the own character from outside.
        if (isOwner) playerClothingManager?.ShowHead();
        if (shadowPlane) shadowPlane!.SetActive(false);
        BufferedPositions.Clear();
    }

    /// <summary>The get-out of the own character: every client stands it up.</summary>
    public void OnLeaveCar(ISitable? car)
    {
        if (!isOwner || view == null) return;
        var id = car?.GetSceneObject() != null && car.GetNetworkView() is { } cv && cv ? cv.ViewId : -1;
        view.Rpc(nameof(OnLeaveCarRPC), CallTarget.All, id);
    }

    /// <summary>Stands the character up beside its seat on this copy. A second call (two ways out at a crash) does nothing.</summary>
    [NetCall(From.Owner)]
    public void OnLeaveCarRPC(int carViewID)
    {
        if (!isInCar) return;
        var v = seatVehicle;
        isInCar = false;
        seatVehicle = null;
        mySittingCarViewID = -1;
        myPassengerIndex = -1;
        if (isOwner) playerClothingManager?.HideHead();
        if (v != null && v)
        {
            v.VehicleDestroyed -= OnVehicleDestroyed;
            v.Unseat(this);
        }
        characterAnimation?.OnLeaveCar();
        var yaw = Transform.EulerAngles.Y;
        Transform.SetPositionAndRotation(Transform.Position + Vector3.UnitY * LeaveLift, Engine.Maths.Quat.Euler(0f, yaw, 0f));
        Transform.LocalScale = Vector3.One;
        if (characterController != null && IsAlive) characterController.Enabled = true;
        vertVelocity = 0f;
        BufferedPositions.Clear();
    }

    /// <summary>A passenger's vehicle began its crash.</summary>
    public void OnVehicleDestroyed(ISitable veh)
    {
        if (!isInCar || !ReferenceEquals(veh, seatVehicle) || MyPassengerIndex == -1) return;
        if (isOwner && CarOrPlayerSwitcher.instance is { } switcher && switcher) switcher.GetOutFromCar(true);
        else OnLeaveCarRPC(veh.GetNetworkView()?.ViewId ?? -1);
    }

    /// <summary>A late joiner's copy takes the seat its owner reported, once the vehicle exists here.</summary>
    private void SeatWhenVehicleAppears(int carViewID, int seat)
    {
        if (TrySeat(carViewID, seat)) return;
        StartRoutine(WaitAndSeat(carViewID, seat));
    }

    private bool TrySeat(int carViewID, int seat)
    {
        if (Online.FindView(carViewID) is not { } cv || !cv || cv.GetComponent<Vehicle>() == null) return false;
        if (seat == Vehicle.DriverSeat) OnEnterCarRPC(carViewID);
        else SitAsPassengerR(carViewID, seat);
        return true;
    }

    private IEnumerator WaitAndSeat(int carViewID, int seat)
    {
        var until = Time.Now + SeatWaitLimit;
        while (Time.Now < until)
        {
            yield return null;
            if (isInCar) yield break;
            if (TrySeat(carViewID, seat)) yield break;
        }
    }

    /// <summary>A rider's hits go to the vehicle, except on a motorbike, whose rider takes them.</summary>
    private bool PassDamageToVehicle(float val, int fromWhom)
    {
        if (!isInCar || seatVehicle == null || !seatVehicle || seatVehicle.vehicleType == VehicleType.Moto) return false;
        seatVehicle.ApplyDamage(val, fromWhom);
        return true;
    }
}
