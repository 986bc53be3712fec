using Fellwright.Engine;

namespace Fellwright.Platform.Ads;

/// <summary>A header bid's answer, handed to the mediation SDK as a local extra value.</summary>
public sealed record BidResponse(string SlotId, int Width, int Height, double PriceUsd);

/// <summary>A header bid that did not come: the record, its code and message.</summary>
public sealed record BidError(string SlotId, int Code, string Message)
{
    public override string ToString() => "BidError(" + SlotId + ")";
}

/// <summary>
/// The header-bidding SDK stand-in: started with an app id, asked for a banner or video bid per
/// slot; answers on the mediation SDK's callback thread, with a bid or "no bid" by
/// <see cref="AdMediationSdk.Simulation"/>.
/// </summary>
public static class HeaderBiddingSdk
{
    private static string _appId = "";
    private static int _requests;

    static HeaderBiddingSdk() => EngineStatics.RegisterReset(() =>
    {
        _appId = "";
        _requests = 0;
        MediationNetwork = "";
        Logging = false;
        Testing = false;
    });

    public static bool IsInitialized => _appId.Length > 0;
    public static string MediationNetwork { get; private set; } = "";
    public static bool Logging { get; private set; }
    public static bool Testing { get; private set; }

    /// <summary>Bid requests sent so far.</summary>
    public static int Requests => Volatile.Read(ref _requests);

    public static void Initialize(string appId) => _appId = appId ?? "";

    public static void SetMediationNetwork(string network) => MediationNetwork = network ?? "";

    public static void EnableLogging(bool enabled) => Logging = enabled;

    public static void EnableTesting(bool enabled) => Testing = enabled;

    /// <summary>Asks for a bid of the given size for the slot; exactly one of the two answers follows.</summary>
    public static void RequestBid(string slotId, int width, int height, Action<BidResponse> onSuccess, Action<BidError> onFailure)
    {
        Interlocked.Increment(ref _requests);
        bool fill = IsInitialized && AdMediationSdk.Simulation.FillBids;
        AdMediationSdk.Post(() =>
        {
            if (fill) onSuccess(new BidResponse(slotId, width, height, 0.01));
            else onFailure(new BidError(slotId, 204, IsInitialized ? "no bid" : "not initialized"));
        });
    }
}

/// <summary>The second bidding SDK: it is only told where the app is in the store.</summary>
public static class OpenWrapSdk
{
    static OpenWrapSdk() => EngineStatics.RegisterReset(() => StoreUrl = null);

    public static Uri? StoreUrl { get; private set; }

    public static void SetApplicationInfo(Uri storeUrl) => StoreUrl = storeUrl;
}
