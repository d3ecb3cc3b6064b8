using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// The advert hub's settings that the remote configuration sets: the pause between interstitials and the share
/// of attempts that ask the placement network first. A value stored above 0 wins, so the last configuration
/// seen stays in force in later runs until a new one arrives.
/// </summary>
public sealed class AdsController : Behaviour
{
    private static int pauseTime = 200;
    private static float share = 0.8f;

    static AdsController() => EngineLoop.Resetting += () =>
    {
        pauseTime = 200;
        share = 0.8f;
    };

    /// <summary>Whole seconds between two interstitials.</summary>
    public static int AdsPauseTime
    {
        get
        {
            var stored = Preferences.Plain.GetInt("AdsPauseTime", -1);
            return stored > 0 ? stored : pauseTime;
        }
        set
        {
            pauseTime = value;
            Preferences.Plain.SetInt("AdsPauseTime", value);
        }
    }

    /// <summary>Share (0..1) of interstitial attempts that ask the placement network first.</summary>
    public static float UadsAdmob_K
    {
        get
        {
            var stored = Preferences.Plain.GetFloat("UadsAdmob_K", -1f);
            return stored > 0f ? stored : share;
        }
        set
        {
            share = value;
            Preferences.Plain.SetFloat("UadsAdmob_K", value);
        }
    }
}
