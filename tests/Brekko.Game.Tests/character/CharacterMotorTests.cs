using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.character;

/// <summary>
/// One player offline: the own character on a floor of a small arena, and a copy made outside any room,
/// which behaves as a remote copy.
/// </summary>
public sealed class CharacterMotorTests : GameContentTestBase
{
    private const float Dt = 1f / 60f;
    private const int MapFuel = 7;
    private ArenaScript arena = null!;

    public CharacterMotorTests() => MultiplayerController.gameType = GameMode.PvP;

    private void Arena(GameMode mode = GameMode.PvP)
    {
        MultiplayerController.gameType = mode;
        OfflinePlay.Floor();
        var a = SceneObject.CreateTemplate("Arena");
        var script = a.AddComponent<ArenaScript>();
        script.mapConfig.jetPackFuel = MapFuel;
        var hidden = SceneObject.CreateTemplate("Hidden");
        hidden.Transform.SetParent(a.Transform, false);
        hidden.Transform.LocalPosition = new Vector3(40, 0, 40);
        script.HiddenPoint = hidden.Transform;
        arena = SceneObject.Instantiate(a).GetComponent<ArenaScript>()!;
        var hub = new SceneObject("Hub");
        hub.AddComponent<Brekko.Net.Views.NetworkView>();
        hub.AddComponent<GameController>();
    }

    private static CharacterMotor Own(Vector3 at, byte team = 0)
    {
        OfflinePlay.EnterRoom("yard");
        var motor = OfflinePlay.Spawn(at, team);
        if (GameController.instance) GameController.instance!.OurPlayer = motor;
        return motor;
    }

    private static CharacterMotor Copy()
    {
        var motor = SceneObject.Instantiate(Resources.Load("P_Player")!).GetComponent<CharacterMotor>()!;
        Assert.False(motor.IsMine);
        return motor;
    }

