using System.Globalization;
using Fellwright.Engine;
using SaveSystem;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Ads;

/// <summary>
/// A rewarded-video button: a tap optionally starts its cooldown, then asks the game's rewarded
/// manager (the ad facade itself where a scene has no manager) for a video under the button's
/// caller id and raises <see cref="OnAdSuccess"/> after a rewarded end, <see cref="OnAdFailure"/>
/// otherwise. With rewarded videos switched off in the manager the tap grants at once. Its
/// cooldown is saved per caller id in the level's database, with the time of saving, so the time
/// away counts down.
/// </summary>
public class UI_RewardedAdButton : Component
{
    public const string INTERVAL_SAVEKEY = "interval_{0}";
    public const string COOLDOWN_SAVEKEY = "cooldown_{0}";

    internal Button? _button;
    internal string _callerId = string.Empty;
    internal bool _hasCooldown;
    /// <summary>Length, saving and looks of the cooldown; its keys follow the caller id.</summary>
    public RVCooldown _cooldown = new() { _recordsTime = true };
    [RuntimeOnly] private bool _enabled = true;
    [RuntimeOnly] private IAdsService? _ads;
    [RuntimeOnly] private FellwrightRewardedsManager? _manager;
    [RuntimeOnly] private Action<bool>? _polled;
    [RuntimeOnly] private Action? _click;
    [RuntimeOnly] private Action? _refresh;
    [RuntimeOnly] private Action? _success;
    [RuntimeOnly] private Action? _failure;
    [RuntimeOnly] private Action? _save;

    public EngineEvent OnAdSuccess = new();
    public EngineEvent OnAdFailure = new();

    /// <summary>
    /// The id of the next request and of the saved cooldown. Setting it saves the old id's
    /// cooldown and takes up the new one's, so each offer keeps a cooldown of its own.
    /// </summary>
    public string CallerId
    {
        get => _callerId;
        set
        {
            value ??= string.Empty;
            if (value == _callerId) return;
            if (SceneObject.ActiveInHierarchy && _cooldown._canSaveInterval) SaveState();
            _callerId = value;
            _cooldown.OnCooldown = false;
            _cooldown.Timer = Math.Max(_cooldown._intervalDuration, 0f);
            if (SceneObject.ActiveInHierarchy && _cooldown._canSaveInterval) RestoreState();
            else SetCooldownObjects(false);
        }
    }

    /// <summary>The ad switch of the button, not the component's own enable flag (the name is the one menus use).</summary>
    public new bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            RefreshState();
        }
    }

    public float Timer { get => _cooldown.Timer; set => _cooldown.Timer = Math.Max(value, 0f); }

    public bool OnCooldown => _cooldown.OnCooldown;

    public IAdsService? AdsService => ServiceLocator.Get<IAdsService>();

    /// <summary>Only the first id sticks: one set in the editor or by an earlier call stays. Callers that change offers set <see cref="CallerId"/>.</summary>
    public void SetCallerId(string id)
    {
        if (string.IsNullOrEmpty(_callerId)) CallerId = id;
    }

    protected override void Awake()
    {
        _click = ShowRewardedAd;
        _refresh = RefreshState;
        _success = OnSuccess;
        _failure = OnFailure;
        _save = SaveState;
        _button?.OnClick.AddListener(_click);
        if (_cooldown._canSaveInterval) SaveManager.OnUpload += _save;
        _cooldown.Timer = Math.Max(_cooldown._intervalDuration, 0f);
    }

    protected override void OnEnable()
    {
        _ads = ServiceLocator.Get<IAdsService>();
        if (_ads is not null) _ads.RewardedAdAvailabilityChanged += _refresh;
        // The manager's poll also follows its developer switch, which grants videos without an ad.
        _manager = FellwrightRewardedsManager.Instance;
        _polled ??= _ => RefreshState();
        if (_manager is not null) _manager.ADAvalibilityChanged += _polled;
        if (_cooldown._canSaveInterval) RestoreState();
        RefreshState();
    }

    protected override void OnDisable()
    {
        if (_ads is not null) _ads.RewardedAdAvailabilityChanged -= _refresh;
        _ads = null;
        if (_manager is not null) _manager.ADAvalibilityChanged -= _polled;
        _manager = null;
        if (_cooldown._canSaveInterval) SaveState();
    }

    protected override void OnDestroy()
    {
        if (_click is not null) _button?.OnClick.RemoveListener(_click);
        if (_save is not null && _cooldown._canSaveInterval) SaveManager.OnUpload -= _save;
    }

    protected override void Update()
    {
        if (_cooldown.Tick(Time.DeltaTime)) SetCooldownObjects(false);
    }

    private static bool GrantedWithoutAd => FellwrightRewardedsManager.Instance is { RewardedVideosEnabled: false };

    public void RefreshState()
    {
        if (_button is not null) _button.Interactable = _enabled && (GrantedWithoutAd || _ads is { IsRewardedAdAvailable: true });
    }

    /// <summary>The click. The cooldown starts before the video and runs whatever its outcome.</summary>
    public void ShowRewardedAd()
    {
        if (!_enabled) return;
        if (_hasCooldown)
        {
            if (_cooldown.OnCooldown) return;
            GoOnCooldown();
        }
        // Through the manager: its events count the video for quests and reset input and audio around it.
        if (FellwrightRewardedsManager.Instance is { } manager)
        {
            manager.ShowRewardedVideo(string.IsNullOrEmpty(_callerId) ? "None" : _callerId, _success, _failure);
            return;
        }
        if (_ads is not { IsRewardedAdAvailable: true } ads) return;
        ads.ShowRewardedAd(_callerId, _success, _failure);
    }

    /// <summary>Kept for the callers written before the cooldown.</summary>
    public void Click() => ShowRewardedAd();

    public void GoOnCooldown()
    {
        _cooldown.OnCooldown = true;
        _cooldown.Timer = Math.Max(_cooldown._intervalDuration, 0f);
        SetCooldownObjects(true);
    }

    public void SetCooldownObjects(bool isOnCooldown)
    {
        _cooldown.OnCooldown = isOnCooldown;
        _cooldown.ShowLooks();
    }

    public void RestoreState()
    {
        if (string.IsNullOrEmpty(_callerId)) return;
        Keys();
        _cooldown.Restore();
        _cooldown.ShowLooks();
    }

    public void SaveState()
    {
        if (!_cooldown._canSaveInterval || string.IsNullOrEmpty(_callerId)) return;
        Keys();
        _cooldown.Save();
    }

    // Made again only for a new caller id: the same keys every save keep the cooldown's save slots.
    [RuntimeOnly] private string? _keysFor;

    private void Keys()
    {
        if (ReferenceEquals(_keysFor, _callerId) && _cooldown._intervalSaveKey.Length > 0) return;
        _keysFor = _callerId;
        _cooldown._intervalSaveKey = string.Format(CultureInfo.InvariantCulture, INTERVAL_SAVEKEY, _callerId);
        _cooldown._cooldownSaveKey = string.Format(CultureInfo.InvariantCulture, COOLDOWN_SAVEKEY, _callerId);
    }

    public void OnSuccess() => OnAdSuccess.Invoke();

    public void OnFailure() => OnAdFailure.Invoke();
}
