using Fellwright.Engine;
using SaveSystem;
using Fellwright.Game.Framework;

namespace Fellwright.Progression;

public enum QuestStatus
{
    Started = 0,
    Completed = 1,
}

/// <summary>A quest's beginning or claim, with its place in the chain.</summary>
public sealed class QuestStatusEventArgs
{
    public QuestStatusEventArgs(QuestBase quest, QuestStatus status, int questIndex)
    {
        Quest = quest;
        Status = status;
        QuestIndex = questIndex;
    }

    public QuestBase Quest { get; }
    public QuestStatus Status { get; }
    public int QuestIndex { get; }
    public string QuestId => Quest.QuestId;
    public string EventGroupId => Quest.EventGroupId;

    public void Deconstruct(out string questId, out int questIndex, out QuestStatus status, out string eventGroupId)
    {
        questId = QuestId;
        questIndex = QuestIndex;
        status = Status;
        eventGroupId = EventGroupId;
    }
}

/// <summary>The chain's place: the index of the current quest, the list's length once all are claimed.</summary>
[Serializable]
public sealed class QuestSystemSaveData
{
    public int CurrentQuestIndex;
}

public interface IQuestSaveHandler
{
    bool TryLoadData<TSaveData>(out TSaveData? data);
    void SaveData<TSaveData>(TSaveData data);
}

/// <summary>
/// The level's linear quest chain: begins the current quest after a delay, waits for its claim,
/// moves on and remembers its place in the level's database.
/// </summary>
public sealed class QuestSystem : Singleton<QuestSystem>, IQuestSaveHandler
{
    /// <summary>Beside the current quest's record: the chain index it belongs to.</summary>
    public const string QuestIndexKeySuffix = "_questIndex";

    internal string _saveSystemKey = "questSystemSaveData";
    internal string _currentQuestSaveSystemKey = "currentQuestSaveData";
    internal float _questsActivationDelay = 1f;
    internal float _delayAfterQuestCompleted = 1f;
    internal QuestBase?[] _quests = Array.Empty<QuestBase?>();
    [RuntimeOnly] private bool _continueQuests;
    [RuntimeOnly] private QuestSystemSaveData _questSaveData = new();
    [RuntimeOnly] private QuestBase? _begun;
    [RuntimeOnly] private Action? _onClaimed;
    [RuntimeOnly] private Action? _onProgress;
    [RuntimeOnly] private SaveSlot<QuestSystemSaveData>? _chainSlot;
    [RuntimeOnly] private SaveSlot<int>? _currentIndexSlot;
    [RuntimeOnly] private SaveSlot? _currentSlot;

    // The chain's place, the current quest's record (of that quest's own type) and the index it belongs to.
    private SaveSlot<QuestSystemSaveData> ChainSlot => _chainSlot ??= new SaveSlot<QuestSystemSaveData>(_saveSystemKey);
    private SaveSlot<int> CurrentIndexSlot => _currentIndexSlot ??= new SaveSlot<int>(_currentQuestSaveSystemKey + QuestIndexKeySuffix);

    private SaveSlot<TSaveData> CurrentSlot<TSaveData>() =>
        _currentSlot as SaveSlot<TSaveData> ?? (SaveSlot<TSaveData>)(_currentSlot = new SaveSlot<TSaveData>(_currentQuestSaveSystemKey));

    private static Action<QuestStatusEventArgs>? _onQuestBegin;
    private static Action<QuestStatusEventArgs>? _onQuestClaim;
    static QuestSystem() => EngineStatics.RegisterReset(() =>
    {
        _onQuestBegin = null;
        _onQuestClaim = null;
    });

    public static event Action<QuestStatusEventArgs> OnQuestBegin
    {
        add => _onQuestBegin += value;
        remove => _onQuestBegin -= value;
    }

    public static event Action<QuestStatusEventArgs> OnQuestClaim
    {
        add => _onQuestClaim += value;
        remove => _onQuestClaim -= value;
    }

    public static QuestSystem? Instance => _instance.IsAlive() ? _instance : null;

    public int CurrentQuestIndex
    {
        get => _questSaveData.CurrentQuestIndex;
        set => _questSaveData.CurrentQuestIndex = value;
    }

    public IReadOnlyList<QuestBase?> Quests => _quests;

    public static int CurrentIndex => Instance?.CurrentQuestIndex ?? 0;

