/*
 * Turns the player's level into unlocked battle pass items, shows the ladder as rows of three item
 * widgets, and signals when something can be claimed. BattlePassManager writes the unlock flags
 * from the current level, then hands each configured set to a BattlePass_ItemSet, which passes its
 * items on to the BattlePass_Item widgets. Nothing here stores claim state: widgets and notifier
 * read the saved flags through the items. A claim press writes the flag, then raises the refresh
 * request event, through which manager and notifier catch up when they are wired to the same
 * event. Unlocking has to come before the rows are built, since they read the flags only during
 * set-up.
 */
using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Progression;

/// <summary>The battle pass menu, opened and closed through its channel.</summary>
public class UI_BattlePassPanel : UI_PanelBase;

/// <summary>
/// The battle pass menu's rows: unlocks every set the player's level has reached on each
/// experience change and refresh request, and builds one row a set when the menu opens.
/// </summary>
public sealed class BattlePassManager : Component
{
    internal BattlePass_ConfigHolderSO? _configHolder;
    internal GameEvent? _requestItemDataUpdate;
    internal BattlePass_ItemSet? _itemSetTemplate;
    internal RectTransform? _content;
    [RuntimeOnly] private readonly List<BattlePass_ItemSet> _itemSets = new();
    [RuntimeOnly] private Action? _updateData;

    /// <summary>
    /// Raised at the end of Setup, once all rows exist; a Setup that returns early for want of
    /// configuration, template or content does not raise it.
    /// </summary>
    public event Action? Initialized;

    public IReadOnlyList<BattlePass_ItemSet> ItemSets => _itemSets;

    protected override void OnEnable()
    {
        _updateData ??= UpdateData;
        XPManager.XpChanged += _updateData;
        if (_requestItemDataUpdate is not null) _requestItemDataUpdate.Raised += _updateData;
    }

    protected override void OnDisable()
    {
        // The delegate is created by the first OnEnable, so null means nothing was ever
        // subscribed.
        if (_updateData is null) return;
        XPManager.XpChanged -= _updateData;
        if (_requestItemDataUpdate is not null) _requestItemDataUpdate.Raised -= _updateData;
    }

    /// <summary>Every reached set is unlocked again on each call; sets above the level are left alone.</summary>
    public void UpdateData()
    {
        if (_configHolder?.Config is not { } config) return;
        int level = XPManager.CurrentLevel;
        for (int i = 0; i < config.ItemsList.Count; i++)
        {
            // UnlockItems takes a list position, not a level. At level 3, rungs for levels 1, 3
            // and 5 give positions 0 and 1 unlocked and leave 2 alone. Repeating is harmless
            // because unlocking only writes true again.
            if (level >= config.ItemsList[i].Level) config.UnlockItems(i);
        }
    }

    public void Setup()
    {
        // Comes before the rows because its listener UpdateData writes the unlock flags they read.
        // It reaches this manager only while the component is enabled and the event is assigned.
        PublishRequestUpdateData();
        if (_configHolder?.Config is not { } config) return;
        if (_itemSetTemplate is null || _content is null)
        {
            TaviLogger.LogError("BattlePassManager on " + Name + " has no row template or content", this);
            return;
        }
        var sets = config.ItemsList;
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            var row = Instantiate(_itemSetTemplate, _content);
            // Rows are appended to those already there, so ResetMenu has to run before a second
            // Setup or the ladder shows twice.
            _itemSets.Add(row);
            row.Setup(set.Level, set.FreeItem, set.ManagerItem, set.CeoItem);
            // With three sets only i = 2 is last; a single set is both first and last.
            row.IsLast = i == sets.Count - 1;
            row.IsFirst = i == 0;
        }
        Initialized?.Invoke();
    }

    public void ResetMenu()
    {
        foreach (var row in _itemSets)
        {
            // A row may have been destroyed elsewhere already. The whole scene object is
            // destroyed, not just the row component.
            if (row.IsAlive()) Destroy(row.SceneObject);
        }
        _itemSets.Clear();
    }

    public void PublishRequestUpdateData() => _requestItemDataUpdate?.Raise();
}

