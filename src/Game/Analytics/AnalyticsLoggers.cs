using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Norvane.Core.AnalyticsV2;

namespace Fellwright.Analytics;

/// <summary>Switches shared by loggers: event handling, and console lines.</summary>
public sealed class AnalyticsLoggerSettingsSO : DataAsset
{
    internal bool _enabled = true;
    internal bool _loggingEnabled = true;

    public bool Enabled => _enabled;

    public bool LoggingEnabled => _loggingEnabled;
}

/// <summary>Runs an action so that its failure is logged and goes no further.</summary>
public static class SafeExecute
{
    public static void Action(Action action, string methodTag)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            TaviLogger.LogError("Exception inside NoExceptionHelper: TAG: [" + methodTag + "] | MESSAGE: [" + e.Message + "] STACKTRACE: [" + e.StackTrace + "]");
        }
    }
}

/// <summary>
/// A scene component that listens to the analytics channel. It subscribes once, at start, only when
/// its settings are enabled then; switched off later, its handlers drop each event. It leaves the
/// channel when destroyed.
/// </summary>
/// <remarks>Started before the level's managers, which raise their first events (a lesson's first step) from their own start.</remarks>
[ExecutionOrder(-500)]
public abstract class AnalyticsLoggerBase : Component
{
    internal AnalyticsLoggerSettingsSO? _settings;
    [RuntimeOnly] private bool _subscribed;

    protected bool HandlesEvents => _settings is { Enabled: true };

    protected bool LoggingEnabled => _settings is { LoggingEnabled: true };

    protected virtual string NoExceptionTag => "";

    protected virtual string DebugLogsTag => "";

    protected virtual void OnSubscribeToEvents()
    {
    }

    protected virtual void OnUnsubscribeToEvents()
    {
    }

    protected override void Start()
    {
        if (!HandlesEvents) return;
        OnSubscribeToEvents();
        _subscribed = true;
    }

    // Left whether or not the settings are on by now: a destroyed logger kept on the static channel
    // would send every event again once its shared settings are switched back on.
    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        OnUnsubscribeToEvents();
    }

    protected void SafeExecute(Action action)
    {
        if (!HandlesEvents) return;
        global::Fellwright.Analytics.SafeExecute.Action(action, NoExceptionTag);
    }

    protected void LogMessage(string message)
    {
        if (LoggingEnabled) TaviLogger.LogMessage(DebugLogsTag + message);
    }

    protected void LogWarning(string warning)
    {
        if (LoggingEnabled) TaviLogger.LogWarning(DebugLogsTag + warning);
    }
}

