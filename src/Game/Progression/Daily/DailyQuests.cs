using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;
using TaviGames.InGameRewards;

namespace Fellwright.Progression;

/// <summary>The device's local clock for the daily features; tests turn it by hand.</summary>
public static class DailyClock
{
    private static Func<DateTime>? _now;

    static DailyClock() => EngineStatics.RegisterReset(() => _now = null);

    public static DateTime Now => _now?.Invoke() ?? DateTime.Now;

    /// <summary>None puts the device clock back.</summary>
    public static void Set(Func<DateTime>? now) => _now = now;
}

[Serializable]
public sealed class DailyQuestRewardData
{
    public Resource? Resource;
    public int Amount;
}

/// <summary>One saved quest of the day's set.</summary>
public sealed class DailyQuestData
{
    public string Id { get; set; } = string.Empty;
    public int CurrentProgress { get; set; }
    public int ProgressLimit { get; set; }
    public bool IsClaimed { get; set; }

    /// <summary>Written for readers of the save; never read back.</summary>
    public bool IsDone => CurrentProgress >= ProgressLimit;

    public DailyQuestData()
    {
    }

    public DailyQuestData(string id, int progressLimit)
    {
        Id = id;
        ProgressLimit = progressLimit;
    }
}

/// <summary>The day's set as saved in the shared database.</summary>
public sealed class DailyQuestsSystemData
{
    public DateTime QuestsStartDate { get; set; } = DailyClock.Now;
    public List<DailyQuestData> ActiveQuestsDataList { get; set; } = new();

    public void ResetData()
    {
        ActiveQuestsDataList.Clear();
        QuestsStartDate = DailyClock.Now;
    }

    public void AddQuest(DailyQuestData data)
    {
        if (!ActiveQuestsDataList.Contains(data)) ActiveQuestsDataList.Add(data);
    }

    public void RemoveQuest(DailyQuestData data) => ActiveQuestsDataList.Remove(data);
}

/// <summary>A kind of daily goal, configured inline in the manager's list; it counts only while it is part of the day's set.</summary>
[Serializable]
public abstract class DailyQuestBase
{
    public string QuestId = string.Empty;
    public string QuestDescription = string.Empty;
    public int ProgressCount = 1;
    public DailyQuestRewardData RewardData = new();
    [RuntimeOnly] protected int _counter;
    [RuntimeOnly] protected bool _completed;

    /// <summary>The base offers nothing; each kind says when it may be drawn.</summary>
    public virtual bool IsAvailable => false;

    public int Counter => _counter;

    public bool IsCompleted => _completed;

    public virtual void Activate()
    {
    }

    public virtual void Deactivate()
    {
    }

    public virtual void Completed()
    {
    }

    public virtual int GetProgressLimit() => ProgressCount;

    public void Initialize(DailyQuestData data)
    {
        _counter = data.CurrentProgress;
        _completed = data.CurrentProgress >= data.ProgressLimit;
    }

    internal void Restart(int limit)
    {
        _counter = 0;
        _completed = 0 >= limit;
    }

    public void IncreaseCounter(int addValue)
    {
        _counter += addValue;
        if (_counter < 0)
        {
            _counter = 0;
            return;
        }
        DailyQuestsManager.UpdateQuestDataProgress(QuestId, _counter, out _completed);
        if (_completed) Completed();
    }

    public void ClaimReward(Vector3 effectPosition)
    {
        if (RewardData.Resource is not { } resource) return;
        resource.IncreaseAmount(RewardData.Amount);
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(resource, RewardData.Amount, effectPosition));
    }
}

/// <summary>
/// Picks the day's set of goals, keeps their progress and claims, and starts a new set once a day
/// has passed since the last one was picked.
/// </summary>
public sealed class DailyQuestsManager : Singleton<DailyQuestsManager>
{
    public const string DEFAULT_SAVE_KEY = "daily-quests-data-key";
    public const int SHARED_DATABASE = 0;

    internal int MaxQuestCount = 5;
    internal int HoursToResetQuests = 24;
    internal List<DailyQuestBase> _quests = new();
    internal string _saveKey = DEFAULT_SAVE_KEY;
    [RuntimeOnly] private readonly List<DailyQuestBase> _selectedQuests = new();
    [RuntimeOnly] private DailyQuestsSystemData? _data;
    [RuntimeOnly] private Action? _upload;
    [RuntimeOnly] private Action? _checkReset;
    [RuntimeOnly] private SaveSlot<DailyQuestsSystemData>? _slot;

    private SaveSlot<DailyQuestsSystemData> Slot => _slot ??= new SaveSlot<DailyQuestsSystemData>(_saveKey, SHARED_DATABASE);

    private static Action<List<DailyQuestData>>? _questsSelected;
    private static Action<DailyQuestData>? _questDataUpdated;

