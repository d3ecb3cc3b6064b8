/*
 * Runs the rewarded-video offer, from the button press to the payout and the message. The button
 * asks AdsController for a video, and the outcome comes back through static events that are
 * subscribed in OnStart and released in OnDestroyed, not on show and hide. Either outcome swaps
 * the main window for a message window, and Later swaps them back.
 */
using System.Collections;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>
/// The screen where a rewarded video earns coins. Each finished video pays <see cref="rewardCoins"/> once, also
/// when the player has left the screen before the video's outcome came; only the messages need the screen.
/// </summary>
public sealed class FreeMoneyScreen : BaseScreen
{
    public const float MessageSeconds = 1.2f;

    /// <summary>
    /// Read afresh at each payout, while the labels take it only in OnShow; a change while the
    /// screen is open pays the new amount under the old text.
    /// </summary>
    public int rewardCoins = 5;
    public SceneObject? mainWindow;
    public SceneObject? RewardWindow;
    public SceneObject? FailedLoadWindow;
    public UiLabel? balanceLabel;
    public UiLabel? rewardLabel;
    public UiLabel? rewardLabelSuccess;

    /// <summary>
    /// Set once OnStart has subscribed, so a screen destroyed before it started has nothing to
    /// remove.
    /// </summary>
    private bool subscribed;

    protected override void OnCreate()
    {
        // The first screen to register keeps the slot; a later one leaves it alone.
        if (ScreenManager.instance && !ScreenManager.instance!.freeMoneyScreen) ScreenManager.instance.freeMoneyScreen = this;
    }

    protected override void OnStart()
    {
        // Listening from the scene's start, so a video finished after the player left still pays.
        if (!isActive) SceneObject.SetActive(false);
        AdsController.RewardedVideoFinished += HandleRewardBasedVideoRewarded;
        AdsController.RewardedVideoFailed += HandleRewardBasedVideoFailedToLoad;
        LocalStore.CurrencyBalanceChanged += UpdateBalance;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        AdsController.RewardedVideoFinished -= HandleRewardBasedVideoRewarded;
        AdsController.RewardedVideoFailed -= HandleRewardBasedVideoFailedToLoad;
        LocalStore.CurrencyBalanceChanged -= UpdateBalance;
        subscribed = false;
    }

    public override void OnShow()
    {
        base.OnShow();
        // Balance events reach the label only after OnStart, so the current value is read here
        // too.
        UpdateBalance(LocalStore.currencyBalance);
        var reward = rewardCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (rewardLabel) rewardLabel!.text = reward;
        if (rewardLabelSuccess) rewardLabelSuccess!.text = reward;
    }

    public void OnWatchVideoBtnClick()
    {
        // Without a live controller no outcome event would follow, so the failure path is run
        // directly.
        if (Alive(AdsController.instance)) AdsController.instance!.ShowRewardedVideo(0);
        else HandleRewardBasedVideoFailedToLoad();
    }

    public void ShowMainWindow() => Set(mainWindow, true);

    public void UpdateBalance(int balance)
    {
        if (balanceLabel) balanceLabel!.text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void HandleRewardBasedVideoRewarded()
    {
        Log.Info("give coins");
        Set(RewardWindow, true);
        LocalStore.GiveMoney(rewardCoins);
        Set(mainWindow, false);
        Later(() =>
        {
            Set(RewardWindow, false);
            Set(mainWindow, true);
        });
    }

    public void HandleRewardBasedVideoFailedToLoad()
    {
        Log.Info("VideoFail");
        Set(mainWindow, false);
        Set(FailedLoadWindow, true);
        Later(() =>
        {
            Set(FailedLoadWindow, false);
            Set(mainWindow, true);
        });
    }

    private void Later(Action restore)
    {
        // Off screen there is no message to wait for, so the windows are put back at once and the
        // next visit opens on the main window.
        if (IsActiveAndEnabled) StartRoutine(After(restore));
        else restore();
    }

    private static IEnumerator After(Action act)
    {
        yield return new WaitSeconds(MessageSeconds);
        act();
    }

    private static void Set(SceneObject? o, bool on)
    {
        if (o) o!.SetActive(on);
    }
}
