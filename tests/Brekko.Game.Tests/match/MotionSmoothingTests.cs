/*
 * Drives the movement components frame by frame with hand-made streams and samples, so no server
 * or second process takes part. Tests spawn a component, feed it through its stream or its sample
 * buffer, advance time with Frames in steps of 0.02 s and then read the transform. Time moves only
 * through those Frames calls, so the frame counts in the tests are durations: 5 frames are 0.1 s,
 * 50 are one second.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.match;

/// <summary>The motion synchroniser, the buffered smoothing and the two small rotators, in one process.</summary>
public sealed class MotionSmoothingTests : FrontendTestBase
{
    /// <summary>
    /// Starts from an empty reading stream and turns it to writing through the non-public
    /// BeginWrite, found by name. If that method is renamed, GetMethod gives null and the helper
    /// throws here, before a test checks anything.
    /// </summary>
    private static NetStream Writing()
    {
        var s = NetStream.ForReading();
        typeof(NetStream).GetMethod("BeginWrite", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(s, null);
        return s;
    }

    [Fact]
    public void AWriterTickingEveryTenthOfASecondSendsOnEverySecondTick()
    {
        var sync = Spawn<SyncMove>();
        var sent = new List<int>();
        for (var tick = 0; tick < 8; tick++)
        {
            var stream = Writing();
            sync.OnStream(stream, default);
            if (stream.Count > 0) sent.Add(tick);
            // Five frames make 0.1 s. A tick 0.1 s after the last write sends nothing and one 0.2
            // s after it does, which gives ticks 2, 4 and 6.
            Frames(5, 0.02f);
        }
        // The last write counts from time 0, so the first tick at 0 stays empty too.
        Assert.Equal([2, 4, 6], sent);
    }

    [Fact]
    public void AnglesTravelAsBytesAndTheFirstTwoMessagesPlaceTheObject()
    {
        var sync = Spawn<SyncMove>();
        sync.syncRotX = false;
        sync.Transform.EulerAngles = new Vector3(0, 359, 0);
        // Passes 0.2 s so that the write is due; without it the stream would stay empty. With the
        // X angle off, three values remain: the position and two angle bytes.
        Frames(10, 0.02f);
        var stream = Writing();
        sync.OnStream(stream, default);
        Assert.Equal(3, stream.Count);

        var copy = Spawn<SyncMove>("Copy");
        copy.syncRotX = false;
        copy.OnStream(NetStream.ForReading(new Vector3(1, 2, 3), (byte)254, (byte)0), default);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // A full turn is spread over 255 steps: 254 * 360 / 255 = 358.6 degrees.
        Assert.Equal(358.6f, copy.Transform.EulerAngles.Y, 1);
        copy.OnStream(NetStream.ForReading(new Vector3(2, 2, 3), (byte)0, (byte)0), default);
        Assert.Equal(new Vector3(2, 2, 3), copy.Transform.Position);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, copy.Transform.EulerAngles.Y), 3);

        // From the third message on it eases, and rests once messages stop for half a second.
        copy.OnStream(NetStream.ForReading(new Vector3(12, 2, 3), (byte)0, (byte)0), default);
        Frames(1, 0.02f);
        // The gap is 10 units, from x = 2 to x = 12, so one frame must cover between 5 % and 20 %
        // of it.
        Assert.InRange(copy.Transform.Position.X, 2.5f, 4f);
        Frames(40, 0.02f);
        var rested = copy.Transform.Position.X;
        Frames(20, 0.02f);
        Assert.Equal(rested, copy.Transform.Position.X);
        Assert.True(rested < 12f);
    }

    private static SmoothMove Smooth(out List<SmoothMove.BufferRecord> samples)
    {
        var smooth = Spawn<SmoothMove>();
        // This is the component's own list, not a copy: clearing it removes the start pose, and
        // samples a test adds are what the component draws from.
        samples = smooth.BufferedPositions;
        samples.Clear();
        return smooth;
    }

    private static SmoothMove.BufferRecord At(double time, float x) => new() { time = time, pos = new Vector3(x, 0, 0), rot = Quaternion.Identity };

    [Theory]
    [InlineData(10.25, 1f)]   // halfway between samples 0.1 s apart
    [InlineData(9.0, 0f)]     // every sample newer: the oldest
    [InlineData(11.0, 2f)]    // every sample older: the newest
    public void SmoothingDrawsTwoTenthsBehindNetworkTime(double networkTime, float x)
    {
        var smooth = Smooth(out var samples);
        samples.AddRange([At(10.0, 0f), At(10.1, 2f)]);
        smooth._lastActTime = Time.Now;
        GameController.NetworkTime = networkTime;
        Frames(1, 0.02f);
        // The drawn time is network time less 0.2 s: 10.25 gives 10.05, midway between the samples
        // at x = 0 and x = 2, hence 1.
        Assert.Equal(x, smooth.Transform.Position.X, 3);
    }

    [Fact]
    public void TheStartPoseCountsAsTheFirstOfFourSamples()
    {
        var smooth = Spawn<SmoothMove>();
        Assert.Single(smooth.BufferedPositions);
        for (var i = 1; i <= 4; i++) smooth.AddStreamPack(new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.Equal(4, smooth.BufferedPositions.Count);
        // The start pose and four packs make five samples for four places, so the oldest, the
        // start pose, drops out and x = 1 moves to the front.
        Assert.Equal(1f, smooth.BufferedPositions[0].pos.X);
    }

    [Fact]
    public void TheRotatorsTurnAndHold()
    {
        var spin = Spawn<RotateObjectSync>();
        spin.speed = 90f;
        var fixedZ = Spawn<SaveFixedRotation>("Fixed");
        fixedZ.fixedRotationZ = 15f;
        fixedZ.Transform.LocalEulerAngles = new Vector3(10, 20, 70);
        Frames(50, 0.02f);
        Assert.Equal(90f, spin.Transform.EulerAngles.Y, 1);
        Assert.Equal(new Vector3(10, 20, 15), fixedZ.Transform.LocalEulerAngles, new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to keep that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