    static DailyQuestsManager() => EngineStatics.RegisterReset(() =>
    {
        _questsSelected = null;
        _questDataUpdated = null;
    });

    public static DailyQuestsManager? Instance => _instance;

    public static event Action<List<DailyQuestData>> QuestsSelected
    {
        add => _questsSelected += value;
        remove => _questsSelected -= value;
    }

    public static event Action<DailyQuestData> QuestDataUpdated
    {
        add => _questDataUpdated += value;
        remove => _questDataUpdated -= value;
    }

    public IReadOnlyList<DailyQuestBase> SelectedQuests => _selectedQuests;

    public bool DataIsValid => _data is not null;

    public List<DailyQuestData>? ActiveQuestsDataList => _data?.ActiveQuestsDataList;

    public TimeSpan Delta => _data is null ? TimeSpan.Zero : DailyClock.Now - _data.QuestsStartDate;

    public bool TimePassed => Delta.TotalHours >= HoursToResetQuests;

    /// <summary>Fixed at a day, whatever the reset hours say; 0 between expiry and the next check, never above a day.</summary>
    public double TotalMinutesLeft => Math.Clamp(1440d - Delta.TotalMinutes, 0d, 1440d);

    protected override void Start()
    {
        _upload = UploadData;
        _checkReset = CheckQuestsReset;
        SaveManager.OnUpload += _upload;
        PlayTimeCounter.MinutePassed += _checkReset;
    }

    protected override void OnDestroy()
    {
        if (_upload is not null) SaveManager.OnUpload -= _upload;
        if (_checkReset is not null) PlayTimeCounter.MinutePassed -= _checkReset;
        if (ReferenceEquals(_instance, this)) DeactivateAllQuests();
    }

    public void Initialize()
    {
        if (!Slot.TryDownload(out var saved) || saved is null)
        {
            GenerateNewQuests();
            return;
        }
        if (saved.ActiveQuestsDataList is null)
        {
            TaviLogger.LogError("DailyQuestsManager: the saved daily set has no quest list; a new set is drawn");
            GenerateNewQuests();
            return;
        }
        _data = saved;
        ReanchorFutureStart();
        if (TimePassed)
        {
            GenerateNewQuests();
            return;
        }
        DeactivateAllQuests();
        _selectedQuests.Clear();
        // A quest renamed or removed since the save has no kind to count or show it: it leaves the set.
        for (int i = 0; i < saved.ActiveQuestsDataList.Count; i++)
        {
            var record = saved.ActiveQuestsDataList[i];
            if (record is null || GetQuest(record.Id) is not { } quest || _selectedQuests.Contains(quest))
            {
                TaviLogger.LogWarning("DailyQuestsManager: the saved daily quest " + (record?.Id ?? "(none)") + " matches no configured quest (or repeats one) and is dropped");
                saved.ActiveQuestsDataList.RemoveAt(i--);
                continue;
            }
            quest.Activate();
            quest.Initialize(record);
            _selectedQuests.Add(quest);
        }
        _questsSelected?.Invoke(saved.ActiveQuestsDataList);
    }

    public void CheckQuestsReset()
    {
        ReanchorFutureStart();
        if (_data is not null && TimePassed) GenerateNewQuests();
    }

    /// <summary>
    /// A set started in the future (the clock was ahead and was put right) would never expire until
    /// real time caught up: its day starts over now. Nothing is granted, so moving the clock to and
    /// fro farms nothing.
    /// </summary>
    private void ReanchorFutureStart()
    {
        if (_data is null) return;
        var now = DailyClock.Now;
        if (_data.QuestsStartDate <= now) return;
        TaviLogger.LogWarning("DailyQuestsManager: the daily set started in the future (" + _data.QuestsStartDate.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + "); the clock was moved back, so its day starts over now");
        _data.QuestsStartDate = now;
        SaveManager.MarkDirty();
    }

    public void GenerateNewQuests()
    {
        _data = new DailyQuestsSystemData();
        _data.ResetData();
        SelectRandomQuests();
    }

    public void SelectRandomQuests()
    {
        DeactivateAllQuests();
        var available = new List<DailyQuestBase>();
        foreach (var quest in _quests)
        {
            if (quest is not null && quest.IsAvailable) available.Add(quest);
        }
        var shuffled = available.Shuffle();
        _selectedQuests.Clear();
        // Fewer kinds on offer than a set holds: the set is as long as what exists.
        int count = Math.Min(MaxQuestCount, shuffled.Count);
        for (int i = 0; i < count; i++)
        {
            var quest = shuffled[i];
            _selectedQuests.Add(quest);
            int limit = quest.GetProgressLimit();
            quest.Restart(limit);
            _data?.AddQuest(new DailyQuestData(quest.QuestId, limit));
        }
        foreach (var quest in _selectedQuests) quest.Activate();
        SaveManager.MarkDirty();
        if (_data is not null) _questsSelected?.Invoke(_data.ActiveQuestsDataList);
    }

