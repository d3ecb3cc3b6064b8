using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Transport;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/>: worsens the player's link, walks the own
/// character along a scripted path and records, on the server clock, where the own character was and where
/// this client draws the others. Speaks plain types to the test.
/// </summary>
public static class CharacterDriver
{
    private static readonly Dictionary<int, List<(double Time, Vector3 Position, int Samples, double Newest, double Gap, Vector3 From, Vector3 To, double FromTime, Vector3 NewestAt)>> Drawn = new();
    private static readonly List<(double Time, Vector3 Position, float Delta, float GameNow, float LastSend)> Own = new();

    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;

    /// <summary>
    /// Every message of this player's link waits latency ± jitter each way, in the order sent (a queue's jitter);
    /// unreliable ones are lost at the rate.
    /// </summary>
    public static void SetLink(double latencyMs, double jitterMs, double loss, int seed) =>
        Online.Client.LinkFilter = t => new ConditionedClientTransport(t, new LinkConditions(latencyMs, jitterMs, loss, seed, KeepOrder: true));

    public static bool OwnStarted => Me != null && Hub!.Players.Contains(Me);

    /// <summary>Takes the HUD's stick off the own character (nothing presses keys here, it would hold it still).</summary>
    public static void Script()
    {
        var me = Me!;
        foreach (var stick in SceneObject.FindAll<JoystickController>(includeInactive: true)) stick.Enabled = false;
        if (me.GetComponent<OwnRecorder>() == null) me.SceneObject.AddComponent<OwnRecorder>();
    }

    /// <summary>Stops recording the own character's samples (the record grows every frame).</summary>
    public static void StopRecording()
    {
        if (Me!.GetComponent<OwnRecorder>() is { } recorder) recorder.Enabled = false;
    }

    /// <summary>Starts the scripted path at a server time (seconds).</summary>
    public static void StartPath(double serverTime)
    {
        var walker = Me!.SceneObject.GetComponent<PathWalker>() ?? Me!.SceneObject.AddComponent<PathWalker>();
        walker.Restart(serverTime);
    }

    public static bool PathDone => Me?.SceneObject.GetComponent<PathWalker>() is { done: true };

    public static void SetMove(float x, float y) => Me!.moveNormalDir = new Vector2(x, y);

    /// <summary>Steps one frame and returns what this thread allocated during it.</summary>
    public static long StepCounting(float dt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        EngineLoop.Step(dt);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Keeps the own character walking in a wide circle.</summary>
    public static void Circle()
    {
        var me = Me!;
        if (me.GetComponent<OwnRecorder>() is { } recorder) recorder.Enabled = false;
        me.moveNormalDir = new Vector2(0, 1);
        if (me.GetComponent<Circler>() == null) me.SceneObject.AddComponent<Circler>();
    }

    /// <summary>Takes the HUD away: its widgets are not the character's, and they allocate as they draw and hit-test.</summary>
    public static void HideHud()
    {
        if (GameWindow.instance) GameWindow.instance!.SceneObject.Transform.Root.SceneObject.SetActive(false);
    }

    private sealed class Circler : Behaviour
    {
        protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, 40f * Time.Delta, Space.World);
    }

    /// <summary>Records how this client draws the character with that view id, from now on.</summary>
    public static void Watch(int viewId)
    {
        var motor = Online.FindView(viewId)?.GetComponent<CharacterMotor>() ?? throw new InvalidOperationException($"no character {viewId}");
        Drawn[viewId] = new();
        if (motor.GetComponent<DrawRecorder>() == null) motor.SceneObject.AddComponent<DrawRecorder>();
    }

