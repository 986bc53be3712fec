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

/// <summary>The impression and revenue callbacks of one ad format.</summary>
public sealed class AdFormatCallbacks
{
    internal AdFormatCallbacks(AdFormat format) => Format = format;

    public AdFormat Format { get; }

    /// <summary>An ad of this format was shown (the impression): ad unit id and the ad's information.</summary>
    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    /// <summary>An impression's revenue is known: ad unit id and the ad's information with the revenue.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>The simulated network reports an impression.</summary>
    public void RaiseDisplayed(string adUnitId, AdInfo info) => Raise(OnAdDisplayedEvent, adUnitId, info, "displayed");

    /// <summary>The simulated network reports an impression's revenue.</summary>
    public void RaiseRevenuePaid(string adUnitId, AdInfo info) => Raise(OnAdRevenuePaidEvent, adUnitId, info, "revenue paid");

    internal void Clear()
    {
        OnAdDisplayedEvent = null;
        OnAdRevenuePaidEvent = null;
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
/// The ad-mediation SDK's callbacks, one set per ad format. This much stands ready for the
/// analytics layer; loading and showing ads belong with the ad stack, which raises these when
/// its simulated network shows an ad.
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
