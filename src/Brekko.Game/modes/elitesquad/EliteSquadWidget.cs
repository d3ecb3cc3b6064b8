/*
 * Follows the mission through static events: the start shows the document counter, each collected
 * document rewrites it, and the last one swaps it for the helicopter message and timer.
 * EliteSquadResqueManager then calls OnChoppaCountDown every frame of the wait. The handlers stay
 * subscribed from OnCreate to OnDestroyed, so a disabled widget still hears the events.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.modes.elitesquad;

/// <summary>The mission's counter of documents, then the message to get to the helicopter with its count-down.</summary>
public sealed class EliteSquadWidget : Behaviour
{
    public UiLabel? secretsText;
    public SceneObject? getToTheHeliMessage;
    public UiLabel? choppaCountDownTimerText;
    public SceneObject? choppaCountDownTimerGO;

    private Tween? pulse;
    private bool enabledOnce;

    /// <summary>
    /// The label's parent is switched rather than the label, so everything beside it in the panel
    /// goes too.
    /// </summary>
    private SceneObject? CounterPanel => secretsText?.Transform.Parent?.SceneObject;

    protected override void OnCreate()
    {
        ElitSquadeGameManager.EliteSquadStarted += OnEliteSquadStarted;
        ElitSquadeGameManager.SecretDocCollected += OnSecretDocCollected;
        ElitSquadeGameManager.AllSecretDocsCollected += OnAllSecretsCollected;
        EliteSquadResqueManager.OurPlayerSitHeli += OnOurPlayerSitHeli;
        GameWindow.SetShown(CounterPanel, false);
    }

    protected override void OnDestroyed()
    {
        // The events are static: a handler left behind would keep this widget referenced and run
        // after its destruction.
        ElitSquadeGameManager.EliteSquadStarted -= OnEliteSquadStarted;
        ElitSquadeGameManager.SecretDocCollected -= OnSecretDocCollected;
        ElitSquadeGameManager.AllSecretDocsCollected -= OnAllSecretsCollected;
        EliteSquadResqueManager.OurPlayerSitHeli -= OnOurPlayerSitHeli;
        // The pulse loops without end, so it has to be killed here.
        pulse?.Kill();
    }

    protected override void OnEnable()
    {
        // Only the first enable fills in the text; afterwards the events keep it current.
        if (enabledOnce) return;
        enabledOnce = true;
        OnSecretDocCollected();
    }

    public void OnSecretDocCollected()
    {
        if (secretsText == null || ElitSquadeGameManager.instance is not { } m || !m) return;
        secretsText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m.CollectedSecretsCount, m.TotalSecretsCount);
    }

    public void OnEliteSquadStarted()
    {
        // The count is rewritten before the panel appears, so no old text shows.
        OnSecretDocCollected();
        GameWindow.SetShown(CounterPanel, true);
    }

    public void OnAllSecretsCollected()
    {
        GameWindow.SetShown(CounterPanel, false);
        GameWindow.SetShown(getToTheHeliMessage, true);
        GameWindow.SetShown(choppaCountDownTimerGO, true);
        // The kept tween stops a repeated call from stacking a second pulse on the same transform.
        if (getToTheHeliMessage != null && pulse == null)
            pulse = getToTheHeliMessage.Transform.ScaleTo(1.12f, 0.3f).SetEase(Ease.InCubic).SetLoops(-1, LoopMode.YoYo);
    }

    public void OnChoppaCountDown(float restTime)
    {
        // The manager sends -1 when the wait runs out; zero or less hides message and timer.
        if (restTime <= 0f)
        {
            GameWindow.SetShown(getToTheHeliMessage, false);
            GameWindow.SetShown(choppaCountDownTimerGO, false);
            return;
        }
        if (choppaCountDownTimerText != null) choppaCountDownTimerText.text = restTime.ToString("F1", CultureInfo.CurrentCulture);
    }

    public void OnOurPlayerSitHeli()
    {
        GameWindow.SetShown(getToTheHeliMessage, false);
        SceneObject.SetActive(false);
    }
}
