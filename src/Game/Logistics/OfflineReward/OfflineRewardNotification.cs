/*
 * Schedules local notifications that tell the player how much offline money has built up.
 * ScheduleAll leads to SendNotifications, which takes the rate from the level's
 * OfflineRewardManager and asks for each reminder in turn; ScheduleNotification fills in the text
 * and passes the scheduled result to Track.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Notifications;

namespace Fellwright.App;

/// <summary>Two reminders of how much the offline reward has grown: after 3 and after 6 hours.</summary>
public sealed class OfflineRewardNotification : NotificationSchedulerBase
{
    public const string IntentData = "离线奖励";
    public const string ChannelId = "default_channel";

    internal string _title = "";
    internal string _description = "{0}";

    protected override void ScheduleAll() => SendNotifications();

    /// <summary>
    /// The same text is written into each notification below; it is the only mark by which this
    /// scheduler knows its own.
    /// </summary>
    protected override bool IsOwn(LocalNotification notification) => notification.IntentData == IntentData;

    public void SendNotifications()
    {
        var manager = OfflineRewardManager.Instance;
        if (!manager.IsAlive())
        {
            TaviLogger.LogWarning("OfflineRewardNotification: no offline reward manager in the scene; nothing scheduled", this);
            return;
        }
        int amount = manager.AmountPerInterval;
        // The factors fit the manager's default interval of two hours: 180 minutes are 1.5
        // intervals and 360 are 3. A rate of 75 gives 112, the half being cut off, and 225.
        ScheduleNotification(180, (int)(amount * 1.5));
        ScheduleNotification(360, amount * 3);
    }

    public void ScheduleNotification(int minutesFromNow, int rewardAmount)
    {
        string text;
        try
        {
            text = string.Format(CultureInfo.CurrentCulture, _description, rewardAmount);
        }
        catch (FormatException)
        {
            // A malformed description is shown as it stands, so the reminder still goes out.
            TaviLogger.LogWarning("OfflineRewardNotification: description \"" + _description + "\" is not a format with {0}", this);
            text = _description;
        }
        Track(LocalNotifications.Schedule(new LocalNotification
        {
            Title = _title,
            Text = text,
            SmallIcon = AndroidNotifications.SmallIcon,
            LargeIcon = AndroidNotifications.LargeIcon,
            FireTime = NotificationClock.Now.AddMinutes(minutesFromNow),
            IntentData = IntentData,
        }, ChannelId));
    }
}
