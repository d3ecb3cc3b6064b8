/*
 * Checks the tier that Device.DevicePower works out from system and graphics memory, and the
 * components that act on it. Each test writes SystemInfo's static figures before anything reads
 * the tier, because the first answer is kept; TearDown then puts the figures back.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>The device tier and the components that follow it.</summary>
public class DeviceTierTests : FrontendTestBase
{
    /// <summary>
    /// Read while the test object is being built, before a test body overwrites the static value.
    /// </summary>
    private readonly int memory = SystemInfo.SystemMemoryMB;
    private readonly int graphics = SystemInfo.GraphicsMemoryMB;

    protected override void TearDown()
    {
        SystemInfo.SystemMemoryMB = memory;
        SystemInfo.GraphicsMemoryMB = graphics;
    }

    [Theory]
    [InlineData(2048, 128, DevicePower.Standart)]
    [InlineData(4096, 128, DevicePower.Weak)]
    [InlineData(4096, 1000, DevicePower.Standart)]
    [InlineData(4096, 1001, DevicePower.Strong)]
    [InlineData(8192, 900, DevicePower.Standart)]
    [InlineData(8192, 901, DevicePower.Top)]
    [InlineData(1499, 4000, DevicePower.Weak)]
    [InlineData(7499, 2000, DevicePower.Strong)]
    [InlineData(8192, 256, DevicePower.Weak)]
    public void TheTierFollowsTheMemory(int system, int graphicsMB, DevicePower expected)
    {
        SystemInfo.SystemMemoryMB = system;
        SystemInfo.GraphicsMemoryMB = graphicsMB;
        Assert.Equal(expected, Device.DevicePower);
        // Much larger figures must not move a tier already read: the 2048/128 row stays Standart.
        SystemInfo.SystemMemoryMB = 16384;
        SystemInfo.GraphicsMemoryMB = 4096;
        Assert.Equal(expected, Device.DevicePower); // kept for the run
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(2048, true)]
    [InlineData(4096, false)]
    [InlineData(8192, false)]
    public void HideOnLowDeviceHidesUpToItsBorderAndWeakDevicesLoseShadows(int system, bool hidden)
    {
        SystemInfo.SystemMemoryMB = system;
        SystemInfo.GraphicsMemoryMB = 2048;
        var c = new SceneObject("Fence").AddComponent<ContentOptimizer>();
        c.DestroyIfStrongDevice = false;
        var child = new SceneObject("Mesh");
        child.Transform.SetParent(c.Transform);
        var renderer = child.AddComponent<Engine.Rendering.MeshRenderer>();
        var o2 = new SceneObject("Bush");
        // Kept inactive until the border is set, so the component's start-up hooks see the border
        // and not its default.
        o2.SetActive(false);
        var h2 = o2.AddComponent<HideOnLowDevice>();
        // The border is inclusive: the 2048 row gives Standart and is hidden, while 4096 lands
        // above it and stays.
        h2.lowDeviceTopBorder = DevicePower.Standart;
        o2.SetActive(true);
        Frames(1);
        Assert.Equal(!hidden, o2.ActiveSelf);
        // The renderer sits on a child, so the optimizer has to reach below its own object.
        Assert.Equal(Device.IsWeakDevice, !renderer.castShadows && !renderer.receiveShadows);
    }

    [Fact]
    public void TheLowMemoryWarningUnloadsUnusedAssetsWhileTheTriggerLives()
    {
        var trigger = Spawn<LowMemoryTrigger>();
        Frames(1);
        Platform.LowMemorySignal.Raise();
        Assert.Equal(1, CountLogged("low memory: unloading unused assets"));
        SceneObject.Destroy(trigger.SceneObject);
        Frames(1);
        // The count staying at 1 shows that the destroyed trigger no longer answers the signal.
        Platform.LowMemorySignal.Raise();
        Assert.Equal(1, CountLogged("low memory: unloading unused assets"));
    }
}
