using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.sandbox.runner;

/// <summary>
/// One cabinet's runner: waiting, running or over, with its own score, speed, obstacles, pause and time. Two
/// cabinets never share any of it, and the runner never changes the match's time scale, gravity or scene. The
/// best score, kept on this device, is stored when a run ends.
/// </summary>
public sealed class KX_GameController : Behaviour
{
    public const string HiScoreKey = "KX_highscore";

    public KX_PlayerController? player;
    public KX_LevelManager? level;
    public KX_EnemySpawner? spawner;
    public KX_GameWindow? window;
    [NonSerialized] public bool isGameStarted;
    [NonSerialized] public bool isGameOver;
    [NonSerialized] public bool isPause;
    [NonSerialized] public bool lastRunWasRecord;

    /// <summary>Runs ended on this cabinet, on this client.</summary>
    public int RunsEnded { get; private set; }

    public static int HiScore
    {
        get => Preferences.Plain.GetInt(HiScoreKey, 0);
        private set
        {
            Preferences.Plain.SetInt(HiScoreKey, value);
            Preferences.Plain.Save();
        }
    }

    public float Score => player != null && player ? player.score : 0f;

    public bool IsRunning => isGameStarted && !isGameOver;

    /// <summary>0 while no run goes on, else the level's speed.</summary>
    public float CurLevelSpeed => IsRunning && level != null && level ? level.LevelSpeed : 0f;

    /// <summary>How far the ground moves during one jump at the current speed.</summary>
    public float JumpDistance => player != null && player && player.gravity > 0f ? player.jumpSpeed / player.gravity * 2f * CurLevelSpeed : 0f;

    protected override void OnStart()
    {
        spawner?.CreateFirstEnemy();
        window?.Show(this);
    }

    /// <summary>The act input: starts a run, jumps during one, and after a crash starts the next at once.</summary>
    public void OnInvItemInteractionBtn()
    {
        if (isPause) return;
        if (!isGameStarted)
        {
            StartGame();
        }
        else if (!isGameOver)
        {
            player?.Jump();
        }
        else
        {
            player?.OnRestart();
            spawner?.OnRestart();
            isGameOver = false;
            lastRunWasRecord = false;
        }
        window?.Show(this);
    }

    public void StartGame()
    {
        isGameStarted = true;
        isGameOver = false;
    }

    /// <summary>The runner's own pause: it stops this cabinet's runner only.</summary>
    public void PauseBtn() => isPause = !isPause;

    protected override void OnUpdate() => Step(Time.Delta);

    /// <summary>One step of the runner's own time (scaled game time; nothing moves while paused or not running).</summary>
    public void Step(float dt)
    {
        if (isPause || !(dt > 0f)) return;
        var running = IsRunning;
        level?.Step(dt, running);
        if (running && player != null && player)
        {
            var speed = CurLevelSpeed;
            player.Step(dt);
            player.score += speed * dt * 10f;
            spawner?.Step(speed * dt, player.score, JumpDistance);
            if (spawner != null)
                foreach (var e in spawner.enemyInstances)
                    if (e && player.Touches(e))
                    {
                        player.Loose();
                        OnGameOver();
                        break;
                    }
        }
        window?.Show(this);
    }

    public void OnGameOver()
    {
        isGameOver = true;
        RunsEnded++;
        var score = (int)Score;
        lastRunWasRecord = score > HiScore;
        if (lastRunWasRecord) HiScore = score;
    }
}
