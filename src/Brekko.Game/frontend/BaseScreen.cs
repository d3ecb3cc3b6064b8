using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>
/// A full-screen panel of the menu scene. It enters by sliding down from above into its rest position and
/// leaves by sliding on down out of view; "back" returns to the screen it replaced.
/// </summary>
public class BaseScreen : Behaviour
{
    public const float SlideDistance = 600f;
    public const float SlideDuration = 0.3f;

    /// <summary>From <see cref="OnShow"/> until <see cref="OnHide"/>; only an active screen answers the back key.</summary>
    public bool isActive;

    /// <summary>The target of "back"; written by <see cref="ScreenManager.ShowScreen"/> alone.</summary>
    [NonSerialized] public BaseScreen? previousScreen;

    /// <summary>The panel that slides.</summary>
    public UiRect? rectTransform;

    private Tween? slide;

    // One press of the back key is one step back, even when the screen it leads to updates later in the same frame.
    private static int backHandledFrame = -1;

    static BaseScreen() => EngineLoop.Resetting += () => backHandledFrame = -1;

    public Transform? MainCamera => ScreenManager.instance ? ScreenManager.instance!.mainCamera : null;

    /// <summary>Whether the panel is sliding in or out right now.</summary>
    public bool IsSliding => slide is { IsActive: true };

    protected override void OnCreate() { }

    protected override void OnUpdate()
    {
        if (!isActive || !InputState.BackPressed || backHandledFrame == Time.FrameCount) return;
        backHandledFrame = Time.FrameCount;
        OnBackButtonClick();
    }

    public virtual void MoveToPreviousScreen()
    {
        if (!ScreenManager.instance)
        {
            Log.Warning("MoveToPreviousScreen: no screen manager");
            return;
        }
        ScreenManager.instance!.HideScreen(this);
    }

    public virtual void MoveToNextScreen() { }

    public virtual void OnBackButtonClick() => MoveToPreviousScreen();

    public virtual void OnShow() => isActive = true;

    public virtual void OnHide() => isActive = false;

    /// <summary>Slides in from 600 units above; the screen counts as shown at once, not when the slide ends.</summary>
    public virtual void Show()
    {
        SceneObject.SetActive(true);
        // A slide still running (the slide-out of a quick back-and-forth) would otherwise deactivate the
        // screen that has just arrived, leaving a blank menu.
        StopSlide();
        if (rectTransform)
        {
            var panel = rectTransform!.Transform;
            panel.LocalPosition = new Vector3(0f, SlideDistance, 0f);
            slide = panel.MoveYTo(0f, SlideDuration, local: true);
        }
        OnShow();
    }

    /// <summary>Slides out 600 units down and deactivates the screen when the slide ends.</summary>
    public virtual void Hide()
    {
        StopSlide();
        if (rectTransform)
        {
            var panel = rectTransform!.Transform;
            panel.LocalPosition = Vector3.Zero;
            slide = panel.MoveYTo(-SlideDistance, SlideDuration, local: true).OnComplete(Deactivate);
        }
        else
        {
            Deactivate();
        }
        OnHide();
    }

    private void StopSlide()
    {
        slide?.Kill();
        slide = null;
    }

    private void Deactivate()
    {
        slide = null;
        if (SceneObject.IsAlive) SceneObject.SetActive(false);
    }
}
