/*
 * Opens when our player dies and closes on continue, at the match end or, in a duel, when a round
 * or the game ends. OnStart waits for our player to exist before hooking its death, and subscribed
 * keeps that reference so OnDestroyed can unhook the same object. OnPlayerKilled chooses by game
 * mode: nothing in battle royale, a bare window in a duel, otherwise the killer's name and a
 * CountDown that unlocks the continue button.
 */
using System.Collections;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.character;

/// <summary>The death window: who made the kill, a short count-down, then the continue button respawns.</summary>
public sealed class MyKillerWindow : Behaviour
{
    public SceneObject? myWindow;
    public UiLabel? killerName;
    public SceneObject? messagePanel;
    public UiButton? continueBtn;
    public UiLabel? counterText;

    private CharacterMotor? subscribed;
    private Routine? countDown;

    protected override void OnStart()
    {
        GameController.MatchFinidhed += OnMatchFinished;
        StartRoutine(WaitForOurPlayer());
    }

    private IEnumerator WaitForOurPlayer()
    {
        while (!(GameController.instance && GameController.instance!.OurPlayer)) yield return null;
        subscribed = GameController.instance!.OurPlayer;
        subscribed!.PlayerCrashed += OnPlayerKilled;
        modes.duel.DuelController.RaundFinished += OnDuelRoundOrEnd;
        modes.duel.DuelController.DuelGameFinished += OnDuelRoundOrEnd;
    }

    // The duel's own flow respawns the player after a round and shows its result window at the end.
    private void OnDuelRoundOrEnd(TeamID winner) => GameWindow.SetShown(myWindow, false);

    protected override void OnDestroyed()
    {
        GameController.MatchFinidhed -= OnMatchFinished;
        // Our player may never have appeared or may already be gone. Removing the duel handlers
        // below does nothing if they were never added.
        if (subscribed) subscribed!.PlayerCrashed -= OnPlayerKilled;
        modes.duel.DuelController.RaundFinished -= OnDuelRoundOrEnd;
        modes.duel.DuelController.DuelGameFinished -= OnDuelRoundOrEnd;
    }

    private bool Shown => myWindow != null && myWindow.ActiveSelf;

    private void OnMatchFinished()
    {
        // With the window closed, the killer camera is left as it is.
        if (!Shown) return;
        CarOrPlayerSwitcher.instance?.DisableKillerCamera(false);
        myWindow!.SetActive(false);
    }

    public void OnPlayerKilled(CharacterMotor dead)
    {
        var mode = MultiplayerController.gameType;
        if (mode is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams || myWindow == null) return;
        if (mode == GameMode.Duel)
        {
            // No count-down and no continue: the round's end brings the player back.
            if (modes.duel.DuelController.instance is not { } duel || !duel || duel.duelGameState != modes.duel.DuelGameState.Playing) return;
            if (countDown != null) StopRoutine(countDown);
            countDown = null;
            GameWindow.instance?.ShowMainUI(false);
            myWindow.SetActive(true);
            GameWindow.SetShown(messagePanel, false);
            GameWindow.SetShown(continueBtn?.SceneObject, false);
            GameWindow.SetShown(counterText?.SceneObject, false);
            return;
        }
        if (continueBtn != null) continueBtn.interactable = false;
        GameWindow.instance?.ShowMainUI(false);
        myWindow.SetActive(true);
        var killer = KillerCamera.KillerOf(dead);
        if (killer != null && killerName != null)
        {
            // Set before the text so that markup in a player's name shows as plain characters.
            killerName.richText = false;
            killerName.text = killer.playerInfo.name;
        }
        // With no known killer both the name and the message are hidden, and the window still
        // counts down to continue.
        GameWindow.SetShown(killerName?.SceneObject, killer != null);
        GameWindow.SetShown(messagePanel, killer != null);
        // An older count-down left running would unlock the button before the new one ends.
        if (countDown != null) StopRoutine(countDown);
        countDown = StartRoutine(CountDown(mode == GameMode.PlantBomb ? 7f : 3f));
    }

    private IEnumerator CountDown(float t)
    {
        GameWindow.SetShown(counterText?.SceneObject, true);
        while (t > 0f)
        {
            // The cast drops the fraction: starting from 3, the label shows 3 for the first frame,
            // then 2, 1, and 0 through the last second. The clamp keeps the index within 0 to 60.
            if (counterText != null) counterText.text = GameWindow.TimeStrings[Math.Clamp((int)t, 0, 60)];
            yield return null;
            t -= Time.Delta;
        }
        if (continueBtn != null) continueBtn.interactable = true;
        GameWindow.SetShown(counterText?.SceneObject, false);
        countDown = null;
    }

    public void OnContinueClick()
    {
        GameWindow.instance?.ShowMainUI(true);
        GameWindow.SetShown(myWindow, false);
        // Continue always brings the player back, even in a scene whose rig has no camera director to ask.
        if (CarOrPlayerSwitcher.instance is { } switcher && switcher) switcher.DisableKillerCamera(true);
        else if (GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own) own.Respawn();
    }

    /// <summary>
    /// Does nothing when there is no switcher or when its camera is of another type.
    /// </summary>
    public void OnChangeTargetBtn() => (CarOrPlayerSwitcher.instance?.killerCamera as KillerCamera)?.MoveToNextTarget();
}