/// <summary>
/// The studio's scheme shared by its loggers: each channel event becomes one text naming the level,
/// the kind of event and its details, with the level's play time beside it.
/// </summary>
public abstract class AnalyticsEventsLoggerBase : AnalyticsLoggerBase
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    [RuntimeOnly] private AnalyticsChannel.GameplayStartEventHandler? _onGameplayStarted;
    [RuntimeOnly] private AnalyticsChannel.QuestStatusEventHandler? _onQuest;
    [RuntimeOnly] private AnalyticsChannel.TutorialStatusEventHandler? _onTutorial;
    [RuntimeOnly] private AnalyticsChannel.ObjectUnlockedEventHandler? _onUnlocked;
    [RuntimeOnly] private AnalyticsChannel.BooleanSettingChangedEventHandler? _onBooleanSetting;
    [RuntimeOnly] private AnalyticsChannel.PlayTimeReachedEventHandler? _onPlayTime;
    [RuntimeOnly] private AnalyticsChannel.AverageFPSEventHandler? _onAverageFps;
    [RuntimeOnly] private AnalyticsChannel.StatUpgradeEventHandler? _onUpgrade;
    [RuntimeOnly] private AnalyticsChannel.RewardedAdShownEventHandler? _onRewarded;
    [RuntimeOnly] private AnalyticsChannel.InterstitialAdShownEventHandler? _onInterstitial;
    [RuntimeOnly] private AnalyticsChannel.SettingsEventHolder? _onSettings;

    protected static string CurrentLevel
    {
        get
        {
            // Asked by every event: the text is kept for the level it was made for.
            int level = LevelManager.GetActiveLevel();
            if (level != _levelTextFor || _levelText is null)
            {
                _levelText = "Level-" + level.ToString(Inv);
                _levelTextFor = level;
            }
            return _levelText;
        }
    }

    static AnalyticsEventsLoggerBase() => EngineStatics.RegisterReset(() =>
    {
        _levelText = null;
        _levelTextFor = 0;
        _fpsText = null;
        _fpsTextLevel = null;
        _fpsTextFor = 0;
    });

    private static string? _levelText;
    private static int _levelTextFor;
    private static string? _fpsText;
    private static string? _fpsTextLevel;
    private static int _fpsTextFor;

    protected static float TotalPlayTime => AnalyticsDataCenter.TotalPlayTime;

    /// <summary>Whether the settings screen's events are heard too.</summary>
    protected virtual bool ListensToSettings => false;

    /// <summary>Whether a group id of white space only becomes the default group as a missing one does.</summary>
    protected virtual bool ReplacesBlankGroup => false;

    protected override void OnSubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent += _onGameplayStarted ??= OnGameplayStarted;
        AnalyticsChannel.QuestStatusEvent += _onQuest ??= OnQuestStatus;
        AnalyticsChannel.TutorialStatusEvent += _onTutorial ??= OnTutorialStatus;
        AnalyticsChannel.ObjectUnlockedEvent += _onUnlocked ??= OnObjectUnlocked;
        AnalyticsChannel.BooleanSettingChangedEvent += _onBooleanSetting ??= OnBooleanSettingChanged;
        AnalyticsChannel.PlayTimeReachedEvent += _onPlayTime ??= OnPlayTimeReached;
        AnalyticsChannel.AverageFPSEvent += _onAverageFps ??= OnAverageFps;
        AnalyticsChannel.StatUpgradeEvent += _onUpgrade ??= OnStatUpgrade;
        AnalyticsChannel.RewardedAdShownEvent += _onRewarded ??= OnRewardedAdShown;
        AnalyticsChannel.InterstitialAdShownEvent += _onInterstitial ??= OnInterstitialAdShown;
        if (ListensToSettings) AnalyticsChannel.SettingsEvent += _onSettings ??= OnSettings;
    }

    protected override void OnUnsubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent -= _onGameplayStarted;
        AnalyticsChannel.QuestStatusEvent -= _onQuest;
        AnalyticsChannel.TutorialStatusEvent -= _onTutorial;
        AnalyticsChannel.ObjectUnlockedEvent -= _onUnlocked;
        AnalyticsChannel.BooleanSettingChangedEvent -= _onBooleanSetting;
        AnalyticsChannel.PlayTimeReachedEvent -= _onPlayTime;
        AnalyticsChannel.AverageFPSEvent -= _onAverageFps;
        AnalyticsChannel.StatUpgradeEvent -= _onUpgrade;
        AnalyticsChannel.RewardedAdShownEvent -= _onRewarded;
        AnalyticsChannel.InterstitialAdShownEvent -= _onInterstitial;
        if (_onSettings is not null) AnalyticsChannel.SettingsEvent -= _onSettings;
    }

    /// <summary>Where a logger sends the text beyond its console line; nothing by default.</summary>
    protected virtual void SendDesignEvent(string text, float playTime)
    {
    }

    protected void LogCustomEventWithTotalPlayTime(string text)
    {
        float playTime = TotalPlayTime;
        // The console line is made only where it is kept (not in a release build).
        if (LoggingEnabled && Log.IsLogTypeAllowed(LogType.Log)) LogMessage(string.Format(Inv, "{0} | Play Time:{1}", text, playTime));
        SendDesignEvent(text, playTime);
    }

    protected string EnsureCorrectSubCategory(string? group)
    {
        if (group is null) return "Default-Group";
        if (ReplacesBlankGroup && string.IsNullOrWhiteSpace(group)) return "Default-Group";
        return group;
    }

    private void OnGameplayStarted() => SafeExecute(() => LogCustomEventWithTotalPlayTime(CurrentLevel + ":Level-Started"));

    private void OnAverageFps(int averageFps) => SafeExecute(() => LogCustomEventWithTotalPlayTime(FpsText(averageFps)));

    // Sent every minute, mostly with the same rate: the text is kept for the next one.
    private static string FpsText(int averageFps)
    {
        string level = CurrentLevel;
        if (_fpsText is null || averageFps != _fpsTextFor || !ReferenceEquals(level, _fpsTextLevel))
        {
            _fpsText = string.Format(Inv, "{0}:FPS:{1}", level, averageFps);
            _fpsTextFor = averageFps;
            _fpsTextLevel = level;
        }
        return _fpsText;
    }

    private void OnPlayTimeReached(int minutes) =>
        SafeExecute(() => LogCustomEventWithTotalPlayTime(string.Format(Inv, "{0}:Level-Session-Time:{1}", CurrentLevel, minutes)));

    private void OnBooleanSettingChanged(string settingId, bool value) =>
        SafeExecute(() => LogCustomEventWithTotalPlayTime("Setting-Changed:" + settingId + ":" + (value ? "on" : "off")));

    private void OnObjectUnlocked(AnalyticsObjectUnlockEventArgs args) => SafeExecute(() =>
    {
        var (eventGroup, objectName, isLinear, order) = args;
        string level = CurrentLevel;
        string group = EnsureCorrectSubCategory(eventGroup);
        if (isLinear) LogCustomEventWithTotalPlayTime(string.Format(Inv, "{0}:{1}:Object-Unlocked-Linear:{2:000}-{3}", level, group, order, objectName));
        LogCustomEventWithTotalPlayTime(level + ":" + group + ":Object-Unlocked-Any:" + objectName);
    });

    private void OnStatUpgrade(StatUpgradeEventArgs args) => SafeExecute(() =>
    {
        var (upgradeGroup, eventGroupId, upgradeId, upgradeIndex) = args;
        LogCustomEventWithTotalPlayTime(string.Format(Inv, "{0}:{1}:Stat-Upgrade:{2}:{3}-{4:000}",
            CurrentLevel, EnsureCorrectSubCategory(eventGroupId), upgradeGroup, upgradeId, upgradeIndex));
    });

    private void OnQuestStatus(QuestStatusEventArgs args) => SafeExecute(() =>
    {
        var (questId, questIndex, status, eventGroupId) = args;
        LogCustomEventWithTotalPlayTime(string.Format(Inv, "{0}:{1}:Quest:{2}:{3:000}-{4}",
            CurrentLevel, EnsureCorrectSubCategory(eventGroupId), status, questIndex, questId));
    });

    private void OnTutorialStatus(TutorialStatusEventArgs args) => SafeExecute(() =>
    {
        var (stepId, questIndex, status, groupId) = args;
        LogCustomEventWithTotalPlayTime(string.Format(Inv, "{0}:Tutorial:{1}:{2}:{3:000}-{4}",
            CurrentLevel, EnsureCorrectSubCategory(groupId), status, questIndex, stepId));
    });

    private void OnRewardedAdShown(string callerId) =>
        SafeExecute(() => LogCustomEventWithTotalPlayTime(CurrentLevel + ":Rewarded-Ad-Shown:" + (callerId ?? "").Replace(';', ':')));

    private void OnInterstitialAdShown(string callerId) =>
        SafeExecute(() => LogCustomEventWithTotalPlayTime(CurrentLevel + ":Interstitial-Ad-Shown:" + (callerId ?? "").Replace(';', ':')));

    private void OnSettings(SettingsCategory category, string type, string value) =>
        SafeExecute(() => LogCustomEventWithTotalPlayTime(string.Format(Inv, "{0}:{1}:{2}:{3}", CurrentLevel, category, type, value)));
}

