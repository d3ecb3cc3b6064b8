/*
 * Mirrors one controller's state in four world texts. The controller calls Show at start, after an
 * act input and at the end of each step; Show keeps nothing between calls and hands each text and
 * its visibility to Set.
 */
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;

namespace Brekko.Game.sandbox.runner;

/// <summary>The runner's texts on the cabinet's screen: the score, the best, the start prompt and the game-over line.</summary>
public sealed class KX_GameWindow : Behaviour
{
    public WorldText? scoreText;
    public WorldText? HiScoreText;
    public WorldText? TapToPlay;
    public WorldText? gameOverText;
    public string tapToPlay = "PRESS E TO PLAY";
    public string tapToPlayRu = "НАЖМИТЕ E, ЧТОБЫ ИГРАТЬ";
    public string gameOver = "GAME OVER";
    public string gameOverRu = "ИГРА ОКОНЧЕНА";
    public string newRecord = "NEW RECORD!";
    public string newRecordRu = "НОВЫЙ РЕКОРД!";

    private static bool Russian => SystemInfo.LanguageCode == "ru";

    /// <summary>
    /// Negative scores show as zero and the rest are rounded and padded, so 1234.6 gives 001235;
    /// past 999999 the text grows wider.
    /// </summary>
    public static string Digits(float score) => ((int)MathF.Round(MathF.Max(0f, score))).ToString("000000", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows what the runner is at now.</summary>
    public void Show(KX_GameController game)
    {
        Set(scoreText, Digits(game.Score), true);
        // The stored best changes only when a run ends, so the larger of the two lets this line
        // climb during a record run.
        Set(HiScoreText, "HI " + Digits(MathF.Max(KX_GameController.HiScore, game.Score)), true);
        Set(TapToPlay, Russian ? tapToPlayRu : tapToPlay, !game.isGameStarted);
        var over = (Russian ? gameOverRu : gameOver) + (game.lastRunWasRecord ? "\n" + (Russian ? newRecordRu : newRecord) : "");
        Set(gameOverText, over, game.isGameOver);
    }

    private static void Set(WorldText? t, string text, bool shown)
    {
        if (t == null || !t) return;
        // Show runs on every step, so text and visibility are written only when they differ.
        if (t.text != text) t.text = text;
        if (t.SceneObject.ActiveSelf != shown) t.SceneObject.SetActive(shown);
    }
}
