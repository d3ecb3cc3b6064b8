using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.UI;

namespace Brekko.Game.Tests.Scenes;

/// <summary>The mouse over the middle of a UI object inside a headless player, as a person would hold or let go of it.</summary>
public static class UiPointer
{
    /// <summary>Submits the mouse over the object at the path, its left button held or not (applied at the next step).</summary>
    public static void Over(string path, bool held)
    {
        var rect = SceneObject.FindByName(path)?.GetComponent<UiRect>() ?? throw new InvalidOperationException($"no UI object at {path}");
        var centre = rect.ScreenRect.Center;
        var frame = new InputFrame().Mouse(centre.X, centre.Y);
        if (held) frame.Button(MouseButton.Left);
        InputState.Submit(frame);
    }
}
