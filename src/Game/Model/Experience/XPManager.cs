/*
 * Turns a running experience total into levels. Grants enter through XPManager.AddXp, which works
 * only while CanIncreaseXP is set, and changes announced by the experience resource itself also
 * end in CheckLevelUp. That method compares the total with the table and moves the static level
 * index up one step at a time, raising LevelChanged on each step. XPLimiter counts those steps to
 * shut gain off, and XPEventsListener answers them with events and unlocks. An unlock can grant
 * experience in turn through XPIncreaser_Unlockable, so level changes may nest.
 */
using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Progression;
using SaveSystem;
using TaviGames.InGameRewards;

namespace Fellwright.Model;

/// <summary>The experience table: the experience resource and, per level, the total at which it is left.</summary>
public sealed class XPLevelData : DataAsset
{
    internal Resource? _xpResource;
    /// <summary>
    /// Index 0 is level 1. An entry holds the total that ends its own level, so with thresholds 10,
    /// 30 and 60 a total of exactly 10 already moves on to level 2.
    /// </summary>
    internal LevelData[] _levels = Array.Empty<LevelData>();

    public Resource? XpResource => _xpResource;
    public IReadOnlyList<LevelData> Levels => _levels;

    public struct LevelData
    {
        /// <summary>A total, not an increment; the last entry's never raises the level.</summary>
        public int XpThreshold;

        /// <summary>Reaching this level opens the next map level.</summary>
        public bool IncrementLevel;

        public LevelData(int xpThreshold, bool incrementLevel = false)
        {
            XpThreshold = xpThreshold;
            IncrementLevel = incrementLevel;
        }
    }
}

/// <summary>
/// The level's experience: raises the level whenever the total crosses thresholds, announces and
/// saves every change and opens map levels. Gain is off until the scene's limiter switches it on.
/// </summary>
[ExecutionOrder(-185)]
public sealed class XPManager : Singleton<XPManager>
{
    internal string _lastSavedLevelIndexDatabaseKey = "lastSavedXpLevelIndex";
    [RuntimeOnly] private SaveSlot<int>? _levelIndexSlot;
    internal XPLevelData? _levelData;
    [RuntimeOnly] private Action<int>? _onXpChanged;
    /// <summary>
    /// The resource actually subscribed to, kept so that OnDisable detaches from that same one even
    /// if the level table has been swapped since.
    /// </summary>
    [RuntimeOnly] private Resource? _subscribed;

    private static Action? _levelChanged;
    private static Action? _xpChanged;

    /// <summary>
    /// Static state outlives the components, so it is registered for clearing; otherwise old
    /// handlers, the level and the gain flag would carry over.
    /// </summary>
    static XPManager() => EngineStatics.RegisterReset(() =>
    {
        _levelChanged = null;
        _xpChanged = null;
        CanIncreaseXP = false;
        CurrentLevelIndex = 0;
    });

    public static XPManager? Instance => _instance;

    public static event Action LevelChanged
    {
        add => _levelChanged += value;
        remove => _levelChanged -= value;
    }

    public static event Action XpChanged
    {
        add => _xpChanged += value;
        remove => _xpChanged -= value;
    }

    public static bool CanIncreaseXP { get; set; }

    /// <summary>Writing it raises nothing and saves nothing.</summary>
    public static int CurrentLevelIndex { get; set; }

    public static int CurrentLevel => CurrentLevelIndex + 1;

    public static Resource? XpResource => _instance.IsAlive() ? _instance._levelData?.XpResource : null;

    private static int LevelCount => _instance.IsAlive() && _instance._levelData is { } data ? data.Levels.Count : 0;

    /// <summary>
    /// With no manager or an empty table the count is 0, so an index of 0 or more counts as last
    /// and CheckLevelUp stops without raising anything.
    /// </summary>
    public static bool IsLastLevel() => CurrentLevelIndex >= LevelCount - 1;

    /// <summary>A saved index past the table reads as the last entry.</summary>
    public static XPLevelData.LevelData GetCurrentLevelData() => LevelAt(CurrentLevelIndex);

