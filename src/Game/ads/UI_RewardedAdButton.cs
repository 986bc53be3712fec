using Fellwright.Engine;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Ads;

/// <summary>
/// A rewarded-video button: a tap asks the game's rewarded manager (the ad facade itself where a
/// scene has no manager) for a video under the button's caller id and raises
/// <see cref="OnAdSuccess"/> after a rewarded end, <see cref="OnAdFailure"/> otherwise. It is
/// interactable only while switched on and a video is available, or while the developer switch
/// grants videos without an ad.
/// </summary>
public class UI_RewardedAdButton : Component
{
    internal Button? _button;
    internal string _callerId = string.Empty;
    [RuntimeOnly] private bool _enabled = true;
    [RuntimeOnly] private IAdsService? _ads;
    [RuntimeOnly] private FellwrightRewardedsManager? _manager;
    [RuntimeOnly] private Action<bool>? _polled;
    [RuntimeOnly] private Action? _click;
    [RuntimeOnly] private Action? _refresh;
    [RuntimeOnly] private Action? _success;
    [RuntimeOnly] private Action? _failure;

    public EngineEvent OnAdSuccess = new();
    public EngineEvent OnAdFailure = new();

    public string CallerId => _callerId;

    /// <summary>The ad switch of the button, not the component's own enable flag (the name is the one menus use).</summary>
    public new bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Only the first id sticks: one set in the editor or by an earlier call stays.</summary>
    public void SetCallerId(string id)
    {
        if (string.IsNullOrEmpty(_callerId)) _callerId = id;
    }

    protected override void Awake()
    {
        _click = Click;
        _refresh = Refresh;
        _success = Succeeded;
        _failure = Failed;
        _button?.OnClick.AddListener(_click);
    }

    protected override void OnEnable()
    {
        _ads = ServiceLocator.Get<IAdsService>();
        if (_ads is not null) _ads.RewardedAdAvailabilityChanged += _refresh;
        // The manager's poll also follows its developer switch, which grants videos without an ad.
        _manager = FellwrightRewardedsManager.Instance;
        _polled ??= _ => Refresh();
        if (_manager is not null) _manager.ADAvalibilityChanged += _polled;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_ads is not null) _ads.RewardedAdAvailabilityChanged -= _refresh;
        _ads = null;
        if (_manager is not null) _manager.ADAvalibilityChanged -= _polled;
        _manager = null;
    }

    protected override void OnDestroy()
    {
        if (_click is not null) _button?.OnClick.RemoveListener(_click);
    }

    private static bool GrantedWithoutAd => FellwrightRewardedsManager.Instance is { RewardedVideosEnabled: false };

    private void Refresh()
    {
        if (_button is not null) _button.Interactable = _enabled && (GrantedWithoutAd || _ads is { IsRewardedAdAvailable: true });
    }

    public void Click()
    {
        if (!_enabled) return;
        // Through the manager: its events count the video for quests and reset input and audio around it.
        if (FellwrightRewardedsManager.Instance is { } manager)
        {
            manager.ShowRewardedVideo(string.IsNullOrEmpty(_callerId) ? "None" : _callerId, _success, _failure);
            return;
        }
        if (_ads is not { IsRewardedAdAvailable: true } ads) return;
        ads.ShowRewardedAd(_callerId, _success, _failure);
    }

    private void Succeeded() => OnAdSuccess.Invoke();

    private void Failed() => OnAdFailure.Invoke();
}
