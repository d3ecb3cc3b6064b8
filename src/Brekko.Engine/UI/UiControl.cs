namespace Brekko.Engine.UI;

/// <summary>
/// Base of the pointer-driven controls: an interactable flag (combined with the groups above), a target
/// graphic tinted by state (normal, highlighted under a pointer, pressed, disabled) and keyboard focus.
/// A control that is not interactable still catches pointers, so nothing behind it reacts.
/// </summary>
public abstract class UiControl : Behaviour, IPressHandler, IReleaseHandler, IHoverHandler
{
    public bool interactable = true;
    public UiGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private readonly HashSet<int> pointersDown = new();
    private readonly HashSet<int> pointersOver = new();

    /// <summary>Own flag, enabled, active, and every group above interactable.</summary>
    public bool Interactable => interactable && IsActiveAndEnabled && UiGroup.Effective(SceneObject).Interactable;

    public ControlState State =>
        !Interactable ? ControlState.Disabled
        : pointersDown.Overlaps(pointersOver) ? ControlState.Pressed
        : pointersOver.Count > 0 ? ControlState.Highlighted
        : ControlState.Normal;

    /// <summary>Whether this control has keyboard focus.</summary>
    public bool IsFocused => UiEventSystem.Focused == this;

    protected internal override void OnEnable() => RefreshTint();

    protected internal override void OnDisable()
    {
        pointersDown.Clear();
        pointersOver.Clear();
        if (IsFocused) UiEventSystem.SetFocus(null);
        RefreshTint();
    }

    // Groups can change interactability at any time; the tint catches up once per frame.
    protected internal override void OnLateUpdate() => RefreshTint();

    public virtual void OnPress(PointerEvent e)
    {
        if (!Interactable) return;
        pointersDown.Add(e.PointerId);
        RefreshTint();
    }

    public virtual void OnRelease(PointerEvent e)
    {
        pointersDown.Remove(e.PointerId);
        RefreshTint();
    }

    public virtual void OnHoverEnter(PointerEvent e)
    {
        pointersOver.Add(e.PointerId);
        RefreshTint();
    }

    public virtual void OnHoverExit(PointerEvent e)
    {
        pointersOver.Remove(e.PointerId);
        RefreshTint();
    }

    /// <summary>Whether a pointer pressed this control and has not been released yet.</summary>
    protected bool IsHeldBy(int pointerId) => pointersDown.Contains(pointerId);

    internal virtual void FocusGained() { }
    internal virtual void FocusLost() { }

    /// <summary>Applies the state's colour to the target graphic.</summary>
    protected void RefreshTint()
    {
        if (!EngineObject.Alive(targetGraphic)) return;
        targetGraphic.Tint = State switch
        {
            ControlState.Disabled => disabledColor,
            ControlState.Pressed => pressedColor,
            ControlState.Highlighted => highlightedColor,
            _ => normalColor,
        };
    }
}
