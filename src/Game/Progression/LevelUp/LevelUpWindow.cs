using System.Collections;
using System.Globalization;
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace TaviGames.LevelUpRewards;

[Serializable]
public sealed class LevelUpItemRewardData
{
    public Sprite? Icon;
    public string Text = string.Empty;
}

[Serializable]
public sealed class LevelUpResourceRewardData
{
    public Resource? Resource;
    public int Amount;
}

/// <summary>What one level brings: items to show and resources to grant.</summary>
[Serializable]
public sealed class LevelUpRewardData
{
    public int Level;
    public LevelUpItemRewardData?[]? ItemRewards;
    public LevelUpResourceRewardData?[]? ResourceRewards;
}

/// <summary>The reward table by level.</summary>
public sealed class LevelUpRewardDataHolderSO : DataAsset
{
    internal LevelUpRewardData?[] _levelUpRewardData = Array.Empty<LevelUpRewardData?>();

    public IReadOnlyList<LevelUpRewardData?> LevelUpRewardData => _levelUpRewardData;

    public LevelUpRewardData? GetRewardData(int level)
    {
        foreach (var entry in _levelUpRewardData)
        {
            if (entry is not null && entry.Level == level) return entry;
        }
        return null;
    }
}

/// <summary>One row of the window: an icon and a text.</summary>
public sealed class UI_LevelUpWindowRewardItem : Component
{
    internal Image? _icon;
    internal TextLabel? _text;

    public void SetData(Sprite? icon, string text)
    {
        if (_icon is not null) _icon.Sprite = icon;
        if (_text is not null) _text.Text = text;
    }
}

/// <summary>
/// Opens two seconds after a level-up whose level has a table entry, lists its items and
/// resources, and grants the resources once, or twice over after a rewarded video. Levels that
/// come faster than the window is claimed wait their turn: each entry is shown and paid once.
/// </summary>
public sealed class UI_LevelUpWindow : Component
{
    public const string DOUBLE_REWARDS_CALLER_FORMAT = "Level-Up-Double-Rewards;Level-{0}";
    public const float SHOW_DELAY_SECONDS = 2f;

    internal LevelUpRewardDataHolderSO? _levelUpRewards;
    internal UI_RewardedAdButton? _doubleRewardsButton;
    internal SceneObject? _panelObject;
    internal TextLabel? _levelText;
    internal RectTransform? _itemRewardsParent;
    internal UI_LevelUpWindowRewardItem? _itemRewardTemplate;
    internal RectTransform? _resourceRewardsParent;
    internal UI_LevelUpWindowRewardItem? _resourceRewardTemplate;
    [RuntimeOnly] private LevelUpRewardData? _currentRewardData;
    [RuntimeOnly] private WaitForSeconds? _showDelay;
    [RuntimeOnly] private Action? _onLevelChanged;
    // Level changes with an entry waiting behind the one on the window, oldest first.
    [RuntimeOnly] private readonly Queue<(int Level, LevelUpRewardData Entry)> _pending = new();
    // From a change with an entry until the last of them is claimed: a delay running or the window open.
    [RuntimeOnly] private bool _busy;

    public LevelUpRewardData? CurrentRewardData => _currentRewardData;

    public int PendingCount => _pending.Count;

    protected override void Awake()
    {
        _showDelay = new WaitForSeconds(SHOW_DELAY_SECONDS);
        // The window opens by itself: a tap already under way (the quest's Claim) lands where it began.
        if (_panelObject is not null && _panelObject.GetComponent<UI_EarlierPressPassThrough>() is null)
            _panelObject.AddComponent<UI_EarlierPressPassThrough>();
    }

    protected override void OnEnable()
    {
        _onLevelChanged ??= OnLevelChanged;
        XPManager.LevelChanged += _onLevelChanged;
        // Switched off during a delay (which stops it): the levels still waiting get their showing.
        if (!_busy && (_currentRewardData is not null || _pending.Count > 0) && _panelObject is not { ActiveSelf: true })
        {
            _busy = true;
            Show();
        }
    }