    public void DeactivateAllQuests()
    {
        foreach (var quest in _selectedQuests) quest.Deactivate();
    }

    public void UploadData()
    {
        if (SaveManager.Instance is null || _data is null) return;
        Slot.Upload(_data);
    }

    public static DailyQuestBase? GetQuest(string id)
    {
        if (!_instance.IsAlive()) return null;
        foreach (var quest in _instance._quests)
        {
            if (quest is not null && string.Equals(quest.QuestId, id, StringComparison.Ordinal)) return quest;
        }
        return null;
    }

    public static void UpdateQuestDataProgress(string questId, int progressValue, out bool completed)
    {
        completed = false;
        if (!_instance.IsAlive() || _instance.Record(questId) is not { } record) return;
        if (record.CurrentProgress >= record.ProgressLimit)
        {
            completed = true;
            return;
        }
        if (record.CurrentProgress != progressValue) SaveManager.MarkDirty();
        record.CurrentProgress = progressValue;
        completed = progressValue >= record.ProgressLimit;
        _questDataUpdated?.Invoke(record);
    }

    /// <summary>
    /// Marks a done, unclaimed record claimed and returns it; anything else (no record, not done,
    /// claimed already) is refused with none, so a second press never pays twice.
    /// </summary>
    public DailyQuestData? ClaimReward(string id)
    {
        if (Record(id) is not { } record || record.IsClaimed || record.CurrentProgress < record.ProgressLimit) return null;
        record.IsClaimed = true;
        SaveManager.MarkDirty();
        _questDataUpdated?.Invoke(record);
        return record;
    }

    public bool HasClaimableQuest()
    {
        if (_data is null || _data.ActiveQuestsDataList.Count == 0) return false;
        foreach (var record in _data.ActiveQuestsDataList)
        {
            if (record.CurrentProgress >= record.ProgressLimit && !record.IsClaimed) return true;
        }
        return false;
    }

    private DailyQuestData? Record(string id)
    {
        if (_data is null) return null;
        foreach (var record in _data.ActiveQuestsDataList)
        {
            if (string.Equals(record.Id, id, StringComparison.Ordinal)) return record;
        }
        return null;
    }
}

/// <summary>Play time of this scene; a tick each whole minute drives the daily resets and the play-time quest.</summary>
public sealed class PlayTimeCounter : Singleton<PlayTimeCounter>
{
    [RuntimeOnly] private float _playTime;
    [RuntimeOnly] private bool _invokeOnce;

    private static Action? _minutePassed;

    static PlayTimeCounter() => EngineStatics.RegisterReset(() => _minutePassed = null);

    public static PlayTimeCounter? Instance => _instance;

    public static event Action MinutePassed
    {
        add => _minutePassed += value;
        remove => _minutePassed -= value;
    }

    public float PlayTime => _playTime;

    /// <summary>Whole minutes of play in this scene.</summary>
    public int WholeMinutes => (int)_playTime / 60;

    protected override void Update()
    {
        _playTime += Time.DeltaTime;
        int seconds = (int)_playTime;
        if (seconds % 60 != 0)
        {
            _invokeOnce = false;
            return;
        }
        if (_invokeOnce) return;
        _invokeOnce = true;
        _minutePassed?.Invoke();
    }
}

/// <summary>The red bubble on the daily quests button while a finished quest waits to be claimed.</summary>
public sealed class DailyQuestClaimNotifier : Component
{
    internal SceneObject? _bubbleObject;
    [RuntimeOnly] private Action<DailyQuestData>? _onUpdated;
    [RuntimeOnly] private Action<List<DailyQuestData>>? _onSelected;

    protected override void Awake()
    {
        _onUpdated = OnQuestDataUpdated;
        // A set loaded after this start may already hold a finished quest.
        _onSelected = _ => Refresh();
        DailyQuestsManager.QuestDataUpdated += _onUpdated;
        DailyQuestsManager.QuestsSelected += _onSelected;
    }

    protected override void OnDestroy()
    {
        if (_onUpdated is not null) DailyQuestsManager.QuestDataUpdated -= _onUpdated;
        if (_onSelected is not null) DailyQuestsManager.QuestsSelected -= _onSelected;
    }

    protected override void Start() => Refresh();

    private void Refresh() => _bubbleObject?.SetActive(DailyQuestsManager.Instance.IsAlive() && DailyQuestsManager.Instance.HasClaimableQuest());

    // The whole set is asked, not just the record that changed: progress on one quest must not hide another's waiting claim.
    private void OnQuestDataUpdated(DailyQuestData data) => Refresh();
}
