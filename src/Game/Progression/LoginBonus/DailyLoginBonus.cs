using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;
using TaviGames.InGameRewards;

namespace Fellwright.Progression;

/// <summary>One day's login reward.</summary>
public class DailyLoginBonusSO : DataAsset
{
    internal Sprite? Icon;
    internal Resource? Resource;
    internal int Amount;

    public Sprite? RewardIcon => Icon;
    public Resource? RewardResource => Resource;
    public int RewardAmount => Amount;

    public void ReceiveReward()
    {
        if (Resource is null)
        {
            TaviLogger.LogError("DailyLoginBonusSO " + Name + " has no resource; the day pays nothing", this);
            return;
        }
        Resource.IncreaseAmount(Amount);
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(Resource, Amount, UI_QuestDisplay.WorldPosition));
    }
}

/// <summary>
/// A row of day boxes that opens by itself on the first level start a day after its last showing;
/// the day's reward is taken with its box's button or on closing the panel.
/// </summary>
public sealed class UI_DailyLoginBonusPanel : UI_PanelBase
{
    public const int SECONDS_BEFORE_NEW_DAY = 86400;
    public const string DEFAULT_SAVE_KEY = "daily-login-bonus-data";

    /// <summary>The saved state, in the level's own database.</summary>
    public sealed class DailyLoginBonusSaveData
    {
        public int DayNumber { get; set; } = 1;
        public DateTime LastSavedTime { get; set; } = DailyClock.Now;

        /// <summary>The day shown whose reward is not granted yet (0: none), so a quit between the two never loses it.</summary>
        public int UnclaimedDay { get; set; }
    }

    internal List<DailyLoginBonusSO?> _rewardsByDaysList = new();
    internal Transform? _dailyBoxesParent;
    internal string _dataSaveKey = DEFAULT_SAVE_KEY;
    [RuntimeOnly] private readonly List<UI_DayBox> _dayBoxesList = new();
    [RuntimeOnly] private bool _initialized;
    [RuntimeOnly] private DailyLoginBonusSaveData _data = new();
    [RuntimeOnly] private Action? _upload;
    [RuntimeOnly] private SaveSlot<DailyLoginBonusSaveData>? _slot;

    private SaveSlot<DailyLoginBonusSaveData> Slot => _slot ??= new SaveSlot<DailyLoginBonusSaveData>(_dataSaveKey);

    public DailyLoginBonusSaveData Data => _data;

    public IReadOnlyList<UI_DayBox> DayBoxes => _dayBoxesList;

    protected override void OnEnable()
    {
        base.OnEnable();
        _upload ??= UploadData;
        SaveManager.OnUpload += _upload;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_upload is not null) SaveManager.OnUpload -= _upload;
    }

    protected override void Start() => CheckPanelOnOpen();

    public void CheckPanelOnOpen()
    {
        DownloadData();
        GrantUnclaimedDay();
        if (IsNewDay()) _openCloseEvent?.RaiseOnOpen();
    }

    public void DownloadData()
    {
        _data = new DailyLoginBonusSaveData();
        if (Slot.TryDownload(out var saved) && saved is not null) _data = saved;
        // A last showing in the future (the clock was ahead and was put right) would hold every new
        // day back until real time caught up: the wait starts over now, and nothing is paid for it.
        var now = DailyClock.Now;
        if (_data.LastSavedTime <= now) return;
        TaviLogger.LogWarning("Daily login bonus: the last showing lies in the future (" + _data.LastSavedTime.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + "); the clock was moved back, so the next day is counted from now");
        _data.LastSavedTime = now;
        UploadData();
    }

    public bool IsNewDay() => (DailyClock.Now - _data.LastSavedTime).TotalSeconds >= SECONDS_BEFORE_NEW_DAY;

    public override void OnOpenPanel()
    {
        base.OnOpenPanel();
        if (!_initialized) Initialize();
    }

    /// <summary>
    /// Sets the boxes up once a scene. Only a new day activates its box and moves the day on:
    /// opened by hand within the day, the row shows but pays nothing.
    /// </summary>
    public void Initialize()
    {
        _initialized = true;
        bool newDay = IsNewDay();
        _dayBoxesList.Clear();
        if (_dailyBoxesParent is not null)
        {
            int day = 0;
            foreach (var child in _dailyBoxesParent.Children)
            {
                day++;
                if (child.SceneObject.GetComponent<UI_DayBox>() is not { } box) continue;
                var reward = day - 1 < _rewardsByDaysList.Count ? _rewardsByDaysList[day - 1] : null;
                box.SetPanel(this);
                box.SetUpBox(reward, newDay && day == _data.DayNumber, day);
                _dayBoxesList.Add(box);
            }
        }
        if (newDay) UpdateData();
    }

    public void UpdateData()
    {
        bool hasDay = _data.DayNumber >= 1 && _data.DayNumber <= _rewardsByDaysList.Count;
        _data.UnclaimedDay = hasDay ? _data.DayNumber : 0;
        _data.DayNumber = _data.DayNumber < _rewardsByDaysList.Count ? _data.DayNumber + 1 : 1;
        _data.LastSavedTime = DailyClock.Now;
        UploadData();
    }

    public override void OnClosePanel()
    {
        AutoClaim();
        base.OnClosePanel();
    }

    public void AutoClaim()
    {
        foreach (var box in _dayBoxesList)
        {
            if (box.IsActive) box.GrantReward();
        }
    }

    /// <summary>A box paid its day: nothing is owed any more.</summary>
    internal void OnRewardGranted()
    {
        if (_data.UnclaimedDay == 0) return;
        _data.UnclaimedDay = 0;
        UploadData();
    }

    public void UploadData() => Slot.Upload(_data);

    private void GrantUnclaimedDay()
    {
        int day = _data.UnclaimedDay;
        if (day == 0) return;
        if (day < 0) TaviLogger.LogError("Daily login bonus: the saved owed day " + day + " is not a day; nothing is paid for it");
        else if (day <= _rewardsByDaysList.Count && _rewardsByDaysList[day - 1] is { } reward)
        {
            TaviLogger.LogMessage("Daily login bonus: day " + day + " was shown but not taken before the game closed; it is granted now");
            reward.ReceiveReward();
        }
        _data.UnclaimedDay = 0;
        UploadData();
    }
}

