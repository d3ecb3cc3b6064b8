using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Bench.Room;

/// <summary>
/// Runs inside each headless player of the room: counts the player's downstream, walks its own character in a
/// circle with a jetpack climb every few seconds while it fires an automatic gun at the next player, and times
/// single frames and what they allocate.
/// </summary>
public static class Pilot
{
    private static CountingClientTransport? link;

    public static void Count() => Online.Client.LinkFilter = t => link = new CountingClientTransport(t);

    public static long ReceivedBytes => link?.Bytes ?? 0;
    public static long ReceivedMessages => link?.Messages ?? 0;
    /// <summary>Kills and deaths of the own character so far.</summary>
    public static int[] Counters => GameController.instance && GameController.instance!.OurPlayer is { } me ? [me.fragsCount, me.playerInfo.deathCount] : [0, 0];

    public static string GunState => GameController.instance && GameController.instance!.OurPlayer is { } me && me.playerWeaponManager?.CurrentWeapon is { } g && g
        ? $"{g.gunId} ammo {g.ammo} shooting {me.isNowShooting} alive {me.IsAlive} hp {me.playerInfo.hitPoints} target {me.playerWeaponManager.bulletTargetPoint} at {me.Transform.Position}" : "no gun";

    public static int Characters => GameController.instance ? GameController.instance!.Players.Count : 0;

    /// <summary>Every character this client sees, by view id, with the shots its copy here has fired.</summary>
    public static Dictionary<int, int> ShotsSeen()
    {
        var seen = new Dictionary<int, int>();
        if (!GameController.instance) return seen;
        foreach (var c in GameController.instance!.Players)
        {
            if (!c || c.playerWeaponManager is not { } w) continue;
            var n = 0;
            foreach (var g in w.createdGuns)
                if (g) n += g.shootedBulletsCount;
            seen[c.ViewID] = n;
        }
        return seen;
    }

    public static float ShootDuration => GameController.instance && GameController.instance!.OurPlayer is { } me && me.playerWeaponManager?.CurrentWeapon is { } g && g ? g.shootDuration : float.NaN;

    /// <summary>Game seconds the own character held its trigger with a loaded gun, alive and not reloading.</summary>
    public static double HeldSeconds;

    /// <summary>Shots of the own gun on this client so far.</summary>
    public static int OwnShots => OwnViewId is var id && ShotsSeen().TryGetValue(id, out var n) ? n : 0;

    public static int OwnViewId => GameController.instance && GameController.instance!.OurPlayer is { } me ? me.ViewID : 0;

    /// <summary>The own gun's catalogue figures: seconds between shots, magazine, and whether it loops.</summary>
    public static string GunFigures => GameController.instance && GameController.instance!.OurPlayer is { } me && me.playerWeaponManager?.CurrentWeapon is { } g && g
        ? $"{g.gunId}: shootDuration {g.shootDuration} s ({1f / g.shootDuration:0.0} shots/s), magazine {g.MAX_AMMO}, {(g.isLoopShooting ? "looping" : "one shot a start")}" : "no gun";

    /// <summary>The run-wide catalogue the menu holds in the game (the guns come from it).</summary>
    public static void Setup()
    {
        if (!Brekko.Game.frontend.InvItemsPrefabDatabase.instance) SceneObject.Instantiate(Resources.Load("Catalogue")!);
    }

    /// <summary>Bytes the timed frames allocated on this thread, and how many frames were timed.</summary>
    public static long AllocatedBytes, TimedFrames;
    private static bool shooting;
    private static float armedAt;

    private static bool throwing;
    private static bool missing;

    /// <summary>From now on every own character aims at the ground short of the next one: the fire hits, but kills nobody.</summary>
    public static void Miss() => missing = true;

    /// <summary>From now on every own character also throws a hand grenade at the next one every 3 s.</summary>
    public static void ThrowGrenades() => throwing = true;

    public static void Fly(int seed, string gunId)
    {
        var me = GameController.instance!.OurPlayer!;
        shooting = gunId != "none";
        if (shooting) me.SelectWeapon(gunId);
        // Auto-fire keeps the shoot animation cycling while the character shoots, as a held target does in play.
        if (shooting && GameInputController.instance is { } controls) controls.autoshootEnabled = true;
        armedAt = Time.Now + 0.5f;
        // The HUD's stick would hold the character still: nothing presses keys here.
        foreach (var stick in SceneObject.FindAll<JoystickController>(includeInactive: true)) stick.Enabled = false;
        me.myJetPack!.AddFuel(10000f);
        me.SceneObject.AddComponent<Flyer>().phase = seed * 0.37f;
    }

    private static readonly string[] Placeables = ["crate_wood", "hay_bale", "wall_brick", "fence_panel", "barrel_oil", "traffic_cone", "ramp_wood", "food_watermelon"];

