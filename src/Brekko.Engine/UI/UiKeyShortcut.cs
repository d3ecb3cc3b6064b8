using Brekko.Engine.Input;

namespace Brekko.Engine.UI;

/// <summary>A key that presses a control: its press is the control's press, its release the release and click.</summary>
[Serializable]
public sealed class UiKeyShortcut
{
    public Key key;
    /// <summary>The control's object (or one inside it); a key does nothing while it is inactive.</summary>
    public SceneObject? target;
}