/// <summary>One day of the login row: its reward hidden until the day is due, and the button that takes it.</summary>
public sealed class UI_DayBox : Component
{
    public const string DAY_FORMAT = "DAY {0}";
    public const string ACTIVE_DAY_TEXT = "获得";
    public const string HIDDEN_AMOUNT_TEXT = "???";

    internal Button? _rewardGetButton;
    internal TextLabel? _dayText;
    internal Image? _rewardIcon;
    internal TextLabel? _rewardAmountText;
    internal Image? _backgroundImage;
    internal Image? _buttonBackgroundImage;
    internal SceneObject? _blockedMask;
    internal Sprite? _claimedBackground;
    internal Sprite? _unclaimedBackground;
    internal Sprite? _claimedButtonBackground;
    internal Sprite? _unclaimedButtonBackground;
    internal Color _claimRewardAmountColor = Color.White;
    internal Color _unclaimedRewardAmountColor = Color.White;
    internal OpenCloseEventSO? _dailyLoginBonusOpenCloseEvent;
    [RuntimeOnly] private UI_DailyLoginBonusPanel? _panel;
    [RuntimeOnly] private DailyLoginBonusSO? _rewardInfo;
    [RuntimeOnly] private bool _isActive;
    [RuntimeOnly] private int _dayNumber;
    [RuntimeOnly] private Action? _onClick;

    public DailyLoginBonusSO? RewardInfo => _rewardInfo;

    public bool IsActive => _isActive;

    protected override void Awake()
    {
        _onClick = OnClickGetReward;
        _rewardGetButton?.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null) _rewardGetButton?.OnClick.RemoveListener(_onClick);
    }

    internal void SetPanel(UI_DailyLoginBonusPanel panel) => _panel = panel;

    public void SetUpBox(DailyLoginBonusSO? rewardInfo, bool activate, int dayNumber)
    {
        _rewardInfo = rewardInfo;
        _isActive = activate;
        _dayNumber = dayNumber;
        _blockedMask?.SetActive(!activate);
        if (_rewardAmountText is not null)
        {
            _rewardAmountText.Color = activate ? _claimRewardAmountColor : _unclaimedRewardAmountColor;
            _rewardAmountText.Text = activate ? string.Format(CultureInfo.InvariantCulture, "{0}", rewardInfo?.RewardAmount ?? 0) : HIDDEN_AMOUNT_TEXT;
        }
        if (_backgroundImage is not null) _backgroundImage.Sprite = activate ? _claimedBackground : _unclaimedBackground;
        if (_buttonBackgroundImage is not null) _buttonBackgroundImage.Sprite = activate ? _claimedButtonBackground : _unclaimedButtonBackground;
        if (_rewardIcon is not null) _rewardIcon.Sprite = rewardInfo?.RewardIcon;
        if (_rewardGetButton is not null) _rewardGetButton.Interactable = activate;
        if (_dayText is not null) _dayText.Text = activate ? ACTIVE_DAY_TEXT : string.Format(CultureInfo.InvariantCulture, DAY_FORMAT, dayNumber);
    }

    public void OnClickGetReward()
    {
        if (!_isActive) return;
        GrantReward();
        _dailyLoginBonusOpenCloseEvent?.RaiseOnClose();
    }

    internal void GrantReward()
    {
        if (!_isActive) return;
        // A taken day looks like every other day again, so reopening the row shows nothing left to take.
        SetUpBox(_rewardInfo, false, _dayNumber);
        _rewardInfo?.ReceiveReward();
        _panel?.OnRewardGranted();
    }
}
