/*
 * Checks the level label and progress bar of PlayerLevelWidget on a hand-built canvas. Widget
 * assembles the objects and sets the references before a frame is stepped, so the widget finds
 * them when it starts.
 */
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

public class PlayerLevelWidgetTests : FrontendTestBase
{
    private static PlayerLevelWidget Widget(out UiRect bar, out UiLabel label)
    {
        var root = new SceneObject("Level");
        root.AddComponent<UiCanvas>();
        var barObject = new SceneObject("Bar");
        barObject.Transform.SetParent(root.Transform);
        bar = barObject.AddComponent<UiRect>();
        bar.sizeDelta = new(200f, 10f);
        label = root.AddComponent<UiLabel>();
        var widget = root.AddComponent<PlayerLevelWidget>();
        widget.progressLine = bar;
        widget.playerLevelLabel = label;
        return widget;
    }

    [Fact]
    public void ShowsTheLevelAndTheShareOfTheNextThreshold()
    {
        DataModel.PlayerExp = 50;
        Widget(out var bar, out var label);
        Frames(1);

        Assert.Equal("2", label.Text);
        // With 50 experience the next threshold is 70. The share is of the total, not of the
        // stretch since level 2 began, so the bar of width 200 sits at 50 / 70 * 200 - 200, about
        // -57.1.
        Assert.Equal(50f / 70f * 200f - 200f, bar.anchoredPosition.X, 3);
    }

    [Fact]
    public void FollowsExperienceChangesUntilDestroyed()
    {
        var widget = Widget(out var bar, out var label);
        Frames(1);
        Assert.Equal("1", label.Text);
        Assert.Equal(-200f, bar.anchoredPosition.X, 3);

        StatisticsManager.SetExp(70);
        Assert.Equal("3", label.Text);
        Assert.Equal(70f / 100f * 200f - 200f, bar.anchoredPosition.X, 3);

        EngineObject.Destroy(widget);
        Frames(1);
        // The label sits on the root and outlives the widget, so an unchanged "3" shows that the
        // destroyed widget no longer listens.
        StatisticsManager.SetExp(400);
        Assert.Equal("3", label.Text);
    }
}