    /// <summary>Times, positions (x, y, z flattened) and buffer counts of the frames recorded for a character.</summary>
    public static double[] DrawnTimes(int viewId) => Drawn[viewId].Select(d => d.Time).ToArray();
    public static float[] DrawnPositions(int viewId) => Drawn[viewId].SelectMany(d => new[] { d.Position.X, d.Position.Y, d.Position.Z }).ToArray();
    public static int[] DrawnSamples(int viewId) => Drawn[viewId].Select(d => d.Samples).ToArray();
    /// <summary>Per recorded frame: the time of the newest sample the copy had (NaN without one).</summary>
    public static double[] DrawnNewest(int viewId) => Drawn[viewId].Select(d => d.Newest).ToArray();
    /// <summary>Per recorded frame: the time between the two samples drawn between (NaN when not between two).</summary>
    public static double[] DrawnGaps(int viewId) => Drawn[viewId].Select(d => d.Gap).ToArray();
    public static double[] OwnTimes => Own.Select(o => o.Time).ToArray();
    public static float[] OwnPositions => Own.SelectMany(o => new[] { o.Position.X, o.Position.Y, o.Position.Z }).ToArray();
    /// <summary>The own frames' game time steps.</summary>
    public static float[] OwnDeltas => Own.Select(o => o.Delta).ToArray();
    /// <summary>The own frames (indices into the recorded ones) that wrote a movement sample.</summary>
    public static int[] OwnSent
    {
        get
        {
            var sends = Own.Select(o => o.LastSend).ToHashSet();
            return Enumerable.Range(0, Own.Count).Where(k => sends.Contains(Own[k].GameNow)).ToArray();
        }
    }
    /// <summary>Per recorded frame: the positions of the two samples drawn between (NaN when not between two), flattened.</summary>
    public static float[] DrawnFrom(int viewId) => Drawn[viewId].SelectMany(d => new[] { d.From.X, d.From.Y, d.From.Z }).ToArray();
    public static float[] DrawnTo(int viewId) => Drawn[viewId].SelectMany(d => new[] { d.To.X, d.To.Y, d.To.Z }).ToArray();
    /// <summary>Per recorded frame: the time the earlier of the two samples counts as received at (NaN when not between two).</summary>
    public static double[] DrawnFromTimes(int viewId) => Drawn[viewId].Select(d => d.FromTime).ToArray();
    /// <summary>Per recorded frame: the position of the newest sample the copy had (NaN without one), flattened.</summary>
    public static float[] DrawnNewestPositions(int viewId) => Drawn[viewId].SelectMany(d => new[] { d.NewestAt.X, d.NewestAt.Y, d.NewestAt.Z }).ToArray();
    public static void ForgetOwn() => Own.Clear();

    private static CharacterMotor? Character(int viewId) => Online.FindView(viewId)?.GetComponent<CharacterMotor>();

    public static float[] PositionOf(int viewId) => Character(viewId) is { } m ? [m.Transform.Position.X, m.Transform.Position.Y, m.Transform.Position.Z] : [];

    /// <summary>Whether this client ever moved that copy's capsule by a sweep (only the owner copy may).</summary>
    public static bool CapsuleSwept(int viewId) => Character(viewId)?.characterController is { } c && c.Velocity != Vector3.Zero;
    public static float VerticalSpeedOf(int viewId) => Character(viewId)?.vertVelocity ?? float.NaN;
    public static bool IsPaused(int viewId) => Character(viewId)?.isPaused ?? false;
    public static bool IsJetFlying(int viewId) => Character(viewId)?.isJetFlying ?? false;
    public static bool JetBodyShown(int viewId) => Character(viewId)?.myJetPack?.jetPackBody is { } b && b.ActiveSelf;
    public static int ScoreOf(int viewId) => Character(viewId)?.playerInfo.score ?? int.MinValue;
    public static int FragsOf(int viewId) => Character(viewId)?.fragsCount ?? -1;
    public static int HitPointsOf(int viewId) => Character(viewId)?.playerInfo.hitPoints ?? -1;
    public static int SeatOf(int viewId) => Character(viewId)?.mySittingCarViewID ?? -2;
    public static int PassengerIndexOf(int viewId) => Character(viewId)?.MyPassengerIndex ?? -2;
    public static bool InCar(int viewId) => Character(viewId)?.isInCar ?? false;
    public static int GunOf(int viewId) => Character(viewId)?.playerWeaponManager?.CurrentWeaponIndex ?? -1;
    public static string NameOf(int viewId) => Character(viewId)?.SceneObject.Name ?? "";

