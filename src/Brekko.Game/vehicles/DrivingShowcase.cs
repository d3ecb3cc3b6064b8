using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// Opens a map alone in single play and seats the own character in the nearest parked vehicle, for pictures
/// of driving: "drive" (the driver's car camera while it speeds up and turns), "passenger" (a passenger seat's
/// view and panel) or "burning" (driving a car hit down to its fire).
/// </summary>
public sealed class DrivingShowcase : Behaviour
{
    public MapID map = MapID.DesertRaceway;
    public string show = "drive";
    /// <summary>Seconds after the own character appears before it gets in.</summary>
    public float delay = 1.5f;
    /// <summary>Seconds of full throttle before the turn.</summary>
    public float straight = 2f;

    private float since = -1f;
    private int step;
    private Vehicle? vehicle;

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        MultiplayerController.gameType = GameMode.Single;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        Online.OfflineMode = true;
        controller.CreateSingleRoom();
    }

    protected override void OnUpdate()
    {
        var me = GameController.instance && GameController.instance!.OurPlayer is { } own && own ? own : null;
        if (me == null || GameWindow.instance == null) return;
        if (since < 0f) since = Time.Now;
        var t = Time.Now - since;
        switch (step)
        {
            case 0 when t >= delay:
                vehicle = Nearest(me.Transform.Position, show == "passenger");
                if (vehicle == null) return;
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
                step = 3;
                since = Time.Now - delay - 0.3f;
                break;
            case 3 when t >= delay + 0.3f + straight:
                if (show != "passenger") CarInputController.instance?.OnRightDown();
                step = 4;
                break;
        }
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
