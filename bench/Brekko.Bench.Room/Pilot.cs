using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Bench.Room;

/// <summary>
/// Runs inside each headless player of the room: counts the player's downstream, walks its own character in a
/// circle with a jetpack climb every few seconds, and times single frames.
/// </summary>
public static class Pilot
{
    private static CountingClientTransport? link;

    public static void Count() => Online.Client.LinkFilter = t => link = new CountingClientTransport(t);

    public static long ReceivedBytes => link?.Bytes ?? 0;
    public static long ReceivedMessages => link?.Messages ?? 0;
    public static int Characters => GameController.instance ? GameController.instance!.Players.Count : 0;

    public static void Fly(int seed)
    {
        var me = GameController.instance!.OurPlayer!;
        // The HUD's stick would hold the character still: nothing presses keys here.
        foreach (var stick in SceneObject.FindAll<JoystickController>(includeInactive: true)) stick.Enabled = false;
        me.myJetPack!.AddFuel(10000f);
        me.SceneObject.AddComponent<Flyer>().phase = seed * 0.37f;
    }

    /// <summary>Switches every character's animator on or off (the baseline frame has no animation).</summary>
    public static void Animate(bool on)
    {
        foreach (var a in SceneObject.FindAll<Brekko.Engine.Animation.Animator>(includeInactive: true)) a.Enabled = on;
    }

    /// <summary>Steps one frame and returns its length in stopwatch ticks.</summary>
    public static long StepTimed(float dt)
    {
        var start = Stopwatch.GetTimestamp();
        EngineLoop.Step(dt);
        return Stopwatch.GetTimestamp() - start;
    }

    private sealed class Flyer : Behaviour
    {
        public float phase;
        private CharacterMotor? motor;

        protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

        protected override void OnUpdate()
        {
            var m = motor!;
            m.moveNormalDir = new Vector2(0.3f, 1f);
            Transform.Rotate(Vector3.UnitY, 35f * Time.Delta, Space.World);
            // Four seconds a round: a second and a half of climbing, then walking and falling.
            var t = (Time.Now + phase) % 4f;
            var jet = m.myJetPack!;
            if (t < 1.5f && !jet.isRunning) jet.StartFlight();
            else if (t >= 1.5f && jet.isRunning) jet.StopFlight();
        }
    }
}
