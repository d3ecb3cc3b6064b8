/*
 * Exercises CharacterMover against small scenes of boxes: steps, slopes, stairs, walls, other
 * movers and bad input. Most tests build the ground first, let Settled drop a mover onto it, then
 * drive it with Walk, which pairs one engine step with one SimpleMove per frame. Tests that need
 * an exact displacement call Move directly, with no step in between. Expected positions follow
 * from box faces and the mover's radius of 0.5. A second class checks that steps with many movers
 * allocate no managed memory.
 */
using System.Numerics;
using Brekko.Engine.Physics;

namespace Brekko.Engine.Tests.Physics;

public class MoverTests : PhysicsTestBase
{
    private const float Dt = 0.02f;

    /// <summary>Walks at a speed for a number of frames with the mover's own gravity.</summary>
    private static void Walk(CharacterMover m, Vector3 speed, int frames)
    {
        // The engine steps before the mover moves, so 60 frames at speed 4 cover at most 60 * 0.02
        // * 4 = 4.8 units.
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(Dt);
            m.SimpleMove(speed);
        }
    }

    /// <summary>
    /// The ground must exist before this is called. The mover starts 0.05 above it and gets ten
    /// frames without horizontal speed to land, and the assert makes a bad start fail here and not
    /// in the test's own checks.
    /// </summary>
    private static CharacterMover Settled(Vector3 feet)
    {
        var m = Mover("Walker", feet + new Vector3(0, 0.05f, 0));
        Walk(m, Vector3.Zero, 10);
        Assert.True(m.IsGrounded);
        return m;
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.7f, false)]
    public void ClimbsStepsUpToItsStepOffset(float stepHeight, bool climbs)
    {
        Floor();
        // The centre sits at half the height, so the box stands on the floor, with its front face
        // at z = 5 - 2 = 3.
        Box("Step", new Vector3(0, stepHeight / 2f, 5), new Vector3(4, stepHeight, 4));
        var m = Settled(Vector3.Zero);
        Walk(m, new Vector3(0, 0, 4), 60);
        if (climbs)
        {
            Assert.True(m.Transform.Position.Z > 4f);
            Assert.Equal(stepHeight, m.Transform.Position.Y, 1);
            Assert.True(m.IsGrounded);
        }
        else
        {
            // A blocked mover stops with its centre one radius before the face, at about 3 - 0.5 =
            // 2.5. The 0.1 on top is tolerance.
            Assert.True(m.Transform.Position.Z < 2.6f, $"went through or over to z={m.Transform.Position.Z}");
            Assert.True(m.Transform.Position.Y < 0.1f);
            Assert.True((m.Flags & MoveFlags.Sides) != 0);
        }
    }

    /// <summary>A ramp rising along +Z from z=2 at the given angle.</summary>
    private static void Ramp(float degrees)
    {
        var o = new SceneObject("Ramp");
        var length = 20f;
        var a = degrees * MathF.PI / 180f;
        // A negative angle about X turns the box's +Z axis upwards, so the far end is the high
        // one.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // Places the centre so that the near edge of the top face lies exactly at y=0, z=2, flush
        // with the floor. The sine and cosine terms with length / 2 undo the tilted half length,
        // those with 0.5 the tilted half thickness.
        o.Transform.Position = new Vector3(0, MathF.Sin(a) * length / 2f - MathF.Cos(a) * 0.5f, 2 + MathF.Cos(a) * length / 2f + MathF.Sin(a) * 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 1, length);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinTheLimitOnly(float degrees, bool climbs)
    {
        Floor();
        Ramp(degrees);
        var m = Settled(Vector3.Zero);
        // 100 frames at speed 4 give up to 8 units of travel, of which 2 lead to the foot of the
        // ramp.
        Walk(m, new Vector3(0, 0, 4), 100);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 2f, $"only reached y={p.Y}");
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < 0.5f, $"climbed to y={p.Y}");
            Assert.True(p.Z < 2.5f);
        }
    }

    [Fact]
    public void StaysGroundedWalkingDownStairs()
    {
        // The floor lies far below the last stair, whose top is at -2.25, so walking off the end
        // is a long fall and not one more step.
        Floor(-10f);
        // Ten steps of 0.25 down along +Z, within the step offset of 0.3.
        for (var i = 0; i < 10; i++) Box($"Stair{i}", new Vector3(0, -0.25f * i - 0.5f, i * 0.5f), new Vector3(4, 1, 0.5f));
        var m = Settled(Vector3.Zero);
        var airborne = 0;
        for (var i = 0; i < 40; i++)
        {
            // One frame at a time, so that a single airborne frame between two stairs is counted
            // and not hidden by a later landing.
            Walk(m, new Vector3(0, 0, 3), 1);
            if (!m.IsGrounded) airborne++;
        }
        // 40 frames at speed 3 cover 2.4 units, which is stair 5 with its top at -1.25. The limit
        // of -0.9 leaves room for a little lag.
        Assert.True(m.Transform.Position.Y < -0.9f, $"did not go down: y={m.Transform.Position.Y}");
        Assert.True(airborne == 0, $"airborne {airborne} of 40 frames, at {m.Transform.Position}");
        // A drop deeper than the step offset is still a fall.
        Walk(m, new Vector3(0, 0, 3), 60);
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void SlidesAlongAWallHitAtAnAngle()
    {
        Floor();
        Box("Wall", new Vector3(0, 1, 3), new Vector3(20, 2, 1));
        var m = Settled(Vector3.Zero);
        // 45 degrees into the wall: the part along the wall survives.
        Walk(m, new Vector3(3, 0, 3), 100);
        var p = m.Transform.Position;
        // The wall's face is at z=2.5, the radius takes off 0.5 and 0.05 is tolerance.
        Assert.True(p.Z < 2.5f - 0.5f + 0.05f, $"entered the wall: z={p.Z}");
        Assert.True(p.X > 5f, $"did not slide: x={p.X}");
        Assert.True(m.Velocity.X > 2.5f);
        Assert.Equal(0f, m.Velocity.Z, 1);
    }

    [Fact]
    public void ReportsGroundedOnlyOnGround()
    {
        Floor();
        // The near face is at z=0.7, which leaves a gap of 0.2 to a mover of radius 0.5 at z=0.
        // The move of 1 along Z must therefore hit it.
        Box("Wall", new Vector3(0, 5, 1.2f), new Vector3(4, 10, 1));
        var m = Mover("Walker", new Vector3(0, 3, 0));
        m.Move(new Vector3(0, -0.5f, 0));
        Assert.False(m.IsGrounded);
        // Pressed against a wall in the air is not ground.
        m.Move(new Vector3(0, 0, 1));
        Assert.False(m.IsGrounded);
        Assert.Equal(MoveFlags.Sides, m.Flags);
        m.Move(new Vector3(0, -5, 0));
        Assert.True(m.IsGrounded);
        // The mover rests slightly above the floor and not at 0. Rounding to two decimals pins
        // that gap to about 0.02.
        Assert.Equal(0.02f, m.Transform.Position.Y, 2);
        Assert.True((m.Flags & MoveFlags.Below) != 0);
        // A jump leaves the ground.
        m.Move(new Vector3(0, 0.5f, 0));
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void SimpleMoveFallsAndLandsAndReportsVelocity()
    {
        Floor();
        var m = Mover("Walker", new Vector3(0, 2, 0));
        Walk(m, Vector3.Zero, 60);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, 0f, 0.05f);
        Walk(m, new Vector3(2, 0, 0), 10);
        Assert.Equal(2f, m.Velocity.X, 2);
    }

    [Fact]
    public void APlacedCopyBlocksOtherMoversAndADisabledOneDoesNot()
    {
        Floor();
        var remote = Mover("Remote", new Vector3(0, 0, 20));
        var m = Settled(Vector3.Zero);
        // The remote copy is placed by script, as interpolation would, without a step in between.
        remote.Transform.Position = new Vector3(0, 0, 3);
        // With no step since the placement, the move itself has to see the new position. Two radii
        // of 0.5 stop the centre at about 3 - 1 = 2.
        m.Move(new Vector3(0, 0, 5));
        Assert.InRange(m.Transform.Position.Z, 1.9f, 2.05f);
        remote.Enabled = false;
        m.Move(new Vector3(0, 0, 5));
        Assert.True(m.Transform.Position.Z > 6f);
    }

    [Fact]
    public void MoverStartingInsideGeometryIsPushedOut()
    {
        Floor();
        var m = Mover("Walker", new Vector3(0, -0.3f, 0));
        // Even a zero displacement must resolve the overlap, as the feet start 0.3 below the
        // floor's top.
        m.Move(Vector3.Zero);
        Assert.True(m.Transform.Position.Y > -0.01f, $"still sunk at {m.Transform.Position.Y}");
    }

    [Fact]
    public void MoverBlocksRaysAndBadDisplacementIsIgnored()
    {
        var m = Mover("Walker", Vector3.Zero);
        Assert.True(Brekko.Engine.Physics.Physics.RayCast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit));
        Assert.Same(m, hit.Collider);
        // One NaN component must void the whole move, since a NaN in the position would spread to
        // everything computed from it.
        m.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(Vector3.Zero, m.Transform.Position);
    }
}

