/*
 * Checks layer lookups and the layer collision table against the loaded content. Names are
 * resolved to numbers first, so the matrix cases don't depend on where a layer sits in the table.
 * Run-time changes go into shared engine state, which EngineLoop.Reset loads afresh.
 */
namespace Brekko.Engine.Tests.Physics;

public class LayerTableTests : PhysicsTestBase
{
    [Theory]
    [InlineData("Default", "Default", true)]
    [InlineData("Water", "Player", false)]
    [InlineData("Player", "Water", false)]
    [InlineData("UI", "Default", false)]
    [InlineData("UI", "UI", false)]
    [InlineData("Projectile", "Player", true)]
    [InlineData("Pickup", "Pickup", false)]
    public void CollisionMatrixComesFromTheContentTable(string a, string b, bool collide) =>
        Assert.Equal(collide, Layers.Collide(Layers.NameToLayer(a), Layers.NameToLayer(b)));

    [Fact]
    public void MasksNamesAndRunTimeChanges()
    {
        // An unknown name must add no bit. Its -1 used as a shift count would wrap to 31 in C# and
        // set the top bit.
        Assert.Equal((1 << 0) | (1 << Layers.NameToLayer("Player")), Layers.Mask("Default", "Player", "NoSuchLayer"));
        Assert.Equal("Vehicles", Layers.LayerToName(Layers.NameToLayer("Vehicles")));
        Assert.Equal("", Layers.LayerToName(31));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        var player = Layers.NameToLayer("Player");
        Layers.SetCollision(player, player, false);
        Assert.False(Layers.Collide(player, player));
        // An engine reset reads the table again.
        EngineLoop.Reset();
        Assert.True(Layers.Collide(player, player));
    }
}
