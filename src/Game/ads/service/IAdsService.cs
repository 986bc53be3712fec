using Fellwright.Engine;
using Norvane.Pravine.Ads;
using TaviGames.Services;

namespace TaviGames.Ads;

/// <summary>The ad facade features use for rewarded videos, found through the service locator.</summary>
public interface IAdsService : IService
{
    bool IsRewardedAdAvailable { get; }

    /// <summary>Raised when <see cref="IsRewardedAdAvailable"/> flips.</summary>
    event Action? RewardedAdAvailabilityChanged;

    /// <summary>Raised with the caller id after every rewarded completion.</summary>
    event Action<string>? RewardedAdShown;

    /// <summary>Raised with the caller id when an interstitial request is over, shown or not.</summary>
    event Action<string>? InterstitialAdShown;

    /// <summary>Calls <paramref name="onSuccess"/> after a rewarded completion, else <paramref name="onFail"/> when given.</summary>
    void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null);

    /// <summary>Asks for an interstitial; <paramref name="onSuccess"/> runs when the request is over, whatever its outcome.</summary>
    void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null);
}

/// <summary>
/// The least back-end of <see cref="IAdsService"/>: rewarded videos and interstitials handed straight
/// to the publisher's facade. Banners stay with the publisher's own pacing.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class RewardedOnlyAdsService : Component, IAdsService
{
    [RuntimeOnly] private bool _available;
    [RuntimeOnly] private bool _registered;

    public event Action? RewardedAdAvailabilityChanged;
    public event Action<string>? RewardedAdShown;
    public event Action<string>? InterstitialAdShown;

    public bool IsRewardedAdAvailable => _available;

    protected override void Awake()
    {
        ServiceLocator.Register<IAdsService>(this);
        _registered = true;
        _available = AdsHelper.RewardedVideo.IsAdReady;
    }

    protected override void OnDestroy()
    {
        if (_registered) ServiceLocator.Unregister<IAdsService>(this);
        _registered = false;
    }

    // The network reports readiness by polling only: one bool read a frame.
    protected override void Update()
    {
        bool ready = AdsHelper.RewardedVideo.IsAdReady;
        if (ready == _available) return;
        _available = ready;
        RewardedAdAvailabilityChanged?.Invoke();
    }

    public void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null)
    {
        callerId ??= string.Empty;
        AdsHelper.RewardedVideo.ShowWithExt(ERewardedPlacement.Game, ";" + callerId, rewarded =>
        {
            if (!rewarded)
            {
                onFail?.Invoke();
                return;
            }
            onSuccess?.Invoke();
            RewardedAdShown?.Invoke(callerId);
        });
    }

    public void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null)
    {
        callerId ??= string.Empty;
        // A request refused by the publisher's pacing is over too: listeners count requests.
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Unknown, () =>
        {
            onSuccess?.Invoke();
            InterstitialAdShown?.Invoke(callerId);
        });
    }
}