    protected override void OnDisable()
    {
        if (_onLevelChanged is not null) XPManager.LevelChanged -= _onLevelChanged;
        if (_panelObject is not { ActiveSelf: true }) _busy = false;
    }

    public void OnLevelChanged()
    {
        int level = XPManager.CurrentLevel;
        var entry = _levelUpRewards?.GetRewardData(level);
        if (entry is null)
        {
            // Nothing to show; an entry on screen or waiting keeps its own level and rewards.
            if (!_busy) Present(level, null);
            return;
        }
        if (_busy)
        {
            _pending.Enqueue((level, entry));
            return;
        }
        _busy = true;
        Present(level, entry);
        Show();
    }

    /// <summary>Puts one level's text, caller id and rows on the window.</summary>
    private void Present(int level, LevelUpRewardData? entry)
    {
        if (_levelText is not null) _levelText.Text = level.ToString(CultureInfo.InvariantCulture);
        _currentRewardData = entry;
        if (_doubleRewardsButton is not null) _doubleRewardsButton.CallerId = string.Format(CultureInfo.InvariantCulture, DOUBLE_REWARDS_CALLER_FORMAT, level);
        if (entry is null) return;
        SetupItemRewards();
        SetupResourceRewards();
    }

    public void SetupItemRewards()
    {
        var items = _currentRewardData?.ItemRewards;
        if (!Prepare(_itemRewardsParent, items?.Length ?? 0) || items is null) return;
        foreach (var item in items)
        {
            if (item is null) continue;
            Row(_itemRewardTemplate, _itemRewardsParent!)?.SetData(item.Icon, item.Text);
        }
    }

    public void SetupResourceRewards()
    {
        var resources = _currentRewardData?.ResourceRewards;
        if (!Prepare(_resourceRewardsParent, resources?.Length ?? 0) || resources is null) return;
        foreach (var reward in resources)
        {
            if (reward is null) continue;
            Row(_resourceRewardTemplate, _resourceRewardsParent!)?.SetData(reward.Resource?.Icon, reward.Amount.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Hides an empty container; otherwise shows it emptied of earlier rows.</summary>
    private static bool Prepare(RectTransform? parent, int count)
    {
        if (parent is null) return false;
        if (count == 0)
        {
            parent.SceneObject.SetActive(false);
            return false;
        }
        parent.SceneObject.SetActive(true);
        foreach (var child in parent.Children.ToArray()) Destroy(child.SceneObject);
        return true;
    }

    private static UI_LevelUpWindowRewardItem? Row(UI_LevelUpWindowRewardItem? template, RectTransform parent)
    {
        if (template is null)
        {
            TaviLogger.LogError("UI_LevelUpWindow has no row template for " + parent.SceneObject.Name);
            return null;
        }
        return Instantiate(template, parent);
    }

    public void Show() => StartRoutine(ShowDelayed());

    private IEnumerator ShowDelayed()
    {
        yield return _showDelay;
        if (_currentRewardData is null && _pending.TryDequeue(out var next)) Present(next.Level, next.Entry);
        _panelObject?.SetActive(true);
    }

    public void ClaimRewards()
    {
        ClaimRewards(false);
        Close();
    }

    public void ClaimDoubleRewards()
    {
        ClaimRewards(true);
        Close();
    }

    public void ClaimRewards(bool isDouble)
    {
        var rewards = _currentRewardData?.ResourceRewards;
        if (rewards is null || rewards.Length == 0) return;
        int times = isDouble ? 2 : 1;
        foreach (var reward in rewards)
        {
            if (reward?.Resource is { } resource) resource.IncreaseAmount((long)reward.Amount * times);
        }
    }

    /// <summary>Hides the window; what it showed is done with, and the next waiting level follows after the delay.</summary>
    public void Close()
    {
        bool wasOpen = _panelObject is null || _panelObject.ActiveSelf;
        _panelObject?.SetActive(false);
        // A claim while the next level's delay runs must not start a second delay.
        if (!wasOpen) return;
        _currentRewardData = null;
        if (_pending.Count == 0)
        {
            _busy = false;
            return;
        }
        Show();
    }
}
