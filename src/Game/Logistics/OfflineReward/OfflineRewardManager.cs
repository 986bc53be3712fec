/*
 * Turns the time between the last save and the level's start into money owed. Awake reads the
 * saved clock ticks once and keeps the difference, then hooks SaveDate to the save manager's
 * upload, so an upload stamps the current time for the next visit. GetCollectedMoney works from
 * that kept difference on each call, so the amount does not grow while the level is played.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Logistics;

/// <summary>
/// The level's offline reward: the time since the level's last save, measured once when the level
/// wakes, pays a rate per interval of hours up to a cap.
/// </summary>
public sealed class OfflineRewardManager : Singleton<OfflineRewardManager>
{
    public const string QUIT_TIME_KEY = "quit_time";
    public const string FIRST_OPEN_KEY = "first_open";
    internal const int CurrentDatabase = -1;

    /// <summary>The device's local clock; tests move it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    static OfflineRewardManager() => EngineStatics.RegisterReset(() => Clock = () => DateTime.Now);

    internal int _intervalHours = 2;
    internal int _amountPerInterval;
    internal int _collectionLimit;
    [RuntimeOnly] private TimeSpan _timeOffset;
    [RuntimeOnly] private Action? _saveDate;
    private static readonly SaveSlot<long> QuitTime = new(QUIT_TIME_KEY, CurrentDatabase);
    private static readonly SaveSlot<bool> FirstOpen = new(FIRST_OPEN_KEY, CurrentDatabase);
    [RuntimeOnly] private bool _badIntervalLogged;

    public static OfflineRewardManager? Instance => _instance;

    public int CollectionLimit => _collectionLimit;

    public int AmountPerInterval => _amountPerInterval;

    public TimeSpan TimeOffset => _timeOffset;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate stops here with _saveDate still null, so its OnDestroy has nothing to
        // unhook.
        if (!ReferenceEquals(_instance, this)) return;
        _timeOffset = TimeSpan.Zero;
        _saveDate = SaveDate;
        if (!SaveManager.Instance.IsAlive())
        {
            TaviLogger.LogWarning("OfflineRewardManager: no save manager; no time away is counted or kept", this);
            return;
        }
        if (QuitTime.TryDownload(out var ticks))
        {
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                TaviLogger.LogError("OfflineRewardManager: the saved \"" + QUIT_TIME_KEY + "\" " + ticks + " is no clock time; no time away is counted", this);
            else
                _timeOffset = TimeSpan.FromTicks(Clock().Ticks - ticks);
        }
        // Hooked only after the read above, so this handler cannot replace the old time before it
        // is measured.
        SaveManager.OnUpload += _saveDate;
    }

    protected override void OnDestroy()
    {
        if (_saveDate is not null) SaveManager.OnUpload -= _saveDate;
    }

    public void SaveDate()
    {
        QuitTime.Upload(Clock().Ticks);
        FirstOpen.Upload(true);
    }

    /// <summary>The payout for the time away, or -1 when less than one interval's worth is due.</summary>
    public int GetCollectedMoney()
    {
        if (_intervalHours <= 0)
        {
            if (!_badIntervalLogged) TaviLogger.LogError("OfflineRewardManager: an interval of " + _intervalHours + " hours pays nothing", this);
            _badIntervalLogged = true;
            return -1;
        }
        // Part intervals count pro rata. With 2 hours, 100 per interval and a limit of 500, 5
        // hours give 250, 20 hours give 1000 cut to 500, and 1.5 hours give 75, which is under one
        // interval's pay and returns -1.
        double m = _timeOffset.TotalHours / _intervalHours * _amountPerInterval;
        if (m >= _collectionLimit) m = _collectionLimit;
        // Tested after the cap, so a limit below the amount per interval yields -1 however long
        // the absence.
        if (!(m >= _amountPerInterval)) return -1;
        return (int)m;
    }

    public bool CanOpen() => GetCollectedMoney() >= _amountPerInterval;
}
