using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player on the built map with the flyers parked: reads the helicopter's (and the
/// other flyers') pose, body, controls, panel and camera rig. Walking, keys and seats are the driving driver's.
/// </summary>
public static class FlyingDriver
{
    public const string HeliPanelPath = "Hud/MainUI/VehicleControls/HeliPanel";

    public static void Setup() => MatchDriver.WithFlyers();

    /// <summary>The on-foot stick stays off (the character driver's script), the flying panels' sticks on: they read the keys.</summary>
    public static void FlyingSticksOn()
    {
        foreach (var stick in SceneObject.FindAll<JoystickController>(includeInactive: true))
            if (stick.SceneObject.Transform.Parent?.Parent?.SceneObject.Name is "HeliPanel" or "PlanePanel") stick.Enabled = true;
    }

    private static Vehicle? VehicleOf(int viewId) => Online.FindView(viewId) is { } v && v ? v.GetComponent<Vehicle>() : null;
    private static HelicopterController? Heli(int viewId) => VehicleOf(viewId) as HelicopterController;

    public static float Now => Time.Now;
    public static bool HeliPanelShown => DrivingDriver.Shown(HeliPanelPath);
    public static bool HeliFlyControlsShown => DrivingDriver.Shown(HeliPanelPath + "/Fly");
    public static bool HeliRigOn => CarOrPlayerSwitcher.instance?.heliCamera is HeliCamera rig && rig.IsActiveAndEnabled;

    /// <summary>The body is simulated here (the owner flies or lets it fall).</summary>
    public static bool Simulated(int viewId) => VehicleOf(viewId)?.GetComponent<Engine.Physics.PhysicsBody>() is { IsKinematic: false };
    public static float[] Euler(int viewId) => VehicleOf(viewId) is { } v ? Arr(v.Transform.EulerAngles) : [];
    public static float[] BodyEuler(int viewId) => Heli(viewId)?.heliBody is { } b ? Arr(b.Transform.EulerAngles) : [];
    public static float[] Velocity(int viewId) => VehicleOf(viewId)?.GetComponent<Engine.Physics.PhysicsBody>() is { } rb ? Arr(rb.Velocity) : [];
    public static float[] Stick(int viewId) => Heli(viewId) is { } h ? [h.delta.X, h.delta.Y, h.liftForce] : [];
    public static bool RotorSounds(int viewId) => Heli(viewId)?.HelicopterSound is { IsPlaying: true };
    public static float[] CameraPosition => CarOrPlayerSwitcher.instance?.cam is { } c ? Arr(c.Transform.Position) : [];

    private static float[] Arr(Vector3 v) => [v.X, v.Y, v.Z];
}
