/*
 * Loads the real menu scene again and again against live HTTP services and checks what each load
 * leaves in the stored preferences and in the analytics log. LoadMenu, from the base class, loads
 * the scene and steps one frame, so one call is one menu start. The counter and the refusal flag
 * outlive a scene load, which lets a test seed them instead of loading dozens of times.
 */
using Brekko.Engine;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>The rate prompt on the menu scene, and the analytics event of the wallet's start.</summary>
public class RatePromptTests : ServicesTestBase
{
    private const string Window = "Canvas/MainMenu/RatePrompt/Window";

    [Fact]
    public void ThePromptComesEveryFifthMenuStartUntilNever()
    {
        var shownAt = new List<int>();
        for (var start = 1; start <= 11; start++)
        {
            LoadMenu();
            if (Active(Window)) shownAt.Add(start);
        }
        Assert.Equal([5, 10], shownAt);
        Assert.Equal(11, Plain.GetInt("MenuLaunchesCount"));

        // Seeded with 14, the next load is start 15, a multiple of five. After Never the counter
        // stops too: six more loads would pass 20, yet it stays at 15.
        Plain.SetInt("MenuLaunchesCount", 14);
        LoadMenu();
        Assert.True(Active(Window));
        Click(Window + "/Card/Never");
        Assert.False(Active(Window));
        Assert.Equal(1, Plain.GetInt("NeverAskRate"));
        for (var i = 0; i < 6; i++) LoadMenu();
        Assert.False(Active(Window));
        Assert.Equal(15, Plain.GetInt("MenuLaunchesCount"));
    }

    [Fact]
    public void WithoutAStoreLinkTheCounterGrowsButThePromptStaysAway()
    {
        Plain.SetInt("MenuLaunchesCount", 4);
        // Loaded without a frame, so the link is emptied before the step in which the prompt is
        // decided; LoadMenu would step too early.
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        DataModel.instance!.gameUrlAndroid = "";
        Frames(1);
        Assert.Equal(5, Plain.GetInt("MenuLaunchesCount"));
        Assert.False(Active(Window));
    }

    [Fact]
    public void TheWalletStartSendsTheCurrencyEventToTheAnalyticsLog()
    {
        LoadMenu();
        var path = Path.Combine(Engine.Services.Preferences.Folder, Platform.Analytics.FileName);
        var line = File.ReadAllLines(path).Single(l => l.Contains("\"Currency\""));
        Assert.Contains("\"event\":\"Currency\",\"parameters\":{\"Currency\":10}", line);
        // The quote inside the weapon id must come out as an escape, or the log line would no
        // longer be valid JSON.
        AnaliticsManager.LogGameStartConfigs("gun\"1", "Brekko", "hat", "shoes", "eyes", "smile");
        Assert.Contains("\"parameters\":{\"weaponId\":\"gun\\u00221\",\"skin\":\"Brekko\",\"hat\":\"hat\",\"shoes\":\"shoes\",\"eyes\":\"eyes\",\"smile\":\"smile\"}",
            File.ReadAllLines(path).Last());
    }
}
