namespace Brekko.Engine.UI;

/// <summary>The look of a control: its tint follows this state.</summary>
public enum ControlState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
