using Fellwright.Engine;

namespace Fellwright.Platform.Ads;

/// <summary>The ad formats the mediation SDK serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
    MRec,
}

/// <summary>What the mediation SDK tells about one shown ad: who served it and what it earned (US dollars).</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    AdFormat Format,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    double Revenue,
    string? WaterfallName = null);

/// <summary>Why the SDK could not load or show an ad: its error code and message.</summary>
public sealed record AdErrorInfo(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;
    public const int NetworkTimeout = -1001;

    /// <summary>The code's name, as the SDK's error enum would print it.</summary>
    public string CodeName => Code switch
    {
        NoFill => "NoFill",
        NotReady => "AdNotReady",
        AlreadyShowing => "FullscreenAdAlreadyShowing",
        NetworkTimeout => "NetworkTimeout",
        _ => "Unspecified",
    };
}

/// <summary>The reward a rewarded ad grants: its label and amount.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The callbacks of one ad format: load, show, close, click, reward, revenue, expand and collapse.</summary>
public sealed class AdFormatCallbacks
{
    internal AdFormatCallbacks(AdFormat format) => Format = format;

    public AdFormat Format { get; }

    /// <summary>An ad of this format was shown (the impression): ad unit id and the ad's information.</summary>
    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    /// <summary>An impression's revenue is known: ad unit id and the ad's information with the revenue.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, AdInfo>? OnAdLoadedEvent;

    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, AdInfo>? OnAdHiddenEvent;

    public event Action<string, AdInfo>? OnAdClickedEvent;

    /// <summary>Rewarded ads only: the user watched long enough for the reward.</summary>
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    /// <summary>Banners and MRECs: the ad opened a full-screen view, or closed it again.</summary>
    public event Action<string, AdInfo>? OnAdExpandedEvent;

    public event Action<string, AdInfo>? OnAdCollapsedEvent;

    internal void RaiseLoaded(string adUnitId, AdInfo info) => Raise(OnAdLoadedEvent, adUnitId, info, "loaded");

    internal void RaiseHidden(string adUnitId, AdInfo info) => Raise(OnAdHiddenEvent, adUnitId, info, "hidden");

    internal void RaiseClicked(string adUnitId, AdInfo info) => Raise(OnAdClickedEvent, adUnitId, info, "clicked");

    internal void RaiseExpanded(string adUnitId, AdInfo info) => Raise(OnAdExpandedEvent, adUnitId, info, "expanded");

    internal void RaiseCollapsed(string adUnitId, AdInfo info) => Raise(OnAdCollapsedEvent, adUnitId, info, "collapsed");

    internal void RaiseLoadFailed(string adUnitId, AdErrorInfo error)
    {
        var handlers = OnAdLoadFailedEvent;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Guard(() => ((Action<string, AdErrorInfo>)handler)(adUnitId, error), "load failed");
    }

    internal void RaiseDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        var handlers = OnAdDisplayFailedEvent;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Guard(() => ((Action<string, AdErrorInfo, AdInfo>)handler)(adUnitId, error, info), "display failed");
    }

    internal void RaiseReward(string adUnitId, AdReward reward, AdInfo info)
    {
        var handlers = OnAdReceivedRewardEvent;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Guard(() => ((Action<string, AdReward, AdInfo>)handler)(adUnitId, reward, info), "reward");
    }

    private void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error("[AdMediation] a " + Format + " " + what + " listener failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The simulated network reports an impression.</summary>
    public void RaiseDisplayed(string adUnitId, AdInfo info) => Raise(OnAdDisplayedEvent, adUnitId, info, "displayed");

    /// <summary>The simulated network reports an impression's revenue.</summary>
    public void RaiseRevenuePaid(string adUnitId, AdInfo info) => Raise(OnAdRevenuePaidEvent, adUnitId, info, "revenue paid");

    internal void Clear()
    {
        OnAdDisplayedEvent = null;
        OnAdRevenuePaidEvent = null;
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdHiddenEvent = null;
        OnAdClickedEvent = null;
        OnAdReceivedRewardEvent = null;
        OnAdExpandedEvent = null;
        OnAdCollapsedEvent = null;
    }

    // As the SDK calls its listeners: each on its own, so one broken listener cannot hide an impression from the others.
    private void Raise(Action<string, AdInfo>? handlers, string adUnitId, AdInfo info, string what)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, AdInfo>)handler)(adUnitId ?? "", info);
            }
            catch (Exception e)
            {
                Log.Error("[AdMediation] a " + Format + " " + what + " listener failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>
/// The ad-mediation SDK's callbacks, one set per ad format. <see cref="AdMediationSdk"/> raises
/// them on its own callback thread, as the phone SDK does; listeners hand what they need to the
/// main thread themselves.
/// </summary>
public static class AdMediationCallbacks
{
    public static readonly AdFormatCallbacks Interstitial = new(AdFormat.Interstitial);
    public static readonly AdFormatCallbacks Rewarded = new(AdFormat.Rewarded);
    public static readonly AdFormatCallbacks Banner = new(AdFormat.Banner);
    public static readonly AdFormatCallbacks MRec = new(AdFormat.MRec);

    static AdMediationCallbacks() => EngineStatics.RegisterReset(() =>
    {
        foreach (var callbacks in All) callbacks.Clear();
    });

    public static IReadOnlyList<AdFormatCallbacks> All { get; } = new[] { Interstitial, Rewarded, Banner, MRec };

    public static AdFormatCallbacks For(AdFormat format) => All[(int)format];
}
