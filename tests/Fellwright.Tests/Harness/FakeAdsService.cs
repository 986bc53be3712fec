using Fellwright.Engine;
using TaviGames.Monetization;
using TaviGames.Monetization.Norvane;
using TaviGames.Services;

namespace Fellwright.Tests;

/// <summary>An ad service whose rewarded video ends as the test says, registered while it lives.</summary>
public sealed class FakeAdsService : Component, IAdsService
{
    public bool Available = true;
    public bool Rewards = true;
    /// <summary>The video stays on screen until <see cref="Finish"/>, as a real one plays for a while.</summary>
    public bool Defer;
    public readonly List<string> Callers = new();
    private (string Caller, Action? Success, Action? Fail)? _playing;

    public bool Playing => _playing is not null;
    public readonly List<string> Interstitials = new();
    public int BannerShows;
    public int BannerKills;

    public event Action? RewardedAdAvailabilityChanged;
    public event Action? InterstitialAdAvailabilityChanged;
    public event Action<string>? RewardedAdShown;
    public event Action<string>? InterstitialAdShown;

    public bool IsRewardedAdAvailable => Available;

    public bool IsInterstitialAdAvailable => true;

    protected override void Awake() => ServiceLocator.Register<IAdsService>(this);

    protected override void OnDestroy() => ServiceLocator.Unregister<IAdsService>(this);

    public void SetAvailable(bool available)
    {
        Available = available;
        RewardedAdAvailabilityChanged?.Invoke();
        InterstitialAdAvailabilityChanged?.Invoke();
    }

    public void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null)
    {
        Callers.Add(callerId);
        if (Defer)
        {
            _playing = (callerId, onSuccess, onFail);
            return;
        }
        End(callerId, onSuccess, onFail);
    }

    /// <summary>The deferred video closes, watched to the end or not.</summary>
    public void Finish(bool rewarded)
    {
        var (caller, success, fail) = _playing ?? throw new InvalidOperationException("no video is playing");
        _playing = null;
        Rewards = rewarded;
        End(caller, success, fail);
    }

    private void End(string callerId, Action? onSuccess, Action? onFail)
    {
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
        Interstitials.Add(callerId);
        onSuccess?.Invoke();
        InterstitialAdShown?.Invoke(callerId);
    }

    public void LoadInterstitialAd()
    {
    }

    public void ShowBanner() => BannerShows++;

    public void KillBanner() => BannerKills++;
}

/// <summary>The level's ad set-up in small fixtures.</summary>
public static class TestAds
{
    /// <summary>The registrar over the release back-end, as a level scene has it.</summary>
    public static AdsManager AddRelease(string name = "Ads")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<NorvaneAdsService>();
        return obj.AddComponent<AdsManager>();
    }
}
