using Fellwright.App;
using Fellwright.Engine;

namespace Fellwright.Analytics;

/// <summary>The studio's analytics channel: static events that the analytics loggers listen to.</summary>
public static class AnalyticsChannel
{
    static AnalyticsChannel() => EngineStatics.RegisterReset(() => SettingsEvent = null);

    /// <summary>A setting committed by the player: its category, key and value.</summary>
    public static event Action<SettingsCategory, string, string>? SettingsEvent;

    public static void LogSettingsEvent(SettingsCategory category, string type, string value) => SettingsEvent?.Invoke(category, type, value);
}
