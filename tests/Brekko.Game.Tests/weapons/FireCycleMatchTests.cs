using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// Real players in one room: a held looping gun fires at its catalogue rate on the owner and as many times on the
/// other client, auto-shoot keeps a slow gun to its own rate, and a switch during a burst lets the new gun fire.
/// </summary>
public sealed class FireCycleMatchTests : IDisposable
{
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Fire = "Brekko.Game.Tests.Scenes.FireCycleDriver";
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Character = "Brekko.Game.Tests.Scenes.CharacterDriver";

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose()
    {
        net.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private HeadlessPlayer Enter()
    {
        var p = net.Join();
        p.Call(Fight, "Setup");
        net.QuickPlay(p, 0);
        p.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
        return p;
    }

    private static int Shots(HeadlessPlayer p, int viewId, string gun) => (int)p.Call(Fire, "ShotsOf", viewId, gun)!;

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    private (HeadlessPlayer A, HeadlessPlayer B, int Ia, int Ib) Pair()
    {
        var a = Enter();
        var b = Enter();
        net.UntilAllSee([a, b]);
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b);
        // Aimed away from B at a wall far behind, so nobody dies and reloads stay out of the count.
        a.Call(Fight, "Face", ib, 6f, false);
        return (a, b, ia, ib);
    }

    private void Select(HeadlessPlayer a, HeadlessPlayer b, int ia, string gun)
    {
        a.Call(Fight, "Select", gun);
        Until(() => new[] { a, b }.All(p => (string)p.Call(Fight, "GunOf", ia)! == gun), $"every client shows A's {gun}");
        net.Match.Step(10);
    }

    [Theory]
    [InlineData("barn_minigun", 0.1f)]
    [InlineData("corn_rifle", 0.12f)]
    public void AHeldLoopingGunFiresAtItsRateOnTheOwnerAndAsOftenOnTheOtherClient(string gun, float shootDuration)
    {
        var (a, b, ia, _) = Pair();
        Select(a, b, ia, gun);
        const int frames = 120;
        a.Call(Fight, "StartShoot");
        net.Match.Step(frames);
        a.Call(Fight, "StopShoot");
        net.Match.Step(60);
        var expected = frames / 60f / shootDuration;
        var owner = Shots(a, ia, gun);
        Assert.InRange(owner, (int)(expected - 2), (int)(expected + 2));
        Until(() => Shots(b, ia, gun) >= owner - 1, "B replays A's burst");
        net.Match.Step(30);
        Assert.InRange(Shots(b, ia, gun), owner - 1, owner + 1);
        Assert.False((bool)b.Call(Fire, "ShootingOf", ia)!, "B's copy of A stopped with the stop call");

        // A press right after the stop waits the gun's time after the last shot; a single shot's cycle is one shot.
        var before = Shots(a, ia, gun);
        a.Call(Fight, "StartShoot");
        net.Match.Step(1);
        a.Call(Fight, "StopShoot");
        net.Match.Step(60);
        Assert.InRange(Shots(a, ia, gun) - before, 0, 1);
    }

    [Fact]
    public void AutoShootKeepsASlowGunToItsOwnRateOnEveryClient()
    {
        var (a, b, ia, _) = Pair();
        Assert.True((bool)a.Get(Fire, "HasControls")!);
        Select(a, b, ia, "feather_sniper");
        a.Call(Fire, "SetAutoshoot", true);
        a.Call(Fire, "HoldAim", true);
        // 3 s on an enemy: a 1.2 s gun fires at 0, 1.2 and 2.4 s, never every 0.3 s of the old shot clip.
        net.Match.Step(180);
        a.Call(Fire, "HoldAim", false);
        net.Match.Step(90);
        var owner = Shots(a, ia, "feather_sniper");
        Assert.InRange(owner, 2, 3);
        Until(() => Shots(b, ia, "feather_sniper") == owner, "B replays every auto-shot");
    }

    [Fact]
    public void ASwitchDuringABurstStopsTheOldGunOnEveryCopyAndTheNextPressFiresTheNewOne()
    {
        var (a, b, ia, _) = Pair();
        Select(a, b, ia, "pecker_smg");
        a.Call(Fight, "StartShoot");
        net.Match.Step(30);
        // The trigger is still held while the player picks the pistol.
        a.Call(Fight, "Select", "egg_pistol");
        Until(() => new[] { a, b }.All(p => (string)p.Call(Fight, "GunOf", ia)! == "egg_pistol"), "every client shows A's pistol");
        net.Match.Step(30);
        var smg = Shots(a, ia, "pecker_smg");
        Assert.True(smg > 0);
        net.Match.Step(30);
        Assert.Equal(smg, Shots(a, ia, "pecker_smg"));
        Assert.All(new[] { a, b }, p => Assert.False((bool)p.Call(Fire, "ShootingOf", ia)!));

        var pistol = Shots(a, ia, "egg_pistol");
        a.Call(Fight, "StartShoot");
        net.Match.Step(30);
        a.Call(Fight, "StopShoot");
        Assert.Equal(pistol + 1, Shots(a, ia, "egg_pistol"));
        Until(() => Shots(b, ia, "egg_pistol") == pistol + 1, "B sees the pistol's shot");
    }