public class MoverAllocationTests : PhysicsTestBase
{
    /// <summary>Walks its mover in a circle, or, as a remote copy does, places its object by script.</summary>
    private sealed class Circler : Behaviour
    {
        public bool placed;
        public float phase;

        protected override void OnUpdate()
        {
            var t = Time.Now + phase;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            // Placed objects circle with radius 2 around centres 3 units apart in X, so neighbours
            // cross each other's paths.
            if (placed) Transform.Position = new Vector3(phase * 3f, 0f, 10f) + dir * 2f;
            else GetComponent<CharacterMover>()!.SimpleMove(dir * 4f);
        }
    }

    [Fact]
    public void StepsWithWalkingAndPlacedMoversAllocateNothing()
    {
        Floor();
        for (var i = 0; i < 5; i++) Box("Wall" + i, new Vector3(-8 + i * 4, 1, 4), new Vector3(1, 2, 1));
        for (var i = 0; i < 20; i++)
        {
            // Even movers start at z=0 and walk near the row of walls, while odd ones are placed
            // around z=10.
            var m = Mover("M" + i, new Vector3(-10 + i, 0.05f, i % 2 == 0 ? 0 : 10));
            m.SceneObject.AddComponent<Circler>().phase = i;
            m.SceneObject.GetComponent<Circler>()!.placed = i % 2 == 1;
        }
        // The first 100 steps are a warm-up: one-time costs such as growing buffers must be over
        // before the count starts. The counter covers the current thread only.
        FixedSteps(100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        FixedSteps(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
