using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Net.Tests;

/// <summary>A small vehicle whose control a driver may ask for, and a character that sits in it: enough for ownership and unhanging.</summary>
public static class SeatFixture
{
    public static readonly string[] Templates = ["T_Car", "T_Chicken"];

    public static void Register()
    {
        var car = SceneObject.CreateTemplate("T_Car");
        car.AddComponent<NetworkView>().Ownership = OwnershipMode.Request;
        car.AddComponent<TestVehicle>();
        car.AddComponent<TestVehicleLock>();
        var seat = SceneObject.CreateTemplate("seat");
        seat.Transform.SetParent(car.Transform);
        seat.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        Resources.Register("T_Car", car);

        var chicken = SceneObject.CreateTemplate("T_Chicken");
        chicken.AddComponent<NetworkView>();
        chicken.AddComponent<TestCharacter>();
        Resources.Register("T_Chicken", chicken);
    }
}

/// <summary>Writes what its view's ownership does; <see cref="Refuse"/> turns requests down.</summary>
public sealed class TestVehicle : Behaviour, IOwnershipObserver
{
    public readonly List<string> Notices = [];
    public bool Refuse;
    public bool Driving;

    public bool OnOwnershipRequest(NetworkView view, NetPlayer requester)
    {
        Notices.Add($"request from {requester.Nickname} {(Refuse ? "refused" : "granted")}");
        return !Refuse;
    }

    public void OnOwnershipChanged(NetworkView view, NetPlayer? previousController)
    {
        Driving = view.IsMine;
        Notices.Add($"control from {previousController?.Nickname ?? "nobody"}, mine {view.IsMine}");
    }
}

/// <summary>A second observer of the same view: one refusal of several is enough.</summary>
public sealed class TestVehicleLock : Behaviour, IOwnershipObserver
{
    public bool Locked;
    public int Changes;

    public bool OnOwnershipRequest(NetworkView view, NetPlayer requester) => !Locked;

    public void OnOwnershipChanged(NetworkView view, NetPlayer? previousController) => Changes++;
}

/// <summary>Sits in a vehicle by hanging its object under the vehicle's seat, as a seated character does.</summary>
public sealed class TestCharacter : Behaviour
{
    [NetCall(From.Owner)]
    private void SitIn(int vehicleViewId)
    {
        var vehicle = GetComponent<NetworkView>()!.Client?.FindView(vehicleViewId);
        if (vehicle == null) return;
        SceneObject.Transform.SetParent(vehicle.SceneObject.Transform.Find("seat"), keepWorldPose: false);
    }
}
