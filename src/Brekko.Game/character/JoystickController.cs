using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>
/// A floating on-screen stick: a press inside its sensitive area becomes the stick, whose base appears
/// under the finger; every frame the listener gets the direction from the touch-down point at full
/// strength. Without a touch screen the keyboard's "Horizontal" and "Vertical" axes steer while the stick
/// is not held.
/// </summary>
public sealed class JoystickController : Behaviour
{
    [NonSerialized] public IJoystickListener? myInputListener;
    public UiRect? joystickPoint;
    public UiRect? joystickRect;
    public UiRect? joystickSensestiveArea;
    public UiCanvas? canvas;

    [NonSerialized] public Vector2 touchStartPos, touchCurrentPos, delta, pos;
    [NonSerialized] public bool isActive;
    [NonSerialized] public float k0 = 1f, k;
    [NonSerialized] public int fingerId = -1;

    protected override void OnCreate() => Brekko.Game.match.PauseWindow.YTcameraModeToggle += OnYTcameraModeToggle;

    protected override void OnDestroyed() => Brekko.Game.match.PauseWindow.YTcameraModeToggle -= OnYTcameraModeToggle;

    protected override void OnStart()
    {
        // The strength is full one pixel from the touch-down point: the base's size does not enter it.
        k0 = 1f;
        if (canvas == null && joystickSensestiveArea != null) canvas = joystickSensestiveArea.Canvas;
        if (!isActive) ShowJoystickPanel(false);
        if (Brekko.Game.match.PauseWindow.YTcameraModeOn) OnYTcameraModeToggle(true);
    }

    public void OnTouchDown()
    {
        if (!GameController.isMobile)
        {
            isActive = true;
            touchStartPos = touchCurrentPos = InputState.MousePosition;
        }
        else if (fingerId == -1)
        {
            foreach (var t in InputState.Touches)
            {
                if (t.Phase != TouchPhase.Began || !DoesContainPoint(t.Position)) continue;
                touchStartPos = touchCurrentPos = t.Position;
                fingerId = t.FingerId;
                isActive = true;
                break;
            }
        }
        if (!isActive) return;
        ShowJoystickPanel(true);
        PlaceBaseAt(touchStartPos);
        if (joystickPoint != null) joystickPoint.anchoredPosition = Vector2.Zero;
    }

    public void OnTouchUp() => StopActions();

    /// <summary>Lets go of the stick at once (pause, death, match end).</summary>
    public void StopActions()
    {
        isActive = false;
        fingerId = -1;
        delta = Vector2.Zero;
        myInputListener?.SetDelta(Vector2.Zero);
        if (joystickPoint != null) joystickPoint.anchoredPosition = Vector2.Zero;
        ShowJoystickPanel(false);
    }

    public void ShowJoystickPanel(bool b)
    {
        if (joystickRect != null && joystickRect.SceneObject.ActiveSelf != b) joystickRect.SceneObject.SetActive(b);
    }

    public bool DoesContainPoint(Vector2 point) => joystickSensestiveArea != null && joystickSensestiveArea.ContainsScreenPoint(point);

    /// <summary>While the clean-screen camera mode is on the stick's images are hidden; it still steers.</summary>
    public void OnYTcameraModeToggle(bool isOn)
    {
        foreach (var r in new[] { joystickPoint, joystickRect })
            if (r != null && r.SceneObject.GetComponent<UiImage>() is { } image) image.Enabled = !isOn;
    }

    protected override void OnUpdate()
    {
        if (isActive)
        {
            if (GameController.isMobile)
            {
                if (InputState.TryGetFinger(fingerId, out var touch)) touchCurrentPos = touch.Position;
            }
            else
            {
                touchCurrentPos = InputState.MousePosition;
            }
            if (joystickRect != null && joystickRect.ScreenToLocal(touchCurrentPos, out var local))
            {
                pos = local;
                if (joystickPoint != null) joystickPoint.anchoredPosition = local;
            }
            var d = touchCurrentPos - touchStartPos;
            k = Math.Clamp(k0 * d.LengthSquared(), 0f, 1f);
            myInputListener?.SetDelta(d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d) * k);
        }
        else if (GameController.isMobile)
        {
            myInputListener?.SetDelta(Vector2.Zero);
        }
        else
        {
            delta = new Vector2(InputState.GetAxis("Horizontal"), InputState.GetAxis("Vertical"));
            myInputListener?.SetDelta(delta);
        }
    }

    // The base is anchored at the sensitive area's pivot, so the point's place in the area is its offset.
    private void PlaceBaseAt(Vector2 screen)
    {
        if (joystickRect == null || joystickSensestiveArea == null) return;
        if (!joystickSensestiveArea.ScreenToLocal(screen, out var local)) return;
        var parent = joystickRect.Transform.Parent;
        if (parent == null || parent != joystickSensestiveArea.Transform) return;
        joystickRect.anchorMin = joystickRect.anchorMax = joystickSensestiveArea.pivot;
        joystickRect.anchoredPosition = local;
    }
}