    /// <summary>The master places that many sandbox objects as room objects, as a saved map is re-created: a village of them beside the flyers.</summary>
    public static void PlaceObjects(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var at = new System.Numerics.Vector3(-30 + i % 20 * 3.2f, 0.05f, 40 + i / 20 * 3.2f);
            Online.InstantiateRoomObject(Placeables[i % Placeables.Length], at, System.Numerics.Quaternion.Identity);
        }
    }

    /// <summary>Placed objects this client has.</summary>
    public static int PlacedCount => Brekko.Game.sandbox.InventoryObject.Live.Count;

    /// <summary>The own character takes the extra car of that index through the get-in, then drives it in circles.</summary>
    public static void Drive(int index)
    {
        var me = GameController.instance!.OurPlayer!;
        foreach (var stick in SceneObject.FindAll<JoystickController>(includeInactive: true)) stick.Enabled = false;
        var car = Online.FindView(Brekko.Game.Tests.Scenes.MatchDriver.FirstExtraCarViewId + index)!.GetComponent<Brekko.Game.vehicles.Vehicle>()!;
        me.Transform.Position = car.Transform.Position - car.Transform.Right * 2f;
        me.myCar = car;
        Brekko.Game.vehicles.CarOrPlayerSwitcher.instance!.EnterCar();
    }

    /// <summary>The own character is seated and drives: full throttle, steering hard right.</summary>
    public static bool Seated => GameController.instance!.OurPlayer is { isInCar: true };

    public static void Throttle()
    {
        var panel = Brekko.Game.vehicles.CarInputController.instance!;
        panel.OnRightDown();
        panel.SceneObject.AddComponent<Cruise>();
    }

    /// <summary>Holds the gas pedal below cruising speed and lets go above it, so the circles stay small.</summary>
    private sealed class Cruise : Behaviour
    {
        protected override void OnUpdate()
        {
            var panel = Brekko.Game.vehicles.CarInputController.instance;
            if (panel == null) return;
            if (DrivenSpeed < 8f) panel.OnAccelDown();
            else panel.OnAccelUp();
        }
    }

    public static float DrivenSpeed => GameController.instance!.OurPlayer is { seatVehicle: Brekko.Game.vehicles.CarController c } ? c.vp?.Speed ?? 0f : 0f;

    /// <summary>Switches every character's animator on or off (the baseline frame has no animation).</summary>
    public static void Animate(bool on)
    {
        foreach (var a in SceneObject.FindAll<Brekko.Engine.Animation.Animator>(includeInactive: true)) a.Enabled = on;
    }

    /// <summary>Steps one frame and returns its length in stopwatch ticks.</summary>
    public static long StepTimed(float dt)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var from = DateTime.UtcNow.Ticks;
        EngineLoop.Step(dt);
        var ticks = Stopwatch.GetTimestamp() - start;
        AllocationCensus.Mark(from, DateTime.UtcNow.Ticks);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        TimedFrames++;
        return ticks;
    }

    // After the cameras, which write the aim point from the view in their own late step.
    [ExecutionOrder(10000)]
    private sealed class Flyer : Behaviour
    {
        public float phase;
        private CharacterMotor? motor;

        protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

        private float deadSince = -1f;

        protected override void OnUpdate()
        {
            var m = motor!;
            if (!m.IsAlive)
            {
                // A dead chicken waits for its player's continue: the pilot presses it after three seconds.
                if (deadSince < 0f) deadSince = Time.Now;
                else if (Time.Now - deadSince > 3f)
                {
                    deadSince = -1f;
                    if (SceneObject.FindAll<MyKillerWindow>(includeInactive: true).FirstOrDefault() is { } window && window) window.OnContinueClick();
                    else m.Respawn();
                }
                return;
            }
            deadSince = -1f;
            if (m.isBurstOn && m.playerWeaponManager?.CurrentWeapon is { isReloading: false } gun && gun.ammo > 0) HeldSeconds += Time.Delta;
            m.moveNormalDir = new Vector2(0.3f, 1f);
            Transform.Rotate(Vector3.UnitY, 35f * Time.Delta, Space.World);
            // Four seconds a round: a second and a half of climbing, then walking and falling.
            var t = (Time.Now + phase) % 4f;
            var jet = m.myJetPack!;
            if (t < 1.5f && !jet.isRunning) jet.StartFlight();
            else if (t >= 1.5f && jet.isRunning) jet.StopFlight();
            if (shooting) Shoot(m);
            if (throwing) Throw(m);
        }

        private float nextThrow;

        // The throw clip's release frame lets the grenade go, as in play.
        private void Throw(CharacterMotor m)
        {
            if (Time.Now < nextThrow || !m.IsAlive || m.playerWeaponManager is not { } weapons) return;
            nextThrow = Time.Now + 3f;
            weapons.grenadesCount = weapons.MAX_GRENADES;
            m.ThrowGrenade((int)Brekko.Game.weapons.BulletType.Grenade);
        }

        protected override void OnLateUpdate()
        {
            if (shooting) Shoot(motor!);
        }

        /// <summary>Keeps firing at the next character of the hub's list, again after every respawn.</summary>
        private static void Shoot(CharacterMotor m)
        {
            var players = GameController.instance!.Players;
            var at = players.IndexOf(m);
            var target = players.Count > 1 && at >= 0 ? players[(at + 1) % players.Count] : null;
            if (target != null && target && m.playerWeaponManager is { } weapons)
                weapons.bulletTargetPoint = missing
                    ? Vector3.Lerp(m.Transform.Position, target.Transform.Position, 0.5f) with { Y = 0f }
                    : target.Transform.Position + new Vector3(0f, 0.8f, 0f);
            // Not in the frames that follow the switch to the gun: the animation driver builds its animator anew then.
            if (m.IsAlive && !m.isNowShooting && Time.Now > armedAt) m.StartShoot(0f);
        }
    }
}
