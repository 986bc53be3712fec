using Fellwright.Engine;
using TaviGames.Ads;
using TaviGames.Services;

namespace Fellwright.Tests;

/// <summary>An ad service whose rewarded video ends as the test says, registered while it lives.</summary>
public sealed class FakeAdsService : Component, IAdsService
{
    public bool Available = true;
    public bool Rewards = true;
    public readonly List<string> Callers = new();

    public event Action? RewardedAdAvailabilityChanged;
    public event Action<string>? RewardedAdShown;
    public event Action<string>? InterstitialAdShown;

    public bool IsRewardedAdAvailable => Available;

    protected override void Awake() => ServiceLocator.Register<IAdsService>(this);

    protected override void OnDestroy() => ServiceLocator.Unregister<IAdsService>(this);

    public void SetAvailable(bool available)
    {
        Available = available;
        RewardedAdAvailabilityChanged?.Invoke();
    }

    public void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null)
    {
        Callers.Add(callerId);
        if (!Rewards)
        {
            onFail?.Invoke();
            return;
        }
        onSuccess?.Invoke();
        RewardedAdShown?.Invoke(callerId);
    }

    public void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null)
    {
        Callers.Add(callerId);
        onSuccess?.Invoke();
        InterstitialAdShown?.Invoke(callerId);
    }
}
