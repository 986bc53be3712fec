/*
 * Tests the two gift crates, the yard's for the player and the forest's for the tractor, each
 * opened by waiting on a ring that fills a bar. Most tests start a level through
 * ForestPiecesContentTests.StartLevel, place the waiter on the ring by setting its position, and
 * step the world for RingDelay plus a part of the fill time. The yard's crate leaves coins to be
 * picked up, while the forest's pays straight into the money. Restart tests run two worlds on one
 * data folder, and the layout tests check that bars, captions and signs stay visible at both
 * screen shapes.
 */
using Fellwright.Content;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's gift crate and its waiting ring.</summary>
public class GiftCrateContentTests
{
    [Fact]
    public void WaitingOnTheRingOpensTheCrateWhoseCoinsWaitInOneColumnOverARestartUntilTaken()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            // Kept outside both worlds, because the second one compares its balance with the money
            // held before the crate was opened.
            long before;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                var crate = LevelContext.Active!.Crate!;
                Assert.True(crate.Pad.SceneObject.ActiveInHierarchy);
                // A closed crate's column is empty at every start.
                Assert.False(crate.Coins.HasObject());
                before = level.Money.Amount;

                // The table gives the place on the ground, and only the height is replaced, which
                // sets the player just above it.
                level.Player.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Base.GiftRing) with { Y = 0.05f };
                // The time is chosen to land in mid-fill. At a steady rate, 0.3 to 0.7 after 2.5
                // seconds means a full fill of about 3.6 to 8.3 seconds, and the next wait
                // requires it to be done within 5.5.
                world.StepSeconds(GiftCrateContent.RingDelay + 2.5);
                Assert.InRange(crate.Bar._fill!.FillAmount, 0.3f, 0.7f);
                Assert.False(crate.Pad.IsCollected);

                world.StepSeconds(3);
                Assert.True(crate.Pad.IsCollected);
                Assert.False(crate.Pad.SceneObject.ActiveInHierarchy);
                Assert.True(crate.Bar._fill.FillAmount < 0.5f, "the ring's bar starts over after the fill");
                // The gift stands beside the crate, one column of coins, not yet paid.
                var coins = crate.Coins.GetObjectList();
                Assert.Equal(GiftCrateContent.GiftCoins, coins.Count);
                Assert.Equal(LevelContext.Active!.Table.Base.CrateGift, coins.Sum(c => c.Value));
                // Half a unit of height between the first coin and the last shows that they are
                // stacked and not spread out on the ground.
                Assert.True(coins[^1].Transform.Position.Y > coins[0].Transform.Position.Y + 0.5f);
                Assert.Equal(before, level.Money.Amount);

                // The crate is gone: standing on for another fill adds nothing.
                world.StepSeconds(6);
                // Six seconds is longer than the 5.5 seconds after the delay in which the first
                // fill had to finish, so a second gift would have shown up by now.
                Assert.Equal(GiftCrateContent.GiftCoins, crate.Coins.GetObjectList().Count);
                level.Player.Transform.Position = level.PlayerStart;
                // This test never forces a save. The crate's state has to be written by the
                // running game, and these seconds leave time for that before the world is
                // disposed.
                world.StepSeconds(2);
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                var crate = LevelContext.Active!.Crate!;
                Assert.True(crate.Pad.IsCollected);
                Assert.Equal(LevelContext.Active!.Table.Base.CrateGift, crate.Coins.GetObjectList().Sum(c => c.Value));
                // The restart must neither pay the gift nor lose it: the coins are back in their
                // column and the balance is unchanged.
                Assert.Equal(before, level.Money.Amount);
                level.Player.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Base.GiftCoins) with { Y = 0.05f };
                world.StepSeconds(1);
                Assert.Equal(before + LevelContext.Active!.Table.Base.CrateGift, level.Money.Amount);
                Assert.False(crate.Coins.HasObject());
                // Standing on after the pickup must not pay again, so the same sum is expected
                // three seconds later.
                world.StepSeconds(3);
                Assert.Equal(before + LevelContext.Active!.Table.Base.CrateGift, level.Money.Amount);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheRingIsTheLastQuestOfTheChainAndOneFillCountsIt()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        ForestPiecesContentTests.StartLevel(world, 1);
        var system = QuestSystem.Instance!;
        var last = Assert.IsType<Quest_ProgressTrigger>(system._quests[^1]);
        Assert.Equal("gift_ring", last.QuestId);
        // The quest is activated and seen to be incomplete before the ring is touched, so its
        // completion below can only come from the fill.
        last.Activate();
        Assert.False(last.IsCompleted());
        // Setting the progress to 1 stands for a full fill, without a player or any waiting.
        LevelContext.Active!.Crate!.Ring.Progress = 1f;
        Assert.True(last.IsCompleted());
    }

    [Fact]
    public void TheLastLessonPointsAtTheRingAndAFillCompletesIt()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPiecesContentTests.StartLevel(world, 1);
        var crate = LevelContext.Active!.Crate!;
        var system = TutorialSystem.Instance!;
        var lesson = system.TutorialGroups.Single(g => g.Id == TutorialContent.GiftId);
        // After every lesson of the chain, so it never holds the chain up.
        Assert.Same(lesson, system.TutorialGroups.Last(g => g.StartAutomatically));
        var step = Assert.IsType<TutorialStep_ProgressTrigger>(Assert.Single(lesson.Steps));
        // The lesson must watch the very ring that opens the crate, so the same object is required
        // and not just an equal one.
        Assert.Same(crate.Ring, step._progressTrigger);

        // Starts the lesson directly, so the ones before it need not be played through.
        system.ForceActivateTutorialGroup(lesson);
        Assert.Same(step, lesson.CurrentStep);
        Assert.Same(crate.Ring.Transform, step._attentionTargetData.PointerSettings.TargetTransform);
        level.Player.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Base.GiftRing) with { Y = 0.05f };
        world.StepSeconds(GiftCrateContent.RingDelay + 2.5);
        // Checked in mid-fill: stepping onto the ring is not enough, and the lesson holds its step
        // until the bar is full.
        Assert.Same(step, lesson.CurrentStep);
        world.StepSeconds(3);
        Assert.True(lesson.IsCompleted());
        Assert.True(crate.Pad.IsCollected);
    }

    [Fact]
    public void TheTractorParkedOnTheForestRingFillsItsBarAndOpensTheForestCrateOnceEvenOverARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                var crate = LevelContext.Active!.ForestCrate!;
                long before = level.Money.Amount;

                // The player on the ring fills nothing: it is the tractor's.
                level.Player.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Forest.GiftRing) with { Y = 0.05f };
                world.StepSeconds(2);
                Assert.Equal(0f, crate.Ring.Progress);
                // The player is taken off the ring before the tractor arrives, so the fill that
                // follows is the tractor's alone.
                level.Player.Transform.Position = level.PlayerStart;

                level.Tractor.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Forest.GiftRing) with { Y = 0.05f };
                world.StepSeconds(GiftCrateContent.RingDelay + 1.5);
                // This ring fills faster than the yard's. At a steady rate, 0.3 to 0.7 after 1.5
                // seconds means about 2.1 to 5 seconds for a full fill, and the next wait requires
                // it to be done within 3.5.
                Assert.InRange(crate.Bar._fill!.FillAmount, 0.3f, 0.7f);
                Assert.Equal(before, level.Money.Amount);
                world.StepSeconds(2);
                Assert.True(crate.Latch.IsCollected);
                // The forest gift goes straight into the balance, with no coins to collect, so the
                // money is checked as soon as the latch is.
                Assert.Equal(before + LevelContext.Active!.Table.Base.ForestGift, level.Money.Amount);
                Assert.False(crate.Ring.SceneObject.ActiveInHierarchy);
                // The auto-save's interval.
                world.StepSeconds(2);
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                Assert.True(LevelContext.Active!.ForestCrate!.Latch.IsCollected);
                // An opened crate must keep its ring hidden after a restart, or the tractor could
                // fill it for a second gift.
                Assert.False(LevelContext.Active!.ForestCrate!.Ring.SceneObject.ActiveInHierarchy);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void DrivingOffTheForestRingEmptiesItsBarAndAManualExitLeavesItEmptyUnderAStandingTractor()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        ForestPiecesContentTests.StartLevel(world, 1);
        var crate = LevelContext.Active!.ForestCrate!;
        var tractor = LevelContext.Active!.Forest.Tractor;
        tractor.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Forest.GiftRing) with { Y = 0.05f };
        world.StepSeconds(GiftCrateContent.RingDelay + 1);
        Assert.True(crate.Ring.Progress > 0f);

        // As a player meets it: the tractor drives off before the bar is full.
        tractor.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Base.TractorStart) with { Y = 0.05f };
        world.StepSeconds(0.2);
        // About a second's worth of filling is gone within 0.2 seconds, so leaving the ring resets
        // the progress and does not let it run down slowly.
        Assert.Equal(0f, crate.Ring.Progress);
        Assert.Equal(0f, crate.Bar._fill!.FillAmount);
        Assert.False(crate.Latch.IsCollected);

        // Back on, the wait starts over; the manual exit empties the zone though the tractor stays.
        tractor.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Forest.GiftRing) with { Y = 0.05f };
        world.StepSeconds(GiftCrateContent.RingDelay + 1);
        Assert.True(crate.Ring.Progress > 0f);
        crate.Ring.HandleTriggerExitManual();
        // Read with no step in between: the manual exit has to empty the bar at once and not on a
        // later update.
        Assert.Equal(0f, crate.Bar._fill.FillAmount);
        world.StepSeconds(1);
        // The tractor has not moved, so this checks that merely standing there does not bring
        // progress back within the second.
        Assert.Equal(0f, crate.Ring.Progress);
        Assert.False(crate.Latch.IsCollected);
    }

    /// <summary>
    /// The eight rows are every combination of portrait or landscape, development or normal run,
    /// and the player's ring or the tractor's.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, false)]
    [InlineData(960, 540, false, false)]
    [InlineData(540, 960, true, false)]
    [InlineData(960, 540, true, false)]
    [InlineData(540, 960, false, true)]
    [InlineData(960, 540, false, true)]
    [InlineData(540, 960, true, true)]
    [InlineData(960, 540, true, true)]
    public void EachRingsBarAndCaptionShowClearOfTheHudWhereverItsWaiterStandsOnTheRingAndSoDoesTheForestCratesSign(int width, int height, bool development, bool tractorRing)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        var level = ForestPiecesContentTests.StartLevel(world, 1);
        if (tractorRing)
        {
            // Hands control to the tractor, so its ring is judged from the view a driver has.
            level.Gate.SwitchPlayers(1);
            world.StepSeconds(0.5);
        }
        Screen.SetSize(width, height);
        ProgressTrigger ring = tractorRing ? LevelContext.Active!.ForestCrate!.Ring : LevelContext.Active!.Crate!.Ring;
        var fill = tractorRing ? LevelContext.Active!.ForestCrate!.Bar._fill! : LevelContext.Active!.Crate!.Bar._fill!;
        var waiter = tractorRing ? level.Tractor.Transform : level.Player.Transform;
        // Held part-filled, so the crate stays while its waiter stands about.
        ring.ProgressPerSecond = 0f;
        var (bar, caption) = BarAndCaption(fill);
        var sign = LevelContext.Active!.ForestCrate!.Latch.Transform.Children.Single(c => c.SceneObject.Name == "Pad Caption").SceneObject.RectTransform!;
        // The ring counts its waiter from its middle to its edges.
        float edge = tractorRing ? 1.5f : 0.8f;
        // Five places are tried, the middle and the four sides. For the tractor's ring these are
        // (0, 0), (0, 1.5), (0, -1.5), (1.5, 0) and (-1.5, 0), given as X and Z offsets.
        foreach (var (x, z) in new[] { (0f, 0f), (0f, edge), (0f, -edge), (edge, 0f), (-edge, 0f) })
        {
            waiter.Position = ring.Transform.Position + new System.Numerics.Vector3(x, 0.05f, z);
            world.StepSeconds(2);
            // Guards the checks below: if the ring did not count its waiter here, the layout would
            // be measured in a situation that the test is not about.
            Assert.True(ring.IsTriggered);
            HudLayoutTests.AssertClearOfTheHud(bar, $"the ring's bar with its waiter at ({x}, {z})", width, height, development);
            HudLayoutTests.AssertClearOfTheHud(caption, $"the ring's caption with its waiter at ({x}, {z})", width, height, development);
            if (tractorRing) HudLayoutTests.AssertNoBodyCovers(caption, $"the ring's caption with the tractor at ({x}, {z}) ({width}x{height})");
            if (tractorRing) HudLayoutTests.AssertClearOfTheHud(sign, $"the crate's sign with the tractor at ({x}, {z})", width, height, development);
        }
    }

    /// <summary>
    /// Finds both parts from the fill image: the bar is its grandparent, and the caption is a
    /// direct child of the bar. A change to that nesting, or to the name "Caption", breaks the
    /// layout tests here, since the casts and Single throw.
    /// </summary>
    private static (RectTransform Bar, RectTransform Caption) BarAndCaption(Image fill)
    {
        var bar = (RectTransform)fill.Transform.Parent!.Parent!;
        return (bar, (RectTransform)bar.Children.Single(c => c.SceneObject.Name == "Caption"));
    }

    /// <summary>The tractor waits at its start on either level: neither it nor anything else hides the forest ring's caption, from the base or from its seat.</summary>
    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(1, 960, 540)]
    [InlineData(2, 540, 960)]
    [InlineData(2, 960, 540)]
    public void NothingHidesTheForestRingsCaptionWhileTheTractorWaitsAtItsStart(int levelNumber, int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPiecesContentTests.StartLevel(world, levelNumber);
        Screen.SetSize(width, height);
        var (_, caption) = BarAndCaption(LevelContext.Active!.ForestCrate!.Bar._fill!);
        // Level 2's first visit tours the new area first.
        world.StepSeconds(levelNumber == 2 ? 30 : 2);
        HudLayoutTests.AssertNoBodyCovers(caption, $"the forest ring's caption seen from the player's start ({width}x{height})");
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(2);
        // Confirms that switching over left the tractor at its start, to within one unit along X,
        // so the checks below really are made from there.
        Assert.Equal(LevelTable.V(LevelContext.Active!.Table.Base.TractorStart).X, level.Tractor.Transform.Position.X, 1f);
        HudLayoutTests.AssertClearOfTheHud(caption, "the forest ring's caption from the tractor at its start", width, height, false);
        HudLayoutTests.AssertNoBodyCovers(caption, $"the forest ring's caption from the tractor at its start ({width}x{height})");
    }
}
