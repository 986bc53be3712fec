using Fellwright.Engine;
using Norvane.Core.AnalyticsV2;

namespace Fellwright.Content.App;

/// <summary>The analytics layer's settings and the attribution service's event tokens.</summary>
internal static class AnalyticsAssets
{
    public static void Register()
    {
        Resources.Register(AnalyticsV2Settings.ResourcePath, CreateSettings);
        Resources.Register(AdjustEventSettings.RESOURCE_PATH, CreateAdjustEvents);
        Resources.Register(AdjustEvents.ResourcePath, () => DataAsset.Create<AdjustEvents>("AdjustEvents"));
    }

    private static AnalyticsV2Settings CreateSettings()
    {
        var s = DataAsset.Create<AnalyticsV2Settings>("AnalyticsV2Settings");
        s._useLog = true;
        s._useStageAutoFunnel = true;
        // The first five levels are where players drop off; past them the funnel only adds noise.
        s._autoFunnelLastStage = 5;
        return s;
    }

    private static AdjustEventSettings CreateAdjustEvents()
    {
        var s = DataAsset.Create<AdjustEventSettings>("AdjustEventSettings");
        // Tokens are placeholders of the service's six-character form; a release build fills in its own.
        s._firstOpenEventInfos = new List<FirstOpenEventInfo?>
        {
            new() { FirstOpenStyleEnum = EFirstOpenStyle.App, EventToken = "fw0pen" },
        };
        var values = new List<SpecificValueEventInfo?>();
        // Starts and ends of the first levels, and every fifth after, show where a campaign's players stop.
        foreach (int level in new[] { 1, 2, 3, 5, 10, 15, 20 })
        {
            values.Add(new() { ValueStyleEnum = ESpecificValueStyle.Level, ActionStyleEnum = ESpecificActionStyle.Start, Value = level, EventToken = "fwls" + level.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) });
            values.Add(new() { ValueStyleEnum = ESpecificValueStyle.Level, ActionStyleEnum = ESpecificActionStyle.End, Value = level, EventToken = "fwle" + level.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) });
        }
        // Impression milestones the ad campaigns optimise for: the 1st, 5th, 10th and 20th ad of any kind.
        foreach (int count in new[] { 1, 5, 10, 20 })
            values.Add(new() { ValueStyleEnum = ESpecificValueStyle.AdImpression_All, ActionStyleEnum = ESpecificActionStyle.Allways, Value = count, EventToken = "fwia" + count.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) });
        foreach (int count in new[] { 1, 10 })
        {
            values.Add(new() { ValueStyleEnum = ESpecificValueStyle.AdImpression_Interstitial, ActionStyleEnum = ESpecificActionStyle.Allways, Value = count, EventToken = "fwii" + count.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) });
            values.Add(new() { ValueStyleEnum = ESpecificValueStyle.AdImpression_RewardedVideo, ActionStyleEnum = ESpecificActionStyle.Allways, Value = count, EventToken = "fwir" + count.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) });
        }
        s._specificValueEventInfos = values;
        return s;
    }
}
