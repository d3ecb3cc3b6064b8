using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.Tests.Scenes;

/// <summary>Hands a headless player frames of a desktop's mouse and keys, as the desktop backend would, and reads what they did.</summary>
public static class DesktopDriver
{
    private static float mouseX = 960, mouseY = 540;

    /// <summary>One frame's input: the pointer captured as the game asked, the mouse moved by (dx, dy), and what is held.</summary>
    public static void Frame(float dx, float dy, bool left, string[] keys, float wheel)
    {
        mouseX += dx;
        mouseY += dy;
        var f = new InputFrame { PointerCaptured = InputState.PointerCaptureWanted, Wheel = wheel };
        f.Mouse(mouseX, mouseY);
        if (left) f.Button(MouseButton.Left);
        foreach (var k in keys) f.Key(Enum.Parse<Key>(k));
        InputState.Submit(f);
    }

    public static bool CaptureWanted => InputState.PointerCaptureWanted;
    public static bool Captured => InputState.PointerCaptured;

    private static CharacterMotor Own => GameController.instance!.OurPlayer!;

    public static float[] LookOffset => GameInputController.instance is { } i ? [i.moveOffset.X, i.moveOffset.Y] : [];
    public static float OwnYaw => Own.Transform.EulerAngles.Y;
    public static float CameraYaw => Brekko.Engine.Rendering.Camera.Main!.Transform.EulerAngles.Y;
    public static string ActiveRig => Brekko.Game.vehicles.CarOrPlayerSwitcher.instance?.activeCamera?.GetType().Name ?? "";
    public static bool Shooting => Own.isNowShooting;
    public static string Gun => Own.playerWeaponManager?.CurrentWeapon?.gunId ?? "";
    public static bool Shown(string path) => SceneObject.FindByName(path)?.ActiveInHierarchy ?? false;
}
