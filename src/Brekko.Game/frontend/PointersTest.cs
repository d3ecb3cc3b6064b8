using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>A test scene's pointer log: each pointer event is appended to a label.</summary>
public sealed class PointersTest : Behaviour
{
    public UiLabel? logger;

    public void CustomPointerDown(int i) => Append(i, " PointerDown");

    public void CustomPointerUp(int i) => Append(i, " PointerUp");

    private void Append(int i, string what)
    {
        if (logger != null) logger.text += " -" + i + what + "- ";
    }
}
