using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// Asks once whether adverts may be personalised. The answer is a plain preference "AdsConsent": 0 not asked,
/// 1 yes, -1 no; the unit network starts only once it exists and sends it with every request.
/// </summary>
public sealed class AdsConsentWindow : Behaviour
{
    /// <summary>The answer was just written.</summary>
    public static event Action<int>? AdsConsentChanged;

    public SceneObject? window;
    public string AdsPrivacyUrl = "";

    static AdsConsentWindow() => EngineLoop.Resetting += () => AdsConsentChanged = null;

    public static int AdsConsent
    {
        get => Preferences.Plain.GetInt("AdsConsent", 0);
        set
        {
            Preferences.Plain.SetInt("AdsConsent", value);
            AdsConsentChanged?.Invoke(value);
        }
    }

    protected override void OnStart()
    {
        if (AdsController.UnitAdsAllowedForCurSDK()) StartRoutine(AskWhenUnanswered());
    }

    private IEnumerator AskWhenUnanswered()
    {
        yield return new WaitSeconds(0.3f);
        if (window) window!.SetActive(AdsConsent == 0);
    }

    public void OnYesBtn()
    {
        AdsConsent = 1;
        if (window) window!.SetActive(false);
    }

    public void OnNoBtn()
    {
        AdsConsent = -1;
        if (window) window!.SetActive(false);
    }

    public void ShowWindow()
    {
        if (window) window!.SetActive(true);
    }

    public void OpenAdsPrivacy() => UrlOpener.Open(AdsPrivacyUrl);

    public void OpenMyGamePrivacy()
    {
        if (Alive(DataModel.instance)) UrlOpener.Open(DataModel.instance!.privacyPolicyUrl);
    }
}
