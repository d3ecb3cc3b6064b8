using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>An older connecting screen with a log line; the scene may carry it, nothing opens it.</summary>
public sealed class MultiplayerConnectScreen : BaseScreen
{
    public static MultiplayerConnectScreen? instance;

    public UiLabel? log;

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PrintNetworkLog(string text)
    {
        if (log) log!.Text = text ?? "";
    }
}