    /// <summary>
    /// On the last level this returns the last entry again, because LevelAt clamps: with 3 entries,
    /// index 2 asks for 3 and gets 2.
    /// </summary>
    public static XPLevelData.LevelData GetNextLevelData() => LevelAt(CurrentLevelIndex + 1);

    private static XPLevelData.LevelData LevelAt(int index)
    {
        var levels = _instance.IsAlive() ? _instance._levelData?.Levels : null;
        // An empty table must leave here: the upper bound below would be -1, under the lower bound
        // 0, and Math.Clamp throws on that.
        if (levels is null || levels.Count == 0) return default;
        return levels[Math.Clamp(index, 0, levels.Count - 1)];
    }

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        if (_levelData?.XpResource is null) TaviLogger.LogError("XPManager on " + Name + " has no level table with an experience resource", this);
        LoadXpData();
    }

    protected override void OnEnable()
    {
        if (_instance != this || _levelData?.XpResource is not { } resource) return;
        _onXpChanged ??= HandleXpChanged;
        resource.AmountChanged += _onXpChanged;
        _subscribed = resource;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null && _onXpChanged is not null) _subscribed.AmountChanged -= _onXpChanged;
        _subscribed = null;
    }

    private SaveSlot<int> LevelIndexSlot => _levelIndexSlot ??= new SaveSlot<int>(_lastSavedLevelIndexDatabaseKey);

    /// <summary>
    /// Restores the index without raising LevelChanged for levels already reached, then lets
    /// CheckLevelUp raise it for thresholds the current total has passed beyond the saved index.
    /// With nothing saved it starts from 0.
    /// </summary>
    public void LoadXpData()
    {
        CurrentLevelIndex = LevelIndexSlot.DownloadOr(0);
        CheckLevelUp();
    }

    public void InitializeCurrentLevelIndex(int index) => CurrentLevelIndex = index;

    /// <summary>Adds experience while gain is switched on; a negative amount lowers the total, never the level.</summary>
    public static void AddXp(int amount, bool publishOnRewardEventsChannel)
    {
        // The flag gates only this entry point: a change announced by the resource still reaches
        // CheckLevelUp through HandleXpChanged.
        if (!CanIncreaseXP) return;
        var manager = _instance;
        if (!manager.IsAlive() || manager._levelData?.XpResource is not { } resource)
        {
            TaviLogger.LogError("XPManager.AddXp: the scene has no experience manager");
            return;
        }
        resource.IncreaseAmount(amount);
        if (publishOnRewardEventsChannel)
            RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(resource, amount, UI_QuestDisplay.WorldPosition));
        manager.CheckLevelUp();
        _xpChanged?.Invoke();
    }

    public void HandleXpChanged(int ignored)
    {
        CheckLevelUp();
        _xpChanged?.Invoke();
    }

    /// <summary>One level per crossed threshold; never down.</summary>
    public void CheckLevelUp()
    {
        var resource = _levelData?.XpResource;
        if (resource is null) return;
        // Loops because one grant can cross several thresholds. With thresholds 10, 30 and 60 and
        // a total of 35 at index 0, 35 passes 10 and then 30, reaching index 2; that is the last
        // entry, so 60 is not compared.
        while (!IsLastLevel())
        {
            if (resource.Amount < GetCurrentLevelData().XpThreshold) return;
            SetCurrentLevelIndex(CurrentLevelIndex + 1);
        }
    }

    public void SetCurrentLevelIndex(int index)
    {
        // Set before the event, since handlers such as XPEventsListener read CurrentLevel to learn
        // which level was reached.
        CurrentLevelIndex = index;
        _levelChanged?.Invoke();
        if (LevelAt(index).IncrementLevel) LevelManager.LevelUp();
        LevelIndexSlot.Upload(index);
    }
}

/// <summary>Switches experience gain on when the level wakes, and off for good after a number of level changes.</summary>
public sealed class XPLimiter : Component
{
    public const string SAVE_KEY = "level_limit_reached";

    internal int _levelToLimit = 1;
    [RuntimeOnly] private bool _limitReached;
    [RuntimeOnly] private int _counter;
    [RuntimeOnly] private Action? _limit;
    private static readonly SaveSlot<bool> Slot = ForestSave.Slot<bool>(SAVE_KEY);

