/*
 * Runs the cabinets' mini game by pressing Interact and stepping engine frames, then reads the
 * state of the game window, its player, spawner and level. One press has three effects depending
 * on that state: it starts an idle game, jumps in a running one and restarts a finished one. The
 * best score lives in the Plain store under a single key, while each run's score belongs to its
 * own cabinet. The last two tests call the spawner's static rules directly, with no cabinet.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.sandbox;
using Brekko.Game.sandbox.runner;
using Brekko.Game.Tests.Fixtures;

namespace Brekko.Game.Tests.sandbox;

/// <summary>The arcade cabinet's runner: each cabinet its own game, the match's time and gravity untouched, the best score kept.</summary>
public sealed class ArcadeCabinetTests : GameContentTestBase
{
    /// <summary>
    /// The cabinet is turned 0.7 radians about the vertical, so its game is also exercised off the
    /// world axes.
    /// </summary>
    private static KXMiniGameInventoryObject Cabinet(float x)
    {
        var o = SceneObject.Instantiate(Resources.Load("arcade_cabinet")!, new Vector3(x, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        return o.GetComponent<KXMiniGameInventoryObject>()!;
    }

    [Fact]
    public void TwoCabinetsPlayTheirOwnGamesAndTheMatchsTimeAndGravityStayAsTheyWere()
    {
        // Read before any cabinet exists, so a change made while creating one would show as well.
        var gravity = Physics.Gravity;
        var (one, two) = (Cabinet(0), Cabinet(5));
        Frames(5);
        var (a, b) = (one._kxGameWindow!, two._kxGameWindow!);
        Assert.False(a.isGameStarted);

        one.Interact();
        Assert.True(a.IsRunning);
        Assert.False(b.isGameStarted);
        // The first press starts without a jump; the next one jumps.
        Assert.Equal(0f, a.player!.height);
        Frames(30);
        one.Interact();
        Frames(3);
        Assert.True(a.player.height > 0f);
        Assert.True(a.Score > 0f);
        Assert.Equal(0f, b.Score);
        // Cabinet two has not started, so its obstacles must still be near local x = 4, between
        // 3.3 and 4.7.
        Assert.All(b.spawner!.enemyInstances, e => Assert.Equal(4f, e.Transform.LocalPosition.X, 0.7f));

        // Pausing one cabinet stops it alone; nothing of the match's time or gravity changes.
        two.Interact();
        a.PauseBtn();
        var frozen = a.Score;
        Frames(20);
        Assert.Equal(frozen, a.Score);
        Assert.True(b.Score > 0f);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(gravity, Physics.Gravity);
        // Removing a cabinet in mid-game must leave gravity alone too; the two frames let the
        // removal run its course.
        EngineObject.Destroy(one.SceneObject);
        Frames(2);
        Assert.Equal(gravity, Physics.Gravity);
    }

    [Fact]
    public void ARunEndsOnAnObstacleStoresTheBestScoreAndTheNextPressRestartsAtOnce()
    {
        var cab = Cabinet(0);
        Frames(2);
        var game = cab._kxGameWindow!;
        cab.Interact();
        // Nobody jumps: the runner meets the first obstacle.
        for (var i = 0; i < 2000 && !game.isGameOver; i++) Frames(1);
        // The loop gives up after 2000 frames, so this tells a real game over from a run that
        // never ended.
        Assert.True(game.isGameOver);
        // The best score is stored as a whole number, hence the cut; the default of -1 below
        // cannot pass for a score above zero.
        var score = (int)game.Score;
        Assert.True(score > 0);
        Assert.Equal(score, Plain.GetInt(KX_GameController.HiScoreKey, -1));
        Assert.True(game.lastRunWasRecord);
        var speed = game.level!.LevelSpeed;
        Frames(10);
        Assert.Equal(score, (int)game.Score);

        cab.Interact();
        Assert.True(game.IsRunning);
        Assert.Equal(0f, game.Score);
        // No frame has run since the press, so the restart itself must clear the old obstacles and
        // leave one small one.
        var first = Assert.Single(game.spawner!.enemyInstances);
        Assert.Equal(EnemySizeType.Small, first.sizeType);
        Assert.Equal(speed, game.level.LevelSpeed, 3);
        // A worse run leaves the best score alone.
        Plain.SetInt(KX_GameController.HiScoreKey, 1_000_000);
        for (var i = 0; i < 2000 && !game.isGameOver; i++) Frames(1);
        Assert.Equal(1_000_000, Plain.GetInt(KX_GameController.HiScoreKey, -1));
        Assert.False(game.lastRunWasRecord);
    }

    /// <summary>
    /// Each limit is inclusive: a Mid obstacle is refused at 299 and allowed at 300, an Extra one
    /// refused at 999 and allowed at 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, EnemySizeType.Small, true)]
    [InlineData(299f, EnemySizeType.Mid, false)]
    [InlineData(300f, EnemySizeType.Mid, true)]
    [InlineData(599f, EnemySizeType.Big, false)]
    [InlineData(999f, EnemySizeType.Extra, false)]
    [InlineData(1000f, EnemySizeType.Extra, true)]
    public void BiggerObstaclesComeWithTheScore(float score, EnemySizeType kind, bool allowed) =>
        Assert.Equal(allowed, KX_EnemySpawner.Allowed(kind, score));

    [Fact]
    public void TheGapIsNeverShorterThanOneJump()
    {
        // For a jump of 1.92, for example, the gap must be at least 1.92 at each step of r tried.
        foreach (var jump in new[] { 0.5f, 1.92f, 4f })
            for (var r = 0f; r <= 1f; r += 0.05f)
                Assert.True(KX_EnemySpawner.Gap(jump, r) >= jump);
    }
}
