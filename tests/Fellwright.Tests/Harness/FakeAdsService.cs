using Fellwright.Engine;
using TaviGames.Ads;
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
        Callers.Add(callerId);
        onSuccess?.Invoke();
        InterstitialAdShown?.Invoke(callerId);
    }
}