    public static QuestBase? CurrentQuest => Instance?.Current;

    /// <summary>The quest that has begun and is not yet claimed, or none (also while the chain waits to begin the next).</summary>
    public static QuestBase? BegunQuest => Instance?._begun;

    public bool AllQuestsCompleted => CurrentQuestIndex >= _quests.Length;

    private QuestBase? Current => CurrentQuestIndex >= 0 && CurrentQuestIndex < _quests.Length ? _quests[CurrentQuestIndex] : null;

    /// <summary>Asks the chain to begin the quest that holds it back; takes effect on the next frame.</summary>
    public static void ContinueQuests()
    {
        if (Instance is { } system) system._continueQuests = true;
    }

    public void ClearQuestSaveData()
    {
        (_currentSlot ??= new SaveSlot<object>(_currentQuestSaveSystemKey)).Delete();
        CurrentIndexSlot.Delete();
    }

    public bool TryLoadData<TSaveData>(out TSaveData? data)
    {
        // A record tagged with another quest's index (one left after a claim that did not save the
        // chain's place) is not this quest's; an untagged record is an old save's, written for this one.
        if (CurrentIndexSlot.TryDownload(out int owner) && owner != CurrentQuestIndex)
        {
            data = default;
            return false;
        }
        return CurrentSlot<TSaveData>().TryDownload(out data);
    }

    public void SaveData<TSaveData>(TSaveData data)
    {
        CurrentSlot<TSaveData>().Upload(data);
        CurrentIndexSlot.Upload(CurrentQuestIndex);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _onClaimed = HandleQuestClaimed;
        _onProgress = SaveProgress;
    }

    protected override void Start()
    {
        _questSaveData = ChainSlot.Download() ?? new QuestSystemSaveData();
        if (_questSaveData.CurrentQuestIndex < 0)
        {
            TaviLogger.LogError("QuestSystem: saved quest index " + _questSaveData.CurrentQuestIndex + " is negative; the chain starts at its first quest");
            _questSaveData.CurrentQuestIndex = 0;
        }
        BeginQuestIfShouldStartAutomatically(_questsActivationDelay);
    }

    protected override void Update()
    {
        Current?.Tick();
        if (AllQuestsCompleted || !_continueQuests) return;
        _continueQuests = false;
        if (Current is { IsPaused: true }) BeginCurrentQuest();
    }

    protected override void OnDestroy()
    {
        if (_begun is not null) Release(_begun);
    }

    private void BeginQuestIfShouldStartAutomatically(float delay)
    {
        var quest = Current;
        if (quest is null || !quest.PauseQuestSystemBeforeBegin)
        {
            InvokeDelayed(BeginCurrentQuest, delay);
            return;
        }
        quest.IsPaused = true;
        quest.OnPausedQuestSystem.Invoke();
    }

    private void BeginCurrentQuest()
    {
        if (Current is not { } quest) return;
        quest.IsPaused = false;
        quest.Load(this);
        _begun = quest;
        quest.OnClaimed.AddListener(_onClaimed!);
        // The count reached so far survives a restart, tagged with this quest's index.
        quest.OnProgressChanged.AddListener(_onProgress!);
        quest.Activate();
        _onQuestBegin?.Invoke(new QuestStatusEventArgs(quest, QuestStatus.Started, CurrentQuestIndex));
    }

    private void SaveProgress()
    {
        if (_begun is { } quest && ReferenceEquals(quest, Current)) quest.Save(this);
    }

    private void Release(QuestBase quest)
    {
        quest.OnClaimed.RemoveListener(_onClaimed!);
        quest.OnProgressChanged.RemoveListener(_onProgress!);
        if (ReferenceEquals(_begun, quest)) _begun = null;
    }

    private void HandleQuestClaimed()
    {
        if (Current is not { } quest) return;
        Release(quest);
        _onQuestClaim?.Invoke(new QuestStatusEventArgs(quest, QuestStatus.Completed, CurrentQuestIndex));
        ClearQuestSaveData();
        bool save = quest.SaveOnComplete;
        CurrentQuestIndex++;
        if (save)
        {
            Current?.Save(this);
            ChainSlot.Upload(_questSaveData);
        }
        BeginQuestIfShouldStartAutomatically(_delayAfterQuestCompleted);
    }
}
