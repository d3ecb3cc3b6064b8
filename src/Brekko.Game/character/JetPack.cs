using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>
/// The character's jetpack. It lifts only the owner copy (its own step is switched off on remote copies,
/// which just show the engine when told); fuel is flight time in seconds and has no upper limit.
/// </summary>
public sealed class JetPack : Behaviour
{
    /// <summary>Upward speed while the engine lifts, units per second.</summary>
    public const float LiftSpeed = 6.5f;

    public bool isRunning;
    /// <summary>Remaining flight time in seconds.</summary>
    public float fuelCount;
    /// <summary>The fuel that fills the gauge.</summary>
    public float maxFuel = 20f;
    /// <summary>Flames played while the engine runs; empty slots are skipped.</summary>
    public ParticleEmitter?[] jetFlames = [];
    public CharacterMotor? myPlayer;
    /// <summary>The visible jetpack, shown only while the engine runs.</summary>
    public SceneObject? jetPackBody;

    /// <summary>
    /// What the fuel gauge shows: fuel over the gauge's full mark, which is <see cref="maxFuel"/> or the fuel of a bigger
    /// refill. Over <see cref="maxFuel"/> alone a map's 100 s showed a full bar for the first 80 s of flight.
    /// </summary>
    [NonSerialized] public float gaugeFraction;
    [NonSerialized] public float gaugeFull;
    /// <summary>The fuel ran out during a flight; the gauge shows its notice.</summary>
    [NonSerialized] public bool fuelEnded;

    protected override void OnCreate()
    {
        if (myPlayer != null) myPlayer.myJetPack = this;
    }

    protected override void OnStart()
    {
        if (myPlayer != null && myPlayer.IsMine) UpdateUI();
        else Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (!(fuelCount > 0f) || !isRunning) return;
        var hub = GameController.instance;
        var pilot = hub && hub!.OurPlayer ? hub.OurPlayer : myPlayer;
        if (pilot != null) pilot.vertVelocity = LiftSpeed;
        fuelCount -= Time.Delta;
        if (fuelCount < 0f)
        {
            if (jetPackBody) jetPackBody!.SetActive(false);
            StopFlight();
            fuelEnded = true;
            UpdateUI();
            Widget?.OnFuelEnded();
        }
        else
        {
            UpdateUI();
        }
    }

    public void StartFlight()
    {
        if (!(fuelCount > 0f) || myPlayer == null) return;
        myPlayer.OnStartJetFlying();
        isRunning = true;
        fuelEnded = false;
    }

    public void StopFlight()
    {
        isRunning = false;
        myPlayer?.OnStopJetFlying();
    }

    public void StartEngine()
    {
        if (jetPackBody) jetPackBody!.SetActive(true);
        foreach (var flame in jetFlames)
            if (flame) flame!.Play();
    }

    public void StopEngine()
    {
        isRunning = false;
        if (jetPackBody) jetPackBody!.SetActive(false);
        foreach (var flame in jetFlames)
            if (flame) flame!.Stop();
    }

    public bool AddFuel(float count)
    {
        if (!float.IsFinite(count)) return false;
        fuelCount += count;
        if (count > 0f || fuelCount <= maxFuel) gaugeFull = MathF.Max(maxFuel, fuelCount);
        UpdateUI();
        return true;
    }

    public void UpdateUI()
    {
        var full = MathF.Max(maxFuel, gaugeFull);
        gaugeFraction = full > 0f ? fuelCount / full : 0f;
        if (myPlayer != null && myPlayer.IsMine) Widget?.UpdateUI(gaugeFraction);
    }

    private static JetPackWidget? Widget => GameWindow.instance != null ? GameWindow.instance.jetPackWidget : null;
}
