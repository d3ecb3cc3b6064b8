/*
 * Each instance's update adds one to a shared static total, never reset here.
 */
using Brekko.Engine;

namespace Brekko.Game.Tests.Scenes;

public sealed class FrameCounter : Behaviour
{
    public static int frames;

    protected override void OnUpdate() => frames++;
}
