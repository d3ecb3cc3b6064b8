namespace Brekko.Engine.UI;

/// <summary>
/// An on/off switch flipped by a click. Its <see cref="checkmark"/> graphic shows while on. In a group,
/// turning one on turns the others off, and the last one on cannot be turned off unless the group allows it.
/// </summary>
public sealed class UiToggle : UiControl, IClickHandler
{
    public bool isOn;
    public UiGraphic? checkmark;
    public UiToggleGroup? group;
    public List<UiBinding> onValueChanged = new();

    public event Action<bool>? ValueChanged;

    /// <summary>The state; setting it applies the group's rules and notifies when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        KeepGroupExclusive();
        ShowCheckmark();
    }

    // Fields set from code after the toggle was added land before its start.
    protected internal override void OnStart()
    {
        KeepGroupExclusive();
        ShowCheckmark();
    }

    // Toggles stored on in one group (a document, fields set from code) leave one of them on, quietly.
    private void KeepGroupExclusive()
    {
        if (isOn && EngineObject.Alive(group) && group.AnyOtherOn(this)) isOn = false;
    }

    public void OnClick(PointerEvent e)
    {
        if (Interactable) IsOn = !isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (value == isOn) return;
        if (!value && EngineObject.Alive(group) && !group.allowSwitchOff && !group.AnyOtherOn(this)) return;
        if (!value)
        {
            SwitchOff(notify);
            return;
        }
        isOn = true;
        ShowCheckmark();
        if (EngineObject.Alive(group)) group.TurnOffOthers(this, notify);
        if (notify) UiNotify.Raise(ValueChanged, true, onValueChanged, $"value of toggle '{Name}'");
    }

    // The group turns the others off after the new one is on, so the last-one-on rule does not apply.
    internal void SwitchOff(bool notify)
    {
        isOn = false;
        ShowCheckmark();
        if (notify) UiNotify.Raise(ValueChanged, false, onValueChanged, $"value of toggle '{Name}'");
    }

    private void ShowCheckmark()
    {
        if (EngineObject.Alive(checkmark)) checkmark.Enabled = isOn;
    }
}
