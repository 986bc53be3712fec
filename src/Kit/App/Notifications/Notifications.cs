using System.Globalization;
using System.Text;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Notifications;

namespace Fellwright.App;

/// <summary>The local clock the schedulers count from (tests set their own).</summary>
public static class NotificationClock
{
    private static Func<DateTime>? _now;

    static NotificationClock() => EngineStatics.RegisterReset(() => _now = null);

    public static Func<DateTime> Source
    {
        get => _now ?? (() => DateTime.Now);
        set => _now = value;
    }

    public static DateTime Now => _now?.Invoke() ?? DateTime.Now;
}

/// <summary>The channel every notification of the game is posted on.</summary>
[Serializable]
public sealed class NotificationChannelData
{
    public string id = "default_channel";
    public string name = "Default Channel";
    public NotificationImportance importance = NotificationImportance.Default;
    public string description = "Full Lives";
}

/// <summary>The phone's notification service as the game uses it: one channel, two icons.</summary>
public sealed class AndroidNotifications : Component
{
    public const string SmallIcon = "icon_0";
    public const string LargeIcon = "icon_1";

    internal NotificationChannelData _channelData = new();

    public string ChannelId => _channelData.id;

    public void RequestAuthorization()
    {
        if (!LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission))
            LocalNotifications.RequestPermission(LocalNotifications.PostNotificationsPermission);
    }

    public void RegisterNotificationChannel() =>
        LocalNotifications.RegisterChannel(new NotificationChannel(_channelData.id, _channelData.name, _channelData.importance, _channelData.description));

    /// <summary>Schedules a notification <paramref name="fireTimeInMin"/> minutes from now; returns its id.</summary>
    public int SendNotification(string intentData, string title, string text, double fireTimeInMin) =>
        LocalNotifications.Schedule(new LocalNotification
        {
            Title = title,
            Text = text,
            SmallIcon = SmallIcon,
            LargeIcon = LargeIcon,
            FireTime = NotificationClock.Now.AddMinutes(fireTimeInMin),
            IntentData = intentData,
        }, _channelData.id);
}

/// <summary>Emoji a reminder's title and body can carry.</summary>
public enum NotificationEmoji
{
    None = 0,
    Heart = 1,
    People = 2,
    Drink = 3,
    Sad = 4,
    Scared = 5,
    Watermelon = 6,
    MagicWand = 7,
    Sun = 8,
    DroolingFace = 9,
    Candy = 10,
    Confettie = 11,
}

/// <summary>A time of day.</summary>
[Serializable]
public sealed class TimeData
{
    public int hour;
    public int min;

    public TimeData()
    {
    }

    public TimeData(int hour, int min)
    {
        this.hour = hour;
        this.min = min;
    }
}

/// <summary>One designer-made reminder: after some minutes away, or at a time of day.</summary>
[Serializable]
public sealed class NotificationData
{
    public string eventKey = "";
    public NotificationEmoji[] titleStartEmoji = Array.Empty<NotificationEmoji>();
    public NotificationEmoji[] titleEndEmoji = Array.Empty<NotificationEmoji>();
    public NotificationEmoji[] bodyStartEmoji = Array.Empty<NotificationEmoji>();
    public NotificationEmoji[] bodyEndEmoji = Array.Empty<NotificationEmoji>();
    public string title = "";
    public string body = "";
    internal bool _fireAtSpecificTime;
    internal int _fireTimeInMin = 2;
    internal TimeData _fireTime = new();

    public TimeData FireTime => _fireTime;

    public int GetFireTimeInMin() => GetFireTimeInMin(NotificationClock.Now);

    public int GetFireTimeInMin(DateTime now)
    {
        if (!_fireAtSpecificTime) return _fireTimeInMin;
        int hour = Math.Clamp(_fireTime.hour, 0, 23), minute = Math.Clamp(_fireTime.min, 0, 59);
        var at = now.Date.AddHours(hour).AddMinutes(minute);
        if (at < now) at = at.AddDays(1);
        return (int)(at - now).TotalMinutes;
    }
}

/// <summary>
/// What a notification scheduler shares: it wakes with the channel of its object, keeps that
/// object alive, asks for the permission and registers the channel. On every focus change it
/// cancels what it scheduled itself (never another scheduler's), and on losing the focus it
/// schedules afresh, so fire times count from the moment the player left.
/// </summary>
public abstract class NotificationSchedulerBase : Component
{
    internal AndroidNotifications? _androidNotifications;

