/*
 * Tests the physics queries: rays, sphere sweeps, line casts and overlaps, with their layer masks,
 * trigger policies and caller-supplied buffers. Most scenes are unit boxes on the Z axis, so an
 * expected distance is the box's centre minus half its size, measured from the start of the ray. A
 * second group changes colliders by script and checks when queries notice: enabling and disabling
 * counts at once, while a moved or rescaled transform is picked up by SyncTransforms or a fixed
 * step. The trigger policy and the log event are static, so tests that touch them put them back.
 */
using System.Numerics;
using Brekko.Engine.Physics;
using PhysicsApi = Brekko.Engine.Physics.Physics;

namespace Brekko.Engine.Tests.Physics;

public class QueryTests : PhysicsTestBase
{
    // Along +Z from the origin: a trigger at z=3, a "Player" wall at z=6, a "Default" wall at z=9, a "NoQuery" wall at z=12.
    private static void Corridor()
    {
        // Unit boxes put the near faces at z = 2.5, 5.5, 8.5 and 11.5. The order matters, since
        // each mask or policy that drops one box uncovers the next.
        Box("Trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        Box("PlayerWall", new Vector3(0, 0, 6), Vector3.One, layer: "Player");
        Box("DefaultWall", new Vector3(0, 0, 9), Vector3.One);
        Box("HiddenWall", new Vector3(0, 0, 12), Vector3.One, layer: "NoQuery");
    }

    /// <summary>
    /// The second column has three forms: null passes no mask at all, an empty string stands for
    /// the default mask without Default and Player, and anything else is a comma-separated list of
    /// layer names. The last column is the nearest collider expected, or null for a miss.
    /// </summary>
    public static TheoryData<string, string?, QueryTriggers, string?> RayCases() => new()
    {
        { "default mask, triggers by default policy", null, QueryTriggers.Default, "Trigger" },
        { "triggers ignored", null, QueryTriggers.Ignore, "PlayerWall" },
        { "mask without the player layer", "Default", QueryTriggers.Ignore, "DefaultWall" },
        { "mask with the player layer includes the trigger", "Default,Player", QueryTriggers.Include, "Trigger" },
        { "default mask skips NoQuery", "", QueryTriggers.Ignore, null },
        { "explicit NoQuery mask finds it", "NoQuery", QueryTriggers.Ignore, "HiddenWall" },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RayCastHonoursMaskAndTriggerPolicy(string why, string? layers, QueryTriggers triggers, string? expected)
    {
        Corridor();
        // Taking both visible layers out of the default mask leaves only the hidden wall in the
        // ray's path, so a miss shows that NoQuery is not part of the default mask.
        int? mask = layers switch
        {
            null => null,
            "" => PhysicsApi.DefaultMask & ~Layers.Mask("Default", "Player"),
            _ => Layers.Mask(layers.Split(',')),
        };
        var hit = PhysicsApi.RayCast(new Vector3(0, 0, -2), Vector3.UnitZ, out var h, 100f, mask, triggers);
        // Both operators have equal precedence and group from the left, so this reads as (expected
        // != null) == hit.
        Assert.True(expected != null == hit, why);
        if (expected != null) Assert.Equal(expected, h.Collider.Name);
    }

    [Fact]
    public void GlobalTriggerSwitchDecidesTheDefaultPolicy()
    {
        Corridor();
        // The switch is static and would leak into later tests, hence the finally. An explicit
        // Include must still win over it.
        PhysicsApi.QueriesHitTriggers = false;
        try
        {
            Assert.True(PhysicsApi.RayCast(new Vector3(0, 0, -2), Vector3.UnitZ, out var h));
            Assert.Equal("PlayerWall", h.Collider.Name);
            Assert.True(PhysicsApi.RayCast(new Vector3(0, 0, -2), Vector3.UnitZ, out h, triggers: QueryTriggers.Include));
            Assert.Equal("Trigger", h.Collider.Name);
        }
        finally { PhysicsApi.QueriesHitTriggers = true; }
    }

    [Fact]
    public void AnEngineResetRestoresTheDefaultTriggerPolicy()
    {
        // No finally here, because the reset under test is itself what restores the switch.
        PhysicsApi.QueriesHitTriggers = false;
        EngineLoop.Reset();
        Corridor();
        Assert.True(PhysicsApi.QueriesHitTriggers);
        Assert.True(PhysicsApi.RayCast(new Vector3(0, 0, -2), Vector3.UnitZ, out var h));
        Assert.Equal("Trigger", h.Collider.Name);
    }

    [Fact]
    public void RayHitCarriesPointNormalAndDistance()
    {
        Floor();
        // The direction has length 2 on purpose. The distance must still come out as 5 world units
        // and not 2.5, so the query has to normalise it.
        Assert.True(PhysicsApi.RayCast(new Vector3(1, 5, 2), new Vector3(0, -2, 0), out var h));
        Assert.Equal("Floor", h.Collider.Name);
        Assert.Equal(5f, h.Distance, 3);
        Assert.Equal(new Vector3(1, 0, 2), h.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitY, h.Normal, new Vec3Comparer(1e-3f));
        // The floor is 5 units below the start, so a reach of 4.9 just misses it.
        Assert.False(PhysicsApi.RayCast(new Vector3(1, 5, 2), -Vector3.UnitY, 4.9f));
    }

    [Fact]
    public void CastsSkipTheColliderTheyStartIn()
    {
        // This box spans -1 to 1 and contains the start of each cast below.
        Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        Box("Ahead", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ, out var ray));
        Assert.Equal("Ahead", ray.Collider.Name);
        Assert.Single(PhysicsApi.RayCastAll(Vector3.Zero, Vector3.UnitZ), h => h.Collider.Name == "Ahead");
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var sweep));
        Assert.Equal("Ahead", sweep.Collider.Name);
        // The sweep distance is how far the sphere's centre travels: the face at 4.5 less the
        // radius of 0.25.
        Assert.Equal(4.25f, sweep.Distance, 2);
        Assert.True(PhysicsApi.LineCast(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 10), out var line));
        Assert.Equal("Ahead", line.Collider.Name);
    }

    [Fact]
    public void LineCastEndsAtItsEndPoint()
    {
        Box("Ahead", new Vector3(0, 0, 5), Vector3.One);
        // The box's face is at 4.5, so the two end points lie 0.1 before and 0.1 behind it.
        Assert.False(PhysicsApi.LineCast(Vector3.Zero, new Vector3(0, 0, 4.4f)));
        Assert.True(PhysicsApi.LineCast(Vector3.Zero, new Vector3(0, 0, 4.6f), out var h));
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void RayCastAllReportsEachColliderOnceAndFillsOnlyTheBuffer()
    {
        Corridor();
        var mesh = new SceneObject("Mesh").AddComponent<TriangleMeshCollider>();
        // Two triangles forming a square facing -Z at z=15: one collider, one hit.
        mesh.SetMesh([new(-1, -1, 15), new(-1, 1, 15), new(1, 1, 15), new(1, -1, 15)], [0, 1, 2, 0, 2, 3]);
        // Layers.All is needed to reach the NoQuery wall. The offset of 0.3, -0.2 stays inside the
        // boxes but keeps the ray off the diagonal x = y that the two triangles share.
        var all = PhysicsApi.RayCastAll(new Vector3(0.3f, -0.2f, -2), Vector3.UnitZ, 100f, Layers.All, QueryTriggers.Include);
        // Names are sorted because the order of the hits is not part of what is checked.
        Assert.Equal(["DefaultWall", "HiddenWall", "Mesh", "PlayerWall", "Trigger"], all.Select(h => h.Collider.Name).Order());
        var hitMesh = all.Single(h => h.Collider.Name == "Mesh");
        // The ray starts at z=-2, so the mesh at z=15 is 17 away.
        Assert.Equal(17f, hitMesh.Distance, 3);

        // Five colliders lie on the ray but only two slots exist. The return value must be the
        // number written, not the number found.
        var buffer = new RayHit[2];
        Assert.Equal(2, PhysicsApi.RayCastAll(new Vector3(0.3f, -0.2f, -2), Vector3.UnitZ, buffer, 100f, Layers.All, QueryTriggers.Include));
        Assert.All(buffer, h => Assert.NotNull(h.Collider));
        // Here the reach is the limit and not the buffer: 8 units from z=-2 end at z=6, past the
        // trigger at distance 4.5 and the player wall at 7.5, but short of the default wall at
        // 10.5.
        Assert.Equal(2, PhysicsApi.RayCastAll(new Vector3(0.3f, -0.2f, -2), Vector3.UnitZ, new RayHit[8], 8f, Layers.All, QueryTriggers.Include));
    }

    [Fact]
    public void TriangleMeshBlocksFromItsFrontOnly()
    {
        var mesh = new SceneObject("Mesh").AddComponent<TriangleMeshCollider>();
        // The winding decides the front. The edges (0, 2, 0) and (2, 2, 0) of the first triangle
        // have a cross product along -Z, so the front faces a ray travelling along +Z. Reversing
        // the index order would swap the two results below.
        mesh.SetMesh([new(-1, -1, 15), new(-1, 1, 15), new(1, 1, 15), new(1, -1, 15)], [0, 1, 2, 0, 2, 3]);
        Assert.True(PhysicsApi.RayCast(new Vector3(0.3f, -0.2f, 0), Vector3.UnitZ));
        Assert.False(PhysicsApi.RayCast(new Vector3(0.3f, -0.2f, 30), -Vector3.UnitZ));
    }

    [Fact]
    public void OverlapSphereIncludesOrExcludesTriggersAndRespectsTheBuffer()
    {
        Sphere("Sensor", new Vector3(1, 0, 0), 0.5f, trigger: true);
        Box("Crate", new Vector3(-1, 0, 0), Vector3.One);
        Box("Far", new Vector3(10, 0, 0), Vector3.One);
        // Its near face is at z=0.7, inside the query radius of 1, so only the layer mask can
        // leave it out.
        Box("Mine", new Vector3(0, 0, 1.2f), Vector3.One, layer: "Player");

        string[] Names(Collider[] cs) => cs.Select(c => c.Name).Order().ToArray();
        Assert.Equal(["Crate", "Mine", "Sensor"], Names(PhysicsApi.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal(["Crate", "Mine"], Names(PhysicsApi.OverlapSphere(Vector3.Zero, 1f, triggers: QueryTriggers.Ignore)));
        Assert.Equal(["Crate", "Sensor"], Names(PhysicsApi.OverlapSphere(Vector3.Zero, 1f, Layers.Mask("Default"))));
        // A sphere that reaches the crate's bounding box corner region but not the box itself.
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(-2.4f, 0.9f, 0.9f), 0.5f));

        // Three colliders overlap the sphere, one more than fits.
        var buffer = new Collider[2];
        Assert.Equal(2, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, buffer));
        // The top of the far box is at y=0.5, which is 0.4 below the sphere's centre and within
        // its radius.
        Assert.True(PhysicsApi.CheckSphere(new Vector3(10, 0.9f, 0), 0.5f));
    }

    [Fact]
    public void DisabledCollidersLeaveQueriesAtOnce()
    {
        var wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ));
        // No step runs between the changes and the queries in this test, so enabling, disabling
        // and deactivating must take effect immediately.
        wall.Enabled = false;
        Assert.False(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0, 0, 5), 1f));
        wall.Enabled = true;
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ));
        wall.SceneObject.SetActive(false);
        Assert.False(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void ScriptMovedFixedColliderIsFoundAtItsNewPlaceAfterAStep()
    {
        var wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        wall.Transform.Position = new Vector3(0, 0, 8);
        // The first move is published by an explicit sync and the second by a fixed step, which
        // covers both ways a moved transform reaches the queries.
        PhysicsApi.SyncTransforms();
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(7.5f, h.Distance, 3);
        wall.Transform.Position = new Vector3(0, 0, 3);
        FixedSteps(1);
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(2.5f, h.Distance, 3);
    }

    [Fact]
    public void AScaleChangeOnOneFixedColliderDoesNotHoldBackAnotherOnesMove()
    {
        var grown = Box("Grown", new Vector3(50, 0, 0), Vector3.One);
        Box("Idle", new Vector3(60, 0, 0), Vector3.One);
        var moved = Box("Moved", new Vector3(70, 0, 0), Vector3.One);
        // One step first, so that the three colliders are in the world and in sync before two of
        // them change in the same step.
        FixedSteps(1);
        // The rebuild of the first one reorders the fixed colliders while they are being synced.
        grown.Transform.LocalScale = new Vector3(2, 2, 2);
        moved.Transform.Position = new Vector3(0, 0, 5);
        FixedSteps(1);
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Moved", h.Collider.Name);
        // The point at z=0.9 lies outside the unit box, which ends at 0.5, and inside the doubled
        // one, which ends at 1. A hit proves the scale change was applied too.
        Assert.True(PhysicsApi.CheckSphere(new Vector3(50, 0, 0.9f), 0.05f));
    }

    [Fact]
    public void FixedColliderScaledToZeroIsFoundAgainOnceItsScaleReturns()
    {
        var wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        Box("Other", new Vector3(30, 0, 0), Vector3.One);
        FixedSteps(1);
        // A box without volume cannot be hit, yet it has to stay known to the sync, or the later
        // scale change would go unnoticed.
        wall.Transform.LocalScale = Vector3.Zero;
        FixedSteps(1);
        Assert.False(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ));
        wall.Transform.LocalScale = new Vector3(2, 2, 2);
        FixedSteps(1);
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ, out var h));
        // At scale 2 the half size is 1, so the face is at 5 - 1 = 4.
        Assert.Equal(4f, h.Distance, 3);
        // Still synced like any fixed collider afterwards.
        wall.Transform.Position = new Vector3(0, 0, 8);
        FixedSteps(1);
        Assert.True(PhysicsApi.RayCast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(7f, h.Distance, 3);
    }

    [Fact]
    public void BadInputIsLoggedAndFindsNothing()
    {
        Floor();
        var warnings = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // Log.Written is static, so the handler is removed in the finally to keep later tests'
        // messages out of this list.
        Log.Written += OnLog;
        try
        {
            Assert.False(PhysicsApi.RayCast(new Vector3(float.NaN, 1, 0), -Vector3.UnitY));
            Assert.False(PhysicsApi.RayCast(new Vector3(0, 1, 0), Vector3.Zero));
            Assert.False(PhysicsApi.SphereCast(new Vector3(0, 1, 0), 0f, -Vector3.UnitY, out _));
            Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, float.NaN));
            var box = Box("Flat", new Vector3(0, 5, 0), new Vector3(1, 0, 1));
            Assert.False(box.InWorld);
        }
        finally { Log.Written -= OnLog; }
        // Exactly one warning for each bad input: NaN origin, zero direction, zero radius, NaN
        // radius and the box with no height.
        Assert.Equal(5, warnings.Count);
    }
}

/// <summary>
/// Compares by the distance between the two points, not component by component, so the tolerance is
/// a radius around the expected vector.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal but could hash differently, so a constant is the
    /// simple way to keep equal values on equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