/// <summary>One rung of the ladder: its level, its three items and the progress line to the next rung.</summary>
public sealed class BattlePass_ItemSet : Component
{
    internal BattlePass_Item? _freeItem;
    internal BattlePass_Item? _mediumItem;
    internal BattlePass_Item? _ceoItem;
    internal TextLabel? _levelText;
    internal Image? _levelIcon;
    internal Image? _fillerImage;
    internal SceneObject? _fillerParent;
    internal Sprite? _lockedSprite;
    internal Sprite? _unlockedSprite;
    [RuntimeOnly] private int _level;
    [RuntimeOnly] private bool _isLast;
    [RuntimeOnly] private bool _isFirst;

    public BattlePass_Item? FreeItem => _freeItem;
    public BattlePass_Item? MediumItem => _mediumItem;
    public BattlePass_Item? CeoItem => _ceoItem;
    public int Level => _level;

    /// <summary>
    /// Judged through the widgets, not the configured set: an item whose widget is unassigned does
    /// not count.
    /// </summary>
    public bool IsUnlocked => Unlocked(_freeItem) || Unlocked(_mediumItem) || Unlocked(_ceoItem);

    /// <summary>The last row has no line to a next rung.</summary>
    public bool IsLast
    {
        get => _isLast;
        set
        {
            _isLast = value;
            _fillerParent?.SetActive(!value);
        }
    }

    public bool IsFirst
    {
        get => _isFirst;
        set => _isFirst = value;
    }

    public void Setup(int level, BattlePass_ItemSO? free, BattlePass_ItemSO? medium, BattlePass_ItemSO? ceo)
    {
        _level = level;
        _freeItem?.Setup(free);
        _mediumItem?.Setup(medium);
        _ceoItem?.Setup(ceo);
        if (_levelText is not null) _levelText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", level);
        // Has to follow the three widget set-ups, because IsUnlocked reads the items they have
        // just stored.
        if (_levelIcon is not null) _levelIcon.Sprite = IsUnlocked ? _unlockedSprite : _lockedSprite;
        FillProgressBar();
    }

    /// <summary>Full below the current level, experience over the threshold at it, as the template has it above.</summary>
    public void FillProgressBar()
    {
        if (_fillerImage is null) return;
        int current = XPManager.CurrentLevel;
        if (_level < current)
        {
            _fillerImage.FillAmount = 1f;
        }
        else if (_level == current)
        {
            float threshold = XPManager.GetCurrentLevelData().XpThreshold;
            // A missing experience resource counts as 0. With 50 experience and a threshold of 200
            // the fill is 0.25.
            float xp = XPManager.XpResource?.Amount ?? 0;
            // A table without a threshold would divide by zero: the rung reads as full.
            _fillerImage.FillAmount = threshold > 0f ? xp / threshold : 1f;
        }
    }

    private static bool Unlocked(BattlePass_Item? widget) => widget?.Item is { IsUnlocked: true };
}

/// <summary>One item's widget: its amount, frame and icon, and the locked, claimable or claimed look.</summary>
public sealed class BattlePass_Item : Component
{
    internal GameEvent? _requestItemDataUpdate;
    internal TextLabel? _name;
    internal Image? _frameImage;
    internal Image? _itemIcon;
    internal SceneObject? _claimButtonParent;
    internal SceneObject? _claimedParent;
    internal SceneObject? _blockedOverlay;
    internal Button? _claimButton;
    internal string _audioId = string.Empty;
    [RuntimeOnly] private BattlePass_ItemSO? _item;
    [RuntimeOnly] private bool _handlersAdded;

    public BattlePass_ItemSO? Item => _item;
    public Button? ClaimButton => _claimButton;
    public bool IsUnlocked => _item is { IsUnlocked: true };