    protected override void Awake()
    {
        _limitReached = Slot.DownloadOr(false);
        XPManager.CanIncreaseXP = !_limitReached;
        _limit = LimitXP;
        XPManager.LevelChanged += _limit;
    }

    protected override void OnDestroy()
    {
        if (_limit is not null) XPManager.LevelChanged -= _limit;
    }

    private void LimitXP()
    {
        _counter++;
        // With a limit of 3, the first two changes return here and the third shuts gain off. The
        // saved flag, not the counter, is what keeps gain off the next time Awake runs.
        if (_counter < _levelToLimit) return;
        _limitReached = true;
        XPManager.CanIncreaseXP = false;
        Slot.Upload(true);
    }
}

/// <summary>Grants experience from inspector-bound events.</summary>
public class XPIncreaserBase : Component
{
    internal int _amountToAdd;

    public virtual void IncreaseXP(int amount) => XPManager.AddXp(amount, false);

    public virtual void IncreaseXP() => XPManager.AddXp(_amountToAdd, false);
}

/// <summary>Grants experience when unlockables turn from locked to unlocked.</summary>
public sealed class XPIncreaser_Unlockable : XPIncreaserBase
{
    internal UnlockableXPAmount[] _unlockablesAmounts = Array.Empty<UnlockableXPAmount>();

    public UnlockableXPAmount[] Unlockables
    {
        get => _unlockablesAmounts;
        set => _unlockablesAmounts = value;
    }

    [Serializable]
    public sealed class UnlockableXPAmount
    {
        public UnlockableIdsDropDown Unlockable = new();

        /// <summary>Negative: the increaser's own amount.</summary>
        public int Amount = -1;
    }

    protected override void Awake()
    {
        foreach (var entry in _unlockablesAmounts)
        {
            if (entry is null) continue;
            // Copied so that the handler keeps the amount set at this moment. A negative amount
            // falls back to _amountToAdd as it stands at the unlock, while 0 grants 0 and not the
            // default.
            int amount = entry.Amount;
            // Never removed: they end with the scene's unlockable manager.
            UnlockableManager.SubscribeToUnlockEvent(entry.Unlockable.Id, () =>
            {
                if (amount < 0) IncreaseXP();
                else IncreaseXP(amount);
            });
        }
    }
}

/// <summary>Runs per-level events and unlocks when the player reaches a level.</summary>
public sealed class XPEventsListener : Component
{
    internal LevelUpEventData[] _levelUpEvents = Array.Empty<LevelUpEventData>();
    [RuntimeOnly] private Action? _onLevelChanged;

    [Serializable]
    public sealed class LevelUpEventData
    {
        /// <summary>Counted from 1.</summary>
        public int Level;
        public EngineEvent? OnLevelUp = new();
        public List<string>? Unlockables = new();
    }

    protected override void OnEnable()
    {
        _onLevelChanged ??= HandleLevelChanged;
        XPManager.LevelChanged += _onLevelChanged;
    }

    protected override void OnDisable()
    {
        if (_onLevelChanged is not null) XPManager.LevelChanged -= _onLevelChanged;
    }

    private void HandleLevelChanged()
    {
        // Read once: an event or unlock below may grant experience and raise the level again, and
        // the remaining entries must still match the level this call began with.
        int level = XPManager.CurrentLevel;
        foreach (var entry in _levelUpEvents)
        {
            // Levels match exactly, yet a jump over several levels skips none, because
            // CheckLevelUp raises LevelChanged once per step. Several entries for one level run in
            // array order.
            if (entry is null || entry.Level != level) continue;
            TaviLogger.LogMessage(string.Format(CultureInfo.InvariantCulture, "Level up event for level {0} triggered.", entry.Level));
            entry.OnLevelUp?.Invoke();
            if (entry.Unlockables is null) continue;
            foreach (string id in entry.Unlockables)
            {
                TaviLogger.LogMessage("Unlocking " + id + ".");
                UnlockableManager.UnlockObject(id);
            }
        }
    }
}
