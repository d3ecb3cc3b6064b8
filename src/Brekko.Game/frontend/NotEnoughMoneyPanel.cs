using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>The shop's message that the coins do not suffice.</summary>
public sealed class NotEnoughMoneyPanel : Behaviour
{
    public void OnOkClick() => SceneObject.SetActive(false);
}
