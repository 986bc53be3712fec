/*
 * Checks which notifications are scheduled when the app loses the focus and which are cancelled
 * when it returns. Boot puts a desktop notification service and a hand-set clock in place, adds
 * the schedulers a test asks for and steps the world once. The tests then send focus changes, move
 * the clock and read the service's Scheduled and Shown lists. Clock source and service are static,
 * so a new Boot replaces those of the one before.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Platform.Notifications;

namespace Fellwright.Tests.Game.App;

public class NotificationTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0);

    /// <summary>
    /// A class rather than a plain value, so the test and both clock callbacks see the same Now
    /// when it is moved.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = Start;
    }

    /// <summary>
    /// The clock and the service are installed before the components are added, so these never meet
    /// another service. The world comes back inside a tuple, so the caller must dispose it with its
    /// own using block.
    /// </summary>
    private static (TestWorld World, Clock Clock, DesktopNotificationService Service) Boot(Action<SceneObject> build, int amountPerInterval = 25)
    {
        var world = new TestWorld();
        var clock = new Clock();
        NotificationClock.Source = () => clock.Now;
        var service = new DesktopNotificationService { Clock = () => clock.Now };
        LocalNotifications.Service = service;
        world.Create<OfflineRewardManager>("Offline")._amountPerInterval = amountPerInterval;
        var obj = world.Create("Notifications");
        obj.AddComponent<AndroidNotifications>();
        build(obj);
        world.Step();
        return (world, clock, service);
    }

    private static NotificationData Reminder(string key, int minutes) => new() { eventKey = key, title = "t", body = "b", _fireTimeInMin = minutes };

    [Fact]
    public void StartAsksThePermissionAndRegistersTheChannel()
    {
        var (world, _, _) = Boot(o => o.AddComponent<NotificationController>());
        using (world)
        {
            Assert.True(LocalNotifications.HasPermission());
            // The schedulers post to this same channel id, as the offline reward test confirms.
            Assert.Equal(new NotificationChannel("default_channel", "Default Channel", NotificationImportance.Default, "Full Lives"), LocalNotifications.GetChannel("default_channel"));
        }
    }

    [Fact]
    public void AReminderFiresMinutesAfterLeavingAndComingBackInTimeCancelsIt()
    {
        var (world, clock, service) = Boot(o => o.AddComponent<NotificationController>()._notifications = new[] { Reminder("back", 2) });
        using (world)
        {
            // Losing the focus is what schedules; the fire time counts from the clock at that
            // moment.
            world.Host.SendApplicationFocus(false);
            var scheduled = Assert.Single(service.Scheduled);
            Assert.Equal(Start.AddMinutes(2), scheduled.Notification.FireTime);
            Assert.Equal("back", scheduled.Notification.IntentData);
            Assert.Equal(("icon_0", "icon_1"), (scheduled.Notification.SmallIcon, scheduled.Notification.LargeIcon));
            clock.Now = Start.AddMinutes(1);
            world.Host.SendApplicationFocus(true);
            Assert.Empty(service.Scheduled);
            Assert.Empty(service.Shown);

            // The clock stands at minute 1 now, so the reminder is due at minute 3 and minute 4 is
            // past it.
            world.Host.SendApplicationFocus(false);
            clock.Now = Start.AddMinutes(4);
            Assert.Single(service.Shown);
            world.Host.SendApplicationFocus(true); // regaining the focus clears what was shown
            Assert.Empty(service.Shown);
        }
    }

    /// <summary>
    /// At 20:30 the time 20:00 has gone by, so the next one is 23.5 hours away: 1410 minutes. At
    /// 19:59:30 only half a minute is left, which counts as 0 whole minutes. From 07:00 to 08:15 it
    /// is 75.
    /// </summary>
    [Theory]
    [InlineData(20, 0, "2026-03-01 20:30:00", 1410)]
    [InlineData(20, 0, "2026-03-01 19:59:30", 0)]
    [InlineData(8, 15, "2026-03-01 07:00:00", 75)]
    public void AFixedTimeReminderFiresAtTheNextSuchTime(int hour, int minute, string now, int expected)
    {
        var data = new NotificationData { _fireAtSpecificTime = true, _fireTime = new TimeData(hour, minute) };
        Assert.Equal(expected, data.GetFireTimeInMin(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
        // Data without a fixed time returns its own delay, which is 2 minutes by default.
        Assert.Equal(2, new NotificationData().GetFireTimeInMin());
    }

    /// <summary>
    /// Emoji of one list are joined without a gap, and a space stands on both sides of the text
    /// even where a list is missing. That is why "Trees " ends and " Come" begins with a space. The
    /// undefined value 42 turns into "NoEmoji".
    /// </summary>
    [Fact]
    public void TitlesAndBodiesCarryTheirEmojiWithSpacesAround()
    {
        var (world, _, service) = Boot(o => o.AddComponent<NotificationController>()._notifications = new[]
        {
            new NotificationData { title = "Trees", body = "Come", titleStartEmoji = new[] { NotificationEmoji.Heart, NotificationEmoji.Heart }, bodyEndEmoji = new[] { (NotificationEmoji)42 } },
        });
        using (world)
        {
            world.Host.SendApplicationFocus(false);
            var n = Assert.Single(service.Scheduled).Notification;
            Assert.Equal("\u2764\u2764 Trees ", n.Title);
            Assert.Equal(" Come NoEmoji", n.Text);
            Assert.Equal("NoEmoji", NotificationController.FromUtf32(NotificationEmoji.None));
            // This code point lies above U+FFFF and takes two chars in a string, so a cast to a
            // single char would fail here.
            Assert.Equal("\U0001FA84", NotificationController.FromUtf32(NotificationEmoji.MagicWand));
        }
    }

    [Fact]
    public void TheOfflineRewardRemindersTellTheGrownAmount()
    {
        var (world, _, service) = Boot(o =>
        {
            var offline = o.AddComponent<OfflineRewardNotification>();
            offline._title = "Reward";
            offline._description = "You earned {0}";
        });
        using (world)
        {
            world.Host.SendApplicationFocus(false);
            // The amount per interval is 25. After 360 minutes the text tells three times that,
            // 75; after 180 minutes it is half as much, 37.5, with the fraction dropped.
            Assert.Equal(new[] { ("You earned 37", Start.AddMinutes(180)), ("You earned 75", Start.AddMinutes(360)) },
                service.Scheduled.Select(s => (s.Notification.Text, s.Notification.FireTime)));
            Assert.All(service.Scheduled, s => Assert.Equal(("default_channel", "离线奖励", "Reward"), (s.ChannelId, s.Notification.IntentData, s.Notification.Title)));
        }
    }

    [Fact]
    public void TwoSchedulersOnOneObjectEachCancelOnlyTheirOwn()
    {
        var (world, _, service) = Boot(o =>
        {
            o.AddComponent<OfflineRewardNotification>()._description = "{0}";
            o.AddComponent<NotificationController>()._notifications = new[] { Reminder("a", 30), Reminder("b", 60) };
        });
        using (world)
        {
            world.Host.SendApplicationFocus(false);
            // Two reminders of the controller and two of the offline reward.
            Assert.Equal(4, service.Scheduled.Count);
            world.Host.SendApplicationFocus(true);
            Assert.Empty(service.Scheduled);
            world.Host.SendApplicationFocus(false);
            // The reward component was added first, yet its entries come last: the list runs by
            // fire time, at 30, 60, 180 and 360 minutes.
            Assert.Equal(new[] { "a", "b", "离线奖励", "离线奖励" }, service.Scheduled.Select(s => s.Notification.IntentData));
            // Posted past both schedulers, so neither may cancel it on return.
            LocalNotifications.Schedule(new LocalNotification { Title = "someone else's", FireTime = Start.AddDays(1) }, "default_channel");
            world.Host.SendApplicationFocus(true);
            Assert.Equal("someone else's", Assert.Single(service.Scheduled).Notification.Title);
        }
    }

    [Fact]
    public void WithoutAnOfflineRewardManagerNothingIsScheduledAndItSaysWhy()
    {
        // Boot is not used here because it would create the very manager this test needs to be
        // absent.
        using var world = new TestWorld();
        var service = new DesktopNotificationService();
        LocalNotifications.Service = service;
        var obj = world.Create("Notifications");
        obj.AddComponent<AndroidNotifications>();
        obj.AddComponent<OfflineRewardNotification>();
        world.Host.SendApplicationFocus(false);
        Assert.Empty(service.Scheduled);
        Assert.Contains(world.Warnings, w => w.Contains("no offline reward manager", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewRunCancelsWhatTheLastRunScheduledInsteadOfLettingItFireDuringPlay()
    {
        // The phone keeps scheduled notifications after the game's process is gone.
        DesktopNotificationService phone;
        void Build(SceneObject o)
        {
            o.AddComponent<OfflineRewardNotification>()._description = "{0}";
            o.AddComponent<NotificationController>()._notifications = new[] { Reminder("a", 30) };
        }
        var (first, _, service) = Boot(Build);
        phone = service;
        // The first run ends while its notifications are still waiting: one reminder and two
        // offline rewards.
        using (first) first.Host.SendApplicationFocus(false);
        Assert.Equal(3, phone.Scheduled.Count);

        var (second, _, _) = Boot(Build);
        using (second)
        {
            // Boot has just installed a fresh, empty service. Putting the old one back gives the
            // second run a phone that still holds the first run's three entries.
            LocalNotifications.Service = phone;
            phone.Schedule(new LocalNotification { Title = "someone else's", IntentData = "other", FireTime = Start.AddDays(1) }, "default_channel");
            second.Host.SendApplicationFocus(true);
            Assert.Equal("someone else's", Assert.Single(phone.Scheduled).Notification.Title);
            second.Host.SendApplicationFocus(false);
            // The new run schedules its own three again. "other" was posted before them but fires
            // a day later, so it comes last.
            Assert.Equal(new[] { "a", "离线奖励", "离线奖励", "other" }, phone.Scheduled.Select(s => s.Notification.IntentData));
        }
    }
}
