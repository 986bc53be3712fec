/*
 * Checks the daily login bonus against a clock the tests control. The nested Bonus builds a row of
 * day boxes and a hidden panel that share one open and close channel, and Later moves the clock
 * before restarting the fixture, so each call plays as a new session. The panel decides at that
 * start whether a day has passed; a reward is then paid by the box's button or by closing through
 * the channel. Money, the panel's data and its last showing carry over between sessions, while
 * Panel and Channel are built again, so tests reach them through Bonus each time.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The daily login bonus: a day's showing, its reward paid once, the cycle, and the day owed after a quit.</summary>
public class DailyLoginBonusTests
{
    private sealed class Bonus : IDisposable
    {
        public readonly ProgressFixture Fixture = new();
        public DateTime Now = new(2026, 3, 1, 9, 0, 0);
        public OpenCloseEventSO Channel = null!;
        public UI_DailyLoginBonusPanel Panel = null!;
        public readonly List<DailyLoginBonusSO?> Days = new();

        public Bonus(int days = 7)
        {
            for (int d = 1; d <= days; d++)
            {
                var day = DataAsset.Create<DailyLoginBonusSO>("Day " + d);
                day.Resource = Fixture.Money;
                day.Amount = d * 10;
                Days.Add(day);
            }
            Fixture.Build = _ =>
            {
                // The clock reads the Now field at each call, so a later change to Now is seen
                // without setting the clock again.
                DailyClock.Set(() => Now);
                Channel = DataAsset.Create<OpenCloseEventSO>("Login Channel");
                var ui = new SceneObject("Login UI", rect: true);
                Panel = ui.AddComponent<UI_DailyLoginBonusPanel>();
                Panel._openCloseEvent = Channel;
                Panel._rewardsByDaysList = Days;
                Panel._panel = ui.CreateChild("Panel", rect: true);
                var row = Panel._panel.CreateChild("Days", rect: true);
                Panel._dailyBoxesParent = row.Transform;
                for (int d = 1; d <= Days.Count; d++)
                {
                    var obj = row.CreateChild("Day " + d, rect: true);
                    var box = obj.AddComponent<UI_DayBox>();
                    box._rewardGetButton = obj.CreateChild("Get", rect: true).AddComponent<Button>();
                    box._dayText = obj.CreateChild("Day", rect: true).AddComponent<TextLabel>();
                    box._rewardAmountText = obj.CreateChild("Amount", rect: true).AddComponent<TextLabel>();
                    box._blockedMask = obj.CreateChild("Mask", rect: true);
                    box._dailyLoginBonusOpenCloseEvent = Channel;
                }
                // Starts hidden, and the component sits on the parent object, so an open panel
                // means the component itself chose to open it.
                Panel._panel.SetActive(false);
            };
            Fixture.Start();
        }

        public bool Open => Panel._panel!.ActiveSelf;
        public int Money => Fixture.Money.Amount;

        /// <summary>Plays again after <paramref name="hours"/>, as a player reopening the game.</summary>
        public void Later(double hours)
        {
            Now = Now.AddHours(hours);
            Fixture.Restart();
        }

        public string Labels => string.Join(",", Panel.DayBoxes.Select(b => b._dayText!.Text + (b.IsActive ? "*" : "")));

        public void Dispose() => Fixture.Dispose();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(23.99, false)]
    [InlineData(24, true)]
    [InlineData(100, true)]
    public void ThePanelOpensByItselfOnlyADayAfterItsLastShowing(double hours, bool opens)
    {
        using var bonus = new Bonus();
        // The first start only begins the count and stays closed. From there 23.99 hours are too
        // few and exactly 24 are enough.
        Assert.False(bonus.Open);
        bonus.Later(hours);
        Assert.Equal(opens, bonus.Open);
    }

    /// <summary>
    /// The clock a year ahead, then put right: the next day is counted from the corrected clock
    /// (not a year on), and the jump pays nothing.
    /// </summary>
    [Fact]
    public void AShowingInTheFutureIsCountedFromNowOnceTheClockIsPutRight()
    {
        using var bonus = new Bonus();
        bonus.Later(24 * 365);
        Assert.True(bonus.Open);
        bonus.Channel.RaiseOnClose();
        int paid = bonus.Money;

        bonus.Later(-24 * 365 + 1);
        Assert.False(bonus.Open);
        Assert.Contains(bonus.Fixture.World.Warnings, w => w.Contains("lies in the future", StringComparison.Ordinal));
        // 23.9 hours after the correction but 24.9 after the first start: staying closed shows
        // that the count began at the correction. The next 0.2 hours bring it to 24.1.
        bonus.Later(23.9);
        Assert.False(bonus.Open);
        Assert.Equal(paid, bonus.Money);
        bonus.Later(0.2);
        Assert.True(bonus.Open);
    }

    [Fact]
    public void EachShowingPaysItsDayOnceAndTheCycleStartsAgainAfterTheLastDay()
    {
        using var bonus = new Bonus(days: 3);
        var paid = new List<int>();
        for (int showing = 0; showing < 4; showing++)
        {
            bonus.Later(24);
            Assert.True(bonus.Open);
            int before = bonus.Money;
            var box = bonus.Panel.DayBoxes.Single(b => b.IsActive);
            // Alternates the two ways to collect: even showings use the button, odd ones close the
            // panel, and both must pay.
            if (showing % 2 == 0) box.OnClickGetReward();
            else bonus.Channel.RaiseOnClose();
            Assert.False(bonus.Open);
            // Opening it again the same day shows the row and pays nothing.
            bonus.Channel.RaiseOnOpen();
            bonus.Channel.RaiseOnClose();
            // Measured after the second opening, so a double payment on the first day would read
            // 20 instead of 10.
            paid.Add(bonus.Money - before);
        }
        Assert.Equal(new[] { 10, 20, 30, 10 }, paid);
    }

    [Fact]
    public void ABoxShowsItsRewardOnlyOnItsDay()
    {
        using var bonus = new Bonus(days: 3);
        bonus.Later(24);
        bonus.Panel.DayBoxes[0].OnClickGetReward();
        bonus.Later(24);
        // Day 1 is already taken and day 2 is current. Only the current box shows its amount,
        // without a mask and with a working button; after closing it is labelled and masked like
        // the rest.
        Assert.Equal("DAY 1,获得*,DAY 3", bonus.Labels);
        Assert.Equal(new[] { "???", "20", "???" }, bonus.Panel.DayBoxes.Select(b => b._rewardAmountText!.Text));
        Assert.Equal(new[] { true, false, true }, bonus.Panel.DayBoxes.Select(b => b._blockedMask!.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, bonus.Panel.DayBoxes.Select(b => b._rewardGetButton!.Interactable));
        bonus.Channel.RaiseOnClose();
        Assert.Equal("DAY 1,DAY 2,DAY 3", bonus.Labels);
        Assert.True(bonus.Panel.DayBoxes[1]._blockedMask!.ActiveSelf);
    }

    [Fact]
    public void ADayShownButNotTakenBeforeAQuitIsPaidOnTheNextStartOnce()
    {
        using var bonus = new Bonus();
        bonus.Later(24);
        Assert.True(bonus.Open);
        // Quit with the panel open: the day has moved on, its reward not yet taken.
        bonus.Later(1);
        // The start pays the 10 owed from day 1 without opening the panel, since only an hour has
        // passed. The debt is then cleared, so the next start adds nothing, and a day later the
        // row stands at day 2.
        Assert.Equal(10, bonus.Money);
        Assert.False(bonus.Open);
        bonus.Later(1);
        Assert.Equal(10, bonus.Money);
        bonus.Later(24);
        Assert.Equal("DAY 1,获得*,DAY 3,DAY 4,DAY 5,DAY 6,DAY 7", bonus.Labels);
    }

    [Fact]
    public void ASavedDayPastTheRowPaysNothingAndTheNextShowingIsDayOne()
    {
        using var bonus = new Bonus(days: 3);
        // The edit is made on the live data and reaches the next session through the restart. Day
        // 9 of a row of 3 has no box, so the panel opens with none active, and the cycle returns
        // to day 1.
        bonus.Panel.Data.DayNumber = 9;
        bonus.Later(24);
        Assert.True(bonus.Open);
        Assert.DoesNotContain(bonus.Panel.DayBoxes, b => b.IsActive);
        bonus.Channel.RaiseOnClose();
        Assert.Equal(0, bonus.Money);
        bonus.Later(24);
        Assert.Equal("获得*,DAY 2,DAY 3", bonus.Labels);
    }

    /// <summary>A corrupt owed day (below 1) pays nothing and no longer stops the panel from opening on a new day.</summary>
    [Fact]
    public void ACorruptOwedDayPaysNothingAndTheNewDayStillOpens()
    {
        using var bonus = new Bonus();
        bonus.Panel.Data.UnclaimedDay = -3;
        bonus.Later(24);
        bonus.Fixture.World.ExpectErrors("saved owed day -3");
        Assert.True(bonus.Open);
        Assert.Equal(0, bonus.Money);
        // The showing that has just opened records its own day as owed, replacing -3.
        Assert.Equal(1, bonus.Panel.Data.UnclaimedDay);
    }

    [Fact]
    public void TheStateLivesInTheLevelsOwnDatabase()
    {
        using var bonus = new Bonus();
        bonus.Later(24);
        SaveManager.ForceSave();
        Assert.True(SaveManager.TryDownload(UI_DailyLoginBonusPanel.DEFAULT_SAVE_KEY, out UI_DailyLoginBonusPanel.DailyLoginBonusSaveData? level, 1));
        // The stored day is already the next one: showing day 1 moves it to 2 before the reward is
        // taken.
        Assert.Equal(2, level!.DayNumber);
        Assert.False(SaveManager.TryDownload(UI_DailyLoginBonusPanel.DEFAULT_SAVE_KEY, out UI_DailyLoginBonusPanel.DailyLoginBonusSaveData? _, 0));
    }
}