    [Fact]
    public void SteadyFireAllocatesNothingOnTheFiringClientNorOnTheOneThatReplaysIt()
    {
        var (a, b, ia, _) = Pair();
        var players = new[] { a, b };
        Select(a, b, ia, "pecker_smg");
        foreach (var p in players) p.Call(Character, "StopRecording");
        a.Call(Fire, "SetAutoshoot", true);
        a.Call(Fight, "StartShoot");
        // Warm: the pools of bullets, holes and hit effects grow to what the fire keeps alive, the first reloads run
        // and their code is compiled.
        WallClock.Run(12.0, dt => net.Match.Step(dt));
        // Spells of two seconds of frames at 60 a second, each player's counted on its own thread; the least of up to
        // five (three at least, six seconds of fire), as a method compiled again at a higher tier in the middle of one allocates what is not the game's.
        long[] Spell()
        {
            var allocated = new long[players.Length];
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var frame = 0; frame < 120; frame++)
            {
                for (var i = 0; i < players.Length; i++) allocated[i] += (long)players[i].Call(Character, "StepCounting", 1f / 60f)!;
                var ahead = (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            return allocated;
        }
        // What may remain is the UDP library's share of the once-a-second clock ping.
        const long bound = 200;
        var firedBefore = Shots(a, ia, "pecker_smg");
        var least = Spell();
        var spells = string.Join(", ", least);
        for (var spell = 1; spell < 3 || spell < 5 && least.Any(b => b > bound); spell++)
        {
            var next = Spell();
            spells += "; " + string.Join(", ", next);
            for (var i = 0; i < least.Length; i++) least[i] = Math.Min(least[i], next[i]);
        }
        var fired = Shots(a, ia, "pecker_smg") - firedBefore;
        Assert.True(fired >= 30, $"A fired {fired} shots in its spells of steady fire");
        Assert.True(Shots(b, ia, "pecker_smg") >= firedBefore + fired - 10, "B replays A's shots");
        Assert.All(least, bytes => Assert.True(bytes <= bound, $"{bytes} bytes allocated over 120 frames of steady fire (A, B in each spell: {spells})"));
    }

    [Fact]
    public void FiftySwitchesLeaveEveryCopyOfTheCharacterWithOneAnimator()
    {
        var (a, b, ia, _) = Pair();
        var players = new[] { a, b };
        Assert.All(players, p => Assert.Equal(1, (int)p.Call(Fire, "AnimatorsOf", ia)!));
        string[] guns = ["pecker_smg", "egg_pistol"];
        for (var i = 0; i < 50; i++)
        {
            a.Call(Fight, "Select", guns[i % 2]);
            // Some switches come in the two frames of the last one's rebuild.
            net.Match.Step(i % 3 == 0 ? 1 : 4);
        }
        Until(() => players.All(p => (string)p.Call(Fight, "GunOf", ia)! == "egg_pistol"), "every client ends on the pistol");
        net.Match.Step(10);
        Assert.All(players, p => Assert.Equal(1, (int)p.Call(Fire, "AnimatorsOf", ia)!));
        // And the one left animates: a press fires.
        var before = Shots(a, ia, "egg_pistol");
        a.Call(Fight, "StartShoot");
        net.Match.Step(30);
        a.Call(Fight, "StopShoot");
        Assert.Equal(before + 1, Shots(a, ia, "egg_pistol"));
    }

    [Fact]
    public void AChickenThatFallsOffTheMapComesBackAtASpawnPointOnEveryClient()
    {
        var (a, b, ia, _) = Pair();
        a.Call("Brekko.Game.Tests.Scenes.FallDriver", "DropBelowMap", -60f);
        net.Match.Step(2);
        Assert.True(((float[])a.Call(Fight, "PositionOf", ia)!)[1] < -50f);
        // It falls into the floor 100 m down and stands on a spawn point of the map again.
        Until(() => ((float[])a.Call(Fight, "PositionOf", ia)!)[1] > -2f, "A back on the map", 20);
        var at = (float[])a.Call(Fight, "PositionOf", ia)!;
        Assert.Contains(((float[][])a.Call(Driver, "SpawnPoints", 0)!).Concat((float[][])a.Call(Driver, "SpawnPoints", 1)!).Concat((float[][])a.Call(Driver, "SpawnPoints", 2)!),
            p => MathF.Abs(p[0] - at[0]) < 0.3f && MathF.Abs(p[2] - at[2]) < 0.3f);
        net.Match.Step(60);
        Assert.True(((float[])a.Call(Fight, "PositionOf", ia)!)[1] > -2f, "A stays on the map");
        // Remote copies are drawn behind the server's clock, so the other client is watched in real time.
        WallClock.Run(1.0, dt => net.Match.Step(dt));
        Assert.True(((float[])b.Call(Fight, "PositionOf", ia)!)[1] > -2f, "B draws A back on the map");
    }

    [Fact]
    public void ArmorWearsByTheCutDifferenceAndAHitOfAnAttackerThatLeftStillHurts()
    {
        var (a, b, ia, ib) = Pair();
        a.Call(Fight, "SetOwnArmor", 10);
        // B's own hits on A: 10 armor less 3.7 leaves 6, then 6 less 7.5 takes 1 hit point (-1.5 cut toward zero).
        b.Call(Fight, "Forge", ia, 3.7f, ib);
        Until(() => (int)a.Call(Fight, "ArmorOf", ia)! != 10, "A's armor worn");
        Assert.Equal(6, (int)a.Call(Fight, "ArmorOf", ia)!);
        b.Call(Fight, "Forge", ia, 7.5f, ib);
        Until(() => (int)a.Call(Fight, "ArmorOf", ia)! == 0, "A's armor gone");
        Assert.Equal(99, (int)a.Call(Fight, "HitPointsOf", ia)!);
        // The attacker's view is gone by the time its hit lands (its player left): the hit counts without it.
        b.Call(Fight, "Forge", ia, 9f, 987654);
        Until(() => (int)a.Call(Fight, "HitPointsOf", ia)! == 90, "A hurt by the departed attacker's hit");
    }
}