    // ---- angles on the wire ----

    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(359f, 254, 358.6f)]
    [InlineData(359.9f, 254, 358.6f)]
    [InlineData(-10f, 247, 348.7f)]
    [InlineData(360f, 0, 0f)]
    [InlineData(180.5f, 127, 179.3f)]
    public void AnglesTravelAsOneByte(float degrees, int expected, float readBack)
    {
        var b = CharacterMotor.AngleByte(degrees);
        Assert.Equal(expected, b);
        Assert.Equal(readBack, b * 1.4118f, 1);
    }

    private static CharacterMotor.BufferRecord Sample(double time, Vector3 pos, float yaw, float spine) =>
        new() { time = time, pos = pos, eulerY = yaw, spineAngle = spine };

    [Fact]
    public void ACopyInterpolatesPositionYawAndSpineTheShortWay()
    {
        var copy = Copy();
        Frames(1, Dt);
        copy.BufferedPositions.AddRange([Sample(10.0, new Vector3(0, 0, 0), 350f, 348.7f), Sample(10.1, new Vector3(2, 0, 4), 10f, 1.4f)]);
        GameController.NetworkTime = 10.05 + 0.2;
        copy.UpdateClonePosition();

        Assert.Equal(1f, copy.Transform.Position.X, 3);
        Assert.Equal(2f, copy.Transform.Position.Z, 3);
        // Yaw 350 to 10 the short way through 0.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, copy.Transform.EulerAngles.Y), 1);
        var spine = copy.characterAnimation!.topBody!.LocalEulerAngles.X;
        Assert.True(Math.Abs(Mathx.DeltaAngle(spine, 355.05f)) < 0.2f, $"spine at {spine}, expected about 355 on the way through 0");
        Assert.Equal(new Vector2(2, 4), copy.moveNormalDir);
    }

    [Fact]
    public void ACopyWaitsForTheRenderTimeThenRunsOnForAThirdOfASecondAndSettles()
    {
        var copy = Copy();
        Frames(1, Dt);
        copy.Transform.Position = new Vector3(5, 0, 5);
        copy.BufferedPositions.Add(Sample(10.0, new Vector3(1, 0, 0), 0, 0));
        copy.UpdateClonePosition();
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);

        copy.BufferedPositions.Add(Sample(10.15, new Vector3(2, 1, 0), 0, 0));
        GameController.NetworkTime = 10.1;
        copy.UpdateClonePosition();
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);

        // One step from a stand is no run (a respawn, a character put somewhere): it stands on the newest sample.
        GameController.NetworkTime = 10.5;
        copy.UpdateClonePosition();
        Assert.Equal(new Vector3(2, 1, 0), copy.Transform.Position);

        // A run: the step before moved alike.
        copy.BufferedPositions.Insert(0, Sample(9.85, new Vector3(0, 0, 0), 0, 0));

        // 0.15 s past the newest sample at its 6.67 units a second; level only, the height stays the sample's.
        GameController.NetworkTime = 10.5;
        copy.UpdateClonePosition();
        Assert.Equal(3f, copy.Transform.Position.X, 3);
        Assert.Equal(1f, copy.Transform.Position.Y, 3);
        Assert.NotEqual(Vector2.Zero, copy.moveNormalDir);

        // Past the limit it slows to a stand a settling time further on, and no longer walks.
        GameController.NetworkTime = 11.5;
        copy.UpdateClonePosition();
        Assert.Equal(2f + 6.667f * (CharacterMotor.ExtrapolationLimit + CharacterMotor.SettleSeconds), copy.Transform.Position.X, 2);
        Assert.Equal(Vector2.Zero, copy.moveNormalDir);
    }

    [Theory]
    // A set-off whose first moving sample was lost: the step before spans the stand and the start, the same way slower.
    [InlineData(0f, 0.7f, 1.6f, true)]
    // Turned back slower: no run the way it went last.
    [InlineData(0f, 0.7f, 0.3f, false)]
    // The same way, but faster than a walker sets off (a scripted move after a slow step): put there, not carried on.
    [InlineData(0f, 0.7f, 3.2f, false)]
    public void ACopyRunsOnFromASlowerStepTheSameWayOnlyAtAWalkersPace(float earlierX, float beforeX, float newestX, bool runsOn)
    {
        var copy = Copy();
        Frames(1, Dt);
        copy.BufferedPositions.AddRange([Sample(9.72, new Vector3(earlierX, 0, 0), 0, 0), Sample(10.0, new Vector3(beforeX, 0, 0), 0, 0),
            Sample(10.14, new Vector3(newestX, 0, 0), 0, 0)]);
        // A tenth of a second past the newest sample.
        GameController.NetworkTime = 10.24 + 0.2;
        copy.UpdateClonePosition();
        var ranOn = copy.Transform.Position.X - newestX;
        if (runsOn) Assert.Equal((newestX - beforeX) / 0.14f * 0.1f, ranOn, 2);
        else Assert.Equal(0f, ranOn, 3);
    }

    [Theory]
    [InlineData(3f, 10.8, true)]    // a late sample elsewhere: blended in over a tenth of a second
    [InlineData(40f, 10.8, false)]  // a respawn's teleport: drawn at once
    [InlineData(9.3f, 11.3, true)]  // a walk on through a second of lost samples: further than a teleport, yet blended
    [InlineData(40f, 11.3, false)]  // a teleport after as long a silence is still drawn at once
    public void ASampleLandingAfterARunOnIsBlendedInUnlessItIsATeleport(float landedX, double landedAt, bool blended)
    {
        var copy = Copy();
        Frames(1, Dt);
        copy.BufferedPositions.AddRange([Sample(9.86, new Vector3(-1, 0, 0), 0, 0), Sample(10.0, new Vector3(0, 0, 0), 0, 0), Sample(10.14, new Vector3(1, 0, 0), 0, 0)]);
        var landing = landedAt - 0.16;
        GameController.NetworkTime = landing;
        copy.UpdateClonePosition();
        var stood = copy.Transform.Position.X;
        Assert.True(stood > 2f, $"ran on to {stood}");

        // The sample that lands at last puts the render time between it and the one before.
        copy.BufferedPositions.Add(Sample(landedAt, new Vector3(landedX, 0, 0), 0, 0));
        float OnPath() => 1f + (landedX - 1f) * (float)((GameController.NetworkTime - 0.2 - 10.14) / (landedAt - 10.14));
        var steps = new List<float>();
        var last = stood;
        var miss = 0f;
        for (var i = 1; i <= 16; i++)
        {
            GameController.NetworkTime = landing + i * Dt;
            if (i == 1) miss = MathF.Abs(OnPath() - stood);
            EngineLoop.Step(Dt); // the copy's own frame draws it
            steps.Add(MathF.Abs(copy.Transform.Position.X - last));
            last = copy.Transform.Position.X;
        }
        if (blended) Assert.True(steps[0] < miss / 3f, $"first step {steps[0]} of a miss of {miss}");
        else Assert.True(steps[0] > miss * 0.9f, $"a teleport is not blended: first step {steps[0]} of a miss of {miss}");
        // Either way the copy ends on the samples' own path.
        Assert.Equal(OnPath(), copy.Transform.Position.X, 2);
    }

    [Fact]
    public void AStreamMessageOfOtherTypesAddsNoSample()
    {
        var copy = Copy();
        Frames(1, Dt);
        copy.OnStream(NetStream.ForReading(new Vector3(1, 2, 3), 7, (byte)3), default);
        Assert.Empty(copy.BufferedPositions);

        copy.OnStream(NetStream.ForReading(new Vector3(1, 2, 3), (byte)127, (byte)3), default);
        Assert.Single(copy.BufferedPositions);
        Assert.Equal(179.3f, copy.BufferedPositions[0].eulerY, 1);

        // A burst of samples all newer than the drawing time is kept up to the cap, the oldest going first.
        GameController.NetworkTime = 0;
        for (var i = 0; i < CharacterMotor.MaxBufferedSamples + 5; i++)
        {
            copy.OnStream(NetStream.ForReading(new Vector3(i, 0, 0), (byte)0, (byte)0), default);
        }
        Assert.Equal(CharacterMotor.MaxBufferedSamples, copy.BufferedPositions.Count);
        Assert.Equal(5f, copy.BufferedPositions[0].pos.X);
    }

    [Fact]
    public void ACopyNeverSweepsItsCapsuleNorFalls()
    {
        Arena();
        var copy = Copy();
        copy.Transform.Position = new Vector3(0, 5, 0);
        Frames(60, Dt);
        Assert.Equal(5f, copy.Transform.Position.Y);
        Assert.Equal(0f, copy.vertVelocity);
        Assert.Equal(Vector3.Zero, copy.characterController!.Velocity);
    }

    // ---- falling, landing and jumping ----

    [Fact]
    public void AFallGainsTwentyUnitsASecondUpToTwelveAndALandingStopsIt()
    {
        Arena();
        var me = Own(new Vector3(0, 20, 0));
        Frames(2, Dt);
        var speeds = new List<float>();
        for (var i = 0; i < 400 && !me.characterController!.IsGrounded; i++)
        {
            EngineLoop.Step(Dt);
            speeds.Add(me.vertVelocity);
        }
        for (var i = 1; i < speeds.Count && speeds[i] > -12f; i++) Assert.Equal(-20f * Dt, speeds[i] - speeds[i - 1], 3);
        Assert.Equal(-12f, speeds.Min(), 3);
        Assert.Contains(-12f, speeds);
        Assert.True(me.timeInAir > 0.5f);
        Frames(3, Dt);
        Assert.Equal(0f, me.timeInAir);
        // Standing, the speed is pressed down a little and set back to 0 once it passes -1.
        for (var i = 0; i < 30; i++)
        {
            EngineLoop.Step(Dt);
            Assert.InRange(me.vertVelocity, -1f - 20f * Dt, 0f);
        }
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(3f, false)]
    public void AJumpPressedInTheAirHappensOnlyWhenItLandsWithinTenFrames(float height, bool jumps)
    {
        Arena();
        var me = Own(new Vector3(0, 0.05f, 0));
        Frames(30, Dt);
        Assert.True(me.characterController!.IsGrounded);
        me.Transform.Position = new Vector3(0, height, 0);
        me.vertVelocity = -12f;
        Frames(1, Dt);
        Assert.False(me.characterController.IsGrounded);
        me.Jump();
        var top = 0f;
        for (var i = 0; i < 40; i++)
        {
            EngineLoop.Step(Dt);
            top = MathF.Max(top, me.vertVelocity);
        }
        Assert.Equal(jumps, top > 5f);
    }

    [Fact]
    public void ADeadOwnerDoesNotWalkButStillFalls()
    {
        Arena();
        var me = Own(new Vector3(0, 10, 0));
        Frames(2, Dt);
        me.playerInfo.hitPoints = 0;
        me.moveNormalDir = new Vector2(0, 1);
        var before = me.vertVelocity;
        Frames(10, Dt);
        Assert.True(me.vertVelocity < before - 2f);
        Assert.Equal(0f, me.Transform.Position.Z);
    }

    // ---- jetpack ----

    [Fact]
    public void TheJetpackTakesTheMapsFuelLiftsAndStopsWhenItRunsOut()
    {
        Arena();
        var me = Own(new Vector3(0, 0.05f, 0));
        Frames(2, Dt);
        var jet = me.myJetPack!;
        Assert.Equal(MapFuel, jet.fuelCount);
        Assert.False(jet.jetPackBody!.ActiveSelf);

        jet.fuelCount = 0.5f;
        jet.StartFlight();
        Assert.True(me.isJetFlying && jet.isRunning && jet.jetPackBody.ActiveSelf);
        var startY = me.Transform.Position.Y;
        Frames(20, Dt);
        Assert.Equal(6.5f, me.vertVelocity);
        Assert.True(me.Transform.Position.Y > startY + 1.5f);
        Frames(15, Dt);
        Assert.True(jet.fuelCount < 0f);
        Assert.False(jet.isRunning);
        Assert.False(me.isJetFlying);
        Assert.False(jet.jetPackBody.ActiveSelf);
        Assert.True(jet.fuelEnded);
        Assert.True(me.vertVelocity < 6.5f);

        jet.StartFlight();
        Assert.False(jet.isRunning);
        Assert.True(jet.AddFuel(45f));
        // Fuel beyond the gauge's own counts in full; the bar shows it full and falls from there in flight.
        Assert.True(jet.fuelCount > 44f);
        Assert.Equal(1f, jet.gaugeFraction, 3);
    }

    [Fact]
    public void InTheSandboxTheMapsFuelIsUnlimited()
    {
        Arena(GameMode.Sandbox);
        var me = Own(new Vector3(0, 0.05f, 0));
        Frames(2, Dt);
        Assert.Equal(ArenaScript.UnlimitedFuel, me.myJetPack!.fuelCount);
    }

    // ---- pause ----

    [Fact]
    public void PauseParksTheCharacterAtTheHiddenPointAndPlayingOnReturnsItToItsSide()
    {
        Arena();
        var me = Own(new Vector3(0, 0.05f, 0), team: 1);
        var teamA = new SceneObject("A");
        teamA.Transform.Position = new Vector3(-7, 0, 3);
        var container = new SceneObject("TeamA");
        teamA.Transform.SetParent(container.Transform);
        arena.TeamAPointsContainer = container.Transform;
        arena.TeanARespawnPoints.Add(teamA.Transform);
        Frames(2, Dt);
        me.myJetPack!.StartFlight();
        me.moveNormalDir = new Vector2(1, 0);

        me.EnterPauseMode();
        Frames(30, Dt);
        Assert.Equal(new Vector3(40, 0, 40), me.Transform.Position);
        Assert.False(me.myJetPack.isRunning);

        me.OutFromPauseMode();
        Assert.False(me.isPaused);
        Assert.Equal(-7f, me.Transform.Position.X, 2);
        Assert.Equal(3f, me.Transform.Position.Z, 2);
    }
}
