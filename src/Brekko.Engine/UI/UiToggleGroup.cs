namespace Brekko.Engine.UI;

/// <summary>Makes the toggles that name it exclusive: at most one on (exactly one unless switching off is allowed).</summary>
public sealed class UiToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    /// <summary>The live toggles of the scene that belong to this group.</summary>
    public List<UiToggle> Members()
    {
        var list = new List<UiToggle>();
        foreach (var t in SceneObject.FindAll<UiToggle>(includeInactive: true))
            if (t.group == this) list.Add(t);
        return list;
    }

    /// <summary>The toggle that is on, or absent.</summary>
    public UiToggle? ActiveToggle => Members().FirstOrDefault(t => t.isOn);

    internal bool AnyOtherOn(UiToggle toggle) => Members().Exists(t => t != toggle && t.isOn);

    internal void TurnOffOthers(UiToggle toggle, bool notify)
    {
        foreach (var t in Members())
            if (t != toggle && t.isOn) t.SwitchOff(notify);
    }
}
