using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// Opens a map alone in single play and seats the own character in the nearest parked vehicle, for pictures
/// of driving: "drive" (the driver's car camera while it speeds up and turns), "passenger" (a passenger seat's
/// view and panel) or "burning" (driving a car hit down to its fire). "online-drive" creates a free-play room
/// of the room server instead and drives the lowest-numbered parked car once a second player is in;
/// "online-watch" joins that room and watches the car from behind, each in its own window.
/// </summary>
public sealed class DrivingShowcase : Behaviour
{
    public MapID map = MapID.DesertRaceway;
    public string show = "drive";
    /// <summary>Seconds after the own character appears before it gets in.</summary>
    public float delay = 1.5f;
    /// <summary>Seconds of full throttle before the turn.</summary>
    public float straight = 2f;

    /// <summary>Online: where each window saves its picture, the watcher's once the car has left its place, the driver's a moment into the drive.</summary>
    public string capture = "";

    private float since = -1f;
    private System.Numerics.Vector3 parkedAt;
    private float throttleAt = -1f;
    private int step;
    private Vehicle? vehicle;

    public const string RoomName = "driving-showcase";

    private bool Online_ => show.StartsWith("online", StringComparison.Ordinal);
    private bool watching;
    private float waitedFrom = -1f;

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        if (Online_)
        {
            MultiplayerController.gameType = GameMode.FreeMode;
            MultiplayerController.JoinedToLobby += OnLobby;
            controller.ConnectToNetwork();
            return;
        }
        MultiplayerController.gameType = GameMode.Single;
        Online.OfflineMode = true;
        controller.CreateSingleRoom();
    }

    private void OnLobby()
    {
        MultiplayerController.JoinedToLobby -= OnLobby;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        if (show == "online-watch") controller.JoinRandomRoomWithThisName(RoomName);
        else controller.CreateRoom(RoomName, 4, "");
    }

    protected override void OnDestroyed() => MultiplayerController.JoinedToLobby -= OnLobby;

    protected override void OnUpdate()
    {
        var me = GameController.instance && GameController.instance!.OurPlayer is { } own && own ? own : null;
        if (me == null || GameWindow.instance == null) return;
        if (since < 0f) since = Time.Now;
        var t = Time.Now - since;
        switch (step)
        {
            case 0 when t >= delay:
                vehicle = Online_ ? FirstCar() : Nearest(me.Transform.Position, show == "passenger");
                if (vehicle == null) return;
                watching = show == "online-watch";
                if (watching)
                {
                    // Behind the car, looking along it, so the car drives off in front of the watcher.
                    var back = vehicle.Transform.Position - vehicle.Transform.Forward * 9f + vehicle.Transform.Right * 2.5f;
                    me.Transform.SetPositionAndRotation(back, Engine.Maths.Quat.Euler(0f, vehicle.Transform.EulerAngles.Y, 0f));
                    me.TargetAndLookPoint = vehicle.Transform.Position + vehicle.Transform.Forward * 30f;
                    CarOrPlayerSwitcher.instance?.TottleCameras();
                    parkedAt = vehicle.Transform.Position;
                    step = 9;
                    return;
                }
                // Online the driver waits for the watcher to stand behind the car, so the drive happens in its view.
                if (Online_ && Online.PlayerList.Length < 2) return;
                if (Online_ && waitedFrom < 0f) waitedFrom = Time.Now;
                if (Online_ && Time.Now - waitedFrom < 5f) return;
                me.Transform.Position = vehicle.Transform.Position + vehicle.Transform.Right * -2f;
                me.myCar = vehicle;
                step = 1;
                break;
            case 1 when t >= delay + 0.3f:
                if (show == "passenger") me.OnEnterCarAs(vehicle!, 0);
                else CarOrPlayerSwitcher.instance?.EnterCar();
                step = 2;
                break;
            case 2 when me.isInCar:
                if (show == "burning") vehicle!.UpdateHp((short)(vehicle.maxHP * 0.25f));
                if (show != "passenger") CarInputController.instance?.OnAccelDown();
                Log.Info("driving showcase: throttle on");
                throttleAt = Time.Now;
                step = 3;
                since = Time.Now - delay - 0.3f;
                break;
            case 3 when Online_ && capture.Length > 0 && Time.Now - throttleAt > 1.5f:
                Engine.Rendering.ScreenCapture.Capture(capture);
                step = 4;
                break;
            case 9 when capture.Length > 0 && vehicle != null && vehicle && System.Numerics.Vector3.Distance(vehicle.Transform.Position, parkedAt) > 5f:
                Engine.Rendering.ScreenCapture.Capture(capture);
                step = 10;
                break;
            case 3 when t >= delay + 0.3f + straight && !Online_:
                if (show != "passenger") CarInputController.instance?.OnRightDown();
                step = 4;
                break;
        }
    }

    private static Vehicle? FirstCar()
    {
        Vehicle? best = null;
        foreach (var v in SceneObject.FindAll<CarController>())
            if (v.vehicleType == VehicleType.Car && (best == null || v.GetNetworkView()!.ViewId < best.GetNetworkView()!.ViewId)) best = v;
        return best;
    }

    private static Vehicle? Nearest(System.Numerics.Vector3 from, bool withPassengerSeat)
    {
        Vehicle? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var v in SceneObject.FindAll<CarController>())
        {
            if (withPassengerSeat && v.PassengerPlacePivots.Count == 0 || v.vehicleType != VehicleType.Car) continue;
            var d = System.Numerics.Vector3.Distance(v.Transform.Position, from);
            if (d < bestDistance) (best, bestDistance) = (v, d);
        }
        return best;
    }
}