    public static float OwnFuel => Me?.myJetPack?.fuelCount ?? float.NaN;
    public static float[] HiddenPoint => ArenaScript.instance?.HiddenPoint is { } h ? [h.Position.X, h.Position.Y, h.Position.Z] : [];

    /// <summary>Counters and a seat for the late-joiner calls: -1 seat on foot, passenger index -1 for a driver.</summary>
    public static void SetState(int score, int frags, int seat, int passengerIndex, int gun)
    {
        var me = Me!;
        me.playerInfo.score = score;
        me.fragsCount = frags;
        me.mySittingCarViewID = seat;
        me.myPassengerIndex = passengerIndex;
        me.playerWeaponManager!.CurrentWeaponIndex = gun;
    }

    public static void PauseAll() => Hub!.SwitchAllPlayersToPauseMode();

    public static void PlayOn() => Me!.OutFromPauseMode();

    /// <summary>The owner walks forward, turns, jumps twice, strafes, flies up onto a block and stands there.</summary>
    [ExecutionOrder(-50)]
    public sealed class PathWalker : Behaviour
    {
        public double start = double.PositiveInfinity;
        public bool done;
        private double last = double.NegativeInfinity;
        private CharacterMotor? motor;

        protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

        public void Restart(double at)
        {
            start = at;
            last = double.NegativeInfinity;
            done = false;
        }

        private bool Crossed(double at, double t) => last < at && t >= at;

        protected override void OnUpdate()
        {
            var m = motor!;
            var t = Online.Time - start;
            var dt = Time.Delta;
            if (t < 0)
            {
                m.moveNormalDir = Vector2.Zero;
                return;
            }
            m.moveNormalDir = t switch
            {
                < 3.0 => new Vector2(0, 1),
                < 4.0 => new Vector2(0.7f, 0.7f),
                < 6.6 => new Vector2(0, 1),
                _ => Vector2.Zero,
            };
            if (t is >= 1.5 and < 3.0) Transform.Rotate(Vector3.UnitY, 60f * dt, Space.World);
            if (Crossed(0.8, t) || Crossed(2.5, t)) m.Jump();
            if (Crossed(4.2, t))
            {
                // A block ahead to land on: a long fall would end in a kink no interpolation between samples can follow.
                var block = new SceneObject("LandingBlock");
                block.Transform.Position = Transform.Position + Transform.Forward * 10.5f + new Vector3(0, 2.5f, 0);
                block.Transform.Rotation = Transform.Rotation;
                block.AddComponent<BoxCollider>().Size = new Vector3(6, 5, 10);
                m.myJetPack!.StartFlight();
            }
            if (Crossed(5.0, t)) m.myJetPack!.StopFlight();
            if (t >= 7.6) done = true;
            last = t;
        }
    }

    private sealed class OwnRecorder : Behaviour
    {
        private CharacterMotor? motor;

        protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

        // A sample leaves after the late-frame callbacks, so the frame that wrote one shows in a later frame's send time.
        protected override void OnLateUpdate() => Own.Add((Online.Time, Transform.Position, Time.Delta, Time.Now, motor?.lastSendTime ?? float.NaN));
    }

    private sealed class DrawRecorder : Behaviour
    {
        private CharacterMotor? motor;

        protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

        protected override void OnLateUpdate()
        {
            if (motor != null && Drawn.TryGetValue(motor.ViewID, out var list))
            {
                var samples = motor.BufferedPositions;
                var i = motor.index;
                var between = i >= 0 && i < samples.Count - 1;
                var gap = between ? samples[i + 1].time - samples[i].time : double.NaN;
                var none = new Vector3(float.NaN);
                list.Add((GameController.NetworkTime, Transform.Position, samples.Count, samples.Count > 0 ? samples[^1].time : double.NaN, gap,
                    between ? samples[i].pos : none, between ? samples[i + 1].pos : none, between ? samples[i].time : double.NaN,
                    samples.Count > 0 ? samples[^1].pos : none));
            }
        }
    }
}