/// <summary>Sends every studio event as a design event valued with the level's play time, and writes its line.</summary>
public sealed class NorvaneEventsLogger : AnalyticsEventsLoggerBase
{
    protected override string NoExceptionTag => "Tavi Norvane Analytics";

    protected override string DebugLogsTag => "<b><color=#C9323B>[Tavi Norvane Analytics]</color></b>: ";

    protected override void SendDesignEvent(string text, float playTime) => AnalyticsSender.DesignEvent.SendEvent(text, playTime);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TaviLogger.LogMessage("Norvane AnalyticsEventsLogger OnDestroy");
    }
}

/// <summary>Writes the studio's event lines only, the settings screen's included; sends nothing.</summary>
public sealed class MockAnalyticsEventsLogger : AnalyticsEventsLoggerBase
{
    protected override string NoExceptionTag => "Tavi Mock Analytics";

    protected override string DebugLogsTag => "<b><color=#4285F4>[Tavi Mock Analytics]</color></b>: ";

    protected override bool ListensToSettings => true;

    protected override bool ReplacesBlankGroup => true;
}

/// <summary>Kept for another publisher's analytics; listens to nothing.</summary>
public sealed class GorvathAnalyticsEventsLogger : AnalyticsLoggerBase
{
}

/// <summary>Kept for another publisher's analytics; listens to nothing.</summary>
public sealed class ZentapAnalyticsEventsLogger : AnalyticsLoggerBase
{
}
