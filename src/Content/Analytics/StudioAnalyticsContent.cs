using Fellwright.Analytics;
using Fellwright.Analytics.EventInvokers;
using Fellwright.Engine;

namespace Fellwright.Content.Analytics;

/// <summary>A level's studio analytics: its play-time record, the design-event logger and every invoker.</summary>
public static class StudioAnalyticsContent
{
    /// <param name="linearUnlockables">The level's unlockables in the order its lessons lead the player through them.</param>
    public static void Build(string[] linearUnlockables)
    {
        // Its own object: a second data center removes its whole object, and must not take the invokers with it.
        new SceneObject("Analytics Data Center").AddComponent<AnalyticsDataCenter>();

        var root = new SceneObject("Studio Analytics");
        var settings = DataAsset.Create<AnalyticsLoggerSettingsSO>("Norvane Analytics Logger Settings");
        settings._enabled = true;
        settings._loggingEnabled = true;
        root.AddComponent<NorvaneEventsLogger>()._settings = settings;

        var linear = DataAsset.Create<AnalyticsObjecUnlockLinearProgressionDefinitionSO>("Linear Progression");
        linear._unlockableIds.AddRange(linearUnlockables);
        root.AddComponent<AnalyticsInvoker_Ads>();
        root.AddComponent<AnalyticsInvoker_ApplicationState>();
        root.AddComponent<AnalyticsInvoker_AverageFps>()._logIntervalSeconds = 60f;
        root.AddComponent<AnalyticsInvoker_ObjectUnlock>()._linearProgressionDefinition = linear;
        root.AddComponent<AnalyticsInvoker_PlayTime>();
        root.AddComponent<AnalyticsInvoker_QuestEvents>();
        root.AddComponent<AnalyticsInvoker_TutorialEvents>();
        root.AddComponent<AnalyticsInvoker_UpgradeEvents>();
    }
}
