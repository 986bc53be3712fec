/*
 * Checks how experience turns into levels in XPManager: crossing thresholds, saving and restoring,
 * switching gain off, and the components that grant experience or react to levels. The managers
 * are reached through static members, so each test owns a ProgressFixture whose Start brings them
 * up and whose disposal ends the run. Changes to the level table, the unlockables, the limiter or
 * the scene must be made before Start; Restart then shows what survives in the save.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using TaviGames.InGameRewards;

namespace Fellwright.Tests.Game.Model;

public class ExperienceTests
{
    /// <summary>
    /// Reads the stored index directly and not through XPManager, so a test can tell a level that
    /// was merely raised from one that was also saved.
    /// </summary>
    private static int SavedIndex() => SaveManager.Download<int>("lastSavedXpLevelIndex", 1);

    /// <summary>+350 from 0 crosses 100 and 300: two level changes, each saved before the next, and the level survives a restart.</summary>
    [Fact]
    public void ExperienceCrossingTwoThresholdsRaisesTwoLevelsAndSavesThem()
    {
        using var f = new ProgressFixture().Start();
        Assert.True(XPManager.CanIncreaseXP);
        var heard = new List<string>();
        XPManager.LevelChanged += () => heard.Add("level " + XPManager.CurrentLevelIndex);
        XPManager.XpChanged += () => heard.Add("xp " + f.Xp.Amount + " saved " + SavedIndex());
        XPManager.AddXp(350, false);
        // Both levels are raised before the total is announced, and by then index 2 is already
        // saved. The total is heard twice for one gain.
        Assert.Equal(new[] { "level 1", "level 2", "xp 350 saved 2", "xp 350 saved 2" }, heard);
        Assert.True(XPManager.IsLastLevel());
        Assert.Equal(3, XPManager.CurrentLevel);

        heard.Clear();
        // At the last level the total still grows, but no further level event follows.
        XPManager.AddXp(1000, false);
        Assert.Equal(new[] { "xp 1350 saved 2", "xp 1350 saved 2" }, heard);
        f.Restart();
        Assert.Equal((2, 1350), (XPManager.CurrentLevelIndex, f.Xp.Amount));
    }

    /// <summary>
    /// Starts from a total of 100 at index 1; a 0 in the last column means the 100 is unchanged.
    /// With gain off nothing is heard. A zero amount is announced once and a real change twice.
    /// Taking 30 leaves 70, below the threshold of 100, yet the index stays 1, so levels do not
    /// fall.
    /// </summary>
    [Theory]
    [InlineData(false, 50, 0, 0)]
    [InlineData(true, 0, 1, 0)]
    [InlineData(true, -30, 2, 70)]
    public void GainOffZeroAndNegativeAmountsChangeNoLevel(bool gain, int amount, int xpChanges, int total)
    {
        using var f = new ProgressFixture().Start();
        f.Xp.Amount = 100;
        XPManager.CurrentLevelIndex = 1;
        XPManager.CanIncreaseXP = gain;
        int xp = 0, levels = 0;
        XPManager.XpChanged += () => xp++;
        XPManager.LevelChanged += () => levels++;
        XPManager.AddXp(amount, false);
        Assert.Equal((xpChanges, 0, 1, total == 0 ? 100 : total), (xp, levels, XPManager.CurrentLevelIndex, f.Xp.Amount));
    }

    [Fact]
    public void AReachedLevelThatIncrementsOpensTheNextMapLevelAfterItsEvent()
    {
        using var f = new ProgressFixture();
        // Entry 1 is the level reached at the first threshold. It has to be marked before Start.
        f.Levels._levels[1].IncrementLevel = true;
        f.Start();
        var heard = new List<string>();
        XPManager.LevelChanged += () => heard.Add("level " + XPManager.CurrentLevel + " map " + LevelManager.GetLastLevel());
        LevelManager.LevelChanged += () => heard.Add("map level up");
        XPManager.AddXp(400, false);
        // The experience event still sees map level 1; the map level opens after it and before the
        // second threshold is handled, so level 3 sees map level 2.
        Assert.Equal(new[] { "level 2 map 1", "map level up", "level 3 map 2" }, heard);
        Assert.Equal(2, LevelManager.GetLastLevel());
    }

    [Fact]
    public void AManagerCatchesUpARestoredTotalWhenItWakes()
    {
        using var f = new ProgressFixture().Start();
        f.Xp.Amount = 320;
        Assert.Equal(2, XPManager.CurrentLevelIndex);
        // Puts the stored index back to 0 beside a total of 320, which is past both thresholds.
        // The next start has to notice the mismatch, raise the index to 2 and save it.
        SaveManager.Upload("lastSavedXpLevelIndex", 0, 1);
        SaveManager.Upload("resources", new Dictionary<string, int> { ["xp"] = 320 }, 1);
        // Written as an older run had left it, without this run's owners uploading over it.
        SaveSystem.Internal.InternalSaveHandler.SaveToStorage();
        f.World.Dispose();
        f.Start();
        Assert.Equal(2, XPManager.CurrentLevelIndex);
        Assert.Equal(2, SavedIndex());
    }

    /// <summary>The limiter stops gain after its level changes in this visit, saves that, and a later visit starts with gain off.</summary>
    [Fact]
    public void TheLimiterStopsGainAfterItsLevelChangesForGood()
    {
        // The limit is level 2. Reaching it with 150 leaves gain on and saves nothing; only
        // leaving it, when 350 passes 300, turns gain off and stores the flag. The next 1000 is
        // then ignored.
        using var f = new ProgressFixture { LevelToLimit = 2 }.Start();
        XPManager.AddXp(150, false);
        Assert.True(XPManager.CanIncreaseXP);
        Assert.False(SaveManager.TryDownload<bool>(XPLimiter.SAVE_KEY, out _, 1));
        XPManager.AddXp(200, false);
        Assert.False(XPManager.CanIncreaseXP);
        Assert.True(SaveManager.Download<bool>(XPLimiter.SAVE_KEY, 1));
        XPManager.AddXp(1000, false);
        Assert.Equal(350, f.Xp.Amount);

        // Gain is already off after the restart, so the stored flag is applied on start and not
        // only when a level changes.
        f.Restart();
        Assert.False(XPManager.CanIncreaseXP);
        XPManager.AddXp(10, false);
        Assert.Equal(350, f.Xp.Amount);
    }

    [Fact]
    public void PublishedExperienceFliesFromTheQuestDisplay()
    {
        using var f = new ProgressFixture().Start();
        UI_QuestDisplay.WorldPosition = new System.Numerics.Vector3(4f, 5f, 0f);
        var events = new List<(Resource, int, System.Numerics.Vector3)>();
        RewardEventsChannel.ResourceRewardReceived += e => events.Add((e.Resource, e.Amount, e.ScreenPosition));
        // Passing false changes the total without publishing a reward, so only the gain of 30
        // appears in the events, at the quest display's position unchanged.
        XPManager.AddXp(20, false);
        XPManager.AddXp(30, true);
        Assert.Equal(new[] { (f.Xp, 30, new System.Numerics.Vector3(4f, 5f, 0f)) }, events);
    }

    [Fact]
    public void IncreasersGrantExperienceWhenTheirUnlockablesFirstUnlock()
    {
        using var f = new ProgressFixture();
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry("A"), ProgressFixture.Entry("B") };
        // Runs as part of Start, so the increaser is placed in the fixture's world before the
        // unlocks below.
        f.Build = _ =>
        {
            var increaser = new SceneObject("Increaser").AddComponent<XPIncreaser_Unlockable>();
            increaser._amountToAdd = 10;
            increaser.Unlockables = new[]
            {
                new XPIncreaser_Unlockable.UnlockableXPAmount { Unlockable = new UnlockableIdsDropDown("A") },
                new XPIncreaser_Unlockable.UnlockableXPAmount { Unlockable = new UnlockableIdsDropDown("B"), Amount = 25 },
            };
        };
        f.Start();
        UnlockableManager.UnlockObject("A");
        // A has no amount of its own and takes the default of 10. B's 25 replaces the default and
        // is not added to it, giving 35, and unlocking A again grants nothing.
        Assert.Equal(10, f.Xp.Amount);
        UnlockableManager.UnlockObject("B");
        UnlockableManager.UnlockObject("A");
        Assert.Equal(35, f.Xp.Amount);
    }

    [Fact]
    public void ALevelListenerRunsEveryCrossedLevelsEntriesInOrder()
    {
        var runs = new List<string>();
        using var f = new ProgressFixture();
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry("A"), ProgressFixture.Entry("B"), ProgressFixture.Entry("C") };
        f.Build = _ =>
        {
            var listener = new SceneObject("Listener").AddComponent<XPEventsListener>();
            var two = new XPEventsListener.LevelUpEventData { Level = 2, Unlockables = new List<string> { "A", "B" } };
            two.OnLevelUp!.AddListener(() => runs.Add("two, A unlocked " + UnlockableManager.IsObjectUnlocked("A")));
            var three = new XPEventsListener.LevelUpEventData { Level = 3, Unlockables = new List<string> { "C" } };
            three.OnLevelUp!.AddListener(() => runs.Add("three"));
            // Listed with level 3 first, so the order of the runs must come from the levels
            // crossed and not from the array.
            listener._levelUpEvents = new[] { three, two };
        };
        f.Start();
        // 300 meets the thresholds of 100 and 300 in one gain, so both entries run.
        XPManager.AddXp(300, false);
        // A is still locked when the level 2 event is heard: an entry's event runs before its
        // unlockables are opened.
        Assert.Equal(new[] { "two, A unlocked False", "three" }, runs);
        Assert.True(new[] { "A", "B", "C" }.All(UnlockableManager.IsObjectUnlocked));
        // Keeps just the listener's two kinds of message, so other log output cannot upset the
        // comparison of the order.
        var lines = f.World.Messages(LogType.Log).Where(m => m.StartsWith("Level up", StringComparison.Ordinal) || m.StartsWith("Unlocking", StringComparison.Ordinal));
        Assert.Equal(new[] { "Level up event for level 2 triggered.", "Unlocking A.", "Unlocking B.", "Level up event for level 3 triggered.", "Unlocking C." }, lines);
    }
}
