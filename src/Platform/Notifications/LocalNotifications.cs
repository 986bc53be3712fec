using System.Globalization;
using Fellwright.Engine;

namespace Fellwright.Platform.Notifications;

/// <summary>How loudly a channel's notifications present themselves (the phone's importance levels).</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>Where the user stands on a runtime permission.</summary>
public enum PermissionState
{
    NotRequested,
    Requested,
    Granted,
    Denied,
}

/// <summary>A notification channel: the user sees and switches notifications per channel.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance = NotificationImportance.Default, string Description = "");

/// <summary>One notification to post at a time.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public DateTime FireTime { get; init; }

    /// <summary>Handed back to the app when the player opens it from the notification.</summary>
    public string? IntentData { get; init; }
}

/// <summary>A notification the service holds, with its id and channel.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>The phone's local-notification service; the desktop keeps everything in memory.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    NotificationChannel? GetChannel(string id);
    PermissionState GetPermission(string permission);
    void RequestPermission(string permission);

    /// <summary>Schedules a notification and returns its id.</summary>
    int Schedule(LocalNotification notification, string channelId);

    void CancelAllScheduled();
    void CancelAllShown();

    /// <summary>Cancels one notification if still scheduled, or removes it from the shown ones.</summary>
    void Cancel(int id);
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
    IReadOnlyList<ScheduledNotification> Shown { get; }
}

/// <summary>Local notifications through the current <see cref="Service"/>.</summary>
public static class LocalNotifications
{
    /// <summary>The runtime permission a phone needs before it posts notifications.</summary>
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";

    private static INotificationService _service = new DesktopNotificationService();

    static LocalNotifications() => EngineStatics.RegisterReset(() => _service = new DesktopNotificationService());

    public static INotificationService Service
    {
        get => _service;
        set => _service = value ?? new DesktopNotificationService();
    }

    public static void RegisterChannel(NotificationChannel channel) => _service.RegisterChannel(channel);

    public static NotificationChannel? GetChannel(string id) => _service.GetChannel(id);

    public static PermissionState GetPermission(string permission = PostNotificationsPermission) => _service.GetPermission(permission);

    public static bool HasPermission(string permission = PostNotificationsPermission) => _service.GetPermission(permission) == PermissionState.Granted;

    public static void RequestPermission(string permission = PostNotificationsPermission) => _service.RequestPermission(permission);

    public static int Schedule(LocalNotification notification, string channelId) => _service.Schedule(notification, channelId);

    public static void CancelAllScheduled() => _service.CancelAllScheduled();

    public static void CancelAllShown() => _service.CancelAllShown();

    public static void Cancel(int id) => _service.Cancel(id);

    /// <summary>Everything the app has scheduled or shown.</summary>
    public static void CancelAll()
    {
        _service.CancelAllScheduled();
        _service.CancelAllShown();
    }

    public static IReadOnlyList<ScheduledNotification> Scheduled => _service.Scheduled;

    public static IReadOnlyList<ScheduledNotification> Shown => _service.Shown;
}

/// <summary>
/// The desktop's notifications: channels, permissions and the schedule in memory, each change
/// written to the log. A notification whose time has come counts as shown the next time the
/// service is used. The permission is granted as soon as it is asked for.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    private readonly Dictionary<string, NotificationChannel> _channels = new();
    private readonly Dictionary<string, PermissionState> _permissions = new();
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<ScheduledNotification> _shown = new();
    private int _nextId = 1;

    /// <summary>The local clock (tests set their own).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get
        {
            DeliverDue();
            return _scheduled;
        }
    }

    public IReadOnlyList<ScheduledNotification> Shown
    {
        get
        {
            DeliverDue();
            return _shown;
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        if (string.IsNullOrEmpty(channel.Id))
        {
            Log.Warning("[Notifications] a channel needs an id; " + channel.Name + " was not registered");
            return;
        }
        _channels[channel.Id] = channel;
        Log.Info("[Notifications] channel " + channel.Id + " (" + channel.Name + ", " + channel.Importance + "): " + channel.Description);
    }

    public NotificationChannel? GetChannel(string id) => _channels.GetValueOrDefault(id);

    public PermissionState GetPermission(string permission) => _permissions.GetValueOrDefault(permission, PermissionState.NotRequested);

    public void RequestPermission(string permission)
    {
        _permissions[permission] = PermissionState.Granted;
        Log.Info("[Notifications] permission " + permission + " granted");
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        DeliverDue();
        if (!_channels.ContainsKey(channelId))
            Log.Warning("[Notifications] channel " + channelId + " is not registered; a phone would drop this notification");
        var entry = new ScheduledNotification(_nextId++, channelId, notification with { Title = notification.Title ?? "", Text = notification.Text ?? "" });
        _scheduled.Add(entry);
        _scheduled.Sort(static (a, b) => a.Notification.FireTime != b.Notification.FireTime
            ? a.Notification.FireTime.CompareTo(b.Notification.FireTime)
            : a.Id.CompareTo(b.Id));
        Log.Info("[Notifications] scheduled " + Describe(entry));
        ListInLog();
        return entry.Id;
    }

    public void CancelAllScheduled()
    {
        DeliverDue();
        if (_scheduled.Count > 0) Log.Info("[Notifications] cancelled " + _scheduled.Count + " scheduled");
        _scheduled.Clear();
    }

    public void CancelAllShown()
    {
        DeliverDue();
        if (_shown.Count > 0) Log.Info("[Notifications] cleared " + _shown.Count + " shown");
        _shown.Clear();
    }

    public void Cancel(int id)
    {
        DeliverDue();
        if (_scheduled.RemoveAll(e => e.Id == id) > 0) Log.Info("[Notifications] cancelled #" + id);
        else if (_shown.RemoveAll(e => e.Id == id) > 0) Log.Info("[Notifications] cleared shown #" + id);
    }

    /// <summary>Writes the whole schedule to the log, soonest first.</summary>
    public void ListInLog()
    {
        Log.Info("[Notifications] " + _scheduled.Count + " scheduled:");
        foreach (var e in _scheduled) Log.Info("[Notifications]   " + Describe(e));
    }

    private void DeliverDue()
    {
        if (_scheduled.Count == 0) return;
        var now = Clock();
        int due = 0;
        while (due < _scheduled.Count && _scheduled[due].Notification.FireTime <= now) due++;
        for (int i = 0; i < due; i++)
        {
            _shown.Add(_scheduled[i]);
            Log.Info("[Notifications] shown " + Describe(_scheduled[i]));
        }
        _scheduled.RemoveRange(0, due);
    }

    private static string Describe(ScheduledNotification e) =>
        "#" + e.Id + " at " + e.Notification.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) +
        " on " + e.ChannelId + ": \"" + e.Notification.Title + "\" / \"" + e.Notification.Text + "\"" +
        (e.Notification.IntentData is { } intent ? " intent " + intent : "");
}
