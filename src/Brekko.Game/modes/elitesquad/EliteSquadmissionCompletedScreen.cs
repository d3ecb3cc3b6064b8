/*
 * Show starts two routines side by side, one dropping the window and one counting both totals up,
 * each adding frame time to its own clock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.modes.elitesquad;

/// <summary>The completion screen: it drops in and counts the coins and experience up over 2.5 s.</summary>
public sealed class EliteSquadmissionCompletedScreen : Behaviour
{
    public UiRect? window;
    public UiLabel? coinsText;
    public UiLabel? expText;
    public float countSeconds = 2.5f;

    public void Show(int coins, int exp)
    {
        // Without a window neither routine starts, so the labels keep their text.
        if (window == null) return;
        GameWindow.SetShown(window.SceneObject, true);
        StartRoutine(Count(coins, exp));
        StartRoutine(Drop(window));
    }

    // From 1000 above its place down to it in 0.4 s.
    private static IEnumerator Drop(UiRect rect)
    {
        var x = rect.anchoredPosition.X;
        var t = 0f;
        while (t < 0.4f)
        {
            // Only the height moves: at 0.2 s the window is 500 up, halfway down.
            rect.anchoredPosition = new Vector2(x, 1000f * (1f - t / 0.4f));
            yield return null;
            t += Time.Delta;
        }
        // The last frame in the loop is still above the target, so the end position is set
        // exactly.
        rect.anchoredPosition = new Vector2(x, 0f);
    }

    /// <summary>What the counter shows t seconds into the count.</summary>
    public static int CountedAt(int total, float t, float duration) => t >= duration ? total : (int)(total * t / duration);

    private IEnumerator Count(int coins, int exp)
    {
        var t = 0f;
        // With 100 coins and 2.5 s, the label reads 40 after 1 s. A duration of zero shows the
        // totals at once, because CountedAt returns before dividing.
        while (t <= countSeconds)
        {
            if (coinsText != null) coinsText.text = CountedAt(coins, t, countSeconds).ToString(CultureInfo.InvariantCulture);
            if (expText != null) expText.text = CountedAt(exp, t, countSeconds).ToString(CultureInfo.InvariantCulture);
            yield return null;
            t += Time.Delta;
        }
        // Frames rarely land on the exact end, so the full totals are written once more after the
        // loop.
        if (coinsText != null) coinsText.text = coins.ToString(CultureInfo.InvariantCulture);
        if (expText != null) expText.text = exp.ToString(CultureInfo.InvariantCulture);
    }

    public void GoToMenuBtn()
    {
        if (GameController.instance is { } hub && hub) hub.GoToMainMenu();
    }
}
