/*
 * Shows the active daily quests as rows with a countdown to the next set, and passes claim clicks
 * to DailyQuestsManager. The panel collects the rows found under one parent and fills them in
 * child order when the manager's events bring a new set or a changed record. Rows do not listen to
 * the manager themselves: the panel finds the row by quest id and hands it the record. Awake has
 * to run before OnEnable, because it creates the handlers subscribed there.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Progression;

/// <summary>The day's quests with their progress and claims, and the time to the next set. It starts the manager.</summary>
public sealed class UI_DailyQuestsPanel : UI_PanelBase
{
    public const string DEFAULT_TIMER_TEMPLATE = "新任务刷新{0}时{1}分";

    internal Transform? _dailyQuestBoxesParent;
    internal string _timerTextTemplate = DEFAULT_TIMER_TEMPLATE;
    internal TextLabel? _resetTimerText;
    /// <summary>
    /// Kept in the order of the parent's children; QuestsSelected pairs row i with record i.
    /// </summary>
    [RuntimeOnly] private readonly List<UI_DailyQuestDisplayBox> _dailyQuestsBoxesList = new();
    [RuntimeOnly] private Action<List<DailyQuestData>>? _onSelected;
    [RuntimeOnly] private Action<DailyQuestData>? _onUpdated;
    [RuntimeOnly] private Action? _onMinute;
    /// <summary>
    /// True while _onMinute is attached, so opening twice adds one handler, and closing followed by
    /// disabling removes it once.
    /// </summary>
    [RuntimeOnly] private bool _timerSubscribed;

    public IReadOnlyList<UI_DailyQuestDisplayBox> Boxes => _dailyQuestsBoxesList;

    protected override void Awake()
    {
        _onSelected = QuestsSelected;
        _onUpdated = QuestDataUpdated;
        _onMinute = UpdateTimerDisplay;
        Initialize();
    }

    public void Initialize()
    {
        // Emptied first, so a repeated call rebuilds the list instead of holding each row twice.
        _dailyQuestsBoxesList.Clear();
        if (_dailyQuestBoxesParent is null) return;
        foreach (var child in _dailyQuestBoxesParent.Children)
        {
            if (child.SceneObject.GetComponent<UI_DailyQuestDisplayBox>() is not { } box) continue;
            box.Initialize(this);
            _dailyQuestsBoxesList.Add(box);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Drawn from the manager's present list, since changes raised while the panel was disabled
        // were not heard. Without a manager the null list leaves the rows as they are.
        QuestsSelected(DailyQuestsManager.Instance.IsAlive() ? DailyQuestsManager.Instance.ActiveQuestsDataList : null);
        DailyQuestsManager.QuestsSelected += _onSelected;
        DailyQuestsManager.QuestDataUpdated += _onUpdated;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DailyQuestsManager.QuestsSelected -= _onSelected;
        DailyQuestsManager.QuestDataUpdated -= _onUpdated;
        UnsubscribeTimer();
    }

    protected override void Start()
    {
        if (DailyQuestsManager.Instance.IsAlive()) DailyQuestsManager.Instance.Initialize();
        else TaviLogger.LogError("UI_DailyQuestsPanel: no daily quests manager in the scene; the panel stays empty", this);
    }

    /// <summary>One row a record; rows left over hide, so a short set shows no stale rows.</summary>
    public void QuestsSelected(List<DailyQuestData>? list)
    {
        if (list is null) return;
        for (int i = 0; i < _dailyQuestsBoxesList.Count; i++)
        {
            var box = _dailyQuestsBoxesList[i];
            // With three rows and two records, rows 0 and 1 are filled and row 2 is hidden; with
            // four records the last one has no row. An empty list hides every row.
            bool shown = i < list.Count;
            box.SceneObject.SetActive(shown);
            if (shown) box.SetUpDisplay(list[i]);
        }
    }

    public void QuestDataUpdated(DailyQuestData? data)
    {
        if (data is null) return;
        foreach (var box in _dailyQuestsBoxesList)
        {
            // The row stored this id in its last SetUpDisplay. Only the first match is refreshed,
            // and a record without a row is ignored.
            if (!string.Equals(box.QuestId, data.Id, StringComparison.Ordinal)) continue;
            box.UpdateStatus(data);
            return;
        }
    }

    public void UpdateTimerDisplay()
    {
        if (!DailyQuestsManager.Instance.IsAlive() || !DailyQuestsManager.Instance.DataIsValid || _resetTimerText is null) return;
        double minutes = DailyQuestsManager.Instance.TotalMinutesLeft;
        // 135.7 minutes gives 2 hours and 15 minutes, as both parts drop their fraction. Hours do
        // not roll over into days: 1500 minutes shows 25 hours.
        int hours = (int)Math.Truncate(minutes / 60d);
        int rest = (int)Math.Truncate(minutes % 60d);
        _resetTimerText.Text = string.Format(CultureInfo.InvariantCulture, _timerTextTemplate, hours, rest);
    }

    public override void OnOpenPanel()
    {
        base.OnOpenPanel();
        // Refreshed at once, or the label would keep its old text until the next minute passes.
        UpdateTimerDisplay();
        if (_timerSubscribed) return;
        PlayTimeCounter.MinutePassed += _onMinute;
        _timerSubscribed = true;
    }

    public override void OnClosePanel()
    {
        base.OnClosePanel();
        UnsubscribeTimer();
    }

    private void UnsubscribeTimer()
    {
        if (!_timerSubscribed) return;
        PlayTimeCounter.MinutePassed -= _onMinute;
        _timerSubscribed = false;
    }
}

/// <summary>One quest's row: description, reward, progress bar and the claim button.</summary>
public sealed class UI_DailyQuestDisplayBox : Component
{
    public const string CLAIM_TEXT = "获得";
    public const string CLAIMED_TEXT = "已获得";
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    internal Image? _rewardBackgroundImage;
    internal TextLabel? _infoText;
    internal Image? _rewardIcon;
    internal TextLabel? _rewardAmountText;
    internal TextLabel? _claimText;
    internal Image? _progressFiller;
    internal TextLabel? _progressText;
    internal Button? _claimButton;
    internal SceneObject? _checkmarkBox;
    internal Sprite? _rewardBackgroundIncomplete;
    internal Sprite? _rewardBackgroundComplete;
    /// <summary>
    /// Null when the lookup finds no quest for the id; the row then shows an empty description and
    /// an amount of 0.
    /// </summary>
    [RuntimeOnly] private DailyQuestBase? _quest;
    [RuntimeOnly] private UI_DailyQuestsPanel? _ownerPanel;
    [RuntimeOnly] private string _questId = string.Empty;
    [RuntimeOnly] private Action? _onClick;

    public string QuestId => _questId;

    public DailyQuestBase? Quest => _quest;

    protected override void Awake()
    {
        _onClick = OnClickClaim;
        _claimButton?.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null) _claimButton?.OnClick.RemoveListener(_onClick);
    }

    public void Initialize(UI_DailyQuestsPanel ownerPanel) => _ownerPanel = ownerPanel;

    public void SetUpDisplay(DailyQuestData data)
    {
        _questId = data.Id;
        _quest = DailyQuestsManager.GetQuest(_questId);
        if (_infoText is not null) _infoText.Text = _quest?.QuestDescription ?? string.Empty;
        UpdateStatus(data);
    }

    public void UpdateStatus(DailyQuestData data)
    {
        // Progress past the limit counts as finished too. An unfinished, unclaimed quest hides the
        // button, a finished unclaimed one shows it clickable, and a claimed one shows it disabled
        // with the checkmark.
        bool done = data.CurrentProgress >= data.ProgressLimit;
        bool claimable = done && !data.IsClaimed;
        var reward = _quest?.RewardData;
        if (_rewardIcon is not null) _rewardIcon.Sprite = reward?.Resource?.Icon;
        if (_rewardAmountText is not null) _rewardAmountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", reward?.Amount ?? 0);
        if (_claimText is not null) _claimText.Text = data.IsClaimed ? CLAIMED_TEXT : CLAIM_TEXT;
        var tint = done && data.IsClaimed ? Grey : Color.White;
        if (_rewardAmountText is not null) _rewardAmountText.Color = tint;
        if (_claimText is not null) _claimText.Color = tint;
        // The cast comes before the division, so whole numbers keep their fraction: 3 of 4 fills
        // 0.75. A limit of zero or less shows a full bar and avoids the division.
        if (_progressFiller is not null) _progressFiller.FillAmount = data.ProgressLimit > 0 ? (float)data.CurrentProgress / data.ProgressLimit : 1f;
        if (_progressText is not null) _progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.CurrentProgress, data.ProgressLimit);
        if (_claimButton is not null)
        {
            _claimButton.SceneObject.SetActive(claimable || data.IsClaimed);
            _claimButton.Interactable = claimable;
        }
        _checkmarkBox?.SetActive(data.IsClaimed);
        // The complete background marks a reward waiting to be claimed, so a claimed row goes back
        // to the incomplete one.
        if (_rewardBackgroundImage is not null) _rewardBackgroundImage.Sprite = claimable ? _rewardBackgroundComplete : _rewardBackgroundIncomplete;
    }

    /// <summary>Pays only what the manager accepts as a first claim of a finished quest.</summary>
    public void OnClickClaim()
    {
        // The manager is asked before the quest pays, and null means it refused. The row is not
        // redrawn here; that happens when a record reaches UpdateStatus.
        if (!DailyQuestsManager.Instance.IsAlive() || DailyQuestsManager.Instance.ClaimReward(_questId) is null) return;
        var position = _claimButton is not null ? _claimButton.Transform.Position : Transform.Position;
        _quest?.ClaimReward(position);
    }
}
