using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Net.Tests;

/// <summary>Calls its own view while it wakes, as a character picking its first gun does.</summary>
public sealed class CallsWhileWaking : Engine.Core.Behaviour
{
    protected override void OnCreate()
    {
        var view = GetComponent<NetworkView>();
        if (view != null && view.IsMine) view.Rpc("Hit", CallTarget.All, 7);
    }
}
