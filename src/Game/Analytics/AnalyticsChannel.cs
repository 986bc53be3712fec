/*
 * Carries analytics events from the code that raises them to whichever loggers are subscribed,
 * through static events and one Log method for each. Raises are synchronous and nothing is queued,
 * so an event raised before a logger subscribes is lost to it. Committed settings arrive through a
 * sink that the static constructor installs. An engine reset drops the subscribers and installs
 * that sink again. Unlocks travel in a small struct that adds an optional place in the linear
 * progression.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Analytics;

/// <summary>
/// The studio's analytics bus: the invokers raise what happened, the loggers listen. Neither side
/// knows the other, so a scene carries any set of each. A raise calls the handler list as it stood
/// when the raise began.
/// </summary>
public static class AnalyticsChannel
{
    public delegate void AverageFPSEventHandler(int averageFps);
    public delegate void BooleanSettingChangedEventHandler(string settingId, bool value);
    public delegate void LevelUpEventEventHandler(int level);
    public delegate void GameplayStartEventHandler();
    public delegate void PlayTimeReachedEventHandler(int playTimeMinutes);
    public delegate void QuestStatusEventHandler(QuestStatusEventArgs args);
    public delegate void TutorialStatusEventHandler(TutorialStatusEventArgs args);
    public delegate void ObjectUnlockedEventHandler(AnalyticsObjectUnlockEventArgs args);
    public delegate void StatUpgradeEventHandler(StatUpgradeEventArgs args);
    public delegate void RewardedAdShownEventHandler(string rewardedVideoCallerId);
    public delegate void InterstitialAdShownEventHandler(string interstitialAdCallerId);
    public delegate void SettingsEventHolder(SettingsCategory settingsCategory, string type, string value);

    /// <summary>
    /// Runs just before the channel is first used, so settings start to flow through the sink from
    /// that moment.
    /// </summary>
    static AnalyticsChannel()
    {
        // The kit's settings report through this hook; the reset sets it again beside the events.
        SettingsEvents.SetCommittedSink(LogSettingsEvent);
        EngineStatics.RegisterReset(ResetEvents);
    }

    /// <summary>
    /// Static events outlive scenes, so handlers from before a reset would otherwise go on being
    /// called. A new event needs its own line here. A logger that should still hear events after a
    /// reset has to subscribe again.
    /// </summary>
    private static void ResetEvents()
    {
        SettingsEvents.SetCommittedSink(LogSettingsEvent);
        AverageFPSEvent = null;
        BooleanSettingChangedEvent = null;
        LevelUpEventEvent = null;
        GameplayStartedEvent = null;
        PlayTimeReachedEvent = null;
        QuestStatusEvent = null;
        TutorialStatusEvent = null;
        ObjectUnlockedEvent = null;
        StatUpgradeEvent = null;
        RewardedAdShownEvent = null;
        InterstitialAdShownEvent = null;
        SettingsEvent = null;
    }

    /// <summary>
    /// The events hold strong references to their handlers, so a subscriber must remove the same
    /// delegate when it is destroyed, as AnalyticsLoggerBase arranges.
    /// </summary>
    public static event AverageFPSEventHandler? AverageFPSEvent;
    public static event BooleanSettingChangedEventHandler? BooleanSettingChangedEvent;
    public static event LevelUpEventEventHandler? LevelUpEventEvent;
    public static event GameplayStartEventHandler? GameplayStartedEvent;
    public static event PlayTimeReachedEventHandler? PlayTimeReachedEvent;
    public static event QuestStatusEventHandler? QuestStatusEvent;
    public static event TutorialStatusEventHandler? TutorialStatusEvent;
    public static event ObjectUnlockedEventHandler? ObjectUnlockedEvent;
    public static event StatUpgradeEventHandler? StatUpgradeEvent;
    public static event RewardedAdShownEventHandler? RewardedAdShownEvent;
    public static event InterstitialAdShownEventHandler? InterstitialAdShownEvent;

    /// <summary>A setting committed by the player: its category, key and value.</summary>
    public static event SettingsEventHolder? SettingsEvent;

    /// <summary>
    /// With no subscriber this does nothing, as do the other Log methods. Handlers run in order on
    /// the caller's stack, and one that throws stops those after it and reaches the caller, so
    /// handlers should catch their own failures.
    /// </summary>
    public static void LogAverageFPS(int averageFps) => AverageFPSEvent?.Invoke(averageFps);

    public static void LogBooleanSettingChanged(string settingId, bool value) => BooleanSettingChangedEvent?.Invoke(settingId, value);

    public static void LogLevelUpEvent(int newLevel) => LevelUpEventEvent?.Invoke(newLevel);

    public static void LogGameplayStarted() => GameplayStartedEvent?.Invoke();

    public static void LogPlayTimeReached(int playTimeMinutes) => PlayTimeReachedEvent?.Invoke(playTimeMinutes);

    public static void LogQuestStatus(QuestStatusEventArgs args) => QuestStatusEvent?.Invoke(args);

    public static void LogTutorialStatus(TutorialStatusEventArgs args) => TutorialStatusEvent?.Invoke(args);

    public static void LogObjectUnlocked(AnalyticsObjectUnlockEventArgs args) => ObjectUnlockedEvent?.Invoke(args);

    public static void LogStatUpgrade(StatUpgradeEventArgs args) => StatUpgradeEvent?.Invoke(args);

    /// <summary>
    /// The event loggers turn each ";" in the id into ":", so "Shop;Gold" is written as two
    /// segments, "Shop:Gold".
    /// </summary>
    public static void LogRewardedAdShown(string rewardedVideoCallerId) => RewardedAdShownEvent?.Invoke(rewardedVideoCallerId);

    public static void LogInterstitialAdShown(string interstitialAdCallerId) => InterstitialAdShownEvent?.Invoke(interstitialAdCallerId);

    /// <summary>
    /// Doubles as the settings sink, so its signature must keep matching what SetCommittedSink
    /// takes. Of the event loggers, only those that override ListensToSettings hear it.
    /// </summary>
    public static void LogSettingsEvent(SettingsCategory settingsCategory, string type, string value) => SettingsEvent?.Invoke(settingsCategory, type, value);
}

/// <summary>An unlock as analytics reports it: the unlock record and, for the linear progression, its 1-based place.</summary>
public readonly struct AnalyticsObjectUnlockEventArgs
{
    private readonly ObjectUnlockEventArgs _args;
    /// <summary>
    /// Null marks an unlock outside the linear progression. The value is passed on unchecked.
    /// </summary>
    private readonly int? _linearProgressionOrder;

    public AnalyticsObjectUnlockEventArgs(ObjectUnlockEventArgs args, int? linearProgressionOrder)
    {
        _args = args;
        _linearProgressionOrder = linearProgressionOrder;
    }

    /// <summary>
    /// Callers unpack by position, and the first two outputs are both strings, so swapping them
    /// would still compile but exchange group and name in the reports.
    /// </summary>
    public void Deconstruct(out string eventGroupName, out string objectName, out bool isInLinearProgression, out int linearProgressionOrder)
    {
        eventGroupName = _args.EventGroupId;
        objectName = _args.Name;
        isInLinearProgression = _linearProgressionOrder.HasValue;
        // The -1 only fills the slot, so test isInLinearProgression first. A place of 4 gives true
        // and 4, which the event loggers print as "004" in an extra linear line; null gives false
        // and -1, and only the general unlock line is written.
        linearProgressionOrder = _linearProgressionOrder ?? -1;
    }
}