    public void Setup(BattlePass_ItemSO? item)
    {
        _item = item;
        if (item is null) return;
        int amount = item.Reward is BattlePass_RewardResource resources ? resources.GetFirstResourceAmount() : -1;
        if (_name is not null) _name.Text = string.Format(CultureInfo.InvariantCulture, "{0}$", amount);
        if (_frameImage is not null) _frameImage.Sprite = item.FrameImage;
        if (_itemIcon is not null) _itemIcon.Sprite = item.RewardIcon;
        bool unlocked = item.IsUnlocked;
        bool claimed = item.IsClaimed();
        // Claiming requires an unlocked item and neither flag turns back, so exactly one look
        // applies: overlay when locked, button when unlocked and unclaimed, claimed mark
        // afterwards.
        bool claimable = unlocked && !claimed;
        _blockedOverlay?.SetActive(!unlocked);
        _claimedParent?.SetActive(claimed);
        _claimButtonParent?.SetActive(claimable);
        // Once per widget: a second set-up while claimable must not play the claim twice.
        if (!claimable || _handlersAdded || _claimButton is null) return;
        _handlersAdded = true;
        // The claim is added first because the later steps depend on its flag: the refresh lets
        // the notifier recount, and UpdateVisual swaps the button for the claimed mark. The
        // listener stays bound to this item, so a widget must keep the same item once it has been
        // claimable.
        _claimButton.OnClick.AddListener(item.Claim);
        _claimButton.OnClick.AddListener(LogEvents);
        _claimButton.OnClick.AddListener(UpdateVisual);
        _claimButton.OnClick.AddListener(PlayEffects);
    }

    public void UpdateVisual()
    {
        if (_item is not null) Setup(_item);
    }

    public void PlayEffects()
    {
        if (!string.IsNullOrEmpty(_audioId)) AudioManager.Play(_audioId);
    }

    /// <summary>
    /// Writes no log: it raises the refresh request.
    /// </summary>
    public void LogEvents() => _requestItemDataUpdate?.Raise();
}

/// <summary>The bubble that shows while some reached item waits to be claimed.</summary>
public sealed class BattlePass_ClaimNotifier : Component
{
    internal BattlePass_ConfigHolderSO? _configHolder;
    internal GameEvent? _requestItemDataUpdate;
    internal SceneObject? _bubbleParent;
    [RuntimeOnly] private Action? _check;
    [RuntimeOnly] private Action? _checkOnLevel;

    protected override void Awake()
    {
        _check = CheckClaims;
        _checkOnLevel = CheckClaimsIntPar;
        if (_requestItemDataUpdate is not null) _requestItemDataUpdate.Raised += _check;
        XPManager.LevelChanged += _checkOnLevel;
        // Items left unclaimed in an earlier session must show without waiting for an event.
        CheckClaims();
    }

    protected override void OnDestroy()
    {
        if (_requestItemDataUpdate is not null && _check is not null) _requestItemDataUpdate.Raised -= _check;
        if (_checkOnLevel is not null) XPManager.LevelChanged -= _checkOnLevel;
    }

    /// <summary>
    /// Only reads the flags, so a newly reached rung counts once BattlePassManager has unlocked it.
    /// Without a configuration the bubble is hidden.
    /// </summary>
    public void CheckClaims()
    {
        bool any = false;
        if (_configHolder?.Config is { } config)
        {
            foreach (var set in config.ItemsList)
            {
                // IsClaimable is the deciding test, as it needs one item both unlocked and
                // unclaimed: a set with its free item claimed and its manager item waiting still
                // lights the bubble.
                if (set.IsUnlocked() && set.IsClaimable())
                {
                    any = true;
                    break;
                }
            }
        }
        _bubbleParent?.SetActive(any);
    }

    private void CheckClaimsIntPar() => CheckClaims();
}
