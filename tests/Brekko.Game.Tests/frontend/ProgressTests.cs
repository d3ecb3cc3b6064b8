/*
 * Checks the level formula, the storage of experience and the events raised when it changes.
 * Experience is set through DataModel or through StatisticsManager, whose SetExp and AddExp also
 * raise ExpChanged. The events are static, so tests that subscribe remove their handlers in a
 * finally block.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>Experience, levels and the level-up notice.</summary>
public class ProgressTests : FrontendTestBase
{
    /// <summary>
    /// Level 2 starts at 40 and each further level takes 30 more. For 3010 that gives (3010 - 10) /
    /// 30 + 1 = 101, with the next level at 3040.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 40)]
    [InlineData(1, 1, 40)]
    [InlineData(39, 1, 40)]
    [InlineData(40, 2, 70)]
    [InlineData(69, 2, 70)]
    [InlineData(70, 3, 100)]
    [InlineData(99, 3, 100)]
    [InlineData(100, 4, 130)]
    [InlineData(3010, 101, 3040)]
    public void LevelFormulaAtItsBoundaries(int exp, int level, int nextLevelAt)
    {
        DataModel.PlayerExp = exp;
        Assert.Equal(level, DataModel.PlayerLevelIndex);
        Assert.Equal(nextLevelAt, DataModel.CurrentLevelMaxExp());
    }

    [Fact]
    public void ExperienceIsReadFromTheSecondStoreAndWrittenToBoth()
    {
        DataModel.PlayerExp = 77;
        Assert.Equal(77, Second.GetInt("PlayerExp"));
        Assert.Equal(77, Plain.GetInt("PlayerExp"));

        // A differing value in the plain store must not win: it is written as a copy but not read
        // back.
        Plain.SetInt("PlayerExp", 5000);
        Assert.Equal(77, DataModel.PlayerExp);
    }

    [Fact]
    public void RisingALevelIsAnnouncedOnceWithTheNewLevel()
    {
        var raised = new List<int>();
        var changes = 0;
        void OnRaised(int level) => raised.Add(level);
        void OnChanged() => changes++;
        DataModel.PlayerLevelRaised += OnRaised;
        StatisticsManager.ExpChanged += OnChanged;
        try
        {
            DataModel.PlayerExp = 1;
            StatisticsManager.AddExp(39);
            Assert.Equal(40, DataModel.PlayerExp);
            Assert.Equal([2], raised);

            StatisticsManager.AddExp(10);
            Assert.Equal([2], raised);

            // From 50 to 150 the level jumps from 2 to 5, and one notice names the level reached,
            // with none for 3 and 4.
            StatisticsManager.AddExp(100);
            Assert.Equal([2, 5], raised);
            // Three AddExp calls make three changes; the direct assignment to PlayerExp at the
            // start does not count.
            Assert.Equal(3, changes);
        }
        finally
        {
            DataModel.PlayerLevelRaised -= OnRaised;
            StatisticsManager.ExpChanged -= OnChanged;
        }
    }

    [Fact]
    public void SetExpReplacesTheTotal()
    {
        var changes = 0;
        void OnChanged() => changes++;
        StatisticsManager.ExpChanged += OnChanged;
        try
        {
            StatisticsManager.SetExp(500);
            StatisticsManager.AddExp(10);
            Assert.Equal(510, DataModel.PlayerExp);
            Assert.Equal(2, changes);
        }
        finally { StatisticsManager.ExpChanged -= OnChanged; }
    }

    [Fact]
    public void ExperienceIsCreditedEvenBeforeTheRunWideDataExists()
    {
        // Makes sure that no instance exists, so the credit below must work through static members
        // alone.
        Assert.Null(DataModel.instance);
        StatisticsManager.AddExp(15);
        Assert.Equal(15, DataModel.PlayerExp);
    }
}