    [RuntimeOnly] private List<int> _scheduledIds = new();

    /// <summary>The ids this scheduler has out (scheduled or shown).</summary>
    public IReadOnlyList<int> ScheduledIds => _scheduledIds;

    protected override void Awake()
    {
        _androidNotifications = GetComponent<AndroidNotifications>();
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (_androidNotifications is null) return;
        _androidNotifications.RequestAuthorization();
        _androidNotifications.RegisterNotificationChannel();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        CancelOwn();
        if (!focused) ScheduleAll();
    }

    protected abstract void ScheduleAll();

    protected void Track(int id) => _scheduledIds.Add(id);

    /// <summary>Whether a notification the phone holds is one this scheduler posts (by its intent data).</summary>
    protected abstract bool IsOwn(LocalNotification notification);

    private void CancelOwn()
    {
        foreach (int id in _scheduledIds) LocalNotifications.Cancel(id);
        _scheduledIds.Clear();
        // The phone keeps notifications after the process is gone, and their ids with it: what an
        // earlier run posted is recognised by content, or it would fire while the player plays.
        CancelMatching(LocalNotifications.Scheduled);
        CancelMatching(LocalNotifications.Shown);
    }

    private void CancelMatching(IReadOnlyList<ScheduledNotification> held)
    {
        // A copy: cancelling changes the service's lists (and may move due ones to the shown list).
        foreach (var one in held.ToArray())
        {
            if (IsOwn(one.Notification)) LocalNotifications.Cancel(one.Id);
        }
    }
}

/// <summary>The designer's reminder list, scheduled whenever the player leaves.</summary>
public sealed class NotificationController : NotificationSchedulerBase
{
    public const string NoEmoji = "NoEmoji";

    internal NotificationData[] _notifications = Array.Empty<NotificationData>();

    protected override bool IsOwn(LocalNotification notification)
    {
        if (notification.IntentData is not { } key) return false;
        foreach (var n in _notifications)
        {
            if (n is not null && n.eventKey == key) return true;
        }
        return false;
    }

    protected override void ScheduleAll()
    {
        if (_androidNotifications is null) return;
        foreach (var n in _notifications)
        {
            if (n is null) continue;
            string title = Join(n.titleStartEmoji) + " " + n.title + " " + Join(n.titleEndEmoji);
            string body = Join(n.bodyStartEmoji) + " " + n.body + " " + Join(n.bodyEndEmoji);
            Track(_androidNotifications.SendNotification(n.eventKey, title, body, n.GetFireTimeInMin()));
        }
    }

    public static string FromUtf32(NotificationEmoji emoji) => emoji switch
    {
        NotificationEmoji.Heart => char.ConvertFromUtf32(0x2764),
        NotificationEmoji.People => char.ConvertFromUtf32(0x1F5E3),
        NotificationEmoji.Drink => char.ConvertFromUtf32(0x1F37A),
        NotificationEmoji.Sad => char.ConvertFromUtf32(0x1F622),
        NotificationEmoji.Scared => char.ConvertFromUtf32(0x1F631),
        NotificationEmoji.Watermelon => char.ConvertFromUtf32(0x1F349),
        NotificationEmoji.MagicWand => char.ConvertFromUtf32(0x1FA84),
        NotificationEmoji.Sun => char.ConvertFromUtf32(0x2600),
        NotificationEmoji.DroolingFace => char.ConvertFromUtf32(0x1F924),
        NotificationEmoji.Candy => char.ConvertFromUtf32(0x1F36C),
        NotificationEmoji.Confettie => char.ConvertFromUtf32(0x1F389),
        _ => NoEmoji,
    };

    /// <summary>Diagnostic: logs the watermelon and works out every fire time.</summary>
    public void Calculate()
    {
        TaviLogger.LogMessage(FromUtf32(NotificationEmoji.Watermelon));
        foreach (var n in _notifications) n?.GetFireTimeInMin();
    }

    private static string Join(NotificationEmoji[]? emoji)
    {
        if (emoji is null || emoji.Length == 0) return "";
        var builder = new StringBuilder();
        foreach (var e in emoji) builder.Append(FromUtf32(e));
        return builder.ToString();
    }
}

/// <summary>The iPhone's notifications: nothing to do yet.</summary>
public sealed class IOSNotifications : Component;

/// <summary>Editor test hook; nothing at run time.</summary>
public sealed class NotificationTest : Component;
