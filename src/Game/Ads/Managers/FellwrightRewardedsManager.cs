using System.Collections;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Ads;

/// <summary>
/// The game's gateway for rewarded videos: checks readiness, announces the start, asks the ad
/// facade and announces the outcome. Its events drive the interstitial cooldown, the watched-videos
/// quest and the joystick and audio resets around every video. Switched off (a developer switch),
/// every request is granted at once without an ad.
/// </summary>
public sealed class FellwrightRewardedsManager : Singleton<FellwrightRewardedsManager>, IRewardedAdEvents
{
    public const float PollSeconds = 10f;

    internal bool _rewardedVideosEnabled = true;
    [RuntimeOnly] private readonly List<RVButtonCooldowner> _buttonCooldowners = new();
    [RuntimeOnly] private WaitForSeconds? _pollWait;

    public event Action? StartedWatching;
    public event Action? WatchedSuccessfully;
    public event Action? WatchFailed;
    public event Action<bool>? ADAvalibilityChanged;

    public static FellwrightRewardedsManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Switching polls at once, so buttons follow the switch without waiting for the next poll.</summary>
    public bool RewardedVideosEnabled
    {
        get => _rewardedVideosEnabled;
        set
        {
            _rewardedVideosEnabled = value;
            HasAd();
        }
    }

    /// <summary>The facade's readiness as of the last poll.</summary>
    public bool HasRewardedVideo { get; private set; }

    protected override void Start() => CheckAd();

    public void CheckAd() => StartRoutine(Poll());

    private IEnumerator Poll()
    {
        _pollWait ??= new WaitForSeconds(PollSeconds);
        while (true)
        {
            HasAd();
            yield return _pollWait;
        }
    }

    public void HasAd()
    {
        HasRewardedVideo = ServiceLocator.Get<IAdsService>() is { IsRewardedAdAvailable: true };
        ADAvalibilityChanged?.Invoke(HasRewardedVideo);
    }

    public void ShowRewardedVideo(string callerId, EngineEvent onSuccess, EngineEvent onFail) =>
        ShowRewardedVideo(callerId, onSuccess.Invoke, onFail.Invoke);

    public void ShowRewardedVideo(string callerId, Action? onSuccess, Action? onFail)
    {
        if (!_rewardedVideosEnabled)
        {
            onSuccess?.Invoke();
            StartedWatching?.Invoke();
            WatchedSuccessfully?.Invoke();
            return;
        }
        // The facade's own answer, not the last poll: the poll may be ten seconds old.
        var ads = ServiceLocator.Get<IAdsService>();
        if (ads is not { IsRewardedAdAvailable: true })
        {
            TaviLogger.LogMessage("RV Unavailable");
            return;
        }
        StartedWatching?.Invoke();
        ads.ShowRewardedAd(callerId, () =>
        {
            TaviLogger.LogMessage("RV Success");
            onSuccess?.Invoke();
            WatchedSuccessfully?.Invoke();
        }, () =>
        {
            onFail?.Invoke();
            WatchFailed?.Invoke();
            TaviLogger.LogMessage("RV Failed");
        });
    }

    public void RegisterButtonCooldowner(RVButtonCooldowner cooldowner)
    {
        if (!_buttonCooldowners.Contains(cooldowner)) _buttonCooldowners.Add(cooldowner);
    }

    public void UnregisterCooldowner(RVButtonCooldowner cooldowner) => _buttonCooldowners.Remove(cooldowner);

    public void GoButtonsOnCooldown()
    {
        for (int i = 0; i < _buttonCooldowners.Count; i++) _buttonCooldowners[i].GoOnCooldown();
    }
}

/// <summary>A hook through which the rewarded manager puts a group of buttons on cooldown at once.</summary>
public sealed class RVButtonCooldowner : Component
{
    public EngineEvent _cooldownEvent = new();

    protected override void Awake() => FellwrightRewardedsManager.Instance?.RegisterButtonCooldowner(this);

    protected override void OnDestroy() => FellwrightRewardedsManager.Instance?.UnregisterCooldowner(this);

    public void GoOnCooldown() => _cooldownEvent.Invoke();
}
