using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Logistics;

namespace Fellwright.Content.Settings;

/// <summary>The notification object (kept alive across levels) and the level's offline reward it reports on, with its panel.</summary>
public static class NotificationsContent
{
    public const string OfflineTitle = "离线奖励已准备好!";
    public const string OfflineDescription = "你的伐木场在你离开时赚了 {0} 金币，快回来领取吧!";

    public static void Build()
    {
        // The level's offline reward, whose rate the reminders quote, and its panel to claim it.
        Logistics.ExtrasContent.BuildOfflineReward();

        // One notification object for the whole run: a second level load finds the first one alive.
        if (EngineObject.FindFirstObjectByType<NotificationController>(includeInactive: true) is not null) return;
        var obj = new SceneObject("Notifications");
        obj.AddComponent<AndroidNotifications>();
        obj.AddComponent<IOSNotifications>();
        var offline = obj.AddComponent<OfflineRewardNotification>();
        offline._title = OfflineTitle;
        offline._description = OfflineDescription;
        obj.AddComponent<NotificationController>()._notifications = new[]
        {
            new NotificationData
            {
                eventKey = "trees_regrown",
                titleStartEmoji = new[] { NotificationEmoji.Sun },
                title = "树又长出来了",
                body = "拖拉机在等你，回来继续伐木吧!",
                bodyEndEmoji = new[] { NotificationEmoji.Heart },
                // Long enough that a quick app switch does not nag.
                _fireTimeInMin = 30,
            },
            new NotificationData
            {
                eventKey = "evening_reminder",
                titleStartEmoji = new[] { NotificationEmoji.Confettie },
                title = "卡车来收货了",
                body = "今天的订单还没完成，金币在等你!",
                _fireAtSpecificTime = true,
                // Early evening, when idle players check in most.
                _fireTime = new TimeData(19, 30),
            },
        };
    }
}
