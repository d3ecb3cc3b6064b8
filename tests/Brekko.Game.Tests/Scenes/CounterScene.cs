using Brekko.Engine;

namespace Brekko.Game.Tests.Scenes;

/// <summary>A tiny code-built scene that proves each headless player has its own engine statics.</summary>
public static class CounterScene
{
    public static void Register() => Engine.Core.Scenes.Register("Counter", () =>
    {
        var o = SceneObject.CreateTemplate("Counter");
        o.AddComponent<FrameCounter>();
        return [o];
    });
}
