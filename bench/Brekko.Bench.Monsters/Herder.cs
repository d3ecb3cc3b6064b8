using System.Diagnostics;
using System.Numerics;
using Brekko.Bench.Room;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.modes.monsters;
using Brekko.Net.Client;

namespace Brekko.Bench.Monsters;

/// <summary>
/// Runs inside each headless player: counts the player's downstream, walks its own character round a wide
/// circle (kept alive, so the chase never ends), lets the master create the monsters, and times single frames
/// and what they allocate.
/// </summary>
public static class Herder
{
    private static CountingClientTransport? link;

    public static void Count() => Online.Client.LinkFilter = t => link = new CountingClientTransport(t);

    public static long ReceivedBytes => link?.Bytes ?? 0;
    public static long AllocatedBytes, TimedFrames;

    public static int Monsters => BotController.All.Count;

    /// <summary>Monsters whose controller (this client) has a target now.</summary>
    public static int Chasing => BotController.All.Count(b => b.IsMine && b.targetPlayer != null);

    public static void Walk(int seed)
    {
        var me = GameController.instance!.OurPlayer!;
        foreach (var stick in SceneObject.FindAll<JoystickController>(includeInactive: true)) stick.Enabled = false;
        me.Transform.Position = new Vector3(MathF.Cos(seed * 1.6f) * 18f, 0.1f, MathF.Sin(seed * 1.6f) * 18f);
        me.SceneObject.AddComponent<Walker>();
    }

    /// <summary>The master creates that many monsters as room objects, in a ring round the middle.</summary>
    public static void Spawn(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.PI * 2f / count;
            Online.InstantiateRoomObject("monster_zombie", new Vector3(MathF.Cos(a) * 35f, 0f, MathF.Sin(a) * 35f), Quat.Euler(0f, 0f, 0f));
        }
    }

    public static long StepTimed(float dt)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        EngineLoop.Step(dt);
        var ticks = Stopwatch.GetTimestamp() - start;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        TimedFrames++;
        return ticks;
    }

    private sealed class Walker : Behaviour
    {
        private CharacterMotor? motor;

        protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

        protected override void OnUpdate()
        {
            var m = motor!;
            // The monsters' hits land: the chicken is healed, not killed, so the chase goes on for the whole run.
            m.playerInfo.hitPoints = m.playerInfo.max_hp;
            m.moveNormalDir = new Vector2(0f, 1f);
            Transform.Rotate(Vector3.UnitY, 20f * Time.Delta, Space.World);
        }
    }
}
