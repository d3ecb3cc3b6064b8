using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;

namespace Brekko.Game.modes.elitesquad;

/// <summary>
/// The rescue: after the last document the helicopter lands and waits <see cref="ChoppaWaintingTime"/> on the
/// room's clock. The master alone decides the departure, when every character of the room sits in the
/// helicopter's own seats or the wait runs out, and writes its time once; every client flies the helicopter
/// out from that time, and its delivery completes the mission on each client once.
/// </summary>
public sealed class EliteSquadResqueManager : Behaviour
{
    public static EliteSquadResqueManager? instance;

    public static event Action? OurPlayerSitHeli;

    public SceneObject? GeneralKoKoBase;
    public EliteSquadResqueHeli? ResqueHeli;
    public EliteSquadWidget? eliteSquadWidget;
    public float ChoppaWaintingTime = 200f;
    public SceneObject? mainMap;
    public float fogFadeSeconds = 5f;

    private bool departed;
    private bool waiting;
    private double rescueStart = double.NaN;

    static EliteSquadResqueManager() => EngineLoop.Resetting += () =>
    {
        instance = null;
        OurPlayerSitHeli = null;
    };

    public bool Departed => departed;

    protected override void OnCreate() => instance = this;

    // The helicopter comes with the rescue: until then, and in every other mode, it is not in the sky.
    protected override void OnStart()
    {
        if (ResqueHeli != null && ResqueHeli && !(ElitSquadeGameManager.instance is { IsRescue: true })) ResqueHeli.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => ElitSquadeGameManager.AllSecretDocsCollected += OnAllSecretDocsCollected;

    protected override void OnDisable() => ElitSquadeGameManager.AllSecretDocsCollected -= OnAllSecretDocsCollected;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnAllSecretDocsCollected()
    {
        var m = ElitSquadeGameManager.instance;
        rescueStart = m != null && m && double.IsFinite(m.RescueStartTime) ? m.RescueStartTime : Online.Time;
        LandHeli();
        waiting = true;
        if (ResqueHeli != null && ResqueHeli) ResqueHeli.SceneObject.SetActive(true);
        // A departure written before this client heard of the rescue (a late reading of the room).
        if (Online.CurrentRoom?.Properties.TryGet<double>(ElitSquadeGameManager.DepartKey, out var dt) == true) OnDeparture(dt);
    }

    public void LandHeli() => ResqueHeli?.Land(rescueStart);

    /// <summary>Seconds the helicopter still waits, on the room's clock.</summary>
    public double RestTime => double.IsFinite(rescueStart) ? rescueStart + ChoppaWaintingTime - Online.Time : ChoppaWaintingTime;

    protected override void OnUpdate()
    {
        if (!waiting) return;
        var rest = RestTime;
        if (rest > 0)
        {
            eliteSquadWidget?.OnChoppaCountDown((float)rest);
            if (Online.IsMasterClient && !departed && EveryoneAboard()) Depart("boarded");
            return;
        }
        waiting = false;
        eliteSquadWidget?.OnChoppaCountDown(-1f);
        if (Online.IsMasterClient && !departed) Depart("time");
    }

    private static void Depart(string why)
    {
        Log.Info("the rescue helicopter leaves: " + why);
        Online.CurrentRoom?.SetPropertyIfAbsent(ElitSquadeGameManager.DepartKey, Online.Time);
    }

    /// <summary>Every character of the room sits in the rescue helicopter (a player in another vehicle does not count).</summary>
    public bool EveryoneAboard()
    {
        var hub = GameController.instance;
        if (hub == null || !hub || ResqueHeli == null || !ResqueHeli || hub.Players.Count == 0) return false;
        foreach (var p in hub.Players)
            if (p == null || !p || !ResqueHeli.Carries(p)) return false;
        return true;
    }

    public bool OurPlayerAboard => GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own && ResqueHeli != null && ResqueHeli && ResqueHeli.Carries(own);

    /// <summary>A character took a seat of the rescue helicopter, on every client.</summary>
    public void OnSomePlayerSitHeli(CharacterMotor player)
    {
        var hub = GameController.instance;
        var onFoot = hub != null && hub ? hub.Players.Count(p => p && (ResqueHeli == null || !ResqueHeli.Carries(p))) : 0;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "OnSomePlayerSitHeli {0}  {1}  {2}", player.playerInfo.name, onFoot == 0, OurPlayerAboard));
        if (Online.IsMasterClient && waiting && !departed && EveryoneAboard()) Depart("boarded");
        if (!player.IsMine) return;
        if (GameWindow.instance is { } w && w) w.ShowMainUI(false);
        OurPlayerSitHeli?.Invoke();
    }

    /// <summary>The room's departure time arrived: the helicopter flies out from it, once.</summary>
    public void OnDeparture(double at)
    {
        if (departed) return;
        departed = true;
        MoveToGeneralKoKoBase(at);
    }

    public void MoveToGeneralKoKoBase(double at)
    {
        Log.Error("MoveToGeneralKoKoBase");
        GeneralKoKoBase?.SetActive(true);
        ResqueHeli?.OnMoveToGeneralKoKoBase(at);
        if (CarOrPlayerSwitcher.instance is { } s && s && s.cam is { } cam && cam) cam.far = 1000f;
    }

    // ---- the flight's events ----

    public void HideMainMap()
    {
        if (OurPlayerAboard) mainMap?.SetActive(false);
    }

    public void DisableFog()
    {
        if (OurPlayerAboard) StartRoutine(FadeFog());
    }

    private IEnumerator FadeFog()
    {
        var atmosphere = SceneObject.FindFirst<SceneAtmosphere>();
        var d = atmosphere != null ? atmosphere.fogDensity : RenderSettings.fogDensity;
        var r = fogFadeSeconds;
        while (r > 0f)
        {
            r -= Time.Delta;
            var density = MathF.Max(0f, r) / fogFadeSeconds * d;
            if (atmosphere != null) atmosphere.fogDensity = density;
            RenderSettings.fogDensity = density;
            yield return null;
        }
    }

    public void SecretDocsDeliveredToGeneralKoKo()
    {
        if (ElitSquadeGameManager.instance is { } m && m) m.MissionCompleted();
    }
}
